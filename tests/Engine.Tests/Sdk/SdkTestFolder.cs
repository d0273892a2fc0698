/*
 * Swaps the process-wide data folder and platform for the length of one test and resets the static
 * SDK classes on both sides of it. The constructor only chooses a unique path and does not create
 * the directory. A folder that was never written to is therefore normal: Lines answers with an
 * empty array, and Dispose ignores the missing directory.
 */
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Analytics;
using Coilfall.Engine.Sdk.Consent;
using Coilfall.Engine.Sdk.Social;

namespace Coilfall.Engine.Tests.Sdk;

/// <summary>A fresh data folder and fresh SDK stand-ins for one test; the platform is Android unless the test says otherwise.</summary>
internal sealed class SdkTestFolder : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so both fields capture the old values
    /// before they are overwritten.
    /// </summary>
    private readonly string previousDataFolder = EnginePaths.DataFolder;
    private readonly RuntimePlatform previousPlatform = PlatformInfo.Platform;

    public SdkTestFolder()
    {
        Folder = Path.Combine(Path.GetTempPath(), "coilfall-sdk-" + Guid.NewGuid().ToString("N"));
        EnginePaths.DataFolder = Folder;
        PlatformInfo.Platform = RuntimePlatform.Android;
        ResetAll();
    }

    public string Folder { get; }

    public string[] Lines(string fileName)
    {
        string path = Path.Combine(Folder, fileName);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    public void Dispose()
    {
        ResetAll();
        EnginePaths.DataFolder = previousDataFolder;
        PlatformInfo.Platform = previousPlatform;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private static void ResetAll()
    {
        EventAnalyticsSdk.Reset();
        ProgressionAnalyticsSdk.Reset();
        SocialSdk.Reset();
        TrackingConsentPrompt.Reset();
    }
}
