using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Coilfall.Engine.Resources;

/// <summary>
/// Reads one JSON document member by member for the hand-written readers of the configuration
/// assets and save records. It accepts and refuses what the serializer does with the same settings
/// (member names matched ordinally, or ignoring case for assets; unknown members skipped; the last
/// of repeated members wins; numbers only where a number is declared; enums by name or number),
/// without the serializer's per-type metadata, whose generic code over value types the runtime
/// would otherwise compile at start-up. Failures are <see cref="JsonException"/>s that carry the
/// line and byte where reading stopped.
/// </summary>
public ref struct JsonObjectReader
{
    // The serializer refuses text that is not valid UTF-16 (a lone surrogate) rather than replacing it.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> text;
    private readonly bool ignoreCase;
    private Utf8JsonReader reader;
    private string member = "";

    private JsonObjectReader(string json, JsonReaderOptions options, bool ignoreCase)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            text = StrictUtf8.GetBytes(json);
        }
        catch (EncoderFallbackException e)
        {
            throw new ArgumentException("Cannot transcode invalid UTF-16 string to UTF-8 JSON text.", nameof(json), e);
        }
        reader = new Utf8JsonReader(text, options);
        this.ignoreCase = ignoreCase;
    }

    /// <summary>A configuration asset: comments and trailing commas allowed, member names in any case.</summary>
    public static JsonObjectReader ForResource(string json) =>
        new(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }, ignoreCase: true);

    /// <summary>A save record: strict JSON, member names exactly as written.</summary>
    public static JsonObjectReader ForRecord(string json) => new(json, default, ignoreCase: false);

    /// <summary>Reads the top-level value: false for a null document, true at the start of an object; anything else is refused.</summary>
    public bool BeginRoot(string typeName)
    {
        Advance();
        if (reader.TokenType == JsonTokenType.Null)
        {
            return false;
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw Mismatch(typeName);
        }
        return true;
    }

    /// <summary>After the top-level value: only whitespace (and, for assets, comments) may follow; the reader refuses anything else.</summary>
    public void EndRoot() => Advance();

    /// <summary>The next member of the current object, with the reader on its value; false at the object's end.</summary>
    public bool NextMember(out string name)
    {
        Advance();
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            name = "";
            return false;
        }
        name = Text();
        member = name;
        Advance();
        return true;
    }

    /// <summary>Whether the JSON member <paramref name="name"/> is the declared member <paramref name="declared"/>.</summary>
    public readonly bool Is(string name, string declared) =>
        string.Equals(name, declared, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>The current value is an object (true) or null (false); anything else is refused.</summary>
    public readonly bool BeginObject(string typeName) => Begin(JsonTokenType.StartObject, typeName);

    /// <summary>The current value is an array (true) or null (false); anything else is refused.</summary>
    public readonly bool BeginArray(string typeName) => Begin(JsonTokenType.StartArray, typeName);

    /// <summary>The current value is an object; null or anything else is refused (the object of a value type).</summary>
    public readonly void BeginValueObject(string typeName)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw Mismatch(typeName);
        }
    }

    /// <summary>Moves to the next element of the current array; false at its end.</summary>
    public bool NextElement()
    {
        Advance();
        return reader.TokenType != JsonTokenType.EndArray;
    }

    /// <summary>Passes over the current value, whatever it holds.</summary>
    public void Skip()
    {
        try
        {
            reader.Skip();
        }
        catch (JsonException e) when (e.Path is null)
        {
            throw WithPath(e);
        }
    }

    public readonly int Int32() =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value) ? value : throw Mismatch("System.Int32");

    public readonly long Int64() =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long value) ? value : throw Mismatch("System.Int64");

    /// <summary>A finite number (the reader refuses one too large for a float, as the serializer does).</summary>
    public readonly float Single() =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float value) ? value : throw Mismatch("System.Single");

    public readonly bool Boolean() => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Mismatch("System.Boolean"),
    };

    /// <summary>A string, or null for a JSON null.</summary>
    public readonly string? String() => reader.TokenType switch
    {
        JsonTokenType.String => Text(),
        JsonTokenType.Null => null,
        _ => throw Mismatch("System.String"),
    };

    // An escape that leaves half a surrogate pair is refused as broken JSON, as the serializer refuses it.
    private readonly string Text()
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw Failure(e.Message);
        }
    }

    /// <summary>
    /// A value of the enum <paramref name="enumType"/> (over <see cref="int"/>): any whole number, or
    /// a name or a comma-separated list of names in any case, or a number written as a string.
    /// </summary>
    public readonly int Enum(Type enumType)
    {
        ArgumentNullException.ThrowIfNull(enumType);
        if (reader.TokenType == JsonTokenType.Number)
        {
            return reader.TryGetInt32(out int number) ? number : throw Mismatch(enumType.FullName!);
        }
        if (reader.TokenType == JsonTokenType.String && ParseEnum(enumType, Text()) is int value)
        {
            return value;
        }
        throw Mismatch(enumType.FullName!);
    }

    private static int? ParseEnum(Type enumType, string text)
    {
        if (System.Enum.TryParse(enumType, text, ignoreCase: true, out object? parsed))
        {
            return Convert.ToInt32(parsed, CultureInfo.InvariantCulture);
        }
        // A list of names may end with one comma ("Dev, Test,"); a number may not.
        string trimmed = text.TrimEnd();
        if (!trimmed.EndsWith(',') || trimmed.Length < 2)
        {
            return null;
        }
        string rest = trimmed[..^1];
        string head = rest.TrimStart();
        if (rest.TrimEnd().EndsWith(',') || head.Length == 0 || char.IsAsciiDigit(head[0]) || head[0] is '-' or '+')
        {
            return null;
        }
        return System.Enum.TryParse(enumType, rest, ignoreCase: true, out parsed) ? Convert.ToInt32(parsed, CultureInfo.InvariantCulture) : null;
    }

    private readonly bool Begin(JsonTokenType start, string typeName)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return false;
        }
        return reader.TokenType == start ? true : throw Mismatch(typeName);
    }

    private void Advance()
    {
        try
        {
            reader.Read();
        }
        catch (JsonException e) when (e.Path is null)
        {
            throw WithPath(e);
        }
    }

    private readonly JsonException Mismatch(string typeName) => Failure($"The JSON value could not be converted to {typeName}.");

    private readonly JsonException Failure(string message)
    {
        long consumed = reader.BytesConsumed;
        ReadOnlySpan<byte> before = text[..(int)consumed];
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        long line = before.Count((byte)'\n');
        long bytePosition = consumed - lineStart;
        return new JsonException(
            string.Create(CultureInfo.InvariantCulture, $"{message} Path: {Path} | LineNumber: {line} | BytePositionInLine: {bytePosition}."),
            Path, line, bytePosition);
    }

    // The reader's own failures name the line and byte but no path: the path goes before them, as the serializer puts it.
    private readonly JsonException WithPath(JsonException e)
    {
        const string LineMark = " LineNumber: ";
        int cut = e.Message.LastIndexOf(LineMark, StringComparison.Ordinal);
        string message = cut < 0 ? $"{e.Message} Path: {Path}." : $"{e.Message[..cut]} Path: {Path} |{e.Message[cut..]}";
        return new JsonException(message, Path, e.LineNumber, e.BytePositionInLine, e);
    }

    private readonly string Path => member.Length == 0 ? "$" : "$." + member;
}
