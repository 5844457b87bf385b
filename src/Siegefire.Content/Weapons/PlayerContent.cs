using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Engine.UI;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Weapons;

/// <summary>
/// The player in a scene: a figure on a small platform holding the weapons (one shows at a time), the main camera
/// behind and above it looking past it at the structure, the input controller on the
/// full-screen touch surface, and the weapon bar's selection request wired to the player.
/// The game controller (or, without one, <see cref="ConnectInput"/>) connects the input
/// channels to the player.
/// </summary>
public static class PlayerContent
{
    /// <summary>Where a level without anchors puts the player: in front of the structure, facing it.</summary>
    public static readonly Vector3 DefaultPosition = new(0f, 1f, -13f);

    /// <summary>The camera's place on the player: behind, above, looking a little down.</summary>
    public static readonly Vector3 CameraOffset = new(0.9f, 3.3f, -4.6f);
    public static readonly Vector3 CameraEuler = new(13f, 0f, 0f);

    /// <summary>Where the bow sits on the player (the right hand, in front of the chest).</summary>
    public static readonly Vector3 BowPosition = new(0.38f, 1.15f, 0.45f);

    /// <summary>The bow's rest pose: tipped a little up, yaw exactly 0 so pulling down aims higher.</summary>
    public static readonly Vector3 BowRestEuler = new(-6f, 0f, 0f);

    /// <summary>The catapult stands on the front of the platform.</summary>
    public static readonly Vector3 CatapultPosition = new(0.45f, 0f, 0.75f);

    /// <summary>Tube weapons rest on the shoulder.</summary>
    public static readonly Vector3 ShoulderPosition = new(0.42f, 1.4f, 0.2f);

    /// <summary>The rocket pod sits on the right shoulder, out of the way of the view.</summary>
    public static readonly Vector3 RocketPodPosition = new(0.6f, 1.3f, 0.3f);

    /// <summary>The grenade launcher lobs: it rests tipped further up.</summary>
    public static readonly Vector3 GrenadeLauncherRestEuler = new(-12f, 0f, 0f);

    /// <summary>The flamethrower points at the foot of the structure.</summary>
    public static readonly Vector3 FlamethrowerRestEuler = new(-2f, 0f, 0f);

    public const float StandingHeight = 1f;
    /// <summary>Longer than an ordinary mouse click (80 to 150 ms), so a click never counts as a release.</summary>
    public const float MinimumTouchSeconds = 0.2f;

    /// <summary>
    /// How far a drag turns the weapon sideways: the full drag turns it the whole 45 degrees,
    /// so a man at the far side of a wide level is in reach (below 1 the longest drag falls
    /// short of him); 100 pixels turn it some 12 degrees in the 540 x 960 window.
    /// </summary>
    public const float AimSensitivity = 1f;

    /// <summary>
    /// The height of a shot is far touchier than its side: a degree more lifts an arrow over
    /// a man at the top of a tower. Vertical drags turn the bow 0.42 as far as sideways ones,
    /// some 5.6 degrees per 100 pixels of the 960-pixel window, so a structure, from a flat
    /// shot at its foot to one just over its top, is a drag of some 60 to 100 pixels, and the
    /// longest drag still lifts or lowers the bow some 38 degrees for a lob over a wall.
    /// </summary>
    public const float AimVerticalSensitivity = 0.42f;

    /// <summary>
    /// A release fires only after a deliberate drag: 0.03 of the full drag is some 11 pixels
    /// across or 20 up or down in the 540 x 960 window, more than a click's jitter.
    /// </summary>
    public const float MinimumAimLength = 0.03f;

    /// <summary>
    /// Builds the player into the scene at <paramref name="position"/> (default
    /// <see cref="DefaultPosition"/>, facing +z); the camera, when given, becomes the
    /// player's child at <see cref="CameraOffset"/>.
    /// </summary>
    public static PlayerRig Build(SceneBuildContext scene, GameContent content, Camera? camera = null, Vector3? position = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(content);
        var assets = content.Weapons;
        var channels = assets.Channels;
        ProjectileTemplates.ConfigurePhysics(scene.World.Physics);

        var playerObject = scene.Instantiate(assets.PlayerTemplate);
        playerObject.Transform.SetPositionAndRotation(position ?? DefaultPosition, rotation ?? Quaternion.Identity);
        var player = playerObject.GetComponent<Player>()!;
        var weapons = playerObject.GetComponentsInChildren<Weapon>(includeInactive: true);
        var bow = (Bow)weapons.First(w => w.GetType() == typeof(Bow));

        if (camera != null)
        {
            camera.Transform.SetParent(playerObject.Transform, keepWorldPose: false);
            camera.Transform.LocalPosition = CameraOffset;
            camera.Transform.LocalEulerAngles = CameraEuler;
        }

        var selection = playerObject.AddComponent<StringEventChannelListener>();
        selection.channel = channels.OnWeaponRequestedSelection;
        selection.response.Add(player, nameof(Player.SelectWeapon));

        var inputObject = scene.CreateObject("Input");
        var input = inputObject.AddComponent<InputController>();
        input.OnTapDown = channels.OnTapDown;
        input.OnFirstTapDown = channels.OnFirstTapDown;
        input.OnPressing = channels.OnPressing;
        input.OnTapUp = channels.OnTapUp;
        input.OnTapUpFailed = channels.OnTapUpFailed;
        input.minTimeBetweenTapDownAndTapUpToFilterMissTaps = MinimumTouchSeconds;
        input.minAimLengthToRelease = MinimumAimLength;
        input.sensitivity = AimSensitivity;
        input.verticalSensitivity = AimVerticalSensitivity;
        var surface = inputObject.AddComponent<TouchSurface>();
        surface.OnPointerDown.AddPersistentCall(input, nameof(InputController.TapDown));
        surface.OnPointerUp.AddPersistentCall(input, nameof(InputController.TapUp));

        return new PlayerRig(player, input, surface, bow, weapons, channels);
    }

