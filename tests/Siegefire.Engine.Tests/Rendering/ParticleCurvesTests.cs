/*
 * Checks the ordering and copying of the data that drives particles over their lifetime. One test
 * builds a gradient and a curve from the same list of times and compares both with a stable sort.
 * The other instantiates a template in a headless world and compares the copy's gradient, curve
 * and bursts with the template's, by value and by reference.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Rendering;

namespace Siegefire.Engine.Tests.Rendering;

public sealed class ParticleCurvesTests
{
    public static TheoryData<float[], float[]> Orders => new()
    {
        { [0f, 0.5f, 1f], [0f, 0.5f, 1f] },
        { [1f, 0f, 0.5f], [0f, 0.5f, 1f] },
        { [0.5f, 0.5f, 0f], [0f, 0.5f, 0.5f] },
        { [], [] },
    };

    /// <summary>Keys and points go in time order; those at one time keep the order they were given in (a sudden step).</summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void KeysAndPointsAreKeptInTimeOrder(float[] times, float[] sorted)
    {
        // The index goes into the red channel, and below into the point's Y, so that entries with
        // equal times can be told apart after sorting.
        var gradient = new ColorGradient(times.Select((t, i) => new GradientKey(t, new Color(i, 0f, 0f))).ToArray());
        var curve = new LifetimeCurve(times.Select((t, i) => new Vector2(t, i)).ToArray());

        Assert.Equal(sorted, gradient.keys.Select(k => k.Time));
        Assert.Equal(sorted, curve.points.Select(p => p.X));
        // OrderBy is a stable sort, which makes it the reference for ties: times 0.5, 0.5, 0 give
        // the indices 2, 0, 1.
        var given = times.Select((t, i) => (t, i)).OrderBy(x => x.t).Select(x => (float)x.i).ToArray();
        Assert.Equal(given, gradient.keys.Select(k => k.Color.R));
        Assert.Equal(given, curve.points.Select(p => p.Y));
    }

    [Fact]
    public void A_copied_effect_has_its_own_gradient_curve_and_bursts_equal_to_the_templates()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("Effect");
        var effect = template.AddComponent<ParticleEffect>();
        effect.playOnCreated = false;
        effect.startColor = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        effect.colorOverLifetime = new ColorGradient(new GradientKey(0f, Color.White), new GradientKey(1f, Color.Black));
        effect.sizeOverLifetime = new LifetimeCurve(new Vector2(0f, 1f), new Vector2(1f, 3f));
        effect.bursts = [new ParticleBurst(0.5f, 7)];

        var copy = host.World.Instantiate(template).GetComponent<ParticleEffect>()!;

        Assert.Equal(effect.startColor, copy.startColor);
        Assert.NotSame(effect.colorOverLifetime, copy.colorOverLifetime);
        Assert.Equal(effect.colorOverLifetime.keys, copy.colorOverLifetime.keys);
        // Equal but separate arrays mean that replacing a key in one effect leaves the other as it
        // was.
        Assert.NotSame(effect.colorOverLifetime.keys, copy.colorOverLifetime.keys);
        Assert.Equal(effect.sizeOverLifetime.points, copy.sizeOverLifetime.points);
        Assert.NotSame(effect.sizeOverLifetime.points, copy.sizeOverLifetime.points);
        var burst = Assert.Single(copy.bursts);
        Assert.NotSame(effect.bursts[0], burst);
        Assert.Equal((0.5f, 7), (burst.time, burst.count));
    }
}
