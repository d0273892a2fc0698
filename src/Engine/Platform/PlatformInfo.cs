namespace Coilfall.Engine.Platform;

/// <summary>
/// Facts about the device. The desktop program plays the Android build unless the environment
/// variable COILFALL_PLATFORM is "ios".
/// </summary>
public static class PlatformInfo
{
    public static RuntimePlatform Platform { get; set; } =
        string.Equals(Environment.GetEnvironmentVariable("COILFALL_PLATFORM"), "ios", StringComparison.OrdinalIgnoreCase)
            ? RuntimePlatform.IPhonePlayer
            : RuntimePlatform.Android;

    public static bool IsAndroid => Platform == RuntimePlatform.Android;

    public static bool IsIOS => Platform == RuntimePlatform.IPhonePlayer;

    /// <summary>The application's bundle version.</summary>
    public static string BundleVersion { get; set; } = "1.0.0";

    public static string DeviceModel => Environment.MachineName;

    /// <summary>
    /// How the network can be reached. A desktop counts as on a local network; tests and the
    /// command line set it to try the offline paths.
    /// </summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
