using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.UI;

namespace Siegefire.Content.UI;

/// <summary>
/// The pause overlay over every screen: the pause panel (resume, settings, restart, quit)
/// and the settings panel (sound, vibration, fullscreen, game speed, text size), switched by
/// a panel switcher and driven by mouse or keyboard. Both panels slide in.
/// </summary>
public static class PauseOverlay
{
    public const string OverlayName = "Pause Overlay";
    public const string PausePanelName = "Pause Panel";
    public const string SettingsPanelName = "Settings Panel";

    /// <summary>The settings rows' width: a label, then its switch or its choice.</summary>
    private const float SettingsRowWidth = 900f;


    /// <summary>Builds the overlay under the canvas root; the settings controller gets the panel's settings.</summary>
    public static PauseMenu Build(SceneObject root, UIController screens, SettingsController settings)
    {
        var overlay = GameScreens.ScreenElement(root, OverlayName);
        var menu = overlay.AddComponent<MenuManager>();
        var pauseMenu = overlay.AddComponent<PauseMenu>();
        pauseMenu.menu = menu;
        pauseMenu.pause = overlay.AddComponent<GamePause>();
        pauseMenu.screens = screens;

        menu.mainMenuScreen = BuildPausePanel(overlay, pauseMenu);
        menu.SettingsScreen = BuildSettingsPanel(overlay, pauseMenu, settings);
        return pauseMenu;
    }

    private static SceneObject BuildPausePanel(SceneObject overlay, PauseMenu pauseMenu)
    {
        var screen = GameScreens.ScreenElement(overlay, PausePanelName);
        GameScreens.Backdrop(screen);
        var panel = GameScreens.Panel(screen, "Panel", new Vector2(780f, 980f));
        GameScreens.Ribbon(panel, "PAUSED", GameScreens.Blue);
        GameScreens.SlideIn(panel.Transform.Parent!.SceneObject, new Vector2(0f, -1900f));

        pauseMenu.resumeButton = WideButton(panel, "Resume Button", "RESUME", GameScreens.Green, -220f);
        pauseMenu.settingsButton = WideButton(panel, "Settings Button", "SETTINGS", GameScreens.Blue, -400f);
        pauseMenu.restartButton = WideButton(panel, "Restart Button", "RESTART", GameScreens.Orange, -580f);
        pauseMenu.quitButton = WideButton(panel, "Quit Button", "QUIT", GameScreens.Red, -760f);
        GameScreens.KeyboardFocus(panel, pauseMenu.resumeButton, pauseMenu.settingsButton, pauseMenu.restartButton, pauseMenu.quitButton);
        panel.AddComponent<SoundOnEnable>();
        screen.SetActive(false);
        return screen;
    }

    private static SceneObject BuildSettingsPanel(SceneObject overlay, PauseMenu pauseMenu, SettingsController settings)
    {
        var screen = GameScreens.ScreenElement(overlay, SettingsPanelName);
        var backdrop = GameScreens.Backdrop(screen);
        var closeOnBackdrop = backdrop.SceneObject.AddComponent<Button>();
        closeOnBackdrop.TargetGraphic = backdrop;
        closeOnBackdrop.Colors.Highlighted = closeOnBackdrop.Colors.Pressed = UiColor.White;
        closeOnBackdrop.OnClick.AddListener(pauseMenu.Back);

        // Rows as wide as the panel allows, so that the longest labels still grow at the larger text sizes.
        var panel = GameScreens.Panel(screen, "Panel", new Vector2(1000f, 1390f));
        GameScreens.Ribbon(panel, "SETTINGS", GameScreens.Blue);
        GameScreens.SlideIn(panel.Transform.Parent!.SceneObject, new Vector2(0f, 1900f));

        var sound = GameScreens.SettingRow(panel, "Sound", "SOUND", -170f, SettingsRowWidth);
        var vibration = GameScreens.SettingRow(panel, "Vibration", "VIBRATION", -320f, SettingsRowWidth);
        var fullscreen = GameScreens.SettingRow(panel, "Fullscreen", "FULLSCREEN", -470f, SettingsRowWidth);
        var speed = OptionRow(panel, "Game Speed", "SPEED", -620f, GameSpeedSettings.Speeds, ["0.5x", "0.75x", "1x"]);
        var text = OptionRow(panel, "Text Size", "TEXT SIZE", -770f, TextSizeSettings.Sizes, ["100%", "125%", "150%"]);
        // The scene's resolution, under a label short enough for the row at every text size.
        var resolution = OptionRow(panel, "Resolution", "SHARPNESS", -920f, ResolutionSettings.Scales, ["50%", "75%", "100%", "AUTO"]);

        var close = UiBuilder.Button(panel, "Close Button", "OK", UiShapes.Button, GameScreens.Green, 72f);
        close.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(360f, 140f), new Vector2(0f, 80f));
        close.OnClick.AddListener(pauseMenu.Back);
        GameScreens.KeyboardFocus(panel, sound, vibration, fullscreen, speed.next!, text.next!, resolution.next!, close);

