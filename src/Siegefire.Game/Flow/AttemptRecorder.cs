using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Flow;

/// <summary>
/// Writes down the level being played as an attempt: it listens where the input controller
/// speaks (tap down, the drag every frame, tap up or a failed tap up), so it sees the touches
/// exactly as the game took them, with the weapon in hand. When the level is won or lost (or
/// the game quits) it adds the outcome and the world's state hash, and hands the attempt to
/// the session.
/// Starts after the game controller, so the level and the weapons are in place.
/// </summary>
[ExecutionOrder(1000)]
public sealed class AttemptRecorder : Script
{
    private readonly List<Shot> shots = [];
    private readonly List<float[]> path = [];
    private InputController? input;
    private Player? player;
    private Controller? controller;
    private AttemptSession? session;
    private SceneObject? levelTemplate;
    private LevelIdentity level = new("unknown", "");
    private IReadOnlyList<WeaponLoadout> loadout = [];
    private int levelNumber;
    private int gameSpeed = 100;
    private int[] screen = [540, 960];
    private (float Time, string Weapon, Vector2 Start)? touch;
    private Vector2 lastPoint;
    private bool finished;
    private List<Weapon> weapons = [];
    private bool touchFired;
    private int shotsFired;

    /// <summary>The touches recorded so far.</summary>
    public IReadOnlyList<Shot> Shots => shots;

    /// <summary>
    /// The touches so far that fired a weapon: one per release that shot, one for a whole
    /// held burst of fire; touches that fired nothing (too short, out of ammunition) are not shots.
    /// </summary>
    public int ShotsFired => shotsFired;

    protected override void OnStart()
    {
        session = AttemptSession.Of(World);
        input = FindObjectOfType<InputController>();
        player = FindObjectOfType<Player>();
        controller = FindObjectOfType<Controller>();
        levelNumber = SaveController.CurrentLevelIndex;
        gameSpeed = SaveController.GameSpeedPercent;
        screen = [World.Input.ScreenWidth, World.Input.ScreenHeight];
        IdentifyLevel();
        loadout = [.. (player?.weaponConfigs ?? []).Select(c => new WeaponLoadout(c.WeaponName, c.StoredCount, c.IsInfinite, c.IsPurchased))];
        if (input != null)
        {
            input.OnTapDown?.AddListener(OnTapDown);
            input.OnPressing?.AddListener(OnPressing);
            input.OnTapUp?.AddListener(OnTapUp);
            input.OnTapUpFailed?.AddListener(OnTapUpFailed);
        }

        weapons = FindObjectsOfType<Weapon>(includeInactive: true);
        foreach (var weapon in weapons)
        {
            weapon.Fired += OnWeaponFired;
        }
    }

    protected override void OnDestroyed()
    {
        if (input != null)
        {
            input.OnTapDown?.RemoveListener(OnTapDown);
            input.OnPressing?.RemoveListener(OnPressing);
            input.OnTapUp?.RemoveListener(OnTapUp);
            input.OnTapUpFailed?.RemoveListener(OnTapUpFailed);
        }

        foreach (var weapon in weapons)
        {
            weapon.Fired -= OnWeaponFired;
        }
    }

    protected override void OnLateUpdate()
    {
        if (finished || controller == null || !(controller.Won || controller.Defeated))
        {
            return;
        }

        finished = true;
        var result = new AttemptResult(controller.Won && !controller.Defeated ? AttemptResult.Won : AttemptResult.Lost, session!.LevelTime, WorldStateHash.Compute(World));
        session?.Finish(BuildAttempt(result), levelTemplate);
    }

    /// <summary>Quitting mid-level keeps the attempt as far as it went: a replay plays it to the same frame.</summary>
    protected override void OnApplicationQuit()
    {
        if (finished || session == null)
        {
            return;
        }

        finished = true;
        var result = new AttemptResult(AttemptResult.Undecided, session.LevelTime, WorldStateHash.Compute(World));
        session.Finish(BuildAttempt(result), levelTemplate);
    }

    /// <summary>The attempt as far as it went, with the given result.</summary>
    public Attempt BuildAttempt(AttemptResult? result)
    {
        var all = new List<Shot>(shots);
        if (touch is { } held)
        {
            // Still held at the end: it began, and so it is played back, letting go after the end.
            all.Add(MakeShot(held, session!.LevelTime + 1f, CurrentPoint()));
        }

        return new Attempt
        {
            Level = level,
            LevelNumber = levelNumber,
            Seed = session?.Seed ?? 0,
            StartClock = session?.StartClock,
            Screen = screen,
            Weapons = loadout,
            GameSpeedPercent = gameSpeed,
            AimSensitivity = input?.sensitivity ?? 1f,
            AimVerticalSensitivity = input?.verticalSensitivity ?? 1f,
            Shots = all,
            Stills = session is { Stills.Count: > 0 } ? [.. session.Stills] : null,
            Result = result,
        };
    }

    private void IdentifyLevel()
    {
        if (session?.Replay is { } replay)
        {
            level = replay.Level;
            levelTemplate = session.ReplayLevel;
            return;
        }

        var levels = FindObjectOfType<LevelController>();
        if (levels == null || levels.levels.Length == 0)
        {
            return;
        }

        int index = levels.GetLevelIndex(levelNumber);
        levelTemplate = levels.levels[index];
        level = index < session!.CatalogueLevels.Count ? session.CatalogueLevels[index] : new LevelIdentity(levelTemplate.Name, "");
    }

    private Vector2 CurrentPoint() => input?.GetScreenMousePos() ?? Vector2.Zero;

    private void OnTapDown(Vector3 worldPoint)
    {
        string weapon = player?.weaponConfigs.Find(c => c.IsSelected.Value)?.WeaponName ?? "";
        lastPoint = CurrentPoint();
        touch = (session!.LevelTime, weapon, lastPoint);
        touchFired = false;
        path.Clear();
    }

    // A launcher fires as its touch ends, a flamethrower every frame it is held: the touch counts once.
    private void OnWeaponFired()
    {
        if (!touchFired)
        {
            touchFired = true;
            shotsFired++;
        }
    }

    private void OnPressing(Vector2 drag)
    {
        var point = CurrentPoint();
        if (touch != null && point != lastPoint)
        {
            path.Add([session!.LevelTime, point.X, point.Y]);
            lastPoint = point;
        }
    }

    private void OnTapUp(Vector3 worldPoint) => EndTouch();

    private void OnTapUpFailed() => EndTouch();

    private void EndTouch()
    {
        if (touch is { } held)
        {
            shots.Add(MakeShot(held, session!.LevelTime, input?.ReleasePoint ?? CurrentPoint()));
            touch = null;
        }
    }

    private Shot MakeShot((float Time, string Weapon, Vector2 Start) held, float release, Vector2 end) => new()
    {
        Time = held.Time,
        Weapon = held.Weapon,
        Start = Shot.Point(Clamp(held.Start)),
        End = Shot.Point(Clamp(end)),

        // Always written for a recorded touch, even empty: it then moved nowhere until let go.
        Path = [.. path.Select(p => new[] { p[0], Math.Clamp(p[1], 0f, 1f), Math.Clamp(p[2], 0f, 1f) })],
        Release = release,
    };

    private static Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, Vector2.Zero, Vector2.One);
}
