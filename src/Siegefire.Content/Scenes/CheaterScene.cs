/*
 * Builds the testers' panel as a scene whose controls all belong to one Cheater component. Build
 * creates the camera, canvas, rows and buttons, and stores each control in a field of that
 * component, which also receives the catalogue's level names and repeat index. It then lists the
 * controls for keyboard use and has BuildEraseQuestion add the confirmation screen to the same
 * canvas. No click handler is attached here, so a control left unassigned is out of the
 * component's reach. GameScene.Register registers the scene and can make it the one the loading
 * bar opens.
 */
using System.Numerics;
using Siegefire.Content.UI;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.UI;

namespace Siegefire.Content.Scenes;

/// <summary>
/// The testers' panel, a scene of its own: the level to jump to (with the level it plays
/// after the catalogue's repeat rule), weapon refill, interface on or off, coins, erasing
/// the saved state behind a question, and continue into the game. Mouse and keyboard.
/// </summary>
public static class CheaterScene
{
    public const string Name = "Debug Panel";
    /// <summary>
    /// Must equal the position at which GameScene.Register registers this scene: loading takes 0,
    /// the game 1, this one 2. Any other order makes Register throw InvalidOperationException.
    /// </summary>
    public const int BuildIndex = 2;
    /// <summary>
    /// Upper end of the level slider, fixed whatever the catalogue's length; numbers past its last
    /// level fall under the repeat rule.
    /// </summary>
    public const int HighestLevelNumber = 99;

    /// <summary>The panel's height: its rows, the erase button and the continue button with a gap before it.</summary>
    public const float PanelHeight = 1540f;

    private static readonly Vector4 Backdrop = UiColor.FromBytes(40, 44, 60);

    public static void Build(SceneBuildContext scene, GameContent content)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.AddComponent<Camera>().backgroundColor = new Color(Backdrop.X, Backdrop.Y, Backdrop.Z);

        // The panel is taller than a landscape window's canvas: it is scaled down to stay whole.
        var canvas = UiBuilder.CreateCanvas(scene.World, "Debug Canvas");
        canvas.ScaleMode = CanvasScaleMode.FitReference;
        var root = canvas.SceneObject;
        var panel = GameScreens.Panel(root, "Panel", new Vector2(960f, PanelHeight));
        GameScreens.Ribbon(panel, "DEBUG PANEL", GameScreens.Orange);
        // The slide goes on the panel's parent, so this relies on GameScreens.Panel returning an
        // element nested in another one.
        GameScreens.SlideIn(panel.Transform.Parent!.SceneObject, new Vector2(0f, -1900f));

        // The panel's window is remembered as the player leaves it, as the game's is.
        root.AddComponent<WindowMemory>();
        var cheater = root.AddComponent<Cheater>();
        cheater.gameSceneIndex = GameScene.BuildIndex;
        // Names stay in catalogue order, so a position in this list is also the level's index in
        // the catalogue, which the repeat index below counts by.
        cheater.levelNames = [.. content.Catalogue.Levels.Select(l => l.Template.Name)];
        cheater.minRepeatedLevelIndex = content.Catalogue.MinRepeatedLevelIndex;

        cheater.useCheats = GameScreens.SettingRow(panel, "Use Level", "JUMP TO LEVEL", -170f);
        var levelRow = UiBuilder.Element(panel, "Level Row");
        levelRow.Place(new Vector2(0.5f, 1f), new Vector2(820f, 200f), new Vector2(0f, -330f));
        cheater.selectLevel = UiBuilder.Slider(levelRow.SceneObject, "Level Slider", UiShapes.RoundedPanel, 0f, HighestLevelNumber, 0f);
        // Limits the slider to whole steps: from 0 to 99 it has 100 positions.
        cheater.selectLevel.WholeNumbers = true;
        cheater.selectLevel.RectTransform.Place(new Vector2(0f, 1f), new Vector2(640f, 60f), new Vector2(20f, -30f));
        cheater.selectedLevelText = Label(levelRow.SceneObject, "Value", "1", 64f, new Vector2(1f, 1f), new Vector2(140f, 90f), new Vector2(0f, -15f));
        cheater.levelPlayedText = Label(levelRow.SceneObject, "Plays", "", 44f, new Vector2(0.5f, 0f), new Vector2(820f, 70f), new Vector2(0f, 10f));
        cheater.progressText = Label(panel, "Progress", "", 40f, new Vector2(0.5f, 1f), new Vector2(820f, 56f), new Vector2(0f, -535f));
        cheater.progressText.Color = UiColor.FromBytes(190, 80, 20);
        // With wrapping off and the shrinking set by Label, a long line gets smaller instead of
        // breaking into a second one that the 56-unit box cannot hold.
        cheater.progressText.Wrap = false;
        cheater.fillAmmo = GameScreens.SettingRow(panel, "Refill", "REFILL WEAPONS", -620f);
        cheater.showUI = GameScreens.SettingRow(panel, "Show UI", "SHOW INTERFACE", -770f);

