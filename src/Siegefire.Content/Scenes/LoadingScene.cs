using System.Numerics;
using Siegefire.Content.Economy;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.UI;

namespace Siegefire.Content.Scenes;

/// <summary>
/// The first scene: the game's name over a bar that fills, then the game scene opens. The
/// ad controller is born here and kept for the whole run; where consent is required and
/// not yet given, its consent window holds the bar until the player accepts.
/// </summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    private static readonly Vector4 Backdrop = UiColor.FromBytes(64, 146, 226);
    private static readonly Vector4 Title = UiColor.FromBytes(255, 255, 255);
    private static readonly Vector4 Track = UiColor.FromBytes(24, 40, 80, 160);
    private static readonly Vector4 Fill = UiColor.FromBytes(255, 180, 40);

    /// <summary>The loading scene whose full bar opens the scene of <paramref name="nextScene"/> (the game's by default).</summary>
    public static void Build(SceneBuildContext scene, GameContent content, int nextScene = GameScene.BuildIndex)
    {
        ArgumentNullException.ThrowIfNull(content);
        _ = ContentWarmup.Start();
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.AddComponent<Camera>().backgroundColor = new Color(Backdrop.X, Backdrop.Y, Backdrop.Z);

        var canvas = UiBuilder.CreateCanvas(scene.World, "Loading Canvas");
        var root = canvas.SceneObject;
        var title = UiBuilder.Text(root, "Title", "SIEGEFIRE", 150f, Title);
        title.RectTransform.Place(new Vector2(0.5f, 0.62f), new Vector2(1000f, 220f), Vector2.Zero);
        var subtitle = UiBuilder.Text(root, "Subtitle", "aim, burn, topple", 60f, UiColor.FromBytes(230, 240, 255));
        subtitle.RectTransform.Place(new Vector2(0.5f, 0.55f), new Vector2(1000f, 100f), Vector2.Zero);

        var track = UiBuilder.Image(root, "Bar Track", UiShapes.RoundedPanel, Track);
        track.Type = ImageType.Sliced;
        track.RectTransform.Place(new Vector2(0.5f, 0.3f), new Vector2(760f, 70f), Vector2.Zero);
        var fill = UiBuilder.Image(track.SceneObject, "Bar Fill", UiShapes.White, Fill);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RectTransform.Stretch(10f, 10f, 10f, 10f);

        var start = root.AddComponent<StartScene>();
        start.MainSceneIndex = nextScene;
        var loading = root.AddComponent<Loading>();
        loading.loadingFill = fill;
        loading.startScene = start;
        loading.finishPreparing = () => ContentWarmup.WaitUntilDone(scene.World.Log);
        AdvertisingContent.BuildAdController(scene, content.Economy);

        // The window may be resized or closed before the game scene opens.
        root.AddComponent<WindowMemory>();
    }
}