    /// <summary>For scenes without a game controller: the input channels drive the player directly.</summary>
    public static PlayerInputRelay ConnectInput(SceneBuildContext scene, PlayerRig rig)
    {
        var relay = scene.CreateObject("Player Input").AddComponent<PlayerInputRelay>();
        relay.Connect(rig.Player, rig.Channels.OnPressing, rig.Channels.OnTapUp, rig.Channels.OnTapUpFailed);
        return relay;
    }

    internal static SceneObject CreateTemplate(WeaponAssets assets)
    {
        var root = new SceneObject("Player");
        var player = root.AddComponent<Player>();
        player.height = StandingHeight;
        player.defaultWeapon = assets.Configs.Bow;
        player.WeaponConfigsList = assets.Configs.List;
        player.OnMovingEvent = assets.Channels.OnMovingEvent;
        player.OnReleaseEvent = assets.Channels.OnReleaseEvent;
        player.OnResetWeapon = assets.Channels.OnResetWeapon;
        player.InitAllWeapons = assets.Channels.InitAllWeapons;

        AddFigure(root);

        // Every weapon is in the scene from the start; the selection shows one of them.
        Hold(root, BowTemplate.Create(assets), BowPosition, BowRestEuler);
        Hold(root, BowFamilyTemplates.CreateBowThree(assets), BowPosition, BowRestEuler);
        Hold(root, BowFamilyTemplates.CreateBow10(assets), BowPosition + new Vector3(0f, 0.05f, 0f), BowRestEuler);
        Hold(root, CatapultTemplate.Create(assets), CatapultPosition, Vector3.Zero);
        Hold(root, GunTemplates.CreateGrenadeLauncher(assets), BowPosition, GrenadeLauncherRestEuler);
        Hold(root, GunTemplates.CreateRPG(assets), ShoulderPosition, BowRestEuler);
        Hold(root, GunTemplates.CreateRocketLauncher(assets), RocketPodPosition, BowRestEuler);
        Hold(root, FlamethrowerTemplate.Create(assets), BowPosition, FlamethrowerRestEuler);

        player.victoryConfetti =
        [
            Confetti(root, new Vector3(-2.2f, 0.5f, 4f)),
            Confetti(root, new Vector3(2.2f, 0.5f, 4f)),
        ];
        return root;
    }

    private static void Hold(SceneObject player, SceneObject weapon, Vector3 position, Vector3 restEuler)
    {
        weapon.Transform.SetParent(player.Transform, keepWorldPose: false);
        weapon.Transform.LocalPosition = position;
        weapon.Transform.LocalEulerAngles = restEuler;
    }

    private static void AddFigure(SceneObject root)
    {
        var stone = new Material("Platform stone", new Color(0.62f, 0.6f, 0.58f));
        var tunic = new Material("Archer tunic", new Color(0.2f, 0.45f, 0.8f));
        var skin = new Material("Archer skin", new Color(0.96f, 0.76f, 0.6f));
        var hood = new Material("Archer hood", new Color(0.16f, 0.5f, 0.25f));

        TemplateParts.Mesh(root, "Platform", MeshFactory.Cylinder(0.8f, StandingHeight, 16), stone, new Vector3(0f, -StandingHeight * 0.5f, 0f));
        var figure = TemplateParts.Child(root, "Figure", Vector3.Zero);
        TemplateParts.Mesh(figure, "Body", MeshFactory.Capsule(0.24f, 1.05f, 10), tunic, new Vector3(0f, 0.55f, 0f));
        TemplateParts.Mesh(figure, "Head", MeshFactory.Sphere(0.2f, 10, 6), skin, new Vector3(0f, 1.3f, 0f));
        TemplateParts.Mesh(figure, "Hood", MeshFactory.Sphere(0.22f, 10, 6), hood, new Vector3(0f, 1.36f, -0.04f), scale: new Vector3(1f, 0.8f, 1f));
        TemplateParts.Mesh(figure, "Arm", MeshFactory.Box(new Vector3(0.1f, 0.1f, 0.5f)), tunic, new Vector3(0.3f, 1.1f, 0.2f), new Vector3(0f, -8f, 0f));
    }

    private static SceneObject Confetti(SceneObject root, Vector3 position)
    {
        var effect = ParticleLooks.Template("VictoryConfetti", ParticleLooks.Confetti);
        effect.Transform.SetParent(root.Transform, keepWorldPose: false);
        effect.Transform.LocalPosition = position;
        effect.SetActive(false);
        return effect;
    }
}
