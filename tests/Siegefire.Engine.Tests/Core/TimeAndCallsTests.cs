/*
 * Exercises game time, delayed and repeating calls, routines and physics steps, and then the clock
 * that turns real elapsed time into fixed frames. Most tests start from Setup, which returns a
 * host and a Recorder script whose counters show what ran. They schedule work on the recorder,
 * advance the host by frames or seconds, and compare the counters. The clock tests need no host:
 * they feed elapsed times to one clock and one world and count the frames run.
 */
using System.Collections;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;

namespace Siegefire.Engine.Tests.Core;

public sealed class TimeAndCallsTests
{
    /// <summary>
    /// The frame time equals the fixed step of 0.02 s, so at normal speed a frame brings one
    /// physics step. One frame has already run on return, so the tests take counts before and
    /// after. The caller must dispose the host.
    /// </summary>
    private static (HeadlessHost Host, Recorder Recorder) Setup()
    {
        var host = new HeadlessHost { FrameTime = 0.02f };
        Recorder recorder = null!;
        host.RegisterScene("game", ctx => recorder = ctx.CreateObject("recorder").AddComponent<Recorder>());
        host.LoadScene(0);
        host.Step();
        return (host, recorder);
    }

    [Fact]
    public void DelayOfZeroRunsLaterNeverInsideTheSchedulingCall()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.Invoke(nameof(Recorder.Mark), 0f);
        Assert.Equal(0, r.marks);
        // The call is pending even with no delay left; the next frame runs it, after which nothing
        // is pending.
        Assert.True(r.IsInvoking(nameof(Recorder.Mark)));
        host.Step();
        Assert.Equal(1, r.marks);
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void DelayedCallScheduledByADelayedCallWaitsForTheNextFrame()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.Invoke(nameof(Recorder.MarkAndReschedule), 0f);
        // MarkAndReschedule files its second call with zero delay while the first is running. The
        // count of 1 shows that the new call was not picked up in the same frame.
        host.Step();
        Assert.Equal(1, r.marks);
        host.Step();
        Assert.Equal(2, r.marks);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeCallsWaitsAndPhysicsStepsButNotFrames()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.Invoke(nameof(Recorder.Mark), 0.1f);
        r.InvokeRepeating(nameof(Recorder.Tick), 0f, 0.1f);
        // Two waits of equal length, one on game time and one on real time: only the second can
        // finish during the pause.
        r.StartRoutine(r.WaitGameSeconds(0.1f));
        r.StartRoutine(r.WaitRealSeconds(0.1f));
        var time = host.World.Time;
        float gameTimeBefore = time.GameTime;
        int updatesBefore = r.updates;
        int stepsBefore = r.physicsSteps;

        time.TimeScale = 0f;
        host.StepSeconds(1f);

        Assert.Equal(gameTimeBefore, time.GameTime);
        Assert.Equal(0f, time.DeltaTime);
        Assert.Equal(0, r.marks);
        Assert.Equal(0, r.ticks);
        Assert.False(r.gameWaitDone);
        Assert.True(r.realWaitDone);
        Assert.Equal(stepsBefore, r.physicsSteps);
        // One second at 0.02 s a frame is 50 frames, and updates run in all of them even though no
        // game time passes.
        Assert.Equal(updatesBefore + 50, r.updates);
        Assert.True(time.UnscaledDeltaTime > 0f);

