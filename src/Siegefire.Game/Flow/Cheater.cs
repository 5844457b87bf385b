using System.Globalization;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;

namespace Siegefire.Game.Flow;

/// <summary>
/// A tester's choices, kept for the whole run once made: the game controller reads them at
/// every level start (jump to a level, refill every weapon, hide the interface).
/// </summary>
public class CheaterFile : Script
{
    public const string ObjectName = "CheaterFile";

    public bool useCheats;
    public bool fillAmmo;
    public int selectLevel;
    public bool showUI;

    protected override void OnCreated() => World.KeepAcrossSceneLoads(SceneObject);
}

/// <summary>
/// The testers' panel, in a scene of its own: choose the level to jump to, refill the
/// weapons, show or hide the interface, add coins or erase the saved state, then go on
/// into the game. The choices live in the run's <see cref="CheaterFile"/>.
/// </summary>
public class Cheater : Script
{
    public const int CoinsPerPress = 500;

    public Button? continueButton;
    public Toggle? fillAmmo;
    public Toggle? useCheats;
    public Toggle? showUI;
    public Slider? selectLevel;
    public Text? selectedLevelText;
    public Text? coinsText;
    public Button? addCoins;

    /// <summary>Where the chosen sequential number leads in the catalogue (its repeat rule applied).</summary>
    public Text? levelPlayedText;

    /// <summary>
    /// What a jump does to the player's saved progress: every level start with the jump on
    /// saves the chosen level as the player's, so the panel says so beside the saved one.
    /// </summary>
    public Text? progressText;

    /// <summary>The catalogue's level names in play order, and the first one of its repeating tail.</summary>
    public string[] levelNames = [];
    public int minRepeatedLevelIndex;

    /// <summary>Erasing the saved state asks first: the button opens the question, yes erases, no keeps.</summary>
    public Button? eraseButton;
    public SceneObject? eraseQuestion;
    public Button? eraseYes;
    public Button? eraseNo;

    /// <summary>Build index of the game scene, which continue opens.</summary>
    public int gameSceneIndex = 1;

    private CheaterFile? cheaterFile;

    public CheaterFile? Settings => cheaterFile;

    /// <summary>Erases the whole saved state and shows the new balance (0).</summary>
    public void DeleteSaves()
    {
        SaveController.DeleteSaves();
        ShowCoins();
        ShowProgress();
        Log.Info("Saved state erased from the debug panel");
    }

    public void Continue() => World.LoadScene(gameSceneIndex);

    public void AskToErase() => eraseQuestion?.SetActive(true);

    public void ConfirmErase()
    {
        eraseQuestion?.SetActive(false);
        DeleteSaves();
    }

    public void CancelErase() => eraseQuestion?.SetActive(false);

    public void AddCoins()
    {
        SaveController.Coins += CoinsPerPress;
        ShowCoins();
    }

    protected override void OnStart()
    {
        cheaterFile = FindObjectOfType<CheaterFile>();
        if (cheaterFile == null)
        {
            cheaterFile = World.CreateObject(CheaterFile.ObjectName).AddComponent<CheaterFile>();
            cheaterFile.showUI = true;
        }

        var file = cheaterFile;
        continueButton?.OnClick.AddListener(Continue);
        addCoins?.OnClick.AddListener(AddCoins);
        eraseButton?.OnClick.AddListener(AskToErase);
        eraseYes?.OnClick.AddListener(ConfirmErase);
        eraseNo?.OnClick.AddListener(CancelErase);
        eraseQuestion?.SetActive(false);
        fillAmmo?.OnValueChanged.AddListener(on => file.fillAmmo = on);
        useCheats?.OnValueChanged.AddListener(on =>
        {
            file.useCheats = on;
            ShowProgress();
        });
        selectLevel?.OnValueChanged.AddListener(OnLevelChosen);
        showUI?.OnValueChanged.AddListener(on => file.showUI = on);
        ShowCoins();

        if (useCheats != null)
        {
            useCheats.IsOn = file.useCheats;
        }

        if (fillAmmo != null)
        {
            fillAmmo.IsOn = file.fillAmmo;
        }

        if (selectLevel != null)
        {
            selectLevel.Value = file.selectLevel;
        }

        if (showUI != null)
        {
            showUI.IsOn = file.showUI;
        }

        ShowLevel(file.selectLevel);
        ShowProgress();
    }

    private void OnLevelChosen(float value)
    {
        cheaterFile!.selectLevel = (int)MathF.Truncate(value);
        ShowLevel(cheaterFile.selectLevel);
        ShowProgress();
    }

    private void ShowProgress()
    {
        if (progressText == null || cheaterFile == null || !SaveController.IsOpen)
        {
            return;
        }

        int saved = SaveController.CurrentLevelIndex + 1;
        progressText.Content = cheaterFile.useCheats
            ? string.Create(CultureInfo.InvariantCulture, $"Jumping replaces saved LEVEL {saved}")
            : string.Create(CultureInfo.InvariantCulture, $"Saved progress: LEVEL {saved}");
    }

    private void ShowLevel(int number)
    {
        // The level as players count it: the slider's 0 is LEVEL 1.
        if (selectedLevelText != null)
        {
            selectedLevelText.Content = (number + 1).ToString(CultureInfo.InvariantCulture);
        }

        if (levelPlayedText == null || levelNames.Length == 0 || minRepeatedLevelIndex < 0 || minRepeatedLevelIndex >= levelNames.Length)
        {
            return;
        }

        int index = LevelController.MapLevelNumber(number, levelNames.Length, minRepeatedLevelIndex);
        string repeat = number >= levelNames.Length ? " (repeat)" : "";
        levelPlayedText.Content = string.Create(CultureInfo.InvariantCulture, $"LEVEL {number + 1} plays {levelNames[index]}{repeat}");
    }

    private void ShowCoins()
    {
        if (coinsText != null && SaveController.IsOpen)
        {
            coinsText.Content = SaveController.Coins.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>Opens the testers' panel by a key while its object (the menu) is shown; the key is not shown to players.</summary>
public class DebugPanelKey : Script
{
    public Engine.Input.Key key = Engine.Input.Key.F9;

    /// <summary>Build index of the testers' panel; below 0 when the build has none.</summary>
    public int panelSceneIndex = -1;

    protected override void OnUpdate()
    {
        if (panelSceneIndex >= 0 && panelSceneIndex < World.SceneCount && World.Input.WasKeyPressed(key))
        {
            World.LoadScene(panelSceneIndex);
        }
    }
}
