using System.Globalization;

namespace Siegefire.Bench;

/// <summary>
/// Processor time of the process's threads, read from Linux's per-thread scheduler counters
/// (nanoseconds): the software renderer's own threads apart from the rest. On a shared machine
/// the wall-clock frame swings with the others' load; the work a frame costs does much less.
/// Reads zero where the counters are missing.
/// </summary>
internal static class DrawingCpu
{
    /// <summary>The name the software renderer gives its rasterising threads.</summary>
    private const string RasterThreadPrefix = "llvmpipe";

    /// <summary>Nanoseconds run so far by the renderer's threads and by all the others.</summary>
    public static (long Raster, long Other) Now()
    {
        long raster = 0;
        long other = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                try
                {
                    string comm = File.ReadAllText(Path.Combine(task, "comm"));
                    string stat = File.ReadAllText(Path.Combine(task, "schedstat"));
                    long ns = long.Parse(stat.AsSpan(0, stat.IndexOf(' ')), CultureInfo.InvariantCulture);
                    if (comm.StartsWith(RasterThreadPrefix, StringComparison.Ordinal))
                    {
                        raster += ns;
                    }
                    else
                    {
                        other += ns;
                    }
                }
                catch (IOException)
                {
                    // The thread ended while being read.
                }
            }
        }
        catch (DirectoryNotFoundException)
        {
        }

        return (raster, other);
    }

    /// <summary>The machine's load over the last minute, as the system reports it.</summary>
    public static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
}
