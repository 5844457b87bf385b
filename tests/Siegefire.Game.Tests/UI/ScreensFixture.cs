using System.Numerics;
using Siegefire.Content.UI;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Storage;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.UI;

namespace Siegefire.Game.Tests.UI;

/// <summary>
/// The game scene's interface as the content builds it, in a headless world with
/// recording services and an in-memory save. The test drives the controller the way the
/// game controller does.
/// </summary>
public sealed class ScreensFixture : IDisposable
{
    public ScreensFixture(Action<InMemoryPreferences>? savedBefore = null)
    {
        savedBefore?.Invoke(Store);
        SaveController.Open(Store, Host.World.Log);
        var services = GameServices.Of(Host.World);
        services.Analytics = Analytics;
        services.Vibration = Vibration;
        Host.RegisterScene("Game", context =>
        {
            Ui = GameScreens.Build(context);

            // The screens' own behaviour, timed from the moment each is asked for.
            Ui.winScreenDelay = 0f;
            Settings = context.World.FindObjectOfType<SettingsController>()!;
        });
        Host.LoadScene(0);
    }

    public HeadlessHost Host { get; } = new();

    public InMemoryPreferences Store { get; } = new();

    public RecordingAnalyticsReporter Analytics { get; } = new();

    public RecordingVibration Vibration { get; } = new();

    public UIController Ui { get; private set; } = null!;

    public SettingsController Settings { get; private set; } = null!;

    public World World => Host.World;

    /// <summary>What the game controller does at start: screens and toggles initialised, the menu shown.</summary>
    public void StartLikeTheGame()
    {
        Ui.Init();
        Ui.ShowMenu();
        Settings.Init();
        Settings.UpdateState();
        Host.Step();
    }

    /// <summary>The names of the screens that are shown.</summary>
    public IReadOnlyList<string> ShownScreens()
    {
        var canvas = World.FindObject(GameScreens.CanvasName)!;
        return canvas.Transform.Children
            .Where(c => c.SceneObject.GetComponent<ScreenUI>() != null && c.SceneObject.ActiveSelf)
            .Select(c => c.SceneObject.Name)
            .ToList();
    }

    public SceneObject Find(string path) =>
        World.FindObject(GameScreens.CanvasName)!.Transform.Find(path)?.SceneObject
        ?? throw new InvalidOperationException($"no interface element at '{path}'");

    /// <summary>Taps the middle of an element through the real pointer routing.</summary>
    public void TapOn(string path)
    {
        var rect = Find(path).GetComponent<RectTransform>()!;
        var centre = rect.ScreenRect.Center;
        Host.Tap(new Vector2(centre.X, centre.Y));
    }

    public void Dispose()
    {
        SaveController.Close();
        Host.Dispose();
    }
}
