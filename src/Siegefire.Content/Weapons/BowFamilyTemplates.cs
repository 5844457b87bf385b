/*
 * Builds the template objects for two weapons that loose several arrows at once. Each public
 * method follows the same path: LauncherParts.CreateWeapon makes the root and its weapon
 * component, a shot clip goes into an animator, a "Model" child gathers the visible parts, and the
 * points where arrows sit and where the preview starts are wired last. The clips address parts by
 * their path from the root, so the child names here and the track names must stay equal. Both
 * weapons take their arrow template from the same WeaponAssets, so that has to be filled in before
 * either method runs.
 */
using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Weapons;

/// <summary>
/// The two many-arrow bows: the triple bow, a wide flat bow that looses three arrows side
/// by side, and the arrow rack, a frame of ten slots that looses a volley.
/// </summary>
internal static class BowFamilyTemplates
{
    /// <summary>The fan of the triple bow's loaded arrows, in degrees.</summary>
    public const float TripleLoadedSpread = 8f;

    /// <summary>The spacing of the rack's slots.</summary>
    public const float RackSpacing = 0.2f;

    /// <summary>
    /// These four materials are created once and shared by the meshes of both weapons, so changing
    /// a colour here changes it on the bow and on the rack.
    /// </summary>
    private static readonly Material Wood = new("Bow wood", new Color(0.45f, 0.27f, 0.14f));
    private static readonly Material DarkWood = new("Bow dark wood", new Color(0.3f, 0.18f, 0.1f));
    private static readonly Material Iron = new("Bow iron", new Color(0.4f, 0.42f, 0.46f));
    private static readonly Material Cord = new("Bow string", new Color(0.95f, 0.92f, 0.85f)) { Unlit = true };

    /// <summary>
    /// Returns the root that CreateWeapon hands out, with the bow component on it already pointing
    /// at its arrow template, holder and preview.
    /// </summary>
    public static SceneObject CreateBowThree(WeaponAssets assets)
    {
        var bow = LauncherParts.CreateWeapon<BowThree>("BowThree", assets, assets.Configs.BowThree, out var root);
        bow.arrowTemplate = assets.ArrowTemplate;
        bow.spread = TripleLoadedSpread;
        var shot = new AnimationClip("BowThree shot", 0.5f);
        // The bow kicks back 0.12 in the first 0.05 seconds and eases home by 0.3, which leaves
        // 0.2 seconds of stillness before the clip ends.
        shot.Track("Model")
            .PositionKey(0f, Vector3.Zero)
            .PositionKey(0.05f, new Vector3(0f, 0f, -0.12f))
            .PositionKey(0.3f, Vector3.Zero);
        // The string lies along x, so only y and z are scaled: it swells from 0.012 to 0.036 thick
        // while its ends stay at the limb tips.
        shot.Track("Model/String")
            .ScaleKey(0f, Vector3.One)
            .ScaleKey(0.08f, new Vector3(1f, 3f, 3f))
            .ScaleKey(0.25f, Vector3.One);
        LauncherParts.AddAnimator(bow, LauncherParts.ShotCycle("BowThree", shot));

        // A flat bow: the limbs reach left and right, the string runs across behind the grip.
        var model = TemplateParts.Child(root, "Model", Vector3.Zero);
        // One mesh serves both limbs. Turned by 24 degrees, its half length of 0.31 covers about
        // 0.28 in x, so a limb centred at 0.52 ends near 0.80, where the tips sit and where the
        // 1.6 wide string ends. Change these numbers together.
        var limb = MeshFactory.Box(new Vector3(0.62f, 0.05f, 0.07f));
        TemplateParts.Mesh(model, "Riser", MeshFactory.Box(new Vector3(0.5f, 0.09f, 0.1f)), DarkWood, new Vector3(0f, -0.06f, 0.2f));
        TemplateParts.Mesh(model, "Grip", MeshFactory.Box(new Vector3(0.08f, 0.22f, 0.08f)), DarkWood, new Vector3(0f, -0.18f, 0.2f));
        TemplateParts.Mesh(model, "Left limb", limb, Wood, new Vector3(-0.52f, -0.06f, 0.12f), new Vector3(0f, 24f, 0f));
        TemplateParts.Mesh(model, "Right limb", limb, Wood, new Vector3(0.52f, -0.06f, 0.12f), new Vector3(0f, -24f, 0f));
        TemplateParts.Mesh(model, "Left tip", MeshFactory.Box(new Vector3(0.04f, 0.07f, 0.04f)), Iron, new Vector3(-0.8f, -0.06f, 0.0f));
        TemplateParts.Mesh(model, "Right tip", MeshFactory.Box(new Vector3(0.04f, 0.07f, 0.04f)), Iron, new Vector3(0.8f, -0.06f, 0.0f));
        TemplateParts.Mesh(model, "String", MeshFactory.Box(new Vector3(1.6f, 0.012f, 0.012f)), Cord, new Vector3(0f, -0.06f, -0.02f), castShadows: false);

        // The holder hangs from the root, not from Model, so the recoil track does not move it.
        // The preview starts half an arrow ahead of it, at z = -0.15 + 0.6 = 0.45, the middle of
        // the loaded arrow.
        bow.arrowHolder = TemplateParts.Child(root, "ArrowHolder", BowTemplate.HolderPosition).Transform;
        LauncherParts.AddTrajectory(bow, assets, BowTemplate.HolderPosition + new Vector3(0f, 0f, ArrowTemplate.Length * 0.5f), 0.035f);
        return root;
    }

