/*
 * Runs one level attempt as a loop through scene reloads: OnStart looks up the scene's parts,
 * applies any tester overrides, subscribes to events and creates the level from the saved index.
 * The first tap then sets the enemies going, and the outcome comes either from CheckIfWeWon or
 * from one of the two DefeatBy handlers. Victory and Defeat both schedule Restart, which loads the
 * same scene again, so the next attempt begins with a fresh OnStart. Progress passes between
 * attempts through SaveController, while the won and defeated flags belong to a single attempt.
 */
using System.Numerics;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Characters;
using Siegefire.Game.Services;
using Siegefire.Game.Structure;
using Siegefire.Game.UI;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Flow;

/// <summary>
/// The spine of the game scene: one level attempt from the scene's start to victory or
/// defeat. It wires the other parts together, creates the level, decides the outcome,
/// pays the reward, advances the level and reloads the scene.
/// </summary>
[ExecutionOrder(-100)]
public sealed class Controller : Script
{
    public const int RefilledAmmo = 50;
    /// <summary>
    /// After a win the delays must keep their order: reward at 3.5 s, rating at 3.7 s, reload at 4
    /// s. The reloaded scene picks its level from the saved index, so the index has to advance
    /// before the reload.
    /// </summary>
    public const float RewardDelayWithHostages = 3.5f;
    public const float RestartDelayAfterVictory = 4f;
    public const float RateUsDelay = 3.7f;
    public const float RestartDelayAfterDefeat = 1f;

    public LevelController? levelController;
    public Player? player;
    public UIController? uiController;
    public VibrationController? vibrationController;
    public BlockController? blockController;
    public AdController? adController;
    public SettingsController? settingsController;
    public AnalyticsReporter? analytics;

    public IntRef killedHumans = new();
    public IntRef totalHumansOnAnchor = new();
    public IntRef totalHumansLeftToKill = new();
    public IntRef levelReward = new(50);

    public Vector3EventChannel? OnFirstTapDownEvent;
    public Vector2EventChannel? OnPressingEvent;
    public Vector3EventChannel? OnTapUpEvent;
    public EventChannel? OnTapUpFailedEvent;
    public EventChannel? OnPlayerKicked;

    public bool UseDebug;
    public bool refillAmmo;
    public int DebugLevel;
    public bool DeleteSaves;
    public bool HideHelp;
    public bool showUI = true;

    /// <summary>
    /// A defeat rules out a later win, but a win does not rule out a later defeat: the DefeatBy
    /// handlers test only the defeated flag.
    /// </summary>
    private bool won;
    private bool defeated;
    private PlayerInputRelay? inputRelay;

    public bool Won => won;

    public bool Defeated => defeated;

    /// <summary>The victory test, run after every change of the enemy counters.</summary>
    public void CheckIfWeWon()
    {
        // Both tests are needed: with 5 killed of 5 on the anchor but 3 left to kill, play goes
        // on; only when none are left is the level won.
        if (killedHumans.Value == totalHumansOnAnchor.Value && totalHumansLeftToKill.Value == 0 && !defeated)
        {
            Victory();
        }
    }

    public void VictoryRewardDelayed()
    {
        // A defeat that came during the delay cancels the win's progress, so the same level is
        // played again.
        if (defeated)
        {
            return;
        }

        Report(LevelStatus.WIN);
        // The win is counted before the index moves: winning at index 12 raises "Level12", then
        // saves 13.
        SaveController.IncreaseLevelCompletesForThisNonLoopLevel(SaveController.CurrentLevelIndex);
        SaveController.CurrentLevelIndex++;
    }

    /// <summary>A replay only shows how the level went: it asks for no rating.</summary>
    public void RequestRateUs()
    {
        if (!AttemptSession.Of(World).IsReplaying)
        {
            uiController?.TryToShowRateUs();
        }
    }

    public void Restart()
    {
        TryToShowInterstitial();
        World.LoadScene(World.ActiveSceneIndex);
    }

    public void RestartWithLose()
    {
        // LevelCompleteTime holds only the last measurement, so it is taken afresh before the
        // report.
        levelController?.CalcTime();
        Report(LevelStatus.LOSE);
        Restart();
    }

