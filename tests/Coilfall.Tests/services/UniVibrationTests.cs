using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Vibration;

namespace Orvel.Coilfall.Tests.Services;

[Collection("Global state")]
public sealed class UniVibrationTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, VibrationType.Short, VibrationRequestKind.Milliseconds, 10)]
    [InlineData(RuntimePlatform.Android, VibrationType.Middle, VibrationRequestKind.Milliseconds, 50)]
    [InlineData(RuntimePlatform.Android, VibrationType.Long, VibrationRequestKind.Milliseconds, 250)]
    [InlineData(RuntimePlatform.Android, (VibrationType)3, VibrationRequestKind.Milliseconds, 0)]
    [InlineData(RuntimePlatform.IPhonePlayer, VibrationType.Short, VibrationRequestKind.SystemSound, 1520)]
    [InlineData(RuntimePlatform.IPhonePlayer, VibrationType.Long, VibrationRequestKind.SystemSound, 1350)]
    [InlineData(RuntimePlatform.IPhonePlayer, (VibrationType)(-1), VibrationRequestKind.SystemSound, 0)]
    public void EachTypeAsksThePluginForItsTableValue(RuntimePlatform platform, VibrationType type, VibrationRequestKind kind, long value)
    {
        RuntimePlatform previous = PlatformInfo.Platform;
        PlatformInfo.Platform = platform;
        try
        {
            VibrationPlugin.Clear();
            UniVibration.Vibrate(type);
            VibrationRequest request = Assert.Single(VibrationPlugin.Requests);
            Assert.Equal((kind, value), (request.Kind, request.Value));
        }
        finally
        {
            PlatformInfo.Platform = previous;
        }
    }
}
