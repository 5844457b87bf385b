using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Siegefire.Bench;

/// <summary>Small timing helpers: warm up, then take the median of several runs.</summary>
internal static class Measure
{
    /// <summary>The median time of <paramref name="action"/>; <paramref name="after"/> cleans up between runs, untimed.</summary>
    public static double MedianMilliseconds(int runs, Action action, int warmup = 3, Action? after = null)
    {
        for (int i = 0; i < warmup; i++)
        {
            action();
            after?.Invoke();
        }

        var samples = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            after?.Invoke();
        }

        Array.Sort(samples);
        return samples[runs / 2];
    }

    public static void Print(string what, double value, string unit, string goal) =>
        Console.WriteLine($"{what,-58} {value,10:F3} {unit,-6} (goal: {goal})");

    /// <summary>
    /// Processor time the calling thread has used, in milliseconds (NaN where the system does not
    /// tell): unlike the clock it does not count the time other programs on a shared machine took.
    /// </summary>
    public static double ThreadCpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux() || clock_gettime(ThreadCpuClock, out var now) != 0)
        {
            return double.NaN;
        }

        return (now.Seconds * 1000.0) + (now.Nanoseconds / 1e6);
    }

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
