using System.Globalization;
using System.IO.Hashing;
using System.Runtime;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Storage;

namespace Coilfall.Engine.Hosting;

/// <summary>
/// The runtime's list of the methods it compiled while the program started, kept in the user's cache:
/// on the next start the runtime compiles them again on spare cores, ahead of the main thread that
/// needs them (generic code over the program's own types, which no ahead-of-time image can hold,
/// is most of what the first frames would otherwise wait for).
///
/// The runtime trusts the file it reads: a damaged one can end the process at start. So the file is
/// only handed to it when the check written beside it after the recording was sealed (length and
/// hash) still matches; anything else is deleted and recorded afresh. One program at a time owns the
/// files (a lock held for the whole run); another one started meanwhile goes without.
/// </summary>
public sealed class StartupJitProfile : IDisposable
{
    /// <summary>More than any start-up's list; a larger file is no list of ours.</summary>
    private const long LargestProfile = 16L * 1024 * 1024;

    private readonly FileStream ownership;
    private readonly string profilePath;
    private readonly string checkPath;
    private bool sealedOrClosed;

    private StartupJitProfile(FileStream ownership, string profilePath, string checkPath)
    {
        this.ownership = ownership;
        this.profilePath = profilePath;
        this.checkPath = checkPath;
    }

    /// <summary>
    /// Hands the runtime the list kept as <paramref name="name"/> in <paramref name="folder"/> (when it
    /// checks out) and starts recording this start's list; null when the folder cannot be used or
    /// another program owns the list. Never throws for the files' sake: the list only makes starting faster.
    /// </summary>
    public static StartupJitProfile? Begin(string folder, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(name);
        FileStream? ownership = null;
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None takes an exclusive lock on the file: a second program is refused at once.
            ownership = new FileStream(Path.Combine(folder, name + ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            string profilePath = Path.Combine(folder, name);
            string checkPath = profilePath + ".check";
            if (!Checks(profilePath, checkPath))
            {
                File.Delete(profilePath);
                File.Delete(checkPath);
            }
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(name);
            return new StartupJitProfile(ownership, profilePath, checkPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ownership?.Dispose();
            EngineLog.Info("start-up code list not used: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Ends the recording: the runtime writes this start's list, and the check beside it makes it
    /// the one the next start uses. Once only; later calls do nothing.
    /// </summary>
    public void Seal()
    {
        if (sealedOrClosed)
        {
            return;
        }
        sealedOrClosed = true;
        try
        {
            // Stopping the recording writes the list before it returns.
            ProfileOptimization.StartProfile(null);
            if (File.Exists(profilePath))
            {
                string temporary = checkPath + ".new";
                File.WriteAllText(temporary, CheckOf(RegularFile.ReadAllBytes(profilePath, LargestProfile)));
                File.Move(temporary, checkPath, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without its check the list is deleted at the next start and recorded again.
            EngineLog.Info("start-up code list not kept: " + e.Message);
        }
    }

    /// <summary>Seals the list when that has not happened yet and lets other programs own it.</summary>
    public void Dispose()
    {
        Seal();
        ownership.Dispose();
    }

    /// <summary>Whether the list at <paramref name="profilePath"/> is absent, or present with a check that matches it.</summary>
    private static bool Checks(string profilePath, string checkPath)
    {
        if (!File.Exists(profilePath) && !Directory.Exists(profilePath))
        {
            return true;
        }
        try
        {
            byte[] profile = RegularFile.ReadAllBytes(profilePath, LargestProfile);
            string check = RegularFile.ReadAllText(checkPath, 256);
            return check == CheckOf(profile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string CheckOf(ReadOnlySpan<byte> profile) =>
        string.Create(CultureInfo.InvariantCulture, $"{profile.Length} {Convert.ToHexStringLower(XxHash128.Hash(profile))}");
}
