/*
 * Gives a test an engine whose content is just what the test writes. The constructor copies the
 * address catalogue into a temporary folder, points the static content path there and starts the
 * host; Write and WriteClip then add assets. Dispose undoes the global changes, so an instance
 * must be disposed before another test relies on the normal content folder.
 */
using Coilfall.Engine.Assets;
using Coilfall.Engine.Audio;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;

namespace Orvel.Coilfall.Tests.Shell;

/// <summary>
/// A fresh headless engine reading a throw-away content folder with the shipped address catalogue,
/// plus the error lines logged while it lives.
/// </summary>
public sealed class ShellContent : IDisposable
{
    private readonly string previous;
    private readonly List<string> errors = new();

    public ShellContent()
    {
        Root = Directory.CreateTempSubdirectory("coilfall-shell").FullName;
        previous = EnginePaths.ContentFolder;
        // The catalogue has to be copied while the old folder is still known. File.Copy does not
        // create folders, so Resources is created as part of building the target path.
        File.Copy(Path.Combine(previous, "Resources", "AddressableCatalog.json"), Path.Combine(Directory.CreateDirectory(Path.Combine(Root, "Resources")).FullName, "AddressableCatalog.json"));
        EnginePaths.ContentFolder = Root;
        ContentAssets.ClearCache();
        EngineLog.MessageLogged += Listen;
        Host = HeadlessHost.Start();
    }

    public HeadlessHost Host { get; }

    public string Root { get; }

    /// <summary>
    /// A live view of the list and not a snapshot: lines logged later appear in it.
    /// </summary>
    public IReadOnlyList<string> Errors => errors;

    public void Write(string relativePath, string text)
    {
        string path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A silent clip of <paramref name="seconds"/> at content/Sounds/<paramref name="folder"/>/<paramref name="name"/>.wav.</summary>
    public void WriteClip(string folder, string name, double seconds)
    {
        string path = Path.Combine(Root, "Sounds", folder, name + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A new array holds zeros, which is silence. At 8000 samples per second, 0.5 seconds gives
        // 4000 samples; a fractional sample is cut off by the cast.
        File.WriteAllBytes(path, WavFile.EncodePcm16(new short[(int)(seconds * 8000)], 8000, 1));
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= Listen;
        EnginePaths.ContentFolder = previous;
        ContentAssets.ClearCache();
        Directory.Delete(Root, recursive: true);
    }

    private void Listen(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            lock (errors)
            {
                errors.Add(message);
            }
        }
    }
}
