using System.Diagnostics;
using System.Globalization;

namespace Siegefire.Engine.Core;

/// <summary>
/// When each step of start-up was reached, in seconds since the process began: the wait a
/// player has before the game answers. Steps may be marked from any thread; the first mark
/// of a step counts.
/// </summary>
public static class LaunchTimeline
{
    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime;
    private static readonly List<(string Step, double Seconds)> Steps = [];

    /// <summary>Seconds since the process began.</summary>
    public static double SinceLaunch => (DateTime.Now - ProcessStart).TotalSeconds;

    /// <summary>Notes that a step was reached now; answers the seconds since launch.</summary>
    public static double Mark(string step)
    {
        double now = SinceLaunch;
        lock (Steps)
        {
            if (!Steps.Exists(s => s.Step == step))
            {
                Steps.Add((step, now));
            }
        }

        return now;
    }

    /// <summary>The seconds since launch at which a step was reached, if it was.</summary>
    public static double? When(string step)
    {
        lock (Steps)
        {
            int i = Steps.FindIndex(s => s.Step == step);
            return i < 0 ? null : Steps[i].Seconds;
        }
    }

    /// <summary>The steps in the order they were reached: "window 0.21 s, renderer 0.36 s, ...".</summary>
    public static string Describe()
    {
        lock (Steps)
        {
            return string.Join(", ", Steps.OrderBy(s => s.Seconds).Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Step} {s.Seconds:0.00} s")));
        }
    }
}