    /// <summary>
    /// Builds the rack around a grid of RackSpacing: bars, posts and slots are multiples of it, so
    /// a new spacing stretches the frame and the arrow positions together, while depths along z
    /// follow the arrow's length or are fixed.
    /// </summary>
    public static SceneObject CreateBow10(WeaponAssets assets)
    {
        var rack = LauncherParts.CreateWeapon<Bow10>("Bow10", assets, assets.Configs.Bow10, out var root);
        rack.arrowTemplate = assets.ArrowTemplate;
        rack.spread = 5f;
        var shot = LauncherParts.Recoil("Bow10 shot", 0.8f, back: 0.15f, tipDegrees: 4f, settle: 0.35f);
        // The crank makes one full turn over the same 0.8 seconds as the recoil clip, ending in
        // the orientation it started from, so returning to rest shows no jump.
        shot.Track("Model/Crank").RotationKey(0f, Vector3.Zero).RotationKey(0.8f, new Vector3(360f, 0f, 0f));
        LauncherParts.AddAnimator(rack, LauncherParts.ShotCycle("Bow10", shot));

        var model = TemplateParts.Child(root, "Model", Vector3.Zero);
        float s = RackSpacing;
        float half = ArrowTemplate.Length * 0.5f;
        // With half an arrow at 0.6, the back frame stands at z = -0.5, just ahead of the tails of
        // arrows centred on z = 0.
        TemplateParts.Mesh(model, "Back bar top", MeshFactory.Box(new Vector3(s * 3.2f, 0.05f, 0.06f)), DarkWood, new Vector3(0f, s * 1.5f, -half + 0.1f));
        TemplateParts.Mesh(model, "Back bar bottom", MeshFactory.Box(new Vector3(s * 3.2f, 0.05f, 0.06f)), DarkWood, new Vector3(0f, -s * 1.5f, -half + 0.1f));
        TemplateParts.Mesh(model, "Left back post", MeshFactory.Box(new Vector3(0.05f, s * 3f, 0.05f)), DarkWood, new Vector3(-s * 1.6f, 0f, -half + 0.1f));
        TemplateParts.Mesh(model, "Right back post", MeshFactory.Box(new Vector3(0.05f, s * 3f, 0.05f)), DarkWood, new Vector3(s * 1.6f, 0f, -half + 0.1f));
        TemplateParts.Mesh(model, "Front bar top", MeshFactory.Box(new Vector3(s * 3.2f, 0.05f, 0.06f)), Wood, new Vector3(0f, s * 1.5f, 0.15f));
        TemplateParts.Mesh(model, "Front bar middle", MeshFactory.Box(new Vector3(s * 3.2f, 0.05f, 0.06f)), Wood, new Vector3(0f, -s * 0.5f, 0.15f));
        TemplateParts.Mesh(model, "Front bar bottom", MeshFactory.Box(new Vector3(s * 3.2f, 0.05f, 0.06f)), Wood, new Vector3(0f, -s * 1.5f, 0.15f));
        // The rails are 0.9 long around z = -0.1, reaching from -0.55 to 0.35, and so tie the back
        // frame at -0.5 to the front one at 0.15.
        TemplateParts.Mesh(model, "Left rail", MeshFactory.Box(new Vector3(0.06f, 0.08f, half + 0.3f)), Wood, new Vector3(-s * 1.6f, -s * 1.5f, -0.1f));
        TemplateParts.Mesh(model, "Right rail", MeshFactory.Box(new Vector3(0.06f, 0.08f, half + 0.3f)), Wood, new Vector3(s * 1.6f, -s * 1.5f, -0.1f));
        TemplateParts.Mesh(model, "Left post", MeshFactory.Box(new Vector3(0.06f, s * 4.3f, 0.06f)), Wood, new Vector3(-s * 1.6f, s * 0.5f, 0.15f));
        TemplateParts.Mesh(model, "Right post", MeshFactory.Box(new Vector3(0.06f, s * 4.3f, 0.06f)), Wood, new Vector3(s * 1.6f, s * 0.5f, 0.15f));
        TemplateParts.Mesh(model, "Spring", MeshFactory.Box(new Vector3(s * 3.6f, 0.04f, 0.04f)), Iron, new Vector3(0f, s * 2.7f, 0.0f));
        // Wheel and handle are children of this pivot, so the "Model/Crank" track turns both. The
        // wheel's axis is laid along x, the axis of the turn, and the off-centre handle makes the
        // turning visible.
        var crank = TemplateParts.Child(model, "Crank", new Vector3(s * 1.7f, -s * 1.5f, -0.4f));
        TemplateParts.Mesh(crank, "Wheel", MeshFactory.Cylinder(0.12f, 0.04f, 10), Iron, Vector3.Zero, new Vector3(0f, 0f, 90f));
        TemplateParts.Mesh(crank, "Handle", MeshFactory.Box(new Vector3(0.04f, 0.2f, 0.04f)), DarkWood, new Vector3(0.04f, 0.08f, 0f));

        // Three rows of three, top row first, left to right; the tenth above the top-left corner.
        var slots = new Transform[ProceduralSprites.ArrowRackSlots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            // Table entries are grid steps from the centre: (1, -1) would land at (0.2, -0.2, 0).
            // The array takes its length from the table, so an added entry gets a slot without
            // further change here.
            var (column, row) = ProceduralSprites.ArrowRackSlots[i];
            slots[i] = TemplateParts.Child(model, $"Slot {i}", new Vector3(column * s, row * s, 0f)).Transform;
        }

        // The slots are children of Model, unlike the triple bow's holder, so whatever moves Model
        // carries them along.
        rack.arrowPositions = slots;

        // The middle slot flies straight ahead: the preview leaves from its arrow.
        LauncherParts.AddTrajectory(rack, assets, Vector3.Zero, 0.035f);
        return root;
    }
}
