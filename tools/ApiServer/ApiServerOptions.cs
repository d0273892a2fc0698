using System.Security.Cryptography.X509Certificates;

namespace Coilfall.Tools.ApiServer;

/// <summary>How to start the server.</summary>
public sealed record ApiServerOptions
{
    /// <summary>Folder of the user database.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The key of requests without a session, at least 32 characters.</summary>
    public required string InitialSharedKey { get; init; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Serve https with this certificate (with its private key) instead of http.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>
    /// Where log lines go, from one background writer in the order they were made; under load
    /// several lines come in one call, separated by line feeds. Secrets never reach it.
    /// </summary>
    public Action<string>? Log { get; init; }
}
