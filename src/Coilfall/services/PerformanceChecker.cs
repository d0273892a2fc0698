using System.Globalization;
using System.Text.RegularExpressions;
using Coilfall.Engine.Platform;

namespace QV;

/// <summary>Rates the device's GPU into a performance class from the GPU tables of the basic configuration.</summary>
public static class PerformanceChecker
{
    private static readonly Regex digits = new("[0-9]+", RegexOptions.CultureInvariant);

    public static Spec GetSpec() => CheckGpu(PlatformInfo.GraphicsDeviceName, BasicConfig.Instance?.AndroidGpuList);

    /// <summary>
    /// The highest class among rows whose name (a pattern anchored at the start) matches
    /// <paramref name="deviceName"/> and whose model number the device's first number reaches; Low otherwise.
    /// </summary>
    public static Spec CheckGpu(string deviceName, GpuData[]? gpuList)
    {
        if (BasicConfig.Instance is null || gpuList is null)
        {
            return Spec.Low;
        }
        deviceName ??= "";
        Spec result = Spec.Low;
        foreach (GpuData row in gpuList)
        {
            if (!Matches(row.GpuName, deviceName))
            {
                continue;
            }
            Match number = digits.Match(deviceName);
            if (!number.Success || !int.TryParse(number.Value, NumberStyles.None, CultureInfo.InvariantCulture, out int model))
            {
                return Spec.Low;
            }
            if (model >= row.ModelNumber && row.Spec > result)
            {
                result = row.Spec;
            }
        }
        return result;
    }

    /// <summary>A row whose name is no valid pattern matches nothing.</summary>
    private static bool Matches(string pattern, string deviceName)
    {
        try
        {
            return Regex.IsMatch(deviceName, "^" + pattern, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));
        }
        catch (Exception e) when (e is ArgumentException or RegexMatchTimeoutException)
        {
            return false;
        }
    }
}
