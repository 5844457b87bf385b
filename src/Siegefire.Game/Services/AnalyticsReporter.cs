using Siegefire.Engine.Core;

namespace Siegefire.Game.Services;

/// <summary>
/// The analytics service the game reports to: an event name with its ordered parameters,
/// and a flush of whatever is buffered. Reporting never blocks the game for long and never
/// throws into it: a failure of the service is logged and the game goes on.
/// </summary>
public abstract class AnalyticsReporter
{
    private readonly Log? log;
    private bool failureLogged;

    protected AnalyticsReporter(Log? log)
    {
        this.log = log;
    }

    public void ReportEvent(string eventName, AnalyticsParameters parameters)
    {
        try
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(eventName);
            ArgumentNullException.ThrowIfNull(parameters);
            Report(eventName, parameters.Clone());
        }
        catch (Exception e)
        {
            LogFailure($"analytics event \"{eventName}\" was dropped: {e.Message}");
        }
    }

    public void Flush()
    {
        try
        {
            FlushBuffer();
        }
        catch (Exception e)
        {
            LogFailure($"analytics flush failed: {e.Message}");
        }
    }

    protected abstract void Report(string eventName, AnalyticsParameters parameters);

    protected abstract void FlushBuffer();

    /// <summary>Logs the first failure as a warning; later ones would only repeat it.</summary>
    protected void LogFailure(string message)
    {
        if (failureLogged)
        {
            return;
        }

        failureLogged = true;
        log?.Warning(message + " (further analytics failures are not logged)");
    }
}

/// <summary>One event as the reporter received it.</summary>
public sealed record AnalyticsEvent(string Name, AnalyticsParameters Parameters);

/// <summary>Keeps every event in memory, and counts flushes: for tests.</summary>
public sealed class RecordingAnalyticsReporter() : AnalyticsReporter(null)
{
    private readonly List<AnalyticsEvent> events = [];

    public IReadOnlyList<AnalyticsEvent> Events => events;

    /// <summary>How many events had been reported at each flush.</summary>
    public List<int> FlushedAt { get; } = [];

    public IEnumerable<AnalyticsEvent> Named(string eventName) => events.Where(e => e.Name == eventName);

    protected override void Report(string eventName, AnalyticsParameters parameters) => events.Add(new AnalyticsEvent(eventName, parameters));

    protected override void FlushBuffer() => FlushedAt.Add(events.Count);
}
