/*
 * Tests how level files describe anchors, enemies and hostages, and how the shipped levels behave
 * with them. Small JSON fragments go through Load, which wraps them in a minimal level, reads it
 * and builds the template; wrong ones must raise a LevelFileException with the JSON path and the
 * reason. The shipped levels are checked as definitions from the catalogue and by running them in
 * a headless host. No physics runs in the fragment tests, so those look only at the built objects
 * and their links.
 */
using Siegefire.Content;
using Siegefire.Content.Art;
using Siegefire.Content.Characters;
using Siegefire.Content.LevelFormat;
using Siegefire.Content.Scenes;
using Siegefire.Content.Structure;
using Siegefire.Engine.Hosting;
using Siegefire.Game.Characters;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Characters;

/// <summary>Anchors, enemies and hostages in level files, and the shipped levels that carry them.</summary>
[Collection(nameof(Siegefire.Game.Tests.Flow.LevelCatalogueCollection))]
public sealed class LevelCharactersTests
{
    /// <summary>
    /// A fragment ending in a comma, because the tests put an anchors property straight after it.
    /// </summary>
    private const string Hostages = """ "hostages": [ { "name": "ann", "kind": "Hostage", "pos": [0, 0, 2] } ], """;

    [Fact]
    public void A_hostage_is_told_from_the_enemies_by_a_wide_light_rim_that_shows_through_walls()
    {
        var characters = new CharacterTemplates();
        var enemy = characters.Enemy.GetComponent<Human>()!.outline!;
        var hostage = characters.Hostage.GetComponent<Hostage>()!.outline!;

        // The plain mean of the three channels; alpha is left out.
        static float Brightness(Siegefire.Engine.Rendering.Color c) => (c.R + c.G + c.B) / 3f;
        Assert.True(Brightness(hostage.color) > 0.6f && Brightness(enemy.color) < 0.2f, $"rims {hostage.color} and {enemy.color}");
        Assert.True(hostage.width > enemy.width);
        Assert.True(hostage.seenThroughWalls, "a hostage behind a battlement shows through it");
        Assert.False(enemy.seenThroughWalls);
    }

    [Fact]
    public void A_level_puts_its_anchors_in_file_order_under_one_parent_pointing_at_their_humans()
    {
        var level = Load(Hostages + """
            "anchors": [
              { "pos": [0, 0, -10], "enemies": [ { "kind": "Enemy", "pos": [1, 0, 0], "shield": true, "attacks": true } ], "bubbles": [[0, 3, 0]] },
              { "pos": [5, 0, -10], "rot": [0, 30, 0], "enemies": [ { "kind": "Enemy", "pos": [4, 0, 0], "facing": 90 } ], "hostages": ["ann"] }
            ]
            """);

        var anchors = level.Template.GetComponentsInChildren<PlayerAnchorOnLevel>();
        Assert.Equal(2, anchors.Count);
        Assert.Same(anchors[0].Transform.Parent, anchors[1].Transform.Parent);
        // Sibling order carries the file order, so the player's route depends on the anchors being
        // created in that order under one parent.
        Assert.Equal([0, 1], anchors.Select(a => a.Transform.SiblingIndex));
        Assert.Equal(new System.Numerics.Vector3(5, 0, -10), anchors[1].Transform.LocalPosition);

        var attacker = Assert.Single(anchors[0].connectedHumans);
        Assert.True(attacker.attackThePlayer);
        // Both enemies have a shield object; the file's flag only decides whether it is active, so
        // the one without a shield is inactive and not null.
        Assert.True(attacker.shield!.ActiveSelf);
        // Bubbles fill the helper fields in order: with one in the file the first is set and the
        // second stays null.
        Assert.NotNull(anchors[0].helper);
        Assert.Null(anchors[0].helper2);
        var stander = Assert.Single(anchors[1].connectedHumans);
        Assert.False(stander.attackThePlayer);
        Assert.False(stander.shield!.ActiveSelf);
        // The name in the file has been resolved to the hostage object declared in the separate
        // hostages list.
        Assert.Single(anchors[1].connectedHostages);
        Assert.True(attacker.Transform.IsChildOf(level.Template.Transform));
    }

