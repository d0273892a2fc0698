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

    /// <summary>
    /// The application's bundle version: the program's informational version without its build
    /// metadata (the part after "+"), "1.0.0" when the program carries none.
    /// </summary>
    public static string BundleVersion { get; set; } = ProgramVersion();

    /// <summary>The graphics device's name: the renderer string once a window is open, a stand-in name without one.</summary>
    public static string GraphicsDeviceName { get; set; } = "Headless Renderer";

    /// <summary>True while the window host has a window open; the bridge stand-ins then reach the desktop.</summary>
    public static bool HasWindow { get; set; }

    /// <summary>The device model name as the platform reports it (the machine name on a desktop).</summary>
    public static string DeviceModel { get; set; } = Environment.MachineName;

    /// <summary>
    /// How the network can be reached. A desktop counts as on a local network; tests and the
    /// command line set it to try the offline paths.
    /// </summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    private static string ProgramVersion()
    {
        System.Reflection.Assembly? program = System.Reflection.Assembly.GetEntryAssembly();
        string? version = program is null
            ? null
            : System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(program)?.InformationalVersion;
        if (string.IsNullOrEmpty(version))
        {
            return "1.0.0";
        }
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? version[..plus] : version;
    }
}