    public void DefeatByHostage()
    {
        if (defeated)
        {
            return;
        }

        // Set before anything else, so a second hostage's death or a kick finds it true and
        // returns: one loss gives one report and one scheduled restart.
        defeated = true;
        uiController?.ShowLoseScreenHostage();
        Defeat();
    }

    public void DefeatByKicked()
    {
        if (defeated)
        {
            return;
        }

        defeated = true;
        uiController?.ShowLoseScreenKicked();
        Defeat();
    }

    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        levelController = FindObjectOfType<LevelController>();
        uiController = FindObjectOfType<UIController>();
        vibrationController = FindObjectOfType<VibrationController>();
        blockController = FindObjectOfType<BlockController>();
        player = FindObjectOfType<Player>();
        adController = FindObjectOfType<AdController>();
        settingsController = FindObjectOfType<SettingsController>();
        analytics = GameServices.Of(World).Analytics;

        // The tester's object survives scene loads, so its choices replace these fields again at
        // every restart.
        if (FindObjectOfType<CheaterFile>() is { } cheats)
        {
            UseDebug = cheats.useCheats;
            refillAmmo = cheats.fillAmmo;
            DebugLevel = cheats.selectLevel;
            showUI = cheats.showUI;
        }

        // Erasing comes before the debug level and the ammunition are written, or it would wipe
        // them too.
        if (DeleteSaves)
        {
            SaveController.DeleteSaves();
            DeleteSaves = false;
        }

        if (UseDebug)
        {
            Log.Info("Using debug...");
            Log.Info($"CurrentLevel set from {SaveController.CurrentLevelIndex} to {DebugLevel}");
            // While the jump stays on, a win does not lead onward: winning level 12 saves 13, and
            // the next start puts 12 back.
            SaveController.CurrentLevelIndex = DebugLevel;
        }

        if (refillAmmo)
        {
            foreach (var weapon in FindObjectsOfType<Weapon>(includeInactive: true))
            {
                if (weapon.weaponConfig != null)
                {
                    // Ammunition is stored under the weapon's name, and this sets the count rather
                    // than adding to it: 80 rounds become 50.
                    SaveController.Preferences.SetInt(weapon.weaponConfig.WeaponName, RefilledAmmo);
                }
            }
        }

        if (!showUI)
        {
            var canvas = FindObjectOfType<Canvas>();
            if (canvas != null)
            {
                // Only the drawing is hidden; the canvas object stays active.
                canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
            }
        }

        OnFirstTapDownEvent?.AddListener(OnFirstTapDown);
        inputRelay = GetComponent<PlayerInputRelay>() ?? SceneObject.AddComponent<PlayerInputRelay>();
        inputRelay.Connect(player, OnPressingEvent, OnTapUpEvent, OnTapUpFailedEvent);

        if (uiController != null)
        {
            uiController.OnRestartButtonClicked += RestartWithLose;
            uiController.OnCoinArrived += OnCoinArrived;
        }

        if (blockController != null)
        {
            blockController.OnHostageDead += DefeatByHostage;
        }

        OnPlayerKicked?.AddListener(DefeatByKicked);

        SaveController.LevelCount++;
        uiController?.Init();
        uiController?.ShowMenu();
        settingsController?.Init();
        settingsController?.UpdateState();
        // The raw sequential number is passed on; LevelController maps it to a template, repeating
        // the tail where needed.
        levelController?.InstantiateLevel(SaveController.CurrentLevelIndex);

        if (HideHelp)
        {
            // Runs after the level is created, so helpers inside the new copy are found as well.
            foreach (var helper in FindObjectsOfType<Helper>(includeInactive: true))
            {
                Log.Info(helper.SceneObject.Name);
                Destroy(helper.SceneObject);
            }
        }

