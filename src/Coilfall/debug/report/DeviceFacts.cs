using System.Globalization;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Platform;
using Orvel.Coilfall;

namespace Orvel;

/// <summary>What a bug report says about the device and the moment: build, platform, GPU, screen, safe area, stage, frame.</summary>
public sealed record DeviceFacts(string BuildVersion, string Platform, string Gpu, int ScreenWidth, int ScreenHeight, string SafeArea, int Stage, long Frame)
{
    /// <summary>The facts of the running game now (main thread).</summary>
    public static DeviceFacts Now()
    {
        var (x, y, w, h) = Screen.SafeArea;
        string safeArea = string.Create(CultureInfo.InvariantCulture, $"x {x:0.#}, y {y:0.#}, {w:0.#} × {h:0.#}{(Screen.HasSafeArea ? "" : " (the whole screen)")}");
        int stage = MainGameModel.Instance.Play.StageId;
        return new DeviceFacts(PlatformInfo.BundleVersion, PlatformInfo.Platform.ToString(), PlatformInfo.GraphicsDeviceName,
            Screen.Width, Screen.Height, safeArea, stage, GameTime.FrameCount);
    }

    /// <summary>The facts as the lines of the report's "Device" section.</summary>
    public IEnumerable<string> Lines() =>
    [
        "build version: " + BuildVersion,
        "platform: " + Platform,
        "GPU: " + Gpu,
        string.Create(CultureInfo.InvariantCulture, $"screen: {ScreenWidth} × {ScreenHeight}"),
        "safe area: " + SafeArea,
        string.Create(CultureInfo.InvariantCulture, $"stage: {Stage}"),
        string.Create(CultureInfo.InvariantCulture, $"frame: {Frame}"),
    ];
}
