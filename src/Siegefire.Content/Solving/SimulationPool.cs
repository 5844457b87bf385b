using System.Collections.Concurrent;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Game.Flow;

namespace Siegefire.Content.Solving;

/// <summary>
/// Worker threads that play attempts on one level side by side, one world per thread at a
/// time. Each thread has a game content of its own: the game's assets (channels, counters,
/// weapon choices) belong to one running world, and the level's running state lives per
/// thread. Counts the simulated time, for the throughput figure.
/// </summary>
public sealed class SimulationPool : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly List<Thread> threads = [];
    private long simulatedFrames;
    private Exception? startFailure;
    private long busyTicks;

    /// <summary>Starts <paramref name="workers"/> threads, each loading the level file into its own content first.</summary>
    public SimulationPool(string levelFile, int workers)
    {
        LevelFile = levelFile;
        Workers = Math.Max(1, workers);
        using var ready = new CountdownEvent(Workers);
        for (int i = 0; i < Workers; i++)
        {
            var thread = new Thread(() => Work(ready)) { IsBackground = true, Name = $"solver {i + 1}" };
            threads.Add(thread);
            thread.Start();
        }

        ready.Wait();
        if (startFailure != null)
        {
            Dispose();
            throw startFailure;
        }
    }

    public string LevelFile { get; }

    public int Workers { get; }

    /// <summary>Seconds of play simulated so far, over all threads.</summary>
    public double SimulatedSeconds => Interlocked.Read(ref simulatedFrames) * (double)FixedFrameClock.FrameSeconds;

    /// <summary>Seconds the threads spent playing, added up.</summary>
    public double BusySeconds => TimeSpan.FromTicks(Interlocked.Read(ref busyTicks)).TotalSeconds;

    /// <summary>Plays every attempt, each until it ends or <paramref name="secondsAfterLastTouch"/> after its last touch; answers the reports in the attempts' order.</summary>
    public ReplayReport[] PlayAll(IReadOnlyList<Attempt> attempts, float secondsAfterLastTouch)
    {
        var reports = new ReplayReport[attempts.Count];
        if (attempts.Count == 0)
        {
            return reports;
        }

        using var done = new CountdownEvent(attempts.Count);
        Exception? failure = null;
        for (int i = 0; i < attempts.Count; i++)
        {
            int index = i;
            work.Add(() =>
            {
                try
                {
                    reports[index] = Play(attempts[index], secondsAfterLastTouch);
                }
                catch (Exception e)
                {
                    failure ??= e;
                }
                finally
                {
                    done.Signal();
                }
            });
        }

        done.Wait();
        return failure == null ? reports : throw new InvalidOperationException($"a simulation failed: {failure.Message}", failure);
    }

    /// <summary>Plays <paramref name="attempt"/> to <paramref name="frame"/> of the level (or its end) on a worker and answers what <paramref name="look"/> sees there.</summary>
    public T Inspect<T>(Attempt attempt, int frame, Func<World, T> look)
    {
        T answer = default!;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                var (content, level) = threadLevel!.Value;
                using var replay = new ReplayWorld(content, attempt, level);
                replay.StepUntilEnd(frame);
                Interlocked.Add(ref simulatedFrames, replay.LevelFrame);
                answer = look(replay.World);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        return failure == null ? answer : throw new InvalidOperationException($"a simulation failed: {failure.Message}", failure);
    }

    public void Dispose()
    {
        work.CompleteAdding();
        foreach (var thread in threads)
        {
            thread.Join();
        }

        work.Dispose();
    }

    [ThreadStatic]
    private static (GameContent Content, SceneObject Level)? threadLevel;

    private ReplayReport Play(Attempt attempt, float secondsAfterLastTouch)
    {
        var (content, level) = threadLevel!.Value;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var report = AttemptReplay.Run(content, attempt, level, secondsAfterLastTouch);
        Interlocked.Add(ref busyTicks, System.Diagnostics.Stopwatch.GetElapsedTime(start).Ticks);
        Interlocked.Add(ref simulatedFrames, Shot.FrameOf(report.Result.Time));
        return report;
    }

    private void Work(CountdownEvent ready)
    {
        try
        {
            var content = new GameContent();
            threadLevel = (content, content.Levels.LoadLevel(LevelFile).Template);
        }
        catch (Exception e)
        {
            startFailure ??= e;
            ready.Signal();
            return;
        }

        ready.Signal();
        foreach (var item in work.GetConsumingEnumerable())
        {
            item();
        }
    }
}
