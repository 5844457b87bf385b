/*
 * Splits allocated bytes by frame phase, joining the world profiler's counters with those of the
 * physics step. Of takes a snapshot of running totals, and subtracting an earlier snapshot from a
 * later one gives what was allocated between them. Medians and Means expect such differences and
 * format them as one line of text.
 */
using System.Globalization;
using Siegefire.Engine.Core;

namespace Siegefire.Bench;

/// <summary>Cumulative bytes allocated by phase, to tell what one frame allocated where.</summary>
internal readonly record struct PhaseBytes(long Input, long Prepare, long Step, long WriteBack, long Contacts, long Callbacks, long Scripts, long Render, long End)
{
    /// <summary>
    /// Paired by index with Values, so both must keep the same order and length.
    /// </summary>
    private static readonly string[] Names = ["input", "prepare", "step", "write-back", "contacts", "callbacks", "scripts", "render", "end of frame"];

    public static PhaseBytes Of(World world)
    {
        var p = world.Profiler;
        var b = world.Physics.StepTimes.Bytes;
        return new PhaseBytes(
            p.TotalBytes(FramePhase.Input), b.Prepare, b.Step, b.WriteBack, b.Contacts, b.Callbacks,
            p.TotalBytes(FramePhase.Scripts), p.TotalBytes(FramePhase.Render), p.TotalBytes(FramePhase.EndOfFrame));
    }

    /// <summary>
    /// Later minus earlier: Step totals of 1500 and 1200 leave 300 bytes.
    /// </summary>
    public static PhaseBytes operator -(PhaseBytes a, PhaseBytes b) => new(
        a.Input - b.Input, a.Prepare - b.Prepare, a.Step - b.Step, a.WriteBack - b.WriteBack, a.Contacts - b.Contacts,
        a.Callbacks - b.Callbacks, a.Scripts - b.Scripts, a.Render - b.Render, a.End - b.End);

    public long Total => Input + Prepare + Step + WriteBack + Contacts + Callbacks + Scripts + Render + End;

    private long[] Values => [Input, Prepare, Step, WriteBack, Contacts, Callbacks, Scripts, Render, End];

    /// <summary>Each phase's median over the frames, in bytes.</summary>
    public static string Medians(PhaseBytes[] frames)
    {
        var parts = new List<string>();
        for (int i = 0; i < Names.Length; i++)
        {
            // Needs at least one frame; an even count takes the upper middle value.
            var column = frames.Select(f => f.Values[i]).Order().ToArray();
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{Names[i]} {column[column.Length / 2]} B"));
        }

        return string.Join(", ", parts);
    }

    /// <summary>Each phase's mean over the frames, in bytes.</summary>
    public static string Means(PhaseBytes[] frames)
    {
        var parts = new List<string>();
        for (int i = 0; i < Names.Length; i++)
        {
            // Shows rare allocations the median hides: 0, 0 and 900 bytes have median 0 but mean
            // 300. Average throws when there are no frames.
            double mean = frames.Average(f => f.Values[i]);
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{Names[i]} {mean:0} B"));
        }

        return string.Join(", ", parts);
    }
}

