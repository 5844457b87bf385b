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

        Assert.False(effect.IsPlaying);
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
        smoke.Transform.SetParent(template.Transform, keepWorldPose: false);
        smoke.AddComponent<ParticleEffect>().playOnCreated = false;
        var copy = host.World.Instantiate(template);
        var root = copy.GetComponent<ParticleEffect>()!;
        var child = copy.Transform.GetChild(0).SceneObject.GetComponent<ParticleEffect>()!;
        host.Step();
        Assert.False(root.IsPlaying || child.IsPlaying);

        root.Play();
        Assert.True(root.IsPlaying && child.IsPlaying);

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
            e.startSpeed = 0f;
            e.shapeRadius = 0f;
            e.rateOverTime = 0f;
        });
        var inWorld = Make(ParticleSimulationSpace.World);
        var inLocal = Make(ParticleSimulationSpace.Local);
        inWorld.Emit(1);
        inLocal.Emit(1);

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
        effect.Emit(100);
        Assert.Equal(300, effect.ParticleCount);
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
        host.Step(2);

        var (size, color) = effect.Appearance(effect.Particles[0]);

        Assert.Equal(1f, size, 3);
        Assert.Equal(0.5f, color.R, 3);
        Assert.Equal(0.5f, color.A, 3);
    }
}
