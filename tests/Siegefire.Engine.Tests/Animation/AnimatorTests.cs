/*
 * Drives an Animator through a headless host with a fixed frame time and checks what a game would
 * see: state names, bone poses, clip events, root motion and logged errors. A test builds a Rig,
 * which holds a three-object skeleton, an event recorder and an animator, usually playing the
 * controller from HumanController. It then sets parameters or calls Play, steps the host and
 * compares the result with numbers worked out from the clip keys and the frame time. Changing a
 * key time, a blend length or the 0.02 s frame therefore shifts the step counts in the tests.
 */
using System.Numerics;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;

namespace Siegefire.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>Counts the clip events that reach the animator's object.</summary>
    private sealed class EventSink : Script
    {
        /// <summary>
        /// Game time is stored with the name, so tests can check when an event arrived as well as
        /// how often.
        /// </summary>
        public readonly List<(string Name, float Time)> Calls = [];

        /// <summary>
        /// Clip events find these methods by the name given to AddEvent, so renaming one here means
        /// changing the string in the clip that fires it.
        /// </summary>
        public void OnStep() => Calls.Add(("OnStep", Time.GameTime));

        public void ShootAnimCallback() => Calls.Add(("ShootAnimCallback", Time.GameTime));

        /// <summary>
        /// The argument is appended to the name, so an event carrying 7 is recorded as
        /// "WithArgument7" and its delivery can be checked by comparing names.
        /// </summary>
        public void WithArgument(int value) => Calls.Add(("WithArgument" + value, Time.GameTime));

        /// <summary>
        /// Throws so that a test can check that a failing event handler ends up in the log and does
        /// not stop the animator.
        /// </summary>
        public void Fails() => throw new InvalidOperationException("broken on purpose");
    }

    /// <summary>Idle and Walk (looping, arm swinging, root moving forward 2 units per second), Kick (once, by trigger), Die (from any state).</summary>
    private static AnimatorController HumanController()
    {
        var idle = new AnimationClip("Idle", 1f, loop: true);
        // Idle holds Body at height 1 and Walk holds it at 1.2, both constant over the clip.
        // During a blend the height therefore depends on the blend weight alone, not on where
        // either clip stands.
        idle.Track("Body").PositionKey(0f, new Vector3(0f, 1f, 0f)).PositionKey(1f, new Vector3(0f, 1f, 0f));

        var walk = new AnimationClip("Walk", 1f, loop: true);
        // The arm rises to 90 degrees at 0.5 s and is back at zero at 1 s, so the loop has no
        // jump. Idle has no track for the arm, which lets a test see what happens to a channel
        // that only the clip being left has keyed.
        walk.Track("Body/Arm").RotationKey(0f, Vector3.Zero).RotationKey(0.5f, new Vector3(90f, 0f, 0f)).RotationKey(1f, Vector3.Zero);
        walk.Track("Body").PositionKey(0f, new Vector3(0f, 1.2f, 0f)).PositionKey(1f, new Vector3(0f, 1.2f, 0f));
        walk.RootMotionVelocity(new Vector3(0f, 0f, 2f));
        walk.AddEvent(0.25f, "OnStep");

        var kick = new AnimationClip("Kick", 0.5f);
        kick.AddEvent(0.3f, "ShootAnimCallback");

        var controller = new AnimatorController("Human")
            .AddFloat("Speed_f")
            .AddBool("Grounded", true)
            .AddTrigger("Kick")
            .AddBool("Dead");
        controller.AddState("Idle", idle);
        controller.AddState("Walk", walk);
        controller.AddState("Kick", kick);
        // Die has no clip, so nothing advances its normalized time and it stays at 0.
        controller.AddState("Die", null);
        // A 0.2 s blend is ten frames at the rig's 0.02 s. The transitions into Kick and Die use a
        // blend of 0 instead, so they switch within a single step.
        controller.AddTransition("Idle", "Walk").Greater("Speed_f", 0.25f).Blend(0.2f);
        controller.AddTransition("Walk", "Idle").Less("Speed_f", 0.25f).Blend(0.2f);
        controller.AddTransition("Idle", "Kick").If("Kick").Blend(0f);
        controller.AddTransition("Walk", "Kick").If("Kick").Blend(0f);
        // The exit time counts in clip lengths: 1 means one full pass, which is 0.5 s for Kick.
        controller.AddTransition("Kick", "Idle").AfterExitTime(1f).Blend(0f);
        controller.AddAnyStateTransition("Die").If("Dead").Blend(0f);
        return controller;
    }

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Object names and nesting must match the clips: the track paths "Body" and "Body/Arm" are
        /// resolved below Root, which carries the animator. The sink sits on Root too, because clip
        /// events go to the components of the animator's own object. Root's name "Human" also
        /// appears in the expected log messages.
        /// </summary>
        public Rig(AnimatorController? controller = null, AnimatorUpdateMode mode = AnimatorUpdateMode.Normal)
        {
            Host.FrameTime = 0.02f;
            Root = Host.World.CreateObject("Human");
            Body = Host.World.CreateObject("Body", Root.Transform);
            Arm = Host.World.CreateObject("Arm", Body.Transform);
            Sink = Root.AddComponent<EventSink>();
            Animator = Root.AddComponent<Animator>();
            Animator.Controller = controller ?? HumanController();
            Animator.UpdateMode = mode;
        }

        /// <summary>
        /// Exceptions are not rethrown, so a failing script call becomes a log entry the test can
        /// read instead of ending the test.
        /// </summary>
        public HeadlessHost Host { get; } = new(rethrowExceptions: false);

        public SceneObject Root { get; }

        public SceneObject Body { get; }

        public SceneObject Arm { get; }

        public EventSink Sink { get; }

        public Animator Animator { get; }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void StartsInTheEntryStateAndFollowsParameterTransitionsWithABlend()
    {
        using var rig = new Rig();
        rig.Host.Step();
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.Equal(1f, rig.Body.Transform.LocalPosition.Y, 4);

        rig.Animator.SetFloat("Speed_f", 0.5f);
        // The step that takes the transition already reports Walk as the current state while the
        // blend from Idle is still at its start.
        rig.Host.Step();
        Assert.Equal("Walk", rig.Animator.CurrentStateName);
        Assert.True(rig.Animator.IsInTransition);

        // Halfway through the 0.2 s blend the body sits halfway between the two clips' heights.
        rig.Host.Step(5);
        Assert.Equal(1.1f, rig.Body.Transform.LocalPosition.Y, 2);
        // Eleven steps after the transition make 0.22 s, just past the 0.2 s blend, so the height
        // is Walk's alone.
        rig.Host.Step(6);
        Assert.False(rig.Animator.IsInTransition);
        Assert.Equal(1.2f, rig.Body.Transform.LocalPosition.Y, 4);

        rig.Animator.SetFloat("Speed_f", 0f);
        rig.Host.Step(20);
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.Equal(1f, rig.Body.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void ChannelsOnlyTheOldClipKeyedReturnToTheirRestPose()
    {
        using var rig = new Rig();
        rig.Animator.SetFloat("Speed_f", 1f);
        // 36 steps are 0.72 s, a little less of it spent in Walk. The arm is then on its way down
        // from 90 degrees and clearly away from rest.
        rig.Host.Step(36);
        Assert.NotEqual(Quaternion.Identity, rig.Arm.Transform.LocalRotation);

        rig.Animator.SetFloat("Speed_f", 0f);
        // 15 steps are 0.3 s, enough to finish the 0.2 s blend back to Idle.
        rig.Host.Step(15);

        // The dot product of two unit quaternions nears 1 as the rotations agree, which leaves
        // room for rounding that an exact comparison would not.
        Assert.True(Quaternion.Dot(Quaternion.Identity, rig.Arm.Transform.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void ClipRotatesANamedChildAtTheKeyedTime()
    {
        using var rig = new Rig();
        // Speed_f starts at 0, which would satisfy the Walk to Idle transition. It has to be
        // raised before Play or the animator would leave Walk again.
        rig.Animator.SetFloat("Speed_f", 1f);
        rig.Animator.Play("Walk");
        // 25 steps of 0.02 s reach 0.5 s, exactly the key where the arm stands at 90 degrees. Play
        // switches without a blend, so the clip's angle appears undiluted.
        rig.Host.Step(25);

        Assert.Equal(90f, rig.Arm.Transform.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void TriggerIsConsumedByTheTransitionThatUsesIt()
    {
        using var rig = new Rig();
        rig.Host.Step();
        rig.Animator.SetTrigger("Kick");
        Assert.True(rig.Animator.IsTriggerSet("Kick"));

        rig.Host.Step();
        Assert.Equal("Kick", rig.Animator.CurrentStateName);
        Assert.False(rig.Animator.IsTriggerSet("Kick"));

        // Kick plays once (0.5 s), leaves by exit time, and does not kick again without a new trigger.
        rig.Host.StepSeconds(0.6f);
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        rig.Host.StepSeconds(1f);
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.Single(rig.Sink.Calls, c => c.Name == "ShootAnimCallback");
    }

    [Fact]
    public void AnyStateTransitionLeavesWhateverPlaysButNotItself()
    {
        using var rig = new Rig();
        rig.Animator.SetFloat("Speed_f", 1f);
        rig.Host.Step(10);
        rig.Animator.SetBool("Dead", true);
        rig.Host.Step();
        Assert.Equal("Die", rig.Animator.CurrentStateName);

        // Dead stays true, so the any-state condition still holds on these steps while Die itself
        // is the current state.
        rig.Host.Step(10);
        Assert.Equal("Die", rig.Animator.CurrentStateName);
        Assert.Equal(0f, rig.Animator.NormalizedTime);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.07f)]
    [InlineData(0.25f)]
    public void LoopingClipEventsFireOncePerLoopAtTheirTime(float frameTime)
    {
        using var rig = new Rig();
        rig.Host.FrameTime = frameTime;
        rig.Animator.SetFloat("Speed_f", 1f);
        rig.Animator.Play("Walk");

        // The cast drops the fraction: 0.07 gives 44 steps (3.08 s) and 0.25 gives 12 (3 s). Each
        // frame time thus ends after the third event at 2.25 s and before a fourth at 3.25 s.
        rig.Host.Step((int)(3.1f / frameTime));

        // The walk's step event is at 0.25 s of each 1 s loop: 0.25, 1.25, 2.25.
        var steps = rig.Sink.Calls.Where(c => c.Name == "OnStep").Select(c => c.Time).ToList();
        Assert.Equal(3, steps.Count);
        for (int i = 0; i < steps.Count; i++)
        {
            // An event is seen on the first frame at or after its time, so it may be up to one
            // frame late. The extra 0.001 absorbs rounding in the summed game time.
            Assert.InRange(steps[i], 0.25f + i, 0.25f + i + frameTime + 1e-3f);
        }
    }

    [Fact]
    public void EventAtTheStartOfAClipFiresWhenTheStateIsEntered()
    {
        var clip = new AnimationClip("Shoot", 0.5f).AddEvent(0f, "ShootAnimCallback").AddEvent(0.1f, "WithArgument", 7);
        var controller = new AnimatorController("Bow");
        controller.AddState("Shoot", clip);
        using var rig = new Rig(controller);

        // Ten steps are 0.2 s, past the event at 0.1 s but short of the clip's 0.5 s end. Shoot is
        // the only state, so it is entered without a Play call or a transition.
        rig.Host.Step(10);

        Assert.Equal(["ShootAnimCallback", "WithArgument7"], rig.Sink.Calls.Select(c => c.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RootMotionIsReportedEveryStepAndAppliedOnlyWhenAsked(bool apply)
    {
        using var rig = new Rig();
        rig.Root.Transform.Rotation = EulerAngles.ToQuaternion(0f, 90f, 0f);
        rig.Animator.ApplyRootMotion = apply;
        rig.Animator.SetFloat("Speed_f", 1f);
        rig.Animator.Play("Walk");
        var total = Vector3.Zero;
        for (int i = 0; i < 50; i++)
        {
            rig.Host.Step();
            // DeltaPosition covers the latest step only, so it is summed after each one: 50 steps
            // of 0.02 s make 1 s, or 2 units.
            total += rig.Animator.DeltaPosition;
        }

        // 2 units per second along the local forward, which the turn points along world +x.
        Assert.Equal(2f, total.X, 3);
        Assert.Equal(0f, total.Z, 3);
        Assert.Equal(apply ? 2f : 0f, rig.Root.Transform.Position.X, 3);
    }

    [Fact]
    public void PhysicsModeAnimatorStepsWithEveryPhysicsStep()
    {
        using var rig = new Rig(mode: AnimatorUpdateMode.AnimatePhysics);
        rig.Host.FrameTime = 0.05f;
        rig.Animator.SetFloat("Speed_f", 1f);
        rig.Animator.Play("Walk");
        rig.Animator.ApplyRootMotion = true;

        rig.Host.Step(10);

        // Movement is measured against fixed time because the animator advances with physics steps
        // here, not with the 0.05 s frames.
        Assert.Equal(2f * rig.Host.World.Time.FixedTime, rig.Root.Transform.Position.Z, 3);
        // The delta covers one physics step: 2 units per second for 0.02 s gives 0.04. A whole
        // frame would give 0.1.
        Assert.Equal(0.04f, rig.Animator.DeltaPosition.Z, 4);
    }

    [Fact]
    public void DisabledAnimatorFreezesThePose()
    {
        using var rig = new Rig();
        rig.Animator.SetFloat("Speed_f", 1f);
        rig.Animator.Play("Walk");
        // 0.2 s into Walk the arm is still rising towards its key at 0.5 s, so any further playing
        // would change its rotation.
        rig.Host.Step(10);
        var frozen = rig.Arm.Transform.LocalRotation;

        rig.Animator.Enabled = false;
        rig.Host.Step(10);

        Assert.Equal(frozen, rig.Arm.Transform.LocalRotation);
        Assert.Equal(Vector3.Zero, rig.Animator.DeltaPosition);
        rig.Animator.Enabled = true;
        rig.Host.Step();
        Assert.NotEqual(frozen, rig.Arm.Transform.LocalRotation);
    }

    [Fact]
    public void CopiesShareTheControllerButPlayOnTheirOwn()
    {
        using var rig = new Rig();
        var copy = rig.Host.World.Instantiate(rig.Root).GetComponent<Animator>()!;
        Assert.Same(rig.Animator.Controller, copy.Controller);

        // The copy was made before this call, and parameter values belong to the animator, not to
        // the shared controller. The copy still reads 0 and stays in Idle.
        rig.Animator.SetFloat("Speed_f", 1f);
        rig.Host.Step(2);

        Assert.Equal("Walk", rig.Animator.CurrentStateName);
        Assert.Equal("Idle", copy.CurrentStateName);
        Assert.Equal(0f, copy.GetFloat("Speed_f"));
    }

    [Fact]
    public void BadContentIsLoggedNamingTheAnimatorAndClipAndTheGameGoesOn()
    {
        var clip = new AnimationClip("Swing", 0.5f, loop: true).AddEvent(0.1f, "OnAnimCallbackPlayerKick").AddEvent(0.2f, "Fails");
        clip.Track("Missing/Bone").RotationKey(0f, Vector3.Zero);
        var controller = new AnimatorController("Catapult").AddBool("Go").AddFloat("Power");
        controller.AddState("Swing", clip);
        // An unknown target is accepted while building and reported once the animator runs, unlike
        // an unknown source state, which AddTransition refuses at once.
        controller.AddTransition("Swing", "Nowhere").If("Go");
        using var rig = new Rig(controller);

        rig.Animator.SetBool("Go", true);
        // The wrong-typed set must leave the parameter alone: Go is still true at the end of the
        // test.
        rig.Animator.SetFloat("Go", 2f);
        rig.Animator.SetTrigger("Power");
        rig.Animator.SetBool("Unknown", true);
        rig.Animator.Play("Absent");
        // 60 steps are 1.2 s, more than two loops of the 0.5 s clip. The bad events come round
        // again and the condition on Go holds throughout, which gives repeated messages a chance
        // to show.
        rig.Host.Step(60);

        string[] expected =
        [
            "Animator on 'Human': transition Swing -> Nowhere of controller 'Catapult' (playing clip 'Swing') leads to an unknown state 'Nowhere'",
            "Animator on 'Human': event 'OnAnimCallbackPlayerKick' of clip 'Swing' names an operation that no component of 'Human' has",
            "Animator on 'Human': event 'Fails' of clip 'Swing' failed",
            "Animator on 'Human': parameter 'Go' of controller 'Catapult' is a Bool, not a Float",
            "Animator on 'Human': parameter 'Power' of controller 'Catapult' is a Float, not a Trigger",
            "Animator on 'Human': parameter 'Unknown' does not exist",
            "Animator on 'Human': cannot play state 'Absent'",
            "Animator on 'Human': clip 'Swing' animates 'Missing/Bone'",
        ];
        // Fragments are looked up one by one, so their order does not matter, and the missing one
        // becomes the failure message.
        Assert.All(expected, fragment => Assert.True(rig.Host.LogContains(LogLevel.Error, fragment), fragment));

        // Each problem is told once, not every frame; the animator keeps playing.
        Assert.Single(rig.Host.LogEntries, e => e.Message.Contains("Nowhere", StringComparison.Ordinal));
        Assert.Equal("Swing", rig.Animator.CurrentStateName);
        Assert.True(rig.Animator.GetBool("Go"));
    }

    [Fact]
    public void ControllerRefusesDuplicatesAndClipsRefuseEventsOutsideThem()
    {
        var controller = new AnimatorController("C").AddBool("A");
        controller.AddState("S", null);
        Assert.Throws<ArgumentException>(() => controller.AddBool("A"));
        Assert.Throws<ArgumentException>(() => controller.AddState("S", null));
        Assert.Throws<ArgumentException>(() => controller.AddTransition("Missing", "S"));
        // The event time of 2 s lies beyond the 1 s clip.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Short", 1f).AddEvent(2f, "Late"));
        Assert.Contains("Short", e.Message);
    }
}
