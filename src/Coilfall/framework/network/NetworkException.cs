namespace QV.Network;

/// <summary>
/// The one failure type of the API client, with the level that decides its handling and the
/// client-side type. Never thrown at the application: it arrives through callbacks and stream errors.
/// </summary>
public sealed class NetworkException : Exception
{
    private string message = "";

    public NetworkException()
    {
        ErrorLevel = ErrorLevel.None;
        ClientErrorType = ClientErrorType.Unknown;
        ErrorId = -1;
    }

    /// <summary>A client-side failure; <see cref="ClientErrorType.Timeout"/> and <see cref="ClientErrorType.WWW"/> are warnings, all others critical.</summary>
    public NetworkException(ClientErrorType errorType)
    {
        ClientErrorType = errorType;
        ErrorLevel = errorType is ClientErrorType.Timeout or ClientErrorType.WWW ? ErrorLevel.Warning : ErrorLevel.Critical;
        ErrorId = (int)errorType;
        NetworkLog.Error(errorType.ToString());
    }

    /// <summary>A failure the server reported: the id's ten-thousands digit is the level; ids within ±9999 are critical and unknown.</summary>
    public NetworkException(int serverErrorId)
    {
        ErrorId = serverErrorId;
        if (serverErrorId is >= -9999 and <= 9999)
        {
            ErrorLevel = ErrorLevel.Critical;
            ClientErrorType = ClientErrorType.Unknown;
        }
        else
        {
            ErrorLevel = (ErrorLevel)(serverErrorId / 10000);
            ClientErrorType = ClientErrorType.None;
        }
    }

    public override string Message => message;

    public ErrorLevel ErrorLevel { get; private set; }

    public ClientErrorType ClientErrorType { get; private set; }

    public int ErrorId { get; private set; }

    public void SetMessage(string message) => this.message = message ?? "";

    public override string ToString() => $"{nameof(NetworkException)}: {ErrorLevel} {ClientErrorType} ({ErrorId}) {message}";
}
