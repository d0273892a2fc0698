using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Coilfall.Tools.ApiServer;

/// <summary>
/// One answered request as the log shows it: API, whether a session id came (masked), result,
/// fault, time, and the answer's JSON with its secrets masked. The answer is not changed after it
/// was sent, so the log's writer may read it later on its own thread.
/// </summary>
public sealed record RequestLogEntry(HandledRequest Request, JsonObject? Response)
{
    public string Format()
    {
        var line = new StringBuilder();
        var scratch = new ArrayBufferWriter<byte>(256);
        using var json = new Utf8JsonWriter(scratch);
        AppendTo(line, scratch, json);
        return line.ToString();
    }

    /// <summary>Appends the line to <paramref name="line"/>, writing the JSON through a writer and buffer the caller keeps for the next line.</summary>
    internal void AppendTo(StringBuilder line, ArrayBufferWriter<byte> scratch, Utf8JsonWriter json)
    {
        line.Append("POST ").Append(Request.Api)
            .Append(" sid=").Append(Request.HadSessionId ? ApiServerHost.Mask : "-")
            .Append(" -> ").Append(Request.ResultCode.ToString(CultureInfo.InvariantCulture));
        if (Request.Fault != ServerFault.None)
        {
            line.Append(" [").Append(Request.Fault.ToString()).Append(']');
        }
        line.Append(' ').Append(Request.Milliseconds.ToString("F2", CultureInfo.InvariantCulture)).Append(" ms ");
        if (Response is not null)
        {
            scratch.ResetWrittenCount();
            json.Reset(scratch);
            ApiServerHost.WriteMasked(json, Response);
            line.Append(Encoding.UTF8.GetString(scratch.WrittenSpan));
        }
    }
}
