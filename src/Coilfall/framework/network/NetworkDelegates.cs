namespace QV.Network;

/// <summary>A callback run once on the next frame of the network manager.</summary>
public delegate void InitializeDelegate();

/// <summary>A command succeeded.</summary>
public delegate void SucceededDelegate();

/// <summary>A command failed.</summary>
public delegate void ErrorDelegate(NetworkException exception);

/// <summary>The queue was abandoned after a critical error.</summary>
public delegate void CriticalDelegate();

/// <summary>The server time of the last response.</summary>
public delegate void TimeDelegate(long serverTime);

/// <summary>The client's resources disagree with the server's version.</summary>
public delegate void ResourceVersionDelegate(NetworkException exception);
