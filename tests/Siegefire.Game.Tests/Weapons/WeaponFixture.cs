using System.Numerics;
using Siegefire.Content;
using Siegefire.Content.Weapons;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;
using Siegefire.Engine.Storage;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.Structure;
using Siegefire.Game.UI;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Weapons;

/// <summary>
/// A scene with the real player content: a floor, the main camera on the player, the
/// input controller on the touch surface and the input channels wired straight to the
/// player. Optional blocks stand in front of the player, and an optional shop records
/// its offers. The saved progress is a fresh in-memory store.
/// </summary>
internal sealed class WeaponFixture : IDisposable
{
    private readonly List<(string Template, Vector3 Position)> blocks = [];

    public WeaponFixture()
    {
        Host = new HeadlessHost { FrameTime = 0.02f };
        Store = new InMemoryPreferences();
        SaveController.Open(Store, Host.World.Log);
        Content = new GameContent();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public InMemoryPreferences Store { get; }

    public GameContent Content { get; }

    public WeaponAssets Assets => Content.Weapons;

    public PlayerRig Rig { get; private set; } = null!;

    public Player Player => Rig.Player;

    public Bow Bow => Rig.Bow;

    public Camera Camera { get; private set; } = null!;

    public RecordingShop? Shop { get; private set; }

    public List<Block> Blocks { get; } = [];

    public bool WithShop { get; set; }

    /// <summary>Puts a vibration service in the scene whose motor records every vibration.</summary>
    public RecordingVibration? Motor { get; set; }

    /// <summary>The tiny strength of the vibration service: 10 ms, then 100 ms of sleep.</summary>
    public VibrationConfig Tiny { get; } = new("Tiny") { milliseconds = 10, millisecondsSleepAndroid = 100 };

    /// <summary>A block of a content kind ("Wood", "Stone", ...) with its bottom centre at the position.</summary>
    public WeaponFixture AddBlock(string template, Vector3 position)
    {
        blocks.Add((template, position));
        return this;
    }

    public WeaponFixture Start(int settleFrames = 5)
    {
        Host.RegisterScene("weapons", scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

            foreach (var (template, position) in blocks)
            {
                var block = scene.Instantiate(Content.Blocks.Blocks[template]);
                block.Transform.Position = position;
                Blocks.Add(block.GetComponent<Block>()!);
            }

            if (blocks.Count > 0)
            {
                scene.CreateObject("Block Controller").AddComponent<BlockController>();
            }

            if (Motor != null)
            {
                GameServices.Of(scene.World).Vibration = Motor;
                var other = new VibrationConfig("Other") { milliseconds = 99 };
                VibrationController.EnsureExists(scene.World, Tiny, other, other, other);
            }

            if (WithShop)
            {
                Shop = scene.CreateObject("Shop").AddComponent<RecordingShop>();
            }

            var cameraObject = scene.CreateObject("Main Camera");
            cameraObject.Tag = Camera.MainCameraTag;
            Camera = cameraObject.AddComponent<Camera>();
            Rig = PlayerContent.Build(scene, Content, Camera);
            PlayerContent.ConnectInput(scene, Rig);
        });
        Host.LoadScene(0);
        Host.Step(settleFrames);
        return this;
    }

    /// <summary>A screen point given in fractions of the screen, in pixels.</summary>
    public Vector2 Screen(float x, float y) => new(x * World.Input.ScreenWidth, y * World.Input.ScreenHeight);

    /// <summary>Presses at one screen fraction, drags to another over some frames, and holds there.</summary>
    public void Drag(Vector2 from, Vector2 to, int dragFrames = 10, int holdFrames = 30)
    {
        Host.PointerDown(Screen(from.X, from.Y));
        Host.Step();
        for (int i = 1; i <= dragFrames; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)dragFrames);
            Host.PointerMove(Screen(at.X, at.Y));
            Host.Step();
        }

        Host.Step(holdFrames);
    }

    /// <summary>
    /// The smallest deliberate shot: presses a little above <paramref name="releaseAt"/>
    /// (fractions of the screen), drags down to it and releases there, aiming only
    /// slightly higher than rest (a negative <paramref name="pull"/> presses below and aims
    /// slightly lower).
    /// </summary>
    public void Shoot(Vector2 releaseAt, float pull = 0.06f)
    {
        Drag(releaseAt + new Vector2(0f, pull), releaseAt, dragFrames: 4, holdFrames: 8);
        Release(releaseAt);
    }

    public void Release(Vector2 at)
    {
        Host.PointerUp(Screen(at.X, at.Y));
        Host.Step();
    }

    /// <summary>The player's weapon of exactly this type.</summary>
    public T Weapon<T>()
        where T : Weapon => Rig.Weapon<T>();

    /// <summary>Puts a weapon in hand and lets its idle animation make it ready.</summary>
    public T Select<T>()
        where T : Weapon
    {
        var weapon = Weapon<T>();
        Player.SelectWeapon(weapon.weaponConfig);
        Host.Step(2);
        return weapon;
    }

    /// <summary>The smallest deliberate shot, released at the centre of the screen.</summary>
    public void Shoot() => Shoot(new Vector2(0.5f, 0.5f));

    /// <summary>Every arrow in flight or stuck, that is every arrow no longer in the bow.</summary>
    public List<Arrow> FiredArrows() =>
        World.FindObjectsOfType<Arrow>().Where(a => a != Bow.arrow).ToList();

    public void Dispose()
    {
        SaveController.Close();
        Host.Dispose();
    }
}

/// <summary>A shop that only remembers what it was asked.</summary>
internal sealed class RecordingShop : Script, IAmmoShop
{
    public event Action<WeaponConfig>? OnPurchasedExtra;

    public int InitCalls { get; private set; }

    public List<string> Offers { get; } = [];

    public void Init() => InitCalls++;

    public void BuyExtra(WeaponConfig config) => Offers.Add(config.WeaponName);

    public void CloseShop()
    {
    }

    public void Purchase(WeaponConfig config)
    {
        config.Count += config.DefaultAmmoCount;
        OnPurchasedExtra?.Invoke(config);
    }
}
