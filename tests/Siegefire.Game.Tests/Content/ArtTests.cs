/*
 * Checks the generated sounds, sprites, particle looks and surface textures by building them and
 * inspecting the samples, pixels or particles that come out. The theories pass plain names, which
 * become generator calls by reflection for sounds and through MakeSurface for surfaces. The
 * particle test steps a headless world, because particles appear only as time passes. The two
 * brightness and colour comparisons share Average, which reduces a texture to one mean colour.
 */
using Siegefire.Content.Art;
using Siegefire.Engine.Audio;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Tests.Content;

/// <summary>The game's generated art and sounds: each is made, readable and the same on every run.</summary>
public sealed class ArtTests
{
    /// <summary>
    /// Each name is looked up as a public method on SoundSynth and must also be the clip's own
    /// Name. A misspelt entry makes GetMethod return null, so the test fails with a
    /// NullReferenceException and not with a failed assertion.
    /// </summary>
    public static TheoryData<string> Sounds => ["BowRelease", "ArrowHit", "Explosion", "FireCrackleLoop", "Coin", "Click", "Whoosh"];

    [Theory]
    [MemberData(nameof(Sounds))]
    public void SynthesisedSounds_AreAudibleAndWithinRange(string name)
    {
        var clip = (AudioClip)typeof(SoundSynth).GetMethod(name)!.Invoke(null, null)!;
        float peak = 0f;
        foreach (float s in clip.Samples)
        {
            Assert.InRange(s, -1f, 1f);
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        Assert.Equal(name, clip.Name);
        Assert.True(peak > 0.1f, $"{name} is nearly silent (peak {peak})");
        Assert.InRange(clip.Length, 0.02f, 3f);
    }

    [Fact]
    public void ProceduralSpritesHaveTheirShapes()
    {
        var coin = ProceduralSprites.Coin;
        Assert.Equal(128 * 128 * 4, coin.Pixels!.Length);
        // Four bytes a pixel with alpha last: row 64, column 64 gives (64 * 128 + 64) * 4 + 3 =
        // 33027, the centre's alpha. Index 3 is the alpha of the first corner pixel, so the coin
        // must be opaque in the middle and clear at the corner.
        Assert.Equal(255, coin.Pixels[(((64 * 128) + 64) * 4) + 3]);
        Assert.Equal(0, coin.Pixels[3]);
        var names = Enum.GetValues<WeaponIconKind>().Select(k => ProceduralSprites.WeaponIcon(k).Name).ToList();
        // A new icon kind with its own name raises this count, so the 8 has to change with the
        // enum.
        Assert.Equal(8, names.Distinct().Count());
        Assert.All(Enum.GetValues<WeaponIconKind>(), k => Assert.Contains(ProceduralSprites.WeaponIcon(k).Pixels!, b => b != 0));
        // Two reads must give the same object, so the sprite has to be kept and not rebuilt on
        // each read.
        Assert.Same(ProceduralSprites.Star, ProceduralSprites.Star);
    }

    [Fact]
    public void ReadyMadeLooks_ProduceParticlesOfTheirBlendMode()
    {
        using var host = new HeadlessHost();
        var looks = new (Action<ParticleEffect> Look, ParticleBlendMode Blend)[]
        {
            (ParticleLooks.Fire, ParticleBlendMode.Additive),
            (ParticleLooks.Smoke, ParticleBlendMode.Alpha),
            (ParticleLooks.ExplosionFlash, ParticleBlendMode.Additive),
            (ParticleLooks.ExplosionDebris, ParticleBlendMode.Alpha),
            (ParticleLooks.Sparks, ParticleBlendMode.Additive),
            (ParticleLooks.Confetti, ParticleBlendMode.Alpha),
        };
        // ToList creates the effects now. Left lazy, they would not exist while the host steps,
        // and effects[i] could not be paired with looks[i] below.
        var effects = looks.Select(l => host.World.Instantiate(ParticleLooks.Template("FX", l.Look)).GetComponent<ParticleEffect>()!).ToList();

        host.StepSeconds(0.3f);

        for (int i = 0; i < looks.Length; i++)
        {
            Assert.True(effects[i].ParticleCount > 0, $"look {i} emitted nothing");
            Assert.Equal(looks[i].Blend, effects[i].blendMode);
        }
    }

    /// <summary>
    /// Each name needs an arm in MakeSurface and must equal the texture's Name. The position here
    /// is the number that the look-alike failure message prints.
    /// </summary>
    private static readonly string[] SurfaceNames = ["WoodPlanks", "Stone", "Straw", "Grass", "Sand", "Brick"];

    public static TheoryData<string> Surfaces => new(SurfaceNames);

    private static Texture MakeSurface(string name) => name switch
    {
        "WoodPlanks" => ProceduralTextures.WoodPlanks(),
        "Stone" => ProceduralTextures.Stone(),
        "Straw" => ProceduralTextures.Straw(),
        "Grass" => ProceduralTextures.Grass(),
        "Sand" => ProceduralTextures.Sand(),
        "Brick" => ProceduralTextures.Brick(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void SurfaceTextures_AreOpaquePatternedAndTheSameEveryTime(string name)
    {
        var a = MakeSurface(name);
        var b = MakeSurface(name);

        Assert.Equal(name, a.Name);
        Assert.True(a.Pixels.SequenceEqual(b.Pixels), "generation must be repeatable");
        var colors = new HashSet<Color>();
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var c = a.GetPixel(x, y);
                Assert.Equal(1f, c.A);
                colors.Add(c);
            }
        }

        // A flat fill would leave a single entry in the set, since equal colours collapse.
        Assert.True(colors.Count >= 4, $"{name} has only {colors.Count} colours: no pattern to read");
    }

    [Fact]
    public void SurfaceTextures_TellApartAtAGlance()
    {
        var averages = SurfaceNames.Select(s => Average(MakeSurface(s))).ToList();
        for (int i = 0; i < averages.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no surface with itself: six surfaces
            // make 15 pairs.
            for (int j = i + 1; j < averages.Count; j++)
            {
                var (p, q) = (averages[i], averages[j]);
                // The channel differences add up: 0.03 in each gives 0.09 and passes, 0.02 in each
                // gives 0.06 and fails.
                float distance = MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B);
                Assert.True(distance > 0.08f, $"surfaces {i} and {j} look alike ({p} vs {q})");
            }
        }
    }

