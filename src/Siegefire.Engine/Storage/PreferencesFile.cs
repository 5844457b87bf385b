using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Siegefire.Engine.Storage;

/// <summary>One stored preference: a 32-bit integer, or a text when <see cref="Text"/> is set.</summary>
internal readonly record struct PreferenceValue(int Number, string? Text)
{
    public bool IsText => Text is not null;

    public static PreferenceValue Of(int number) => new(number, null);

    public static PreferenceValue Of(string text) => new(0, text);
}

internal enum PreferencesFileState
{
    /// <summary>No file yet: a first start, or a fresh data folder.</summary>
    Missing,

    /// <summary>Every entry was read.</summary>
    Good,

    /// <summary>The file is sound but some entries had values we cannot hold; the rest were read.</summary>
    PartlyDamaged,

    /// <summary>Nothing could be read: not JSON, or not the shape we write.</summary>
    Damaged,

    /// <summary>Written by a newer version of the game, in a format this one does not know.</summary>
    Newer,
}

/// <summary>What one read of a preferences file found.</summary>
internal sealed class PreferencesFileContents
{
    public PreferencesFileState State { get; init; }

    public Dictionary<string, PreferenceValue> Values { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The bytes as read, so a good file can become the backup without reading it again.</summary>
    public byte[]? Bytes { get; init; }

    /// <summary>Why a damaged file could not be read at all.</summary>
    public string? Reason { get; init; }

    /// <summary>Entries left out of a partly damaged file, with the reason for each.</summary>
    public List<(string Key, string Reason)> DroppedEntries { get; init; } = [];
}

/// <summary>
/// The preferences file on disk: <c>{"version":1,"values":{"Score":50,"Name":"x"}}</c>,
/// numbers are integers and strings are texts. Written indented with sorted keys so a player
/// can read and edit it by hand; read leniently (comments, trailing commas, a byte-order mark).
/// </summary>
internal static class PreferencesFile
{
    public const int Version = 1;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // Names with accents or emoji stay readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads and parses the file; I/O failures other than a missing file are thrown.</summary>
    public static PreferencesFileContents Read(string path)
    {
        byte[]? bytes = ReadAllBytes(path);
        return bytes is null ? new PreferencesFileContents { State = PreferencesFileState.Missing } : Parse(bytes);
    }

    /// <summary>
    /// The whole file, or null when it does not exist. Opened with every share so that another copy
    /// of the game can rename a new file over it while we read (Windows refuses otherwise). A pipe,
    /// a device or a file of many megabytes is refused rather than read.
    /// </summary>
    public static byte[]? ReadAllBytes(string path) => BoundedFile.ReadAll(path, PreferencesStore.MaxFileBytes);

    public static PreferencesFileContents Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(Encoding.UTF8.Preamble))
        {
            json = json[Encoding.UTF8.Preamble.Length..];
        }

        if (json.Span.Trim(" \t\r\n"u8).IsEmpty)
        {
            return Damaged(bytes, "the file is empty");
        }

        try
        {
            using var document = JsonDocument.Parse(json, ReadOptions);
            return Interpret(document.RootElement, bytes);
        }
        catch (JsonException e)
        {
            return Damaged(bytes, "not valid JSON: " + e.Message);
        }
        catch (InvalidOperationException e)
        {
            // A name or text the reader cannot turn into a string (a lone surrogate escape).
            return Damaged(bytes, "unreadable text: " + e.Message);
        }
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteStartObject("values");
            foreach (string key in values.Keys.Order(StringComparer.Ordinal))
            {
                PreferenceValue value = values[key];
                if (value.IsText)
                {
                    writer.WriteString(key, value.Text);
                }
                else
                {
                    writer.WriteNumber(key, value.Number);
                }
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static PreferencesFileContents Interpret(JsonElement root, byte[] bytes)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return Damaged(bytes, $"the top level is {Describe(root)}, not an object");
        }

        if (root.TryGetProperty("version", out JsonElement version)
            && !(version.ValueKind == JsonValueKind.Number && version.TryGetInt32(out int number) && number == Version))
        {
            if (version.ValueKind == JsonValueKind.Number && version.TryGetInt32(out int newer) && newer > Version)
            {
                return new PreferencesFileContents
                {
                    State = PreferencesFileState.Newer,
                    Bytes = bytes,
                    Reason = string.Create(CultureInfo.InvariantCulture, $"format version {newer}, and this game reads version {Version}"),
                };
            }

            return Damaged(bytes, $"unsupported version {version.GetRawText()}");
        }

        if (!root.TryGetProperty("values", out JsonElement entries))
        {
            return Damaged(bytes, "there is no \"values\" object");
        }

        if (entries.ValueKind != JsonValueKind.Object)
        {
            return Damaged(bytes, $"\"values\" is {Describe(entries)}, not an object");
        }

        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var dropped = new List<(string, string)>();
        foreach (JsonProperty entry in entries.EnumerateObject())
        {
            JsonElement value = entry.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.String:
                    values[entry.Name] = PreferenceValue.Of(value.GetString()!);
                    break;
                case JsonValueKind.Number when value.TryGetInt32(out int integer):
                    values[entry.Name] = PreferenceValue.Of(integer);
                    break;
                default:
                    // A later good entry of the same name wins over this one.
                    values.Remove(entry.Name);
                    dropped.Add((entry.Name, Describe(value) + " is neither a 32-bit integer nor a text"));
                    break;
            }
        }

        return new PreferencesFileContents
        {
            State = dropped.Count == 0 ? PreferencesFileState.Good : PreferencesFileState.PartlyDamaged,
            Values = values,
            Bytes = bytes,
            DroppedEntries = dropped,
        };
    }

    private static PreferencesFileContents Damaged(byte[] bytes, string reason) =>
        new() { State = PreferencesFileState.Damaged, Bytes = bytes, Reason = reason };

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => string.Create(CultureInfo.InvariantCulture, $"the number {element.GetRawText()}"),
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
