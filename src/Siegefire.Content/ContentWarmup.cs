using System.Diagnostics;
using System.Globalization;
using Siegefire.Content.Art;
using Siegefire.Content.Economy;
using Siegefire.Content.UI;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.UI;

namespace Siegefire.Content;

/// <summary>
/// Makes, on worker threads, what the game would otherwise make on first sight while the
/// player waits: every picture, texture and texture pack drawn at start-up, and what the
/// world learns by reflection about each component type. Started at launch, it runs while the
/// window opens and the loading bar fills; the loading bar waits for it before the game opens.
/// The physics drill (<see cref="PhysicsWarmup"/>) starts with it and is not waited for.
/// Each piece is made once per run and shared, so asking for one early only moves the work.
/// </summary>
public static class ContentWarmup
{
    private static readonly object Gate = new();
    private static Task? running;

    /// <summary>The pieces, each made on its own; the order puts the longest first.</summary>
    private static IEnumerable<Action> Pieces()
    {
        yield return () => _ = TexturePacks.All;
        yield return () => ComponentTypes.Prepare([typeof(ComponentTypes).Assembly, typeof(Game.Flow.Loading).Assembly, typeof(ContentWarmup).Assembly]);
        yield return () => _ = Surfaces.Floors;
        yield return () => _ = ScreenSprites.Restart;
        yield return () => _ = ScreenSprites.Gear;
        yield return () => _ = ScreenSprites.FocusRing;
        yield return () => _ = AttackerMarkerContent.Arrow;
        yield return () => _ = EconomySprites.DimStar;
        yield return () => _ = EconomySprites.Cart;
        yield return () => _ = EconomySprites.Play;
        foreach (var kind in Enum.GetValues<WeaponIconKind>())
        {
            yield return () => _ = ProceduralSprites.WeaponIcon(kind);
        }

        yield return () => _ = ProceduralSprites.Coin;
        yield return () => _ = ProceduralSprites.Star;
        yield return () => _ = ProceduralSprites.Lock;
        yield return () => _ = ProceduralSprites.Infinity;
        yield return () => _ = ProceduralSprites.HandPointer;
        yield return () => _ = ProceduralSprites.HelpBubble;
        yield return () => _ = ProceduralSprites.HappyBubble;
        yield return () => _ = UiShapes.RoundedPanel;
        yield return () => _ = UiShapes.Button;
        yield return () => _ = UiShapes.Circle;
        yield return () => _ = UiShapes.White;
    }

    /// <summary>Starts the work unless it is already under way; answers its task.</summary>
    public static Task Start()
    {
        lock (Gate)
        {
            if (running == null)
            {
                // It goes on, now and then, into the first seconds of the level.
                _ = Task.Run(static () => PhysicsWarmup.Run());
                running = Task.Run(() =>
                {
                    Parallel.ForEach(
                        Pieces(),
                        new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 3) },
                        static piece => piece());
                    LaunchTimeline.Mark("content drawn");
                });
            }

            return running;
        }
    }

    /// <summary>
    /// Waits until every piece is made (at once when it is long done, as it is on any ordinary
    /// machine by the time the loading bar is full). A piece that failed is reported in the log;
    /// where it is first used it fails again with the same reason.
    /// </summary>
    public static void WaitUntilDone(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var task = Start();
        if (task.IsCompleted && !task.IsFaulted)
        {
            return;
        }

        var waited = Stopwatch.StartNew();
        try
        {
            task.Wait();
            log.Info(string.Create(CultureInfo.InvariantCulture, $"Waited {waited.Elapsed.TotalSeconds:0.00} s for the pictures drawn at start-up"));
        }
        catch (AggregateException e)
        {
            log.Error($"Drawing the pictures at start-up failed ({e.InnerException?.Message}); they are drawn when first shown");
        }
    }
}
