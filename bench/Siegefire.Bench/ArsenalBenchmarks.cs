/*
 * Times weapons against a headless world, frame by frame. Each scenario method builds a fresh
 * host, selects a weapon or places a blast, steps the world through Timed and returns one
 * millisecond figure per frame, which Print reduces to a median and a worst frame. Run keeps the
 * save controller open on in-memory preferences around all the scenarios, and they share nothing
 * else but the GameContent. The wall scenarios get their scene from Start, while the shipped level
 * registers the sandbox scene itself.
 */
using System.Diagnostics;
using System.Numerics;
using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Content.Weapons;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Storage;
using Siegefire.Game.Flow;
using Siegefire.Game.Structure;
using Siegefire.Game.Weapons;

namespace Siegefire.Bench;

/// <summary>
/// The heaviest weapons on a 2,000-block wall: a rocket pod's volley that blows up within a
/// second of leaving, and a flamethrower held on the wall for five seconds. Each frame is
/// timed as a whole (game logic plus physics); the median and the worst frame are printed.
/// </summary>
internal static class ArsenalBenchmarks
{
    private const int Blocks = 2000;
    private const float FrameTime = 1f / 60f;

    public static void Run()
    {
        var content = new GameContent();
        SaveController.Open(new InMemoryPreferences(), null);

        // The first run of each warms the code up; the second is the one measured.
        RocketVolley(content);
        // The scenario writes its own line before Print runs, so that line appears twice in the
        // output and the second belongs to the figures below it.
        Print("rocket pod volley on 2000 blocks, 4 s", RocketVolley(content));
        Flame(content);
        Print("flamethrower held 5 s on 2000 blocks", Flame(content));

        // The largest shipped level, as a player meets it in the sandbox.
        string largest = content.Catalogue.Levels.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The level is looked up by name, the catalogue's count written in digits: with 30 levels
        // this asks for "30".
        ShippedLevelVolley(content, largest);
        Print($"rocket pod volley on level {largest}, 4 s", ShippedLevelVolley(content, largest));

        // For comparison: the structure's own cost of one blast on the same wall, without a weapon.
        OneBlast(content);
        Print("one blast on 2000 blocks, no weapon, 4 s", OneBlast(content));
        SaveController.Close();
    }

    private static List<double> RocketVolley(GameContent content)
    {
        using var host = Start(content, out var player);
        var pod = player.Weapon<RocketLauncher>();
        player.Player.SelectWeapon(pod.weaponConfig);
        host.Step(3);
        player.Player.Launch(Vector3.Zero);
        player.Player.ResetAim();
        // Only rockets without a parent are followed. The list is taken before any timed frame, so
        // rockets destroyed later can still be counted.
        var rockets = host.World.FindObjectsOfType<RPG_Missle>().Where(r => r.Transform.Parent == null).ToList();

        // Simulated time, not real time: the cast drops any fraction, so this is at most 240
        // frames however long they take.
        var frames = Timed(host, (int)(4f / FrameTime));
        // A rocket that no longer exists counts as blown up, whatever removed it.
        int exploded = rockets.Count(r => r.Exploded || !r.Exists());
        Console.WriteLine($"  {rockets.Count} rockets launched, {exploded} blown up");
        return frames;
    }

    private static List<double> Flame(GameContent content)
    {
        using var host = Start(content, out var player);
        var thrower = player.Weapon<Flamethrower>();
        player.Player.SelectWeapon(thrower.weaponConfig);
        host.Step(3);
        // Aiming is repeated before each step and falls inside the timed span, so its cost is part
        // of every sample; Launch comes after the timing and is in none.
        var frames = Timed(host, (int)(5f / FrameTime), () => player.Player.ChangeAimDirection(new Vector3(0.3f, 0.1f, 0f)));
        player.Player.Launch(Vector3.Zero);
        player.Player.ResetAim();
        Console.WriteLine($"  {host.World.FindObjectsOfType<Block>().Count(b => b.IsBurning)} blocks burning after 5 s");
        return frames;
    }

    private static List<double> ShippedLevelVolley(GameContent content, string level)
    {
        using var host = new HeadlessHost(rethrowExceptions: false) { FrameTime = FrameTime };
        SandboxScene.Register(host.World, content, content.FindLevel(level));
        host.LoadScene(0);
        host.Step(2);
        var player = host.World.FindObjectOfType<Player>()!;
        // Inactive objects are searched too, so the launcher is found even when it is not the
        // weapon in hand.
        var pod = host.World.FindObjectOfType<RocketLauncher>(includeInactive: true)!;
        Console.WriteLine($"  level {level}: {host.World.FindObjectsOfType<Block>().Count} blocks");
        player.SelectWeapon(pod.weaponConfig);
        host.Step(3);
        player.Launch(Vector3.Zero);
        player.ResetAim();
        return Timed(host, (int)(4f / FrameTime));
    }

    private static List<double> OneBlast(GameContent content)
    {
        // The player is built here as well, though unused, so the scene matches the weapon runs
        // and the figures can be compared.
        using var host = Start(content, out _);
        var blast = content.Weapons.Projectiles.RocketExplosion.SceneObject;
        host.World.Instantiate(blast, new Vector3(0f, 3f, -0.2f), Quaternion.Identity);
        return Timed(host, (int)(4f / FrameTime));
    }

    private static HeadlessHost Start(GameContent content, out PlayerRig rig)
    {
        var host = new HeadlessHost(rethrowExceptions: false) { FrameTime = FrameTime };
        var level = StructureBenchmarks.WallOfBlocks(content, Blocks);
        // Filled by the scene callback, so it is only valid once the scene has loaded. The caller
        // owns the returned host and must dispose it.
        PlayerRig? built = null;
        host.RegisterScene("bench", scene =>
        {
            var stage = LevelStage.Build(scene);
            scene.Instantiate(level);
            built = PlayerContent.Build(scene, content, stage.Camera, new Vector3(0f, 1f, -16f));
        });
        host.LoadScene(0);
        host.Step(2);
        rig = built!;
        return host;
    }

    private static List<double> Timed(HeadlessHost host, int frames, Action? eachFrame = null)
    {
        // Sized up front so that the list does not regrow and leave garbage between frames.
        var samples = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            eachFrame?.Invoke();
            host.Step();
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        return samples;
    }

    private static void Print(string what, List<double> frames)
    {
        var sorted = frames.Order().ToList();
        // With an even count this is the upper of the two middle values: of 240 frames, index 120.
        // An empty list would throw.
        Measure.Print($"{what}: median frame", sorted[sorted.Count / 2], "ms", "logic + physics");
        Measure.Print($"{what}: worst frame", sorted[^1], "ms", "< 16 ms");
    }
}
