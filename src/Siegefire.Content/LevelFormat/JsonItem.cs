/*
 * Turns the bytes of a level or piece file into a tree of JsonItem nodes, each stamped with the
 * place where it was written. Parse builds a LineMap over the bytes and hands a Utf8JsonReader by
 * reference to ReadValue, which calls itself for nested objects and arrays. The reader and the map
 * both count offsets from the first byte after a byte order mark, so the two must be given the
 * same start. Syntax errors, repeated keys, unreadable text and oversized numbers come out as
 * LevelFileException with a position.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Siegefire.Content.LevelFormat;

internal enum JsonKind
{
    Object,
    Array,
    String,
    Number,
    Boolean,
    Null,
}

/// <summary>
/// A parsed JSON value that remembers where it was written, so that a complaint about
/// a level file can name the line, the column and the path.
/// </summary>
internal sealed class JsonItem
{
    /// <summary>
    /// Only ReadValue makes items, and it fills just the payload that fits the kind. The others
    /// keep their defaults, so check Kind first: a number's Text is "" and a string's Number is 0.
    /// </summary>
    private JsonItem(JsonKind kind, SourcePlace place)
    {
        Kind = kind;
        Place = place;
    }

    public JsonKind Kind { get; }

    public SourcePlace Place { get; }

    public string Text { get; private set; } = "";

    public double Number { get; private set; }

    public bool Boolean { get; private set; }

    /// <summary>Object members in file order (keys are unique).</summary>
    public List<KeyValuePair<string, JsonItem>> Members { get; } = [];

    public List<JsonItem> Items { get; } = [];

    public string Describe() => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "a list",
        JsonKind.String => $"the text \"{Text}\"",
        JsonKind.Number => $"the number {Number.ToString(CultureInfo.InvariantCulture)}",
        JsonKind.Boolean => Boolean ? "true" : "false",
        _ => "null",
    };

    /// <summary>
    /// Keys match exactly, case included. An absent key gives null, while a key written with the
    /// value null gives an item of kind Null, so callers can tell the two apart. An item that is
    /// not an object has no members and also gives null.
    /// </summary>
    public JsonItem? Member(string key)
    {
        foreach (var pair in Members)
        {
            if (pair.Key == key)
            {
                return pair.Value;
            }
        }

        return null;
    }

    /// <summary>Parses a whole file; a syntax error is refused with its line and column.</summary>
    public static JsonItem Parse(string file, byte[] utf8)
    {
        // The reader does not accept a byte order mark, so its three bytes are stepped over.
        int start = utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF ? 3 : 0;
        var lines = new LineMap(utf8, start);
        if (utf8.AsSpan(start).Trim(" \t\r\n"u8).IsEmpty)
        {
            throw new LevelFileException(new SourcePlace(file, 1, 1, "$"), "the file is empty");
        }

        // The depth limit also bounds the recursion of ReadValue: deeper nesting is a
        // JsonException, not a stack overflow.
        var reader = new Utf8JsonReader(utf8.AsSpan(start), new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 64,
        });
        try
        {
            reader.Read();
            var root = ReadValue(ref reader, file, "$", lines);
            // Reading once past the root makes the reader look at the rest of the file; white
            // space and comments may follow, another value may not.
            if (reader.Read())
            {
                throw new LevelFileException(lines.PlaceOf(file, reader.TokenStartIndex, "$"), "there is more after the end of the top-level object");
            }

            return root;
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from 0, places count from 1.
            int line = (int)(e.LineNumber ?? 0) + 1;
            int column = (int)(e.BytePositionInLine ?? 0) + 1;
            throw new LevelFileException(new SourcePlace(file, line, column, "$"), "syntax error: " + CleanJsonMessage(e.Message));
        }
    }

    /// <summary>
    /// On entry the reader stands on the first token of the value, on return on its last one, so
    /// the caller's next Read moves to what follows. The reader is a struct: passed without ref,
    /// the caller's copy would not advance.
    /// </summary>
    private static JsonItem ReadValue(ref Utf8JsonReader reader, string file, string path, LineMap lines)
    {
        var place = lines.PlaceOf(file, reader.TokenStartIndex, path);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var obj = new JsonItem(JsonKind.Object, place);
                var keys = new HashSet<string>(StringComparer.Ordinal);
                // A file that breaks off inside the object makes Read throw, so the loop is left
                // normally at the closing brace.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string key = ReadText(ref reader, file, path, lines);
                    var keyPlace = lines.PlaceOf(file, reader.TokenStartIndex, path + "." + key);
                    if (!keys.Add(key))
                    {
                        throw new LevelFileException(keyPlace, $"the key \"{key}\" appears twice in this object");
                    }

                    reader.Read();
                    obj.Members.Add(new(key, ReadValue(ref reader, file, path + "." + key, lines)));
                }

                return obj;
            }

            case JsonTokenType.StartArray:
            {
                var array = new JsonItem(JsonKind.Array, place);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // The count before the item is added is its index: the third item of $.layout
                    // gets the path $.layout[2].
                    array.Items.Add(ReadValue(ref reader, file, string.Create(CultureInfo.InvariantCulture, $"{path}[{array.Items.Count}]"), lines));
                }

                return array;
            }

            case JsonTokenType.String:
                return new JsonItem(JsonKind.String, place) { Text = ReadText(ref reader, file, path, lines) };
            case JsonTokenType.Number:
                // A literal such as 1e999 can be read as infinity instead of failing, hence the
                // second test.
                if (!reader.TryGetDouble(out double number) || !double.IsFinite(number))
                {
                    throw new LevelFileException(place, "the number is too large to be read");
                }

                return new JsonItem(JsonKind.Number, place) { Number = number };
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new JsonItem(JsonKind.Boolean, place) { Boolean = reader.TokenType == JsonTokenType.True };
            default:
                return new JsonItem(JsonKind.Null, place);
        }
    }

    /// <summary>A string or key; broken UTF-8 and lone surrogate escapes (half a character) are refused where they stand.</summary>
    private static string ReadText(ref Utf8JsonReader reader, string file, string path, LineMap lines)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new LevelFileException(lines.PlaceOf(file, reader.TokenStartIndex, path), "the text holds bytes that are not UTF-8, or an escape of half a character such as \\uD800");
        }
    }

    // The reader's messages end with its own position and a hint about JSON paths; ours says where already.
    private static string CleanJsonMessage(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        }

        return (cut >= 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    /// <summary>
    /// Turns byte offsets into line and column numbers (columns count characters, from 1).
    /// Offsets mostly come in file order, so the column is counted on from the last one asked
    /// for on the same line: a whole file on one line costs no more than many short lines.
    /// </summary>
    private sealed class LineMap
    {
        private readonly byte[] utf8;
        private readonly int start;
        private readonly List<int> lineStarts = [0];
        /// <summary>
        /// No line has the index -1, so the first call counts from the start of its line.
        /// </summary>
        private int lastLine = -1;
        private int lastOffset;
        private int lastColumn;

        public LineMap(byte[] utf8, int start)
        {
            this.utf8 = utf8;
            this.start = start;
            for (int i = start; i < utf8.Length; i++)
            {
                if (utf8[i] == (byte)'\n')
                {
                    lineStarts.Add(i + 1 - start);
                }
            }
        }

        public SourcePlace PlaceOf(string file, long offset, string path)
        {
            int index = lineStarts.BinarySearch((int)offset);
            int line = index >= 0 ? index : ~index - 1;
            int from = lineStarts[line];
            int column = 1;
            if (line == lastLine && offset >= lastOffset)
            {
                (from, column) = (lastOffset, lastColumn);
            }

            // Only the bytes since the known point are decoded. Offset 12 on the line starting at
            // 10 gives column 3 for ASCII text; offset 15 then adds 3 to that and gives 6.
            column += Encoding.UTF8.GetCharCount(utf8, start + from, (int)offset - from);
            (lastLine, lastOffset, lastColumn) = (line, (int)offset, column);
            return new SourcePlace(file, line + 1, column, path);
        }
    }
}
