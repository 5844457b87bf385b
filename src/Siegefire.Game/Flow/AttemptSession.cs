using Siegefire.Engine.Core;
using Siegefire.Engine.Storage;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Flow;

/// <summary>
/// The attempts of one world: the seed of every level start, the attempt being played back
/// (fed to the input at the game times it was recorded, on a store of its own so that a
/// replay pays no coins and moves no progress), the last attempt played, and the folder
/// where the player's last attempt of each level is kept.
/// </summary>
public sealed class AttemptSession : WorldModule
{
    private readonly AttemptFeeder feeder = new();
    private readonly List<int[]> stills = [];
    private int stillFramesSeen;
    private int replayStillIndex;
    private int replayStillsLeft;
    private float? scaleBeforeStill;
    private IPreferences? storeBeforeReplay;

    /// <summary>
    /// The player's own choices and balance, which a replay keeps as they are: sound, text
    /// size and the coin counter change how it looks and sounds, never how it plays.
    /// </summary>
    private static readonly string[] PlayersOwnKeys =
    [
        SaveController.SoundKey, SaveController.VibrationKey, SaveController.TextSizeKey, SaveController.FullscreenKey,
        SaveController.WindowWidthKey, SaveController.WindowHeightKey, SaveController.CoinsKey, SaveController.HasVisitedShopKey,
    ];
    private (Attempt Attempt, SceneObject Level)? requestedReplay;
    private bool replayEnded;
    private int seedsDrawn;

    /// <summary>Where the player's last attempt of each level is saved; none saves nothing.</summary>
    public string? AttemptsFolder { get; set; }

    /// <summary>The identity of each catalogue template, in catalogue order (content fills it).</summary>
    public IReadOnlyList<LevelIdentity> CatalogueLevels { get; set; } = [];

    /// <summary>The attempt being played back, or none in normal play.</summary>
    public Attempt? Replay { get; private set; }

    /// <summary>The level template the replay plays.</summary>
    public SceneObject? ReplayLevel { get; private set; }

    /// <summary>How the replay that ended last turned out.</summary>
    public AttemptResult? ReplayResult { get; private set; }

    /// <summary>Frames of running game time since the level began (frames with the time scale at 0 do not count); 1 in its first frame.</summary>
    public int LevelFrame { get; private set; }

    /// <summary>Seconds of play since the level began, counted in whole frames so that a replay meets every time exactly.</summary>
    public float LevelTime => Shot.TimeOfFrame(LevelFrame);

    /// <summary>The game clock when the level that started last began.</summary>
    public GameClock StartClock { get; private set; }

    /// <summary>The frames the level stood still so far, as [frame, count] (see <see cref="Attempt.Stills"/>).</summary>
    public IReadOnlyList<int[]> Stills => stills;

    /// <summary>The seed of the level that started last.</summary>
    public int Seed { get; private set; }

    /// <summary>The attempt that ended last, played or replayed, and the template it was played on.</summary>
    public (Attempt Attempt, SceneObject? Level)? LastAttempt { get; private set; }

    /// <summary>Raised when an attempt has ended (won or lost).</summary>
    public event Action<Attempt>? Finished;

    public bool IsReplaying => Replay != null;

