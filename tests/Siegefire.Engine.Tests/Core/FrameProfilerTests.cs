/*
 * Checks the profiler's per-phase averages and the count of awake bodies against loads of known
 * size. The first test spins for set times in the update and physics callbacks of a script, then
 * reads the averages per shown frame. The second lets one box fall asleep, drops another, and
 * looks for the resulting figures in the text report.
 */
using System.Diagnostics;
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Tests.Physics;

namespace Siegefire.Engine.Tests.Core;

/// <summary>The frame-time figures: each phase gets the time spent in it, only shown frames count, bodies at rest fall asleep.</summary>
public sealed class FrameProfilerTests
{
    [Fact]
    public void Phases_TakeTheTimeSpentInThemAndOnlyShownFramesCount()
    {
        using var host = new HeadlessHost();
        var busy = host.World.CreateObject("Busy").AddComponent<BusyScript>();
        busy.UpdateMilliseconds = 10;
        // Per shown frame this makes three updates of 10 ms, so at least 30 ms of scripts, and
        // about three steps of 2 ms.
        busy.StepMilliseconds = 2;

        // Three logic frames for each shown one, nearly all of them with one fixed step.
        for (int shown = 0; shown < 5; shown++)
        {
            host.World.Frame(0.02f, render: false);
            host.World.Frame(0.02f, render: false);
            host.World.Frame(0.02f, render: true);
        }

        var profiler = host.World.Profiler;
        // Fifteen logic frames have run by now, but only the five with render: true are counted.
        Assert.Equal(5, profiler.FramesPerSecond);
        // The bounds above leave room for a busy machine, yet one phase's time never lands in the other.
        Assert.InRange(profiler.AverageMilliseconds(FramePhase.Scripts), 3 * 10, 500);
        // Two steps are enough for the lower bound. The upper bound equals the least time the
        // scripts take, so script time booked as physics would break it.
        Assert.InRange(profiler.AverageMilliseconds(FramePhase.Physics), 2 * 2, 3 * 10);
        Assert.True(profiler.AverageMilliseconds(FramePhase.Input) < 3, "nothing slow happens while input is taken in");
        Assert.InRange(profiler.AverageFrameMilliseconds, 3 * 10, 1000);
        Assert.True(profiler.WorstFrameMilliseconds >= profiler.AverageFrameMilliseconds);
    }

    [Fact]
    public void AwakeBodies_AreThoseStillMovingAndTheReportNamesEveryFigure()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var resting = f.Body("Resting", new Vector3(0f, 0.5f, 0f));
        resting.AddComponent<BoxCollider>();
        f.Steps(1);
        Assert.Equal(1, f.Physics.AwakeBodyCount);

        Assert.True(f.Host.StepUntil(() => f.Physics.AwakeBodyCount == 0, 10f), "a box at rest on the floor falls asleep");
        var falling = f.Body("Falling", new Vector3(5f, 20f, 0f));
        falling.AddComponent<BoxCollider>();
        f.Steps(2);

        // The sleeping box still counts as a body. The new one starts 20 units up and 5 to the
        // side, so two steps cannot bring it to rest or into the first.
        Assert.Equal((1, 2), (f.Physics.AwakeBodyCount, f.Physics.BodyCount));
        string report = string.Join("\n", FrameTimeReport.Lines(f.World));
        foreach (string figure in new[] { "fps", "input", "physics", "scripts", "render", "KiB a frame", "1 of 2 bodies awake" })
        {
            Assert.Contains(figure, report, StringComparison.Ordinal);
        }
    }

    private sealed class BusyScript : Script
    {
        public int UpdateMilliseconds;
        public int StepMilliseconds;

        protected override void OnUpdate() => Spin(UpdateMilliseconds);

        protected override void OnPhysicsStep() => Spin(StepMilliseconds);

        /// <summary>
        /// Burns time on the calling thread until the stopwatch reaches the figure, so a call is
        /// never shorter than asked; zero returns at once.
        /// </summary>
        private static void Spin(int milliseconds)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalMilliseconds < milliseconds)
            {
                Thread.SpinWait(50);
            }
        }
    }
}
