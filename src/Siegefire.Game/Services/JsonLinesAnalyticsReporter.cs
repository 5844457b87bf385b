using System.Text;
using System.Text.Json;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Services;

/// <summary>
/// The desktop's analytics service: events wait in memory and a flush appends them to a
/// local file, one JSON object a line: {"event": name, "recorded": UTC time, "parameters":
/// {...in order...}}. A file that cannot be written is logged once; its events are dropped
/// so the buffer never grows without end, and later flushes try the file again.
/// </summary>
public sealed class JsonLinesAnalyticsReporter : AnalyticsReporter
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Events kept before a flush is forced, so a game that never flushes still writes.</summary>
    public const int MaximumBufferedEvents = 256;

    private readonly List<string> pending = [];
    private readonly Func<DateTime> utcNow;

    public JsonLinesAnalyticsReporter(string filePath, Log? log, Func<DateTime>? utcNow = null)
        : base(log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = filePath;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string FilePath { get; }

    public int PendingCount => pending.Count;

    /// <summary>The reporter for a data folder: the file sits beside the game's log.</summary>
    public static JsonLinesAnalyticsReporter ForDataFolder(string dataFolder, Log? log) =>
        new(Path.Combine(dataFolder, "logs", FileName), log);

    /// <summary>One event as its line of JSON.</summary>
    public static string ToJsonLine(string eventName, AnalyticsParameters parameters, DateTime recordedUtc)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", eventName);
            json.WriteString("recorded", recordedUtc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteStartObject("parameters");
            foreach (var (name, value) in parameters)
            {
                switch (value)
                {
                    case int number:
                        json.WriteNumber(name, number);
                        break;
                    case bool flag:
                        json.WriteBoolean(name, flag);
                        break;
                    default:
                        json.WriteString(name, (string)value);
                        break;
                }
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    protected override void Report(string eventName, AnalyticsParameters parameters)
    {
        pending.Add(ToJsonLine(eventName, parameters, utcNow()));
        if (pending.Count >= MaximumBufferedEvents)
        {
            FlushBuffer();
        }
    }

    protected override void FlushBuffer()
    {
        if (pending.Count == 0)
        {
            return;
        }

        var lines = pending.ToArray();
        pending.Clear();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            File.AppendAllLines(FilePath, lines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            LogFailure($"analytics file {FilePath} cannot be written ({e.Message}); {lines.Length} event(s) dropped");
        }
    }
}