        settings.soundSettings = sound.SceneObject.AddComponent<SoundSettings>();
        settings.vibrationSettings = vibration.SceneObject.AddComponent<VibrationSettings>();
        settings.moreToggles.Add(fullscreen.SceneObject.AddComponent<FullscreenSettings>());
        settings.choices.Add(AddSetting<GameSpeedSettings>(speed));
        settings.choices.Add(AddSetting<TextSizeSettings>(text));
        settings.choices.Add(AddSetting<ResolutionSettings>(resolution));
        overlay.AddComponent<WindowMemory>().fullscreenToggle = fullscreen;

        panel.AddComponent<SoundOnEnable>();
        screen.SetActive(false);
        return screen;
    }

    private static T AddSetting<T>(OptionSelector selector)
        where T : PercentSetting, new()
    {
        var setting = selector.SceneObject.AddComponent<T>();
        setting.selector = selector;
        return setting;
    }

    private static Button WideButton(SceneObject panel, string name, string label, Vector4 color, float y)
    {
        var button = UiBuilder.Button(panel, name, label, UiShapes.Button, color, 72f);
        button.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(560f, 140f), new Vector2(0f, y));
        return button;
    }

    /// <summary>A row with a label on the left and "&lt; value &gt;" on the right.</summary>
    private static OptionSelector OptionRow(SceneObject panel, string name, string label, float y, int[] values, string[] labels)
    {
        var row = UiBuilder.Element(panel, name + " Row");
        row.Place(new Vector2(0.5f, 1f), new Vector2(SettingsRowWidth, 140f), new Vector2(0f, y));
        var caption = UiBuilder.Text(row.SceneObject, "Label", label, 72f, GameScreens.Ink);
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.ShrinkToFit = true;
        caption.Wrap = false;
        caption.RectTransform.Stretch(0f, 0f, 370f, 0f);

        // The value's box is wide enough for "0.75x" at its full size, so a larger text size
        // makes it larger too instead of shrinking it to fit between the arrows; it keeps
        // a little clear of both, so a value shrunk to its box never touches them.
        var previous = ArrowButton(row.SceneObject, "Previous", "<", new Vector2(-280f, 0f));
        var next = ArrowButton(row.SceneObject, "Next", ">", Vector2.Zero);
        var value = UiBuilder.Text(row.SceneObject, "Value", labels[^1], 48f, GameScreens.Ink);
        value.ShrinkToFit = true;
        value.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(180f, 110f), new Vector2(-90f, 0f));

        var selector = row.SceneObject.AddComponent<OptionSelector>();
        selector.values = values;
        selector.labels = labels;
        selector.index = values.Length - 1;
        selector.label = value;
        selector.previous = previous;
        selector.next = next;
        return selector;
    }

    private static Button ArrowButton(SceneObject row, string name, string label, Vector2 offsetFromRight)
    {
        var button = UiBuilder.Button(row, name, label, UiShapes.Button, GameScreens.Blue, 64f);
        var rect = button.RectTransform;
        rect.Place(new Vector2(1f, 0.5f), new Vector2(80f, 110f), offsetFromRight);
        return button;
    }
}