        var coinsRow = UiBuilder.Element(panel, "Coins Row");
        coinsRow.Place(new Vector2(0.5f, 1f), new Vector2(720f, 140f), new Vector2(0f, -930f));
        // The label and the balance keep a gap between them at every text size: each shrinks in its own box.
        var coinsLabel = Label(coinsRow.SceneObject, "Label", "COINS", 72f, new Vector2(0f, 0.5f), new Vector2(230f, 140f), Vector2.Zero);
        coinsLabel.Alignment = TextAnchor.MiddleLeft;
        // Shares the right edge with the add button: the 260 offset clears that button's 230 width
        // and leaves 30 between them.
        cheater.coinsText = Label(coinsRow.SceneObject, "Amount", "0", 72f, new Vector2(1f, 0.5f), new Vector2(190f, 140f), new Vector2(-260f, 0f));
        cheater.coinsText.Alignment = TextAnchor.MiddleRight;
        cheater.addCoins = Button(coinsRow.SceneObject, "Add Coins", "+" + Cheater.CoinsPerPress, GameScreens.Green, new Vector2(1f, 0.5f), new Vector2(230f, 120f), Vector2.Zero);

        cheater.eraseButton = Button(panel, "Erase Button", "ERASE SAVES", GameScreens.Red, new Vector2(0.5f, 1f), new Vector2(560f, 140f), new Vector2(0f, -1110f));
        // Anchored to the panel's bottom while the rows above hang from its top, so changing
        // PanelHeight changes the gap under the erase button.
        cheater.continueButton = Button(panel, "Continue Button", "CONTINUE", GameScreens.Green, new Vector2(0.5f, 0f), new Vector2(560f, 150f), new Vector2(0f, 60f));

        var frame = UiBuilder.Image(panel, "Focus Frame", ScreenSprites.FocusRing, UiColor.FromBytes(255, 200, 40));
        // The frame lies over the focused control and would otherwise take the pointer's clicks
        // meant for it.
        frame.RaycastTarget = false;
        frame.Type = ImageType.Sliced;
        var keys = panel.AddComponent<KeyboardMenu>();
        // Listed in the order the controls stand from top to bottom. A new control needs an entry
        // here as well as a Cheater field, or the keyboard menu does not know it.
        keys.items.AddRange([cheater.useCheats, cheater.selectLevel, cheater.fillAmmo, cheater.showUI, cheater.addCoins, cheater.eraseButton, cheater.continueButton]);
        keys.focusFrame = frame.RectTransform;

        // Comes after the panel and hangs from the root, so the question is drawn over the panel
        // rather than inside it.
        BuildEraseQuestion(root, cheater);
    }

    /// <summary>
    /// Only builds the question: the screen and both answer buttons are handed to the Cheater
    /// component, and nothing is erased here.
    /// </summary>
    private static void BuildEraseQuestion(SceneObject root, Cheater cheater)
    {
        var screen = GameScreens.ScreenElement(root, "Erase Question");
        // Added before the question's panel so that it lies behind it.
        GameScreens.Backdrop(screen);
        var panel = GameScreens.Panel(screen, "Panel", new Vector2(860f, 720f));
        GameScreens.Ribbon(panel, "ERASE SAVES?", GameScreens.Red);
        GameScreens.SlideIn(panel.Transform.Parent!.SceneObject, new Vector2(0f, 1900f));
        var text = Label(panel, "Question", "Progress, coins, weapons and settings are erased for good.", 56f, new Vector2(0.5f, 1f), new Vector2(760f, 240f), new Vector2(0f, -210f));
        text.Color = GameScreens.Ink;
        // The two buttons' centres are 380 apart (-190 and 190) and each is 340 wide, which leaves
        // 40 between them.
        cheater.eraseYes = Button(panel, "Yes Button", "ERASE", GameScreens.Red, new Vector2(0.5f, 0f), new Vector2(340f, 140f), new Vector2(-190f, 80f));
        cheater.eraseNo = Button(panel, "No Button", "KEEP", GameScreens.Green, new Vector2(0.5f, 0f), new Vector2(340f, 140f), new Vector2(190f, 80f));

        var frame = UiBuilder.Image(panel, "Focus Frame", ScreenSprites.FocusRing, UiColor.FromBytes(255, 200, 40));
        frame.RaycastTarget = false;
        frame.Type = ImageType.Sliced;
        var keys = panel.AddComponent<KeyboardMenu>();
        // KEEP comes first although ERASE stands to its left, so here the keyboard order is not
        // the order on screen.
        keys.items.AddRange([cheater.eraseNo, cheater.eraseYes]);
        keys.focusFrame = frame.RectTransform;
        cheater.eraseQuestion = screen;
    }

    /// <summary>
    /// The size is an upper limit, since the text shrinks to stay inside its box. Callers that want
    /// another colour or alignment set it on the returned text.
    /// </summary>
    private static Text Label(SceneObject parent, string name, string content, float size, Vector2 anchor, Vector2 box, Vector2 offset)
    {
        var text = UiBuilder.Text(parent, name, content, size, GameScreens.Ink);
        text.ShrinkToFit = true;
        text.RectTransform.Place(anchor, box, offset);
        return text;
    }

    private static Button Button(SceneObject parent, string name, string label, Vector4 color, Vector2 anchor, Vector2 box, Vector2 offset)
    {
        var button = UiBuilder.Button(parent, name, label, UiShapes.Button, color, 64f);
        button.RectTransform.Place(anchor, box, offset);
        return button;
    }
}
