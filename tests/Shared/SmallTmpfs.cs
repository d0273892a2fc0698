using System.Diagnostics;

namespace Coilfall.Tests.Shared;

/// <summary>
/// A small tmpfs mounted by the test itself, to make a real full disk or a real read-only folder
/// (file permissions do not stop root, so a read-only mount is the way to get one). Needs root on
/// Linux; <see cref="RootFactAttribute"/> skips the test elsewhere.
/// </summary>
public sealed class SmallTmpfs : IDisposable
{
    public SmallTmpfs(int kilobytes = 256)
    {
        Folder = Path.Combine(Path.GetTempPath(), "coilfall-tmpfs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Folder);
    }

    public string Folder { get; }

    private static readonly Lazy<bool> CanMount = new(ProbeMount);

    /// <summary>
    /// True when this process can mount one: root on Linux, and (in a container) allowed to mount,
    /// which only a tried mount can tell.
    /// </summary>
    public static bool Available => CanMount.Value;

    private static bool ProbeMount()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/bin/mount"))
        {
            return false;
        }
        try
        {
            new SmallTmpfs(16).Dispose();
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return false;
        }
    }

    /// <summary>Fills the file system until a write fails; answers the filler file.</summary>
    public string Fill()
    {
        string filler = Path.Combine(Folder, "filler");
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush(flushToDisk: true);
            }
        }
        catch (IOException)
        {
            // Full.
        }
        return filler;
    }

    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Folder);

    public void MakeWritable() => Run("mount", "-o", "remount,rw", Folder);

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        try
        {
            Directory.Delete(Folder);
        }
        catch (IOException)
        {
            // Left behind empty; harmless in the temporary folder.
        }
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {error}");
        }
    }
}

/// <summary>A fact that needs <see cref="SmallTmpfs"/>; skipped with the reason where it cannot be mounted.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!SmallTmpfs.Available)
        {
            Skip = "mounting a small tmpfs needs root on Linux, allowed to mount";
        }
    }
}
