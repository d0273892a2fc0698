using System.Globalization;
using Coilfall.Engine.Web;

namespace QV.Network;

/// <summary>
/// Checks and decodes one received response into its command: the result code first, then the
/// body (hash, gzip, decryption, JSON). A decoding failure replaces the result code's outcome.
/// </summary>
public sealed class NetworkResponse
{
    public const string HashKey = "QVFHASH";
    public const string ResultKey = "QVF_RESULT";

    private readonly NetworkException? exception;

    public NetworkResponse(HttpExchange response, CommandBase command, IResponseDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(response);
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(decoder);
        IHttpData hData = HttpData.Share(HttpData.FromWWW(response));
        IDictionary<string, string>? headers = hData.GetHeaders();
        if (headers is null)
        {
            exception = new NetworkException(ClientErrorType.WWW);
            return;
        }
        exception = CheckResultCode(response, headers);
        if (exception?.ErrorLevel == ErrorLevel.BreakSharedKey)
        {
            NetworkManager.RefreshActivity();
        }
        NetworkException? decoding = GetBody(hData, command, decoder);
        if (decoding is not null)
        {
            exception = decoding;
        }
        if (exception is not null && command.ResponseBase is not null)
        {
            exception.SetMessage(command.ResponseBase.Message);
        }
    }

    /// <summary>The outcome; null means success.</summary>
    public NetworkException? Exception => exception;

    internal static NetworkException? CheckResultCode(HttpExchange response, IDictionary<string, string> headers)
    {
        if (!headers.TryGetValue(ResultKey, out string? text)
            || !int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int code))
        {
            return new NetworkException(ClientErrorType.InvalidResponseHeader);
        }
        if (code != 0)
        {
            return new NetworkException(code);
        }
        if (string.IsNullOrEmpty(response.Error))
        {
            return null;
        }
        NetworkLog.Error(response.Error);
        return new NetworkException(ClientErrorType.WWW);
    }

    /// <summary>Decodes the body into the command; a failure of the JSON reader counts as <see cref="ClientErrorType.FailedParse"/>.</summary>
    internal static NetworkException? GetBody(IHttpData hData, CommandBase command, IResponseDecoder decoder)
    {
        try
        {
            IDecodedData decoded = decoder.Decode(hData);
            command.SetResponseBody(decoded);
            NetworkLog.Format("Response: {0}", NetworkLog.MaskJson(decoded.ToString() ?? ""));
            return null;
        }
        catch (NetworkException e)
        {
            return e;
        }
        catch (Exception e)
        {
            NetworkLog.Error(e.GetType().Name + ": " + e.Message);
            return new NetworkException(ClientErrorType.FailedParse);
        }
    }
}
