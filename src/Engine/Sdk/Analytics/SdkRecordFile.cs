using System.Text.Json;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Platform;

namespace Coilfall.Engine.Sdk.Analytics;

/// <summary>
/// Appends the calls of an SDK stand-in to a JSON-lines file in the data folder, one object per
/// line. Safe from any thread; a file that cannot be written is reported once and given up for the
/// rest of the run, so the game never fails because of it.
/// </summary>
internal sealed class SdkRecordFile
{
    private static readonly JsonWriterOptions writerOptions = new() { Indented = false };

    private readonly string fileName;
    private readonly object gate = new();
    // The file given up on; another data folder (a new run, a test) is tried afresh.
    private string? givenUp;

    public SdkRecordFile(string fileName)
    {
        this.fileName = fileName;
    }

    /// <summary>The file in the current data folder.</summary>
    public string FilePath => Path.Combine(EnginePaths.DataFolder, fileName);

    /// <summary>Writes one line: <c>{"time": ..., "call": call, ...fields}</c>.</summary>
    public void Append(string call, Action<Utf8JsonWriter> writeFields)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
        {
            writer.WriteStartObject();
            // Wall time only labels the line for a reader; no behaviour depends on it.
            writer.WriteString("time", DateTime.UtcNow);
            writer.WriteString("call", call);
            writeFields(writer);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (gate)
        {
            string path = FilePath;
            if (givenUp == path)
            {
                return;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                buffer.Position = 0;
                buffer.CopyTo(stream);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                givenUp = path;
                EngineLog.Warning($"{fileName} cannot be written, its records are given up for this run: {e.Message}");
            }
        }
    }
}