        Report(LevelStatus.START);
    }

    protected override void OnDestroyed()
    {
        // The channels outlive the scene; the controller does not.
        OnFirstTapDownEvent?.RemoveListener(OnFirstTapDown);
        inputRelay?.Disconnect();
        OnPlayerKicked?.RemoveListener(DefeatByKicked);
    }

    protected override void OnApplicationQuit()
    {
        levelController?.CalcTime();
        Report(LevelStatus.LEAVE);
    }

    /// <summary>From the second level on, a restart offers an interstitial (never after a replay); the ad controller decides whether one shows.</summary>
    private void TryToShowInterstitial()
    {
        // After a win the index has already advanced, so with a first level of 1, losing at index
        // 0 offers nothing while winning it does.
        if (adController.Exists() && !AttemptSession.Of(World).IsReplaying && SaveController.CurrentLevelIndex >= adController!.FirstLevelToShowInterstitial)
        {
            adController.ShowInterstitial();
        }
    }

    private void OnFirstTapDown(Vector3 point)
    {
        uiController?.ShowGameScreen();
        blockController?.UpdateProgression();
        blockController?.TryStartEnemiesAttack();
    }

    private void OnCoinArrived()
    {
        if (vibrationController != null)
        {
            vibrationController.Vibrate(vibrationController.smallVibration);
        }
    }

    private void Victory()
    {
        // The victory test stays true on later calls; without this guard the reward would be paid
        // again.
        if (won)
        {
            return;
        }

        won = true;
        EndPlay();
        Log.Info("Victory");
        levelController?.CalcTime();
        int reward = levelReward.Value;
        // The screen gets the balance from before the reward: with 200 coins and a reward of 50 it
        // receives 200 and 50, and 250 is saved below.
        uiController?.ShowWinScreen(SaveController.Coins, reward, AttemptSession.Of(World).IsReplaying);
        ShowWinScore();
        SaveController.Coins += reward;
        if (vibrationController != null)
        {
            vibrationController.Vibrate(vibrationController.strongVibration);
        }

        player?.Victory();
        // With hostages in the level, progress waits 3.5 s, during which a hostage's death can
        // still turn the win into a defeat.
        bool hadHostages = blockController != null && blockController.PlayerAnchorOnLevels.Any(a => a.connectedHostages.Count > 0);
        Invoke(nameof(VictoryRewardDelayed), hadHostages ? RewardDelayWithHostages : 0f);
        Invoke(nameof(Restart), RestartDelayAfterVictory);
        Invoke(nameof(RequestRateUs), RateUsDelay);
    }

    /// <summary>The win's stars: the shots the recorder counted against the par the level carries.</summary>
    private void ShowWinScore()
    {
        var recorder = FindObjectOfType<AttemptRecorder>();
        if (uiController == null || recorder == null)
        {
            return;
        }

        var par = levelController?.currentLevel?.SceneObject.GetComponent<LevelPar>();
        // The par is null when the level carries none; the shots are still shown.
        uiController.ShowWinScore(recorder.ShotsFired, par?.shots);
    }

    private void Defeat()
    {
        EndPlay();
        Log.Info("Defeat");
        if (vibrationController != null)
        {
            vibrationController.Vibrate(vibrationController.strongVibration);
        }

        levelController?.CalcTime();
        Report(LevelStatus.LOSE);
        // The saved index is untouched, so the reload brings the same level back.
        Invoke(nameof(Restart), RestartDelayAfterDefeat);
    }

    /// <summary>
    /// The level is decided: touches no longer aim or fire, and an ammunition offer still open
    /// (the game runs on under it) closes, so the end panel is not hidden behind it and no coins
    /// go on a pack for a level that is over.
    /// </summary>
    private void EndPlay()
    {
        inputRelay?.HoldFire();
        FindObjectOfType<IAmmoShop>()?.CloseShop();
    }

    /// <summary>A level's start and end go to the analytics; a replay's do not: nobody played it.</summary>
    private void Report(LevelStatus status)
    {
        if (analytics == null || levelController == null || AttemptSession.Of(World).IsReplaying)
        {
            return;
        }

        // The block controller's own counter comes first; this class's counter serves only when
        // there is no block controller, and the starting count is then 0.
        int left = blockController?.totalHumansLeftToKill.Value ?? totalHumansLeftToKill.Value;
        int atStart = blockController?.totalEnemyHumansAtStart ?? 0;
        LevelReports.Report(analytics, status, levelController, left, atStart);
    }
}
