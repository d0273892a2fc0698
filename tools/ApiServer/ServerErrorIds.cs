namespace Coilfall.Tools.ApiServer;

/// <summary>The server's error ids; the ten-thousands digit is the level the client reads.</summary>
public static class ServerErrorIds
{
    public const int Success = 0;

    /// <summary>The request's hash header is missing or does not match its body (critical).</summary>
    public const int BadHash = 20001;

    /// <summary>The body does not inflate, decrypt or parse (critical).</summary>
    public const int BadBody = 20002;

    /// <summary>No such API (critical).</summary>
    public const int UnknownApi = 20003;

    /// <summary>A required field is missing (critical).</summary>
    public const int MissingField = 20004;

    /// <summary>The session id is unknown or expired: start over with the initial key (break shared key).</summary>
    public const int UnknownSession = 80001;

    /// <summary>No user with these credentials (account not found).</summary>
    public const int UnknownCredentials = 90001;
}