        time.TimeScale = 1f;
        host.StepSeconds(0.2f);
        Assert.Equal(1, r.marks);
        Assert.True(r.gameWaitDone);
        // Ticks fall due at 0, 0.1 and 0.2 s after the pause. The last lies on the edge of the
        // stretch, where rounding may leave it out.
        Assert.InRange(r.ticks, 2, 3);
        Assert.True(r.physicsSteps > stepsBefore);
    }

    [Fact]
    public void GameSpeedSlowsGameTimeAndStepsWithoutChangingTheStepOrTheTimeScale()
    {
        var (host, r) = Setup();
        using var _ = host;
        var time = host.World.Time;
        time.GameSpeed = 0.5f;
        float gameTimeBefore = time.GameTime;
        int stepsBefore = r.physicsSteps;

        host.StepSeconds(1f);

        // Half speed turns 50 frames of 0.02 s into 0.5 s of game time, which holds 0.5 / 0.02 =
        // 25 steps of unchanged length.
        Assert.Equal(0.5f, time.GameTime - gameTimeBefore, 3);
        Assert.Equal(25, r.physicsSteps - stepsBefore);
        Assert.Equal(0.02f, time.FixedDeltaTime);
        Assert.Equal(1f, time.TimeScale);

        // Pausing still freezes everything, and resuming keeps the chosen pace.
        time.TimeScale = 0f;
        host.StepSeconds(0.5f);
        Assert.Equal(25, r.physicsSteps - stepsBefore);
        time.TimeScale = 1f;
        host.StepSeconds(0.2f);
        // Another 0.2 s at half speed is 0.1 s of game time, so 5 steps on top of the 25; the
        // pause added none.
        Assert.Equal(30, r.physicsSteps - stepsBefore);

        Assert.Throws<ArgumentOutOfRangeException>(() => time.GameSpeed = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.GameSpeed = float.NaN);
        // The refused values leave the earlier speed in place.
        Assert.Equal(0.5f, time.GameSpeed);
    }

    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.04f, 2)]
    [InlineData(0.1f, 5)]
    public void PhysicsStepsFollowGameTimeInFixedSteps(float frameTime, int stepsPerFrame)
    {
        var (host, r) = Setup();
        using var _ = host;
        host.FrameTime = frameTime;
        int before = r.physicsSteps;
        host.Step(10);
        // A frame of 0.04 s holds two steps and one of 0.1 s five. One step fewer over ten frames
        // is accepted, since rounding can leave the last one just short of due.
        Assert.InRange(r.physicsSteps - before, (stepsPerFrame * 10) - 1, stepsPerFrame * 10);
        Assert.Equal(0.02f, r.fixedDeltaSeen, 5);
    }

    [Fact]
    public void LongFramesAreCappedForTheGame()
    {
        var (host, _) = Setup();
        using var __ = host;
        var time = host.World.Time;
        float before = time.GameTime;
        host.World.Frame(5f);
        // Game time grows only by the maximum, while the unscaled delta still reports the full
        // five seconds.
        Assert.Equal(time.MaximumDeltaTime, time.GameTime - before, 4);
        Assert.Equal(5f, time.UnscaledDeltaTime);
    }

    [Fact]
    public void RepeatingCallsRepeatAndCancelByName()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.InvokeRepeating(nameof(Recorder.Tick), 0.1f, 0.1f);
        // Due long after the test ends, this call shows that cancelling Tick by name leaves other
        // pending calls alone.
        r.Invoke(nameof(Recorder.Mark), 10f);
        host.StepSeconds(0.5f);
        // Ticks fall due at 0.1, 0.2, 0.3, 0.4 and 0.5 s, the last right at the edge.
        Assert.InRange(r.ticks, 4, 5);
        r.CancelInvoke(nameof(Recorder.Tick));
        int ticks = r.ticks;
        host.StepSeconds(0.5f);
        Assert.Equal(ticks, r.ticks);
        Assert.True(r.IsInvoking(nameof(Recorder.Mark)));
    }

    [Fact]
    public void DelegateCallsRunInDueOrder()
    {
        var (host, r) = Setup();
        using var _ = host;
        var order = new List<string>();
        // Filed in the reverse of their due times, so running them in filing order would fail.
        r.Invoke(() => order.Add("late"), 0.2f);
        r.Invoke(() => order.Add("early"), 0.1f);
        r.Invoke(() => order.Add("now"), 0f);
        host.StepSeconds(0.3f);
        Assert.Equal(["now", "early", "late"], order);
    }

    [Fact]
    public void CallingAnOperationThatDoesNotExistNamesIt()
    {
        var (host, r) = Setup();
        using var _ = host;
        // The name is looked up when the call is filed, so the error comes at once and not a
        // second later.
        var e = Assert.Throws<MissingMethodException>(() => r.Invoke("NoSuchThing", 1f));
        Assert.Contains("NoSuchThing", e.Message, StringComparison.Ordinal);
        Assert.Contains("Recorder", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void RoutinesWaitFramesAndSecondsAndRunNestedRoutines()
    {
        var (host, r) = Setup();
        using var _ = host;
        var routine = r.StartRoutine(r.Steps());
        // StartRoutine runs the body up to its first yield before returning, hence an entry
        // without any step.
        Assert.Equal(["begin"], r.steps);
        host.Step();
        // The nested routine ends without waiting, so its entry lands in the same frame; the 0.2 s
        // wait comes after it.
        Assert.Equal(["begin", "after frame", "nested"], r.steps);
        host.StepSeconds(0.25f);
        Assert.Equal(["begin", "after frame", "nested", "after seconds"], r.steps);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void DeactivationEndsRoutinesButNotDelayedCalls()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.StartRoutine(r.WaitGameSeconds(0.1f));
        r.Invoke(nameof(Recorder.Mark), 0.1f);
        r.SceneObject.SetActive(false);
        host.StepSeconds(0.3f);
        // The routine ended with the deactivation and never reaches its flag, but the delayed call
        // still fires on the inactive object.
        Assert.False(r.gameWaitDone);
        Assert.Equal(1, r.marks);
    }

    internal sealed class Recorder : Script
    {
        public int marks;
        public int ticks;
        public int updates;
        public int physicsSteps;
        public float fixedDeltaSeen;
        public bool gameWaitDone;
        public bool realWaitDone;
        public List<string> steps = [];

        public void Mark() => marks++;

        public void Tick() => ticks++;

        public void MarkAndReschedule()
        {
            marks++;
            // Only the first run files another call, so the chain stops at two marks.
            if (marks == 1)
            {
                Invoke(nameof(MarkAndReschedule), 0f);
            }
        }

        public IEnumerator WaitGameSeconds(float s)
        {
            yield return new WaitSeconds(s);
            gameWaitDone = true;
        }

        public IEnumerator WaitRealSeconds(float s)
        {
            // After new, the name means the engine's wait type, not this method of the same name.
            yield return new WaitRealSeconds(s);
            realWaitDone = true;
        }

        public IEnumerator Steps()
        {
            steps.Add("begin");
            yield return null;
            steps.Add("after frame");
            yield return Nested();
            yield return new WaitSeconds(0.2f);
            steps.Add("after seconds");
        }

        protected override void OnUpdate() => updates++;

        protected override void OnPhysicsStep()
        {
            physicsSteps++;
            // Read inside a physics step, the delta is the fixed step rather than the frame's
            // length, which the step test checks with frames of up to 0.1 s.
            fixedDeltaSeen = Time.DeltaTime;
        }

        private IEnumerator Nested()
        {
            steps.Add("nested");
            yield break;
        }
    }
}

public sealed class FixedFrameClockTests
{
    /// <summary>
    /// Sixty frames make a second, so 0.05 s gives three. Zero and NaN still run one frame each, as
    /// a shown frame never goes without a logic frame.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f / 60f, 1f / 60f, 1f / 60f }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 0.05f, 1f / 60f }, new[] { 3, 1 })]
    [InlineData(new[] { 0.001f, 0.032f }, new[] { 1, 1 })] // an early frame runs ahead and pays back
    [InlineData(new[] { 2f, 1f / 60f }, new[] { 20, 2 })] // a stall is not caught up beyond a third of a second and one frame kept
    [InlineData(new[] { 0f, float.NaN }, new[] { 1, 1 })]
    public void Every_frame_has_the_same_length_and_a_shown_frame_runs_what_the_clock_gathered(float[] elapsed, int[] expectedFrames)
    {
        var world = new World();
        var clock = new FixedFrameClock();
        // The clock and the world are kept for the whole row, so time owed or run ahead carries
        // over into the next entry.
        for (int i = 0; i < elapsed.Length; i++)
        {
            int before = world.Time.FrameCount;
            Assert.Equal(expectedFrames[i], clock.RunFrames(world, elapsed[i]));
            Assert.Equal(expectedFrames[i], world.Time.FrameCount - before);
        }

        // Game time follows the frames run and not the time fed in: the stall row runs 22 frames,
        // about 0.367 s, for more than two seconds elapsed.
        Assert.Equal(expectedFrames.Sum() * FixedFrameClock.FrameSeconds, world.Time.GameTime, 4);
    }
}