    /// <summary>Seen from the archer, the path's dots lie over the floor: one of their colours must stand apart from every floor's.</summary>
    [Fact]
    public void PreviewDots_StandOutOnEveryFloor()
    {
        var dot = new Siegefire.Content.Weapons.WeaponAssets().DotTemplate;
        var colours = new List<Color> { dot.GetComponent<MeshRenderer>()!.SharedMaterial!.Color };
        if (dot.GetComponent<Outline>() is { } rim)
        {
            colours.Add(rim.color);
        }

        // The full name is needed because this class has its own Surfaces property, which hides
        // the type.
        foreach (var (name, floor) in Siegefire.Content.Art.Surfaces.Floors)
        {
            float ground = TextureMaps.Luminance(Average(floor));
            // The best colour decides: on ground 0.5, a dot of 0.2 and a rim of 0.95 differ by 0.3
            // and 0.45, so the rim alone passes the 0.4 limit.
            float best = colours.Max(c => MathF.Abs(TextureMaps.Luminance(c) - ground));
            Assert.True(best >= 0.4f, $"the dots hardly show on {name}: brightness {ground:0.00} against the dots' best difference {best:0.00}");
        }
    }

    private static Color Average(Texture t)
    {
        float r = 0, g = 0, b = 0;
        int n = t.Width * t.Height;
        for (int i = 0; i < n; i++)
        {
            // One counter covers both axes: at width 4, i = 6 is column 2, row 1.
            var c = t.GetPixel(i % t.Width, i / t.Width);
            (r, g, b) = (r + c.R, g + c.G, b + c.B);
        }

        return new Color(r / n, g / n, b / n);
    }
}