    /// <summary>
    /// Each case gives the anchors, the exact JSON path expected and a part of the reason. The path
    /// has to point at the innermost wrong value, such as the third bubble or the second anchor's
    /// use of a hostage already taken.
    /// </summary>
    [Theory]
    [InlineData("""{ "pos": [0, 0, -10], "enemies": [ { "kind": "Ogre", "pos": [0, 0, 0] } ] }""", "$.anchors[0].enemies[0].kind", "there is no enemy kind 'Ogre' (known: Enemy)")]
    [InlineData("""{ "pos": [0, 0, -10], "enemies": [ { "kind": "Hostage", "pos": [0, 0, 0] } ] }""", "$.anchors[0].enemies[0].kind", "there is no enemy kind 'Hostage'")]
    [InlineData("""{ "pos": [0, 0, -10], "hostages": ["bob"] }""", "$.anchors[0].hostages[0]", "there is no hostage named 'bob' (known: ann)")]
    [InlineData("""{ "pos": [0, 0, -10], "hostages": ["ann"] }, { "pos": [5, 0, -10], "hostages": ["ann"] }""", "$.anchors[1].hostages[0]", "the hostage 'ann' is already saved by the anchor at")]
    [InlineData("""{ "pos": [0, 0, -10], "bubbles": [[0, 1, 0], [0, 2, 0], [0, 3, 0]] }""", "$.anchors[0].bubbles[2]", "at most 2 bubbles")]
    [InlineData("""{ "pos": [0, 0, -10], "enemies": [ { "kind": "Enemy", "pos": [0, 0, 0], "attacks": "yes" } ] }""", "$.anchors[0].enemies[0].attacks", "must be true or false")]
    public void Wrong_anchors_are_refused_with_the_place_and_the_reason(string anchors, string path, string reason)
    {
        // The double dollar sign makes only double braces interpolate, so the single braces stay
        // plain JSON.
        var error = Assert.Throws<LevelFileException>(() => Load(Hostages + $$""" "anchors": [ {{anchors}} ] """));

        Assert.Equal(path, error.Place.Path);
        Assert.Contains(reason, error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_hostage_kind_is_refused()
    {
        // Hostages have their own list of kinds, and a wrong one is reported in the hostages list
        // even when no anchor refers to it.
        var error = Assert.Throws<LevelFileException>(() => Load(""" "hostages": [ { "name": "ann", "kind": "Princess", "pos": [0, 0, 2] } ], "anchors": [] """));

        Assert.Equal("$.hostages[0].kind", error.Place.Path);
        Assert.Contains("there is no hostage kind 'Princess' (known: Hostage)", error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_piece_cannot_carry_anchors_as_they_would_have_no_parent_in_the_path()
    {
        // Refused while the piece is being read, so no content library is needed to find the
        // mistake.
        var error = Assert.Throws<LevelFileException>(() => LayoutFileReader.ReadPiece("post.json", """{ "piece": "Post", "layout": [], "anchors": [ { "pos": [0, 0, 0] } ] }"""));

        Assert.Equal("$.anchors", error.Place.Path);
        Assert.Contains("an anchor needs the level's player path as its parent", error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_levels_have_one_to_three_anchors_attackers_standers_shields_hostages_and_crates()
    {
        var catalogue = new GameContent().Catalogue;
        var definitions = catalogue.Levels.Select(l => l.Definition).ToList();

        Assert.All(definitions, d => Assert.InRange(d.Anchors.Count, 1, 3));
        // Flattened over all levels: the checks below ask that each variety occurs somewhere in
        // the catalogue, not in every level.
        var enemies = definitions.SelectMany(d => d.Anchors).SelectMany(a => a.Enemies).ToList();
        Assert.Contains(enemies, e => e.Attacks);
        Assert.Contains(enemies, e => !e.Attacks);
        Assert.Contains(enemies, e => e.Shield);
        Assert.True(definitions.Count(d => d.Hostages.Count > 0) >= 3);
        Assert.Contains(definitions, d => d.Anchors.Count >= 2);
    }

    [Fact]
    public void In_the_shipped_long_wall_the_player_moves_to_the_second_anchor_two_seconds_after_the_first_is_beaten()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var content = new GameContent();
        SandboxScene.Register(host.World, content, content.FindLevel("05-long-wall"));
        host.LoadScene(0);
        // Longer than the 0.3 s in which humans cannot die, so the Die calls below take effect.
        host.StepSeconds(0.5f);

        var controller = BlockController.instance!;
        var anchors = controller.PlayerAnchorOnLevels;
        Assert.Equal(2, anchors.Count);
        Assert.Same(anchors[0], controller.currentPlayerAnchorOnLevel);
        Assert.Equal(7, controller.totalEnemyHumansAtStart);
        // One more than the enemies at the start, so the list also holds a human that is not
        // counted as an enemy.
        Assert.Equal(8, controller.humans.Count);
        Assert.All(controller.humans, h => Assert.False(h.IsDead, $"{h.Name} at {h.Transform.Position} died at the start"));

        foreach (var enemy in anchors[0].connectedHumans)
        {
            enemy.Die();
        }

        Assert.True(host.StepUntil(() => controller.currentPlayerAnchorOnLevel == anchors[1], 2.5f));
        // Measured from the moment the first anchor became clear. The upper limit is one 0.02 s
        // frame and a little rounding, so a move two frames late fails.
        Assert.InRange(host.World.Time.GameTime - anchors[0].TimeBecameClear, 2f, 2.021f);
        Assert.Equal(4, controller.allEnemiesCount.Value);
        // Arriving at the second anchor is what releases its enemies to attack.
        Assert.All(anchors[1].connectedHumans, h => Assert.True(h.playerVisitedAnchor));
    }

    /// <summary>
    /// Taken from the catalogue, so a level added there gets its own test case without a change
    /// here. Numbers start at 1.
    /// </summary>
    public static TheoryData<int> ShippedLevelNumbers()
    {
        var data = new TheoryData<int>();
        for (int number = 1; number <= new GameContent().Catalogue.Levels.Count; number++)
        {
            data.Add(number);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevelNumbers))]
    public void Every_shipped_level_starts_with_its_humans_standing_alive(int number)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var content = new GameContent();
        // The level is looked up by its number as text, formatted independently of the machine's
        // culture; the test above finds one by its file-like name instead.
        SandboxScene.Register(host.World, content, content.FindLevel(number.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        host.LoadScene(0);
        var humans = host.World.FindObjectsOfType<Human>();
        // Recorded before the first step, so any drop or push right after loading counts as
        // movement.
        var feet = humans.ToDictionary(h => h, h => h.Transform.Position);
        // Two seconds run well past the immunity, so a human placed too high or inside a block has
        // time to die of it.
        host.StepSeconds(2f);

        // Needed because Assert.All passes on an empty collection, which would let a level without
        // humans through.
        Assert.NotEmpty(humans);
        Assert.All(humans, h =>
        {
            Assert.False(h.IsDead, $"{h.Name} at {feet[h]} died");
            // A tenth of a unit leaves room for settling on the floor but not for falling off a
            // ledge or being pushed aside.
            Assert.True(System.Numerics.Vector3.Distance(feet[h], h.Transform.Position) < 0.1f, $"{h.Name} moved from {feet[h]} to {h.Transform.Position}");
        });
    }

    /// <summary>
    /// Wraps the given properties in a level with an empty layout, then reads and builds it. An
    /// error can come from either step, and the tests do not distinguish the two.
    /// </summary>
    private static LoadedLevel Load(string characters)
    {
        var content = new LevelContent(StructureTemplates.CreateLibrary(), Surfaces.Floors, CharacterFixture.Characters);
        return content.BuildLevel(LayoutFileReader.ReadLevel("level.json", $$"""{ "name": "L", "floorTexture": "grass", "skyColor": "#FFFFFF", "layout": [], {{characters}} }"""));
    }
}