    public static AttemptSession Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetModule<AttemptSession>() ?? world.AddModule(new AttemptSession());
    }

    public override void OnAttached() => World.BeforeInput += FeedReplay;

    public override void Shutdown()
    {
        World.BeforeInput -= FeedReplay;
        EndReplay();
    }

    /// <summary>
    /// Plays <paramref name="attempt"/> on <paramref name="level"/> from the next game scene
    /// start: the progress store is swapped for one holding the attempt's level number and
    /// weapons (and the player's sound, text size and balance) until the replay ends, and
    /// the pointer is the replay's alone.
    /// </summary>
    public void BeginReplay(Attempt attempt, SceneObject level)
    {
        ArgumentNullException.ThrowIfNull(attempt);
        ArgumentNullException.ThrowIfNull(level);
        if (Replay == null)
        {
            storeBeforeReplay = SaveController.IsOpen ? SaveController.Preferences : null;
        }

        var store = new InMemoryPreferences();
        if (storeBeforeReplay != null)
        {
            foreach (string key in PlayersOwnKeys.Where(storeBeforeReplay.HasKey))
            {
                store.SetInt(key, storeBeforeReplay.GetInt(key, 0));
            }
        }

        store.SetInt(SaveController.CurrentLevelIndexKey, attempt.LevelNumber);
        store.SetInt(SaveController.GameSpeedKey, attempt.GameSpeedPercent);
        foreach (var weapon in attempt.Weapons)
        {
            store.SetInt(weapon.Name, weapon.Count);
            store.SetInt(weapon.Name + WeaponConfig.InfiniteKeySuffix, weapon.Infinite ? 1 : 0);
            store.SetInt(weapon.Name + WeaponConfig.PurchasedKeySuffix, weapon.Purchased ? 1 : 0);
        }

        SaveController.Open(store, World.Log);
        Replay = attempt;
        ReplayLevel = level;
        ReplayResult = null;
        replayEnded = false;
        World.Input.SetScreenSize(attempt.Screen[0], attempt.Screen[1]);
        World.Input.PointerOwnedByReplay = true;
    }

    /// <summary>Asks for the last attempt to be played back when the game scene loads next (the lose and win screens offer it).</summary>
    public bool RequestReplayOfLastAttempt() => LastAttempt is { Level: { } level } last && RequestReplay(last.Attempt, level);

    /// <summary>Asks for <paramref name="attempt"/> to be played back on <paramref name="level"/> when the game scene loads next.</summary>
    public bool RequestReplay(Attempt attempt, SceneObject level)
    {
        ArgumentNullException.ThrowIfNull(attempt);
        ArgumentNullException.ThrowIfNull(level);
        if (IsReplaying && !replayEnded)
        {
            return false;
        }

        requestedReplay = (attempt, level);
        return true;
    }

    /// <summary>
    /// The player's last attempt at the catalogue level <paramref name="index"/> (template
    /// <paramref name="level"/>), for its menu to offer: the one that ended last if it was
    /// played there, else the one kept in the attempts folder if it was played on this very
    /// level file; none while a replay runs or when the level was never played.
    /// </summary>
    public Attempt? LastAttemptAt(int index, SceneObject level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (IsReplaying)
        {
            return null;
        }

        if (LastAttempt is { } last && last.Level == level)
        {
            return last.Attempt;
        }

        if (AttemptsFolder == null || index < 0 || index >= CatalogueLevels.Count)
        {
            return null;
        }

        var identity = CatalogueLevels[index];
        string path = LastAttemptPath(AttemptsFolder, identity.Name);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var kept = Attempt.Load(path);
            return kept.Level == identity ? kept : null;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"the last attempt at '{identity.Name}' cannot be replayed: {e.Message}");
            return null;
        }
    }

    /// <summary>A replay of the last attempt waits for the next level start.</summary>
    public bool ReplayRequested => requestedReplay != null;

    /// <summary>
    /// Called as the game scene is built: a replay that ended gives the player's store back, a
    /// requested one begins (on the game clock of its attempt); then the world's random source
    /// is seeded for this level. Answers the seed.
    /// </summary>
    public int BeginLevel()
    {
        if (replayEnded)
        {
            EndReplay();
        }

        if (requestedReplay is { } requested)
        {
            requestedReplay = null;
            BeginReplay(requested.Attempt, requested.Level);
        }

        // A replay starts on the clock its attempt started on: delayed calls and physics steps then fall on the same frames.
        if (Replay != null)
        {
            World.Clock = Replay.StartClock ?? default;
        }

        StartClock = World.Clock;
        Seed = Replay?.Seed ?? FreshSeed();
        World.Random.Reseed(Seed);
        LevelFrame = 0;
        stills.Clear();
        stillFramesSeen = 0;
        replayStillIndex = 0;
        replayStillsLeft = 0;
        feeder.Start(Replay);
        HoldStillIfTheReplayDid();
        return Seed;
    }

    /// <summary>Called by the recorder when the level was won or lost.</summary>
    public void Finish(Attempt attempt, SceneObject? level)
    {
        LastAttempt = (attempt, level);
        World.Log.Info($"{(Replay != null ? "Replay" : "Attempt")} of {attempt.Level.Name} with {attempt.Shots.Count} touches: {attempt.Result}");
        if (Replay != null)
        {
            // The replayed level still winds down (its reward, its reload) on the replay's own
            // store; the player's comes back when the next level starts.
            ReplayResult = attempt.Result;
            replayEnded = true;
            feeder.Start(null);
            ResumeFromStill();
            World.Input.PointerOwnedByReplay = false;
        }
        else if (AttemptsFolder != null)
        {
            try
            {
                attempt.Save(LastAttemptPath(AttemptsFolder, attempt.Level.Name));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                World.Log.Warning($"the attempt at '{attempt.Level.Name}' could not be kept: {e.Message}");
            }
        }

        Finished?.Invoke(attempt);
    }

    /// <summary>Stops a replay: the player's own store and pointer come back.</summary>
    public void EndReplay()
    {
        if (Replay == null)
        {
            return;
        }

        Replay = null;
        ReplayLevel = null;
        replayEnded = false;
        feeder.Start(null);
        ResumeFromStill();
        World.Input.PointerOwnedByReplay = false;
        if (storeBeforeReplay != null)
        {
            SaveController.Open(storeBeforeReplay, World.Log);
            storeBeforeReplay = null;
        }
    }

    /// <summary>Where the player's last attempt at a level is kept.</summary>
    public static string LastAttemptPath(string folder, string levelName) => Path.Combine(folder, levelName + ".last-attempt.json");

    /// <summary>A replay decides at the end of each frame whether the next one stands still, as it did when played.</summary>
    public override void LateUpdate(float deltaTime) => HoldStillIfTheReplayDid();

    private void FeedReplay()
    {
        ResumeFromStill();
        if (World.Time.FrameDeltaTime > 0f)
        {
            LevelFrame++;
            if (stillFramesSeen > 0)
            {
                stills.Add([LevelFrame, stillFramesSeen]);
                stillFramesSeen = 0;
            }
        }
        else
        {
            stillFramesSeen++;
        }

        if (Replay != null)
        {
            feeder.Feed(World, LevelFrame);
        }
    }

    // The time scale is read as the next frame begins, so a still frame is set up at the end of the one before.
    private void HoldStillIfTheReplayDid()
    {
        if (Replay?.Stills is not { } played || replayEnded || scaleBeforeStill != null)
        {
            return;
        }

        if (replayStillsLeft == 0 && replayStillIndex < played.Count && played[replayStillIndex][0] == LevelFrame + 1)
        {
            replayStillsLeft = played[replayStillIndex][1];
            replayStillIndex++;
        }

        if (replayStillsLeft > 0)
        {
            replayStillsLeft--;
            scaleBeforeStill = World.Time.TimeScale;
            World.Time.TimeScale = 0f;
        }
    }

    private void ResumeFromStill()
    {
        if (scaleBeforeStill is float scale)
        {
            World.Time.TimeScale = scale;
            scaleBeforeStill = null;
        }
    }

    // The one place where the wall clock enters: it picks a seed, which the attempt records.
    private int FreshSeed() => HashCode.Combine(Environment.TickCount64, ++seedsDrawn, World.Time.FrameCount) & int.MaxValue;
}
