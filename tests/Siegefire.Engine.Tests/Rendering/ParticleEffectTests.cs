/*
 * Checks particle effects by running them in a headless world with a chosen frame time. Each test
 * configures an effect on a template, instantiates it, steps the host and then reads counts, flags
 * or particles. The first class covers emission, bursts, stopping, limits and appearance. The
 * second compares an effect whose particles are read each frame with a twin left unread, which
 * collects owed time and works it off when its particles are read. Reading the particles therefore
 * changes state, and the order of reads and checks matters there.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Rendering;

namespace Siegefire.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    /// <summary>A plain effect whose particles outlive the test unless told otherwise.</summary>
    private static ParticleEffect MakeEffect(HeadlessHost host, Action<ParticleEffect>? setup = null, bool play = true)
    {
        // The settings go onto a template and the effect under test is its instantiated copy, so
        // setup has finished before the copy enters the world and may begin to play. Setup runs
        // last and can override the defaults given here.
        var template = new SceneObject("Effect");
        var e = template.AddComponent<ParticleEffect>();
        e.startLifetime = 100f;
        e.startRandomness = 0f;
        e.rateOverTime = 10f;
        e.playOnCreated = play;
        setup?.Invoke(e);
        return host.World.Instantiate(template).GetComponent<ParticleEffect>()!;
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(10f, 2.5f, 25)]
    [InlineData(33f, 1f, 33)]
    [InlineData(0f, 3f, 0)]
    public void RateOverTime_EmitsThatManyPerSecond(float rate, float seconds, int expected)
    {
        using var host = new HeadlessHost();
        host.FrameTime = 0.01f;
        var effect = MakeEffect(host, e => e.rateOverTime = rate);

        host.StepSeconds(seconds);

        // One particle fewer is allowed because summed float frame times may fall just short of
        // the last emission: 33 per second for one second may give 32 or 33.
        Assert.InRange(effect.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Bursts_FireOncePerCycleAtTheirTime()
    {
        using var host = new HeadlessHost();
        host.FrameTime = 0.01f;
        var effect = MakeEffect(host, e =>
        {
            e.rateOverTime = 0f;
            e.duration = 1f;
            e.bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3)];
        });

        // The checks fall at 0.2, 0.7 and 1.2 seconds, well away from the burst times. The first
        // sees 5, the second adds the 3 from 0.5 seconds, and the third adds the 5 that open the
        // second cycle at 1 second, making 13.
        host.StepSeconds(0.2f);
        Assert.Equal(5, effect.ParticleCount);
        host.StepSeconds(0.5f);
        Assert.Equal(8, effect.ParticleCount);
        host.StepSeconds(0.5f);
        Assert.Equal(13, effect.ParticleCount);
    }

    [Fact]
    public void OneShot_StopsEmittingAfterItsDurationButPlaysUntilItsParticlesDie()
    {
        using var host = new HeadlessHost();
        host.FrameTime = 0.01f;
        var effect = MakeEffect(host, e =>
        {
            e.looping = false;
            e.duration = 0.5f;
            e.startLifetime = 1f;
        });

        // Ten per second for half a second gives about 5 particles. At 0.7 seconds none has
        // reached its lifetime of 1 second, so the effect counts as playing though it no longer
        // emits. The last is born by 0.5 and gone by 1.5, before the second check at 1.7.
        host.StepSeconds(0.7f);
        Assert.False(effect.IsEmitting);
        Assert.True(effect.IsPlaying);
        Assert.InRange(effect.ParticleCount, 4, 5);

        host.StepSeconds(1f);
        Assert.False(effect.IsPlaying);
        Assert.Equal(0, effect.ParticleCount);
    }

    [Fact]
    public void Stop_EndsEmissionAtOnceWhileLiveParticlesFadeOut()
    {
        using var host = new HeadlessHost();
        host.FrameTime = 0.01f;
        var effect = MakeEffect(host, e => e.startLifetime = 0.5f);
        host.StepSeconds(0.3f);
        int before = effect.ParticleCount;

        effect.Stop();

        // Unlike a one-shot that runs out, an explicit stop clears this flag at once, even with
        // particles still alive.
        Assert.False(effect.IsPlaying);
        // A single step of 0.01 seconds is too short for any particle to reach its lifetime of
        // 0.5, so a changed count would mean that Stop removed particles or emission went on.
        host.Step();
        Assert.Equal(before, effect.ParticleCount);
        host.StepSeconds(0.6f);
        Assert.Equal(0, effect.ParticleCount);

        effect.Play();
        Assert.True(effect.IsPlaying);
        host.StepSeconds(0.3f);
        Assert.InRange(effect.ParticleCount, 2, 3);
    }

    [Fact]
    public void PlayAndStop_ReachChildEffects()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("FireFX");
        template.AddComponent<ParticleEffect>().playOnCreated = false;
        var smoke = new SceneObject("SmokeFX");
        // The child sits under the template before instantiation, so the copy brings its own child
        // effect, which is fetched from the copy below.
        smoke.Transform.SetParent(template.Transform, keepWorldPose: false);
        smoke.AddComponent<ParticleEffect>().playOnCreated = false;
        var copy = host.World.Instantiate(template);
        var root = copy.GetComponent<ParticleEffect>()!;
        var child = copy.Transform.GetChild(0).SceneObject.GetComponent<ParticleEffect>()!;
        host.Step();
        Assert.False(root.IsPlaying || child.IsPlaying);

        root.Play();
        Assert.True(root.IsPlaying && child.IsPlaying);

        // The child was started through the root, so its still playing shows that the flag
        // confines the stop to the root.
        root.Stop(withChildren: false);
        Assert.False(root.IsPlaying);
        Assert.True(child.IsPlaying);
    }

    [Fact]
    public void FrozenTimeAndInactiveObjects_EmitNothing()
    {
        using var host = new HeadlessHost();
        var effect = MakeEffect(host);
        host.World.Time.TimeScale = 0f;
        host.StepSeconds(1f);
        Assert.Equal(0, effect.ParticleCount);

        host.World.Time.TimeScale = 1f;
        // Time runs again from here, so the inactive object is now the only thing holding emission
        // back.
        effect.SceneObject.SetActive(false);
        host.StepSeconds(1f);
        Assert.Equal(0, effect.ParticleCount);
    }

    [Fact]
    public void SimulationSpace_WorldParticlesStayBehindLocalOnesFollowTheEmitter()
    {
        using var host = new HeadlessHost();
        ParticleEffect Make(ParticleSimulationSpace space) => MakeEffect(host, e =>
        {
            e.simulationSpace = space;
            // With no speed and no radius the particle is born exactly at the emitter and stays
            // there, so any later offset comes from moving the emitter.
            e.startSpeed = 0f;
            e.shapeRadius = 0f;
            e.rateOverTime = 0f;
        });
        var inWorld = Make(ParticleSimulationSpace.World);
        var inLocal = Make(ParticleSimulationSpace.Local);
        inWorld.Emit(1);
        inLocal.Emit(1);

        // The move must follow Emit: the particles are born at the origin, and only then do the
        // two spaces give different world positions.
        inWorld.Transform.Position = new Vector3(5f, 0f, 0f);
        inLocal.Transform.Position = new Vector3(5f, 0f, 0f);
        host.Step();

        Assert.Equal(Vector3.Zero, Vector3.Transform(inWorld.Particles[0].Position, inWorld.SimulationToWorld));
        Assert.Equal(new Vector3(5f, 0f, 0f), Vector3.Transform(inLocal.Particles[0].Position, inLocal.SimulationToWorld));
    }

    [Fact]
    public void MaxParticles_CapsTheCountAndLifetimeRemovesTheOld()
    {
        using var host = new HeadlessHost();
        var capped = MakeEffect(host, e =>
        {
            e.maxParticles = 7;
            e.rateOverTime = 100f;
        });
        var brief = MakeEffect(host, e => e.startLifetime = 0.25f);

        host.StepSeconds(2f);

        // At 100 per second the limit of 7 is soon reached and nothing dies within 2 seconds. The
        // other effect settles at rate times lifetime, 10 x 0.25 = 2.5, hence 2 or 3.
        Assert.Equal(7, capped.ParticleCount);
        Assert.InRange(brief.ParticleCount, 2, 3);
    }

    [Fact]
    public void A_large_limit_holds_every_particle_up_to_it_and_a_lowered_one_drops_the_rest()
    {
        using var host = new HeadlessHost();
        var effect = MakeEffect(host, e =>
        {
            e.maxParticles = 300;
            e.rateOverTime = 0f;
            e.startLifetime = 10f;
        });

        effect.Emit(20);
        Assert.Equal(20, effect.ParticleCount);
        effect.Emit(250);
        Assert.Equal(270, effect.ParticleCount);
        // Only 30 of these 100 fit between 270 and the limit of 300; the rest are dropped without
        // an error.
        effect.Emit(100);
        Assert.Equal(300, effect.ParticleCount);
        // A particle left at its default value would have a lifetime of zero, so this shows that
        // each counted entry was really filled in.
        Assert.All(effect.Particles.ToArray(), p => Assert.True(p.Lifetime > 0f));

        effect.maxParticles = 50;
        host.Step();
        Assert.Equal(50, effect.ParticleCount);
    }

    [Fact]
    public void ColourAndSizeOverLifetime_FollowTheParticlesAge()
    {
        using var host = new HeadlessHost();
        var effect = MakeEffect(host, e =>
        {
            e.rateOverTime = 0f;
            e.startLifetime = 1f;
            e.startSize = 2f;
            e.colorOverLifetime = new ColorGradient(new GradientKey(0f, Color.White), new GradientKey(1f, Color.Black.WithAlpha(0f)));
            e.sizeOverLifetime = new LifetimeCurve(new Vector2(0f, 1f), new Vector2(1f, 0f));
        });
        effect.Emit(1);
        host.FrameTime = 0.25f;
        // Two frames of 0.25 seconds bring the particle to half its lifetime of 1 second. The size
        // curve gives 0.5 there, times the start size of 2 makes 1, and red and alpha are both
        // halfway from 1 to 0.
        host.Step(2);

        var (size, color) = effect.Appearance(effect.Particles[0]);

        Assert.Equal(1f, size, 3);
        Assert.Equal(0.5f, color.R, 3);
        Assert.Equal(0.5f, color.A, 3);
    }
}

public class ParticlesSimulatedWhereSeenTests
{
    private static ParticleEffect Make(HeadlessHost host, Action<ParticleEffect> setup)
    {
        var template = new SceneObject("Effect");
        var e = template.AddComponent<ParticleEffect>();
        // Some randomness is kept on purpose in these tests, so twins are compared by count within
        // a tolerance and not particle by particle.
        e.startRandomness = 0.2f;
        setup(e);
        return host.World.Instantiate(template).GetComponent<ParticleEffect>()!;
    }

    public static TheoryData<string, Action<ParticleEffect>> Looks => new()
    {
        { "steady flame", e => { e.rateOverTime = 40f; e.startLifetime = 0.8f; e.startSpeed = 1.5f; e.gravityModifier = -0.3f; } },
        { "puffs in bursts", e => { e.rateOverTime = 0f; e.startLifetime = 1.5f; e.duration = 0.5f; e.bursts = [new ParticleBurst(0f, 6), new ParticleBurst(0.25f, 3)]; } },
        { "one-shot blast", e => { e.looping = false; e.duration = 0.3f; e.rateOverTime = 100f; e.startLifetime = 0.6f; } },
        { "smoke that follows", e => { e.simulationSpace = ParticleSimulationSpace.Local; e.rateOverTime = 20f; e.startLifetime = 2f; e.drag = 0.5f; } },
    };

    /// <summary>One effect is looked at every frame, its twin only at the end: the twin owes the time until then and then shows the same state of play.</summary>
    [Theory]
    [MemberData(nameof(Looks))]
    public void An_effect_nobody_looks_at_is_not_stepped_and_looks_alive_when_seen(string look, Action<ParticleEffect> setup)
    {
        using var host = new HeadlessHost();
        var watched = Make(host, setup);
        var unseen = Make(host, setup);

        for (int frame = 0; frame < 600; frame++)
        {
            host.Step();
            // The read itself matters and its value does not: it makes this effect catch up, so it
            // never owes more than one frame.
            _ = watched.Particles;
        }

        // The debt has to be checked before the particles are read below, as that read settles it.
        // It also shows the default frame: 600 of them make 10 seconds, or 1/60 second each.
        Assert.Equal(10f, unseen.OwedTime, 2);
        Assert.Equal(0f, watched.OwedTime);

        var particles = unseen.Particles.ToArray();
        Assert.Equal(0f, unseen.OwedTime);
        Assert.Equal(watched.IsEmitting, unseen.IsEmitting);
        Assert.Equal(watched.IsPlaying, unseen.IsPlaying);
        int expected = watched.ParticleCount;
        // Where the watched effect has run dry, as the one-shot has by now, both limits are 0 and
        // the twin must be empty as well.
        Assert.InRange(particles.Length, (int)(expected * 0.8f), (int)MathF.Ceiling(expected * 1.2f));
        if (expected > 4)
        {
            // Born over the last lifetime, not all at once.
            Assert.True(particles.Max(p => p.NormalizedAge) - particles.Min(p => p.NormalizedAge) > 0.3f, $"{look}: ages bunched");
        }
    }

    /// <summary>A pause (the object switched off) and a stop while unseen count from when they happened, not from when the particles catch up.</summary>
    [Theory]
    [MemberData(nameof(Looks))]
    public void A_pause_and_a_stop_while_unseen_take_effect_at_their_time(string look, Action<ParticleEffect> setup)
    {
        using var host = new HeadlessHost();
        var watched = Make(host, setup);
        var unseen = Make(host, setup);
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                host.Step();
                _ = watched.Particles;
            }
        }

        // The twins run for 2 seconds, rest for 2 and run for another 2.5 before the stop. That is
        // 4.5 seconds of activity, so the unread twin must still owe more than 4 when it is
        // stopped.
        Frames(120);
        watched.SceneObject.SetActive(false);
        unseen.SceneObject.SetActive(false);
        Frames(120);
        watched.SceneObject.SetActive(true);
        unseen.SceneObject.SetActive(true);
        Frames(150);
        watched.Stop();
        unseen.Stop();
        unseen.Stop(); // as a parent's stop reaches a child that is stopped on its own too
        Assert.True(unseen.OwedTime > 4f, $"{look}: the stop moved the unseen particles");
        // Half a second passes after the stop, so a twin that dated its stop from the catch-up
        // would show too many particles.
        Frames(30);

        Assert.False(unseen.IsEmitting);
        Assert.False(unseen.IsPlaying);
        int expected = watched.ParticleCount;
        Assert.InRange(unseen.ParticleCount, (int)(expected * 0.7f), (int)MathF.Ceiling(expected * 1.3f));
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_reachable_box_holds_every_particle_even_after_the_emitter_moved_unseen(string look, Action<ParticleEffect> setup)
    {
        using var host = new HeadlessHost();
        var effect = Make(host, e =>
        {
            // The look is applied first so that the wide shape set after it holds for each case
            // and spreads particles in many directions.
            setup(e);
            e.shapeRadius = 0.5f;
            e.shapeConeAngle = 60f;
        });

        for (int frame = 0; frame < 240; frame++)
        {
            effect.Transform.Position = new Vector3(frame * 0.05f, MathF.Sin(frame * 0.1f), 0f);
            host.Step();
            if (frame % 60 == 59)
            {
                // Seen once a second only: the box must cover what the particles did meanwhile.
                var (center, extents) = effect.ReachableBounds();
                // The box is taken before the particles are read, so it has to be right while
                // their last second is still owed. The loop's read then moves them to where they
                // are now.
                var toWorld = effect.SimulationToWorld;
                foreach (var p in effect.Particles)
                {
                    // The box is given as a centre and half sizes, so a particle is inside when
                    // its distance from the centre on each axis is within the extent.
                    var offset = Vector3.Abs(Vector3.Transform(p.Position, toWorld) - center);
                    Assert.True(offset.X <= extents.X && offset.Y <= extents.Y && offset.Z <= extents.Z, $"{look}: particle at {p.Position} outside {center} +- {extents}");
                }
            }
        }
    }
}
