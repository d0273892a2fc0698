namespace Coilfall.Tools.ApiServer;

/// <summary>Ways the server can be told to misbehave, for tests of the client.</summary>
public enum ServerFault
{
    None = 0,

    /// <summary>Answers correctly, but only after <see cref="ServerFaults.DelayMilliseconds"/>.</summary>
    Delay,

    /// <summary>Answers with <see cref="ServerFaults.ResultCode"/> in the result header and a valid body.</summary>
    ResultCode,

    /// <summary>A hash header that does not match the body.</summary>
    WrongHash,

    /// <summary>No hash header.</summary>
    MissingHash,

    /// <summary>No result header.</summary>
    MissingResult,

    /// <summary>Half the body, signed as it is sent.</summary>
    TruncatedBody,

    /// <summary>HTTP 500 with a plain-text page and none of the API's headers.</summary>
    Http500,

    /// <summary>The connection is dropped without an answer.</summary>
    DropConnection,

    /// <summary>A successful answer whose data holds a user id but an empty password.</summary>
    UserIdOnly,
}
