using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Storage;

namespace Coilfall.Engine.Resources;

/// <summary>
/// The application's resources: configuration assets loaded by name from
/// content/Resources/NAME.json. A missing or unreadable asset yields null and a logged line, once
/// for as long as it keeps failing the same way. Only regular files are read, within a size cap.
/// </summary>
public static class AppResources
{
    // Far above any configuration asset; a file past it is no configuration and is not read into memory.
    private const long LargestResource = 16L * 1024 * 1024;

    private static readonly ConcurrentDictionary<string, string> overrides = new(StringComparer.Ordinal);

    // The last failure logged per resource name, so that a resource asked for every frame logs it once.
    private static readonly ConcurrentDictionary<string, string> reported = new(StringComparer.Ordinal);

    private static JsonSerializerOptions? jsonOptions;

    /// <summary>The serializer's settings for the assets read without a reader of their own; made on first use.</summary>
    public static JsonSerializerOptions JsonOptions => LazyInitializer.EnsureInitialized(ref jsonOptions, CreateOptions);

    /// <summary>The file that holds the resource <paramref name="name"/>.</summary>
    public static string PathOf(string name) => EnginePaths.ContentPath(Path.Combine("Resources", name + ".json"));

    /// <summary>Loads the configuration asset <paramref name="name"/> as a <typeparamref name="T"/>, or null.</summary>
    public static T? Load<T>(string name) where T : class => LoadWith(name, static json => JsonSerializer.Deserialize<T>(json, JsonOptions));

    /// <summary>
    /// <see cref="Load{T}(string)"/> with the type's own reader (<paramref name="read"/>, accepting
    /// what the serializer accepts with <see cref="JsonOptions"/>, see <see cref="JsonObjectReader"/>),
    /// so the first read does not wait for the serializer to inspect the type.
    /// </summary>
    public static T? Load<T>(string name, Func<string, T?> read) where T : class
    {
        ArgumentNullException.ThrowIfNull(read);
        return LoadWith(name, read);
    }

    private static T? LoadWith<T>(string name, Func<string, T?> deserialize) where T : class
    {
        try
        {
            string json;
            if (overrides.TryGetValue(name, out string? text))
            {
                json = text;
            }
            else
            {
                string path = PathOf(name);
                if (!File.Exists(path) && !Directory.Exists(path))
                {
                    ReportOnce(name, LogLevel.Warning, $"resource not found: {name}");
                    return null;
                }
                json = RegularFile.ReadAllText(path, LargestResource);
            }
            T? loaded = deserialize(json);
            reported.TryRemove(name, out _);
            return loaded;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ReportOnce(name, LogLevel.Error, $"resource {name} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Callers ask again for a resource that failed (the configuration is looked up on every use):
    /// the same failure is logged once, a different one again.
    /// </summary>
    private static void ReportOnce(string name, LogLevel level, string message)
    {
        if (reported.TryGetValue(name, out string? last) && string.Equals(last, message, StringComparison.Ordinal))
        {
            return;
        }
        reported[name] = message;
        EngineLog.Write(level, message);
    }

    /// <summary>
    /// Reads the configuration asset <paramref name="name"/> for a caller that cannot run without it:
    /// a missing or unreadable asset throws one <see cref="InvalidDataException"/> that names the
    /// file and, for broken JSON, the line and byte where reading stopped.
    /// </summary>
    public static T Read<T>(string name) where T : class => ReadWith(name, static json => JsonSerializer.Deserialize<T>(json, JsonOptions));

    /// <summary><see cref="Read{T}(string)"/> with the type's own reader (see <see cref="Load{T}(string, Func{string, T})"/>).</summary>
    public static T Read<T>(string name, Func<string, T?> read) where T : class
    {
        ArgumentNullException.ThrowIfNull(read);
        return ReadWith(name, read);
    }

    private static T ReadWith<T>(string name, Func<string, T?> deserialize) where T : class
    {
        string path = PathOf(name);
        string shown = "content/Resources/" + name + ".json";
        string json;
        if (overrides.TryGetValue(name, out string? text))
        {
            json = text;
        }
        else
        {
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                throw new InvalidDataException($"the configuration {name} is missing: there is no {shown}");
            }
            try
            {
                json = RegularFile.ReadAllText(path, LargestResource);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"the configuration {name} ({shown}) cannot be read: {e.Message}", e);
            }
        }
        try
        {
            return deserialize(json)
                ?? throw new InvalidDataException($"the configuration {name} ({shown}) is empty (null)");
        }
        catch (JsonException e)
        {
            string position = e.LineNumber is long line ? $" at line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new InvalidDataException($"the configuration {name} ({shown}) is not valid{position}: {FirstSentence(e.Message)}", e);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            throw new InvalidDataException($"the configuration {name} ({shown}) is not valid: {e.Message}", e);
        }
    }

    // System.Text.Json appends "Path: ... | LineNumber: ..." to its messages; the position is reported on its own.
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }

    /// <summary>Serves <paramref name="json"/> in place of the file for <paramref name="name"/> (tests, command-line switches).</summary>
    public static void Override(string name, string json) => overrides[name] = json;

    public static void ClearOverride(string name) => overrides.TryRemove(name, out _);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        options.Converters.Add(new JsonStringEnumConverter());
        return options;
    }
}
