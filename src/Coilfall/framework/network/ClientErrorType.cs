namespace QV.Network;

/// <summary>What went wrong on the client's side.</summary>
public enum ClientErrorType
{
    None = 0,
    Timeout = 1,
    NotFound = 2,
    WWW = 3,
    FailedEncrypt = 4,
    FailedCompress = 5,
    CreateHash = 6,
    InvalidResponseHeader = 7,
    InvalidResponseHash = 8,
    FailedDecompress = 9,
    FailedDecrypt = 10,
    FailedParse = 11,
    DisagreementResourceVersion = 12,
    Unknown = 13,
}
