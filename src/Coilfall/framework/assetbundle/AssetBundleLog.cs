using System.Globalization;

namespace QV.AssetBundle;

/// <summary>The bundle framework's log: a <see cref="QVDebug"/> log named after this class.</summary>
public static class AssetBundleLog
{
    private static QVDebug? debug;

    public static QVDebug Debug => debug ??= new QVDebug(typeof(AssetBundleLog).FullName!, true);

    public static string Output => debug?.Output ?? "";

    public static void Add(object? log) => Debug.AddLog(log?.ToString());

    public static void Succeeded(string assetBundleName, string? assetName, bool isAlreadyLoaded)
    {
        if (!string.IsNullOrEmpty(assetName))
        {
            Format(isAlreadyLoaded ? "Load Cached: {0} - {1}" : "Load Succeeded: {0} - {1}", assetBundleName, assetName);
        }
        else
        {
            Format(isAlreadyLoaded ? "Load cached: {0}" : "Load Succeeded: {0}", assetBundleName);
        }
    }

    public static void Error(object? error, string assetBundleName, string? assetName = null) =>
        Error(string.IsNullOrEmpty(assetName)
            ? string.Format(CultureInfo.InvariantCulture, "{0}: {1}", error, assetBundleName)
            : string.Format(CultureInfo.InvariantCulture, "{0}: {1} - {2}", error, assetBundleName, assetName));

    public static void Error(object? log) => Debug.AddLog(string.Format(CultureInfo.InvariantCulture, "<color=red>{0}</color>", log));

    public static void Format(string format, params object?[] logs) => Debug.AddLog(string.Format(CultureInfo.InvariantCulture, format, logs));

    public static void AddLine() => Debug.AddLine();

    public static void LogKey(string key, object? log) => Debug.AddKey(key, log);

    public static void Clear() => debug = null;
}
