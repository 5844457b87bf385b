using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Siegefire.Bench;

/// <summary>
/// Every object the frames allocate on the thread that runs them, counted by type and by frame.
/// The runtime reports each allocation only when told so as the process starts (its event
/// pipe configured through the environment), so <see cref="Relaunch"/> starts the benchmark
/// again that way. Frames are told apart by marker objects the frame loop allocates at the start
/// and the end of each frame: the runtime reports a thread's allocations in order, so no clock is
/// needed, and what the benchmark itself allocates between frames is left out.
/// </summary>
internal sealed class ObjectAllocationLog : EventListener
{
    /// <summary>The runtime's events for sampled allocations, at both rates: together they report every object.</summary>
    private const long EveryObjectKeywords = 0x200000 | 0x2000000;

    public const string ChildArgument = "--reporting-every-object";

    private readonly Dictionary<int, Dictionary<string, (int Count, long Bytes)>> frames = [];
    private Dictionary<string, (int Count, long Bytes)>? current;
    private long lastEventTicks;
    private readonly Dictionary<nint, string> typeNames = [];
    private long frameThread = -1;

    /// <summary>An array's bytes before its elements: its type, its length.</summary>
    private const int ArrayHeaderBytes = 24;

    /// <summary>The last marker, kept so that the compiler cannot place it on the stack (which would allocate nothing).</summary>
    private static object? lastMarker;

    /// <summary>Whether this process was started with every allocation reported.</summary>
    public static bool Reporting => Environment.GetCommandLineArgs().Contains(ChildArgument);

    /// <summary>Runs this benchmark again with every allocation reported; returns its exit code.</summary>
    public static int Relaunch(string suite)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ObjectAllocationLog).Assembly.Location);
        }

        start.ArgumentList.Add(suite);
        start.ArgumentList.Add(ChildArgument);
        start.Environment["DOTNET_EnableEventPipe"] = "1";
        start.Environment["DOTNET_EventPipeOutputPath"] = "/dev/null";
        start.Environment["DOTNET_EventPipeConfig"] = string.Create(CultureInfo.InvariantCulture, $"Microsoft-Windows-DotNETRuntime:0x{EveryObjectKeywords:x}:5");
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>The frames whose start was reported, with the bytes each allocated (runtime reports can be lost when it falls behind).</summary>
    public IReadOnlyList<(int Frame, long Bytes)> Frames()
    {
        lock (frames)
        {
            return frames.OrderBy(f => f.Key).Select(f => (f.Key, f.Value.Values.Sum(v => v.Bytes))).ToList();
        }
    }

    /// <summary>Marks the start of a frame: an array whose length tells the frame's number.</summary>
    public void BeginFrame(int frame) => lastMarker = new FrameNumber[frame + 1];

    public void EndFrame() => lastMarker = new FrameEnds();

    /// <summary>Waits until the runtime's reports have stopped coming for a while (those of a level load take seconds to come in).</summary>
    public void WaitUntilQuiet()
    {
        lastEventTicks = Stopwatch.GetTimestamp();
        for (int waited = 0; waited < 200 && Stopwatch.GetElapsedTime(Interlocked.Read(ref lastEventTicks)).TotalMilliseconds < 500; waited++)
        {
            Thread.Sleep(50);
        }
    }

    /// <summary>The types allocated most in the chosen frames, by bytes, with their counts per frame.</summary>
    public IReadOnlyList<(string Type, double CountPerFrame, double BytesPerFrame)> Top(Func<int, bool> chosen, int count)
    {
        var total = new Dictionary<string, (int Count, long Bytes)>();
        int frameCount = 0;
        lock (frames)
        {
            foreach (var (f, frame) in frames)
            {
                if (!chosen(f))
                {
                    continue;
                }

                frameCount++;
                foreach (var (type, seen) in frame)
                {
                    total.TryGetValue(type, out var had);
                    total[type] = (had.Count + seen.Count, had.Bytes + seen.Bytes);
                }
            }
        }

        int n = Math.Max(frameCount, 1);
        return total.OrderByDescending(t => t.Value.Bytes).ThenBy(t => t.Key, StringComparer.Ordinal).Take(count)
            .Select(t => (t.Key, t.Value.Count / (double)n, t.Value.Bytes / (double)n)).ToList();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)EveryObjectKeywords);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCSampledObjectAllocationHigh" || e.Payload == null || e.PayloadNames == null)
        {
            return;
        }

        Interlocked.Exchange(ref lastEventTicks, Stopwatch.GetTimestamp());
        var handle = (nint)e.Payload[e.PayloadNames.IndexOf("TypeID")]!;
        long bytes = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("TotalSizeForTypeSample")], CultureInfo.InvariantCulture);
        int count = Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("ObjectCountForTypeSample")], CultureInfo.InvariantCulture);
        string type = TypeName(handle);
        if (type == typeof(FrameNumber[]).FullName)
        {
            frameThread = e.OSThreadId;
            int number = (int)((bytes - ArrayHeaderBytes) / sizeof(long)) - 1;
            lock (frames)
            {
                current = frames[number] = [];
            }

            return;
        }

        if (e.OSThreadId != frameThread)
        {
            return;
        }

        if (type == typeof(FrameEnds).FullName)
        {
            current = null;
            return;
        }

        if (current is not { } frame)
        {
            return;
        }

        lock (frames)
        {
            frame.TryGetValue(type, out var had);
            frame[type] = (had.Count + count, had.Bytes + bytes);
        }
    }

    private string TypeName(nint handle)
    {
        if (!typeNames.TryGetValue(handle, out var name))
        {
            name = Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr(handle))?.ToString() ?? "?";
            typeNames[handle] = name;
        }

        return name;
    }

    private readonly record struct FrameNumber(long Unused);

    private sealed class FrameEnds;
}
