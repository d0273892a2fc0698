namespace QV.AssetBundle;

/// <summary>Decides how a failed fetch goes on: it must call exactly one of the three callbacks, at once or later.</summary>
public delegate void RetryHandlingDelegate(AssetBundleException exception, Action retryEvent, Action criticalErrorEvent, Action ignoreEvent);
