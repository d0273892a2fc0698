using System.Globalization;

namespace QV.Network;

/// <summary>One encoded request of a command: body, headers and URL, or the error that stopped the encoding.</summary>
public sealed class NetworkRequest
{
    private readonly CommandBase currentCommand;
    private readonly byte[] requestBody = [];
    private readonly NetworkException? exception;

    public NetworkRequest(CommandBase command, IRequestEncoder<CommandBase.RequestBodyBase> encoder)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(encoder);
        currentCommand = command;
        Headers = new Dictionary<string, string>();
        try
        {
            command.Request.SetRequired();
            IHttpData data = encoder.Encode(command.Request);
            NetworkLog.Format("Request: {0}", NetworkLog.MaskJson(data.ToString() ?? ""));
            requestBody = data.GetBody();
            Headers = data.GetHeaders();
        }
        catch (NetworkException e)
        {
            exception = e;
        }
        catch (Exception e)
        {
            QVDebug.LogError(e.Message);
            exception = new NetworkException(ClientErrorType.Unknown);
        }
        if (exception is null)
        {
            NetworkLog.AddLine();
            NetworkLog.Add("Request");
            NetworkLog.AddLine();
            NetworkLog.Format("URL: {0}", Url);
            foreach ((string name, string value) in Headers)
            {
                NetworkLog.Format("{0}: {1}", name, NetworkLog.MaskHeader(name, value));
            }
            NetworkLog.AddLine();
        }
    }

    public byte[] Body => requestBody;

    public IDictionary<string, string> Headers { get; }

    public NetworkException? Exception => exception;

    /// <summary>The base URL and the command's API name with a trailing "/", all lower case.</summary>
    public string Url => string.Format(CultureInfo.InvariantCulture, "{0}{1}/", (NetworkManager.BaseApiUrl ?? "").ToLowerInvariant(), currentCommand.ApiName)
        .ToLowerInvariant();
}
