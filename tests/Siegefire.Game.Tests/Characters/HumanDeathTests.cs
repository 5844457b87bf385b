/*
 * Tests each cause of a human's death, the short immunity after the start and what becomes of the
 * body. Most tests build a level with CharacterFixture, wait with UntilMortal, since Die,
 * SetOnFire and Explode do nothing before then, and apply one cause: an arrow, fire, a moving
 * piece of structure, a fall or an explosion. IsDead and OnDead then give the outcome. Time limits
 * are a few 0.02 s frames wide, because changes are seen only between steps.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Game.Characters;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Characters;

/// <summary>Every way a human dies, the first 0.3 seconds in which none does, and the body it leaves.</summary>
public sealed class HumanDeathTests
{
    /// <summary>
    /// The arrow's target on a human whose feet are at the origin.
    /// </summary>
    private static readonly Vector3 Chest = new(0f, 1.2f, 0f);

    [Fact]
    public void An_arrow_kills_a_mortal_human_at_once_and_its_flames_show_right_after()
    {
        using var level = new CharacterFixture().Enemy(Vector3.Zero).Start().UntilMortal();
        var human = level[0];
        // Starts as true so that the check below also fails if OnDead is never raised; the handler
        // records the fire state at the moment of death.
        bool burningWhenDied = true;
        human.OnDead += () => burningWhenDied = human.IsOnFire;
        // The arrow flies along +Z into the front of a human that faces -Z.
        level.ShootArrow(Chest, Vector3.UnitZ);

        Assert.True(level.Host.StepUntil(() => human.IsDead, 0.5f), "the arrow did not kill");
        Assert.False(burningWhenDied);
        Assert.Contains(level.Host.LogEntries, e => e.Message == "Arrow");
        Assert.True(human.IsOnFire);
        Assert.All(human.fireFX, f => Assert.True(f.IsPlaying));
    }

    [Fact]
    public void Nothing_kills_a_human_in_the_first_three_tenths_of_a_second()
    {
        using var level = new CharacterFixture().Enemy(Vector3.Zero).Start();
        var human = level[0];
        human.Die();
        human.SetOnFire(0f);
        human.Explode(Vector3.UnitX);
        // Five frames give even the fire, requested with no delay, time to show, while the level
        // is still only about 0.12 s old.
        level.Host.Step(5);

        Assert.False(human.IsDead);
        Assert.False(human.IsOnFire);
        Assert.True(level.Host.StepUntil(() => human.AllowToDie, 0.3f));
        // The lower limit is the immunity itself; the upper one allows three frames of 0.02 s.
        Assert.InRange(level.World.Time.GameTime, 0.3f, 0.36f);
    }

    /// <summary>A human thrown off the floor's edge is removed by the physics; that must be a death the level sees.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_human_thrown_out_of_the_level_dies_of_the_fall_and_the_level_counts_it(bool hostage, bool mortal)
    {
        // The enemy is human 0 and the hostage human 1, both tied to the same anchor.
        using var level = new CharacterFixture().Enemy(Vector3.Zero).Hostage(new Vector3(3, 0, 0)).Anchor(new Vector3(0, 0, -10), [0], [1]).Start();
        if (mortal)
        {
            level.UntilMortal();
        }

        // Narrowed to 20 units each way, so a move to X 30 leaves the bounds on that axis alone.
        level.World.Physics.SimulationBounds = Bounds.FromMinMax(new Vector3(-20f, -10f, -20f), new Vector3(20f, 40f, 20f));
        var controller = level.Controller;
        bool hostageLost = false;
        controller.OnHostageDead += () => hostageLost = true;
        var human = level[hostage ? 1 : 0];
        int deaths = 0;
        human.OnDead += () => deaths++;

        // The move is carried out by the physics, so the steps after it are needed before the
        // removal can be seen.
        human.parentRb!.MovePosition(new Vector3(30f, 1f, 0f));
        level.Host.Step(3);

        // One death even in the case without the wait for mortality: leaving the level is not
        // subject to the immunity.
        Assert.Equal(1, deaths);
        Assert.True(human.IsDead);
        Assert.False(human.SceneObject.Exists());
        Assert.Equal(hostage, hostageLost);
        Assert.Equal(0, controller.totalHumansLeftToKill.Value);
        Assert.Contains(level.Host.LogEntries, e => e.Message.EndsWith("fell out of the level", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dead_human_becomes_a_ragdoll_in_the_dead_body_material_drops_its_shield_and_is_removed()
    {
        using var level = new CharacterFixture().Enemy(Vector3.Zero, shield: true).Start().UntilMortal();
        var human = level[0];
        // Taken before the death, which detaches the shield, so it can still be followed
        // afterwards.
        var shield = human.shield!;
        int deaths = 0;
        human.OnDead += () => deaths++;

        human.Die();
        // The second call must change nothing, as the count of one below proves.
        human.Die();

        Assert.Equal(1, deaths);
        Assert.False(human.anim!.Enabled);
        Assert.False(human.parentCollider!.Enabled);
        // The body's control changes hands: the parent stops being simulated and loses its
        // collider, while the bones become dynamic with theirs enabled.
        Assert.True(human.parentRb!.IsKinematic);
        Assert.Same(CharacterFixture.Characters.DeadBody, human.smr!.SharedMaterial);
        Assert.All(human.childRbs, bone =>
        {
            Assert.False(bone.IsKinematic);
            Assert.Equal(GameLayers.ParentHuman, bone.SceneObject.Layer);
            Assert.True(bone.GetComponent<Collider>()!.Enabled);
        });
        // The shield leaves the human's hierarchy and has a rigid body, so it can fall separately.
        Assert.Null(shield.Transform.Parent);
        Assert.NotNull(shield.GetComponent<Rigidbody>());

        var head = human.childRbs[2].Transform;
        float headHeight = head.Position.Y;
        // The removal must come between 0.9 s and 1.05 s after death: the first reading still
        // needs the fallen head, the second finds body and shield gone.
        level.Host.StepSeconds(0.9f);
        Assert.True(head.Position.Y < headHeight - 0.3f, $"the ragdoll's head stayed at {head.Position.Y}");
        level.Host.StepSeconds(0.15f);
        Assert.False(human.SceneObject.Exists());
        Assert.False(shield.Exists());
    }

    [Theory]
    [InlineData("Shield", false)]
    [InlineData("Plate", true)]
    public void An_arrow_on_the_shield_is_ignored_on_the_human_and_on_its_bones(string partName, bool dies)
    {
        // The first human carries a shield. The second, 6 units away, has none and serves only as
        // the owner of the bone built below.
        using var level = new CharacterFixture().Enemy(Vector3.Zero, shield: true).Enemy(new Vector3(6, 0, 0)).Start().UntilMortal();
        var human = level[0];
        var shield = human.shield!;
        level.ShootArrow(shield.Transform.Position, Vector3.UnitZ);
        level.Host.StepSeconds(0.3f);
        Assert.False(human.IsDead, "an arrow on the shield killed the human");

        // A bone that holds a part of that name, struck by an arrow.
        var bone = level.World.CreateObject("bone");
        // Four units from its human, so an arrow striking here can kill only through the
        // transmitter and not by touching the body.
        bone.Transform.Position = new Vector3(10, 1, 0);
        bone.AddComponent<Rigidbody>().IsKinematic = true;
        bone.AddComponent<HumanColliderTransmitter>().parentHuman = level[1];
        // Only the name differs between the two cases, so it is the struck part's name that
        // decides whether the arrow is ignored.
        var part = level.World.CreateObject(partName, bone.Transform);
        part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.1f);
        level.ShootArrow(part.Transform.Position, Vector3.UnitZ);
        level.Host.StepSeconds(0.3f);

        Assert.Equal(dies, level[1].IsDead);
    }

    [Fact]
    public void An_arrow_on_a_dead_bone_throws_it()
    {
        using var level = new CharacterFixture().Enemy(Vector3.Zero).Start().UntilMortal();
        var human = level[0];
        human.Die();
        level.Host.Step();
        var spine = human.childRbs[1];
        float speedBefore = spine.Velocity.Length();
        level.ShootArrow(spine.Transform.Position + new Vector3(0, 0.2f, 0), Vector3.UnitZ);
        // Falling alone adds about 3 units a second in 0.3 s at a gravity of 9.81, so a gain above
        // 5 has to come from the arrow.
        Assert.True(level.Host.StepUntil(() => spine.Velocity.Length() > speedBefore + 5f, 0.3f), $"the bone moves at {spine.Velocity}");
    }

    [Fact]
    public void Touching_a_block_that_was_just_ignited_sets_the_human_on_fire_after_a_second_and_kills_it_later()
    {
        // The block reaches from the floor up to height 1, where the human's feet are placed, so
        // the two touch from the start.
        using var level = new CharacterFixture().Block("floorboard", Vector3.Zero).Enemy(new Vector3(0, 1, 0)).Start().UntilMortal();
        var human = level[0];
        var block = level.Blocks["floorboard"];
        block.fireSensitivity = 0.5f;
        Assert.True(block.Ignite(false, true));
        float ignited = level.World.Time.GameTime;

        Assert.True(level.Host.StepUntil(() => human.IsOnFire, 1.5f));
        // Contact lights the human after a delay of one second; the 0.06 s on top allow for three
        // frames.
        Assert.InRange(level.World.Time.GameTime - ignited, 1f, 1.06f);
        float caught = level.World.Time.GameTime;
        Assert.True(level.Host.StepUntil(() => human.IsDead, 2f));
        // The time to die is counted from catching fire, not from the block's ignition. The
        // margins cover rounding below and two frames above.
        Assert.InRange(level.World.Time.GameTime - caught, human.dieAfterSetOnFireSeconds - 0.01f, human.dieAfterSetOnFireSeconds + 0.04f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, true)]
    public void A_piece_of_structure_kills_only_when_faster_than_the_deadly_speed(float faster, bool dies)
    {
        using var level = new CharacterFixture().Enemy(Vector3.Zero).Start().UntilMortal();
        var human = level[0];
        var piece = level.World.CreateObject(Cluster.ObjectName);
        piece.Transform.Position = new Vector3(-2f, 1f, 0f);
        piece.AddComponent<BoxCollider>();
        var rb = piece.AddComponent<Rigidbody>();
        // A kinematic body is not slowed by what it hits, so the piece meets the human at the
        // speed set below.
        rb.IsKinematic = true;
        piece.AddComponent<Cluster>().rb = rb;
        // The cases are exactly the limit and 0.01 above it, which pins the comparison as strictly
        // greater.
        rb.Velocity = new Vector3(human.maxDeadForce + faster, 0f, 0f);

        level.Host.StepSeconds(0.5f);

        // Without proof of contact the harmless case would pass even if the piece had missed.
        Assert.True(human.Transform.Position.X > 0.05f, "the piece never reached the human");
        Assert.Equal(dies, human.IsDead);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.02f, false)]
    public void A_hard_landing_before_mortality_kills_at_the_first_step_after_it(float dropHeight, bool dies)
    {
        // At a gravity of 9.81 a drop of 0.25 lands after about 0.23 s, inside the immunity, at
        // 2.2 units a second; a drop of 0.02 lands at only about 0.6.
        using var level = new CharacterFixture().Enemy(new Vector3(0, dropHeight, 0)).Start();
        var human = level[0];

        Assert.True(level.Host.StepUntil(() => human.AllowToDie, 0.5f));
        Assert.False(human.IsDead);
        // The human is no longer falling fast here, so the death in the next step must come from
        // the remembered landing and not from its current speed.
        Assert.True(MathF.Abs(human.parentRb!.Velocity.Y) < human.maxFallSpeed, "still falling when it became mortal");
        level.Host.Step();
        Assert.Equal(dies, human.IsDead);
    }

    [Fact]
    public void An_igniting_explosion_blows_up_the_human_and_one_without_fire_leaves_it_alone()
    {
        // The humans stand 20 units apart and each explosion reaches 3, so each one affects only
        // the human beside it.
        using var level = new CharacterFixture().Enemy(Vector3.Zero).Enemy(new Vector3(20, 0, 0)).Start().UntilMortal();
        var blast = Explosion(ignite: true);
        var calm = Explosion(ignite: false);

        level.World.Instantiate(calm.SceneObject, new Vector3(19, 0.5f, 0), Quaternion.Identity);
        // Placed one unit to the -X side, so the blast has to throw the body towards +X.
        level.World.Instantiate(blast.SceneObject, new Vector3(-1, 0.5f, 0), Quaternion.Identity);
        level.Host.Step();

        Assert.True(level[0].IsDead);
        Assert.Equal(RigidbodyConstraints.None, level[0].parentRb!.Constraints);
        Assert.True(level[0].childRbs[0].Velocity.X > 0.3f, $"the body flies at {level[0].childRbs[0].Velocity}");
        Assert.False(level[1].IsDead);
        // The fire is checked one step after the death, since the flames follow it.
        level.Host.Step();
        Assert.True(level[0].IsOnFire);
    }

    /// <summary>
    /// Returns a template outside the world; the caller instantiates it where the blast should
    /// happen.
    /// </summary>
    private static ExplosionObject Explosion(bool ignite)
    {
        var template = new SceneObject("explosion");
        var explosion = template.AddComponent<ExplosionObject>();
        explosion.explosionRadius = 3f;
        explosion.explosionForce = 4f;
        explosion.Ignite = ignite;
        return explosion;
    }
}
