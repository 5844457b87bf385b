using System.Globalization;

namespace Siegefire.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime);

/// <summary>
/// The engine's log: every line goes to standard error (unless muted), to an optional
/// log file and to any attached capture, so tests can read what the game said.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object gate = new();
    private readonly List<LogEntry> captured = [];
    private readonly Func<double> clock;
    private StreamWriter? file;

    public Log(Func<double>? clock = null)
    {
        this.clock = clock ?? (() => 0);
    }

    /// <summary>Writes to standard error as well; off in tests so their output stays quiet.</summary>
    public bool WriteToStandardError { get; set; } = true;

    /// <summary>Keeps every entry in memory for <see cref="Entries"/>.</summary>
    public bool Capture { get; set; }

    public string? FilePath { get; private set; }

    /// <summary>Warnings written so far (long runs watch these without keeping every entry).</summary>
    public int WarningCount { get; private set; }

    /// <summary>Errors written so far.</summary>
    public int ErrorCount { get; private set; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return captured.ToArray();
            }
        }
    }

    /// <summary>Appends to the given file from now on; a file that cannot be opened is reported once on standard error.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (gate)
            {
                file?.Dispose();
                file = new StreamWriter(stream) { AutoFlush = true };
                FilePath = path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] cannot open log file {path}: {e.Message}");
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, clock());
        string line = string.Create(CultureInfo.InvariantCulture, $"[{LevelName(level)}] {message}");
        lock (gate)
        {
            WarningCount += level == LogLevel.Warning ? 1 : 0;
            ErrorCount += level == LogLevel.Error ? 1 : 0;
            if (Capture)
            {
                captured.Add(entry);
            }

            if (WriteToStandardError)
            {
                Console.Error.WriteLine(line);
            }

            if (file != null)
            {
                try
                {
                    file.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {line}"));
                }
                catch (IOException)
                {
                    file = null;
                }
            }
        }
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (gate)
        {
            return captured.Exists(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
