/*
 * Runs the real game headless through GameFixture and feeds Escape or focus changes straight into
 * the world's input while a scene loads, reloads or runs. Input is fed before a step, because the
 * step is what lets the game react to it. The tests then read the pause menu, the clock, an
 * object's position or the logged errors.
 */
using System.Numerics;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Engine.Input;
using Siegefire.Engine.Physics;
using Siegefire.Game.UI;

namespace Siegefire.Game.Tests.Flow;

/// <summary>Escape and the window's focus at awkward moments of the real game: nothing throws, nothing stays stuck.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class EscapeAndFocusTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up anew on each access, so after a reload it answers the menu of the scene now
    /// running.
    /// </summary>
    private PauseMenu Pause => game.World.FindObjectOfType<PauseMenu>()!;

    [Fact]
    public void Escape_held_and_pressed_through_the_loading_bar_leaves_the_game_running()
    {
        game.Host.LoadScene(0);
        // Even passes press and odd ones release: 20 presses over 40 frames, 0.8 s at the
        // fixture's frame time of 0.02 s.
        for (int i = 0; i < 40; i++)
        {
            game.World.Input.FeedKey(Key.Escape, i % 2 == 0);
            game.Host.Step();
        }

        game.World.Input.FeedKey(Key.Escape, false);
        Assert.True(game.Host.StepUntil(() => game.World.ActiveSceneIndex == GameScene.BuildIndex, 5f));
        game.Host.Step();
        Assert.False(Pause.IsOpen);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.DoesNotContain(game.Host.LogEntries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Escape_on_the_frame_of_a_reload_leaves_the_new_attempt_unpaused()
    {
        game.Start().Play();
        game.World.FindObjectOfType<UIController>()!.RequestRestart();
        game.World.Input.FeedKey(Key.Escape, true);
        game.Host.Step();
        game.World.Input.FeedKey(Key.Escape, false);
        game.Host.Step(2);

        Assert.Equal(["start", "lose", "start"], game.Reports());
        Assert.False(Pause.IsOpen);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.DoesNotContain(game.Host.LogEntries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void While_the_window_is_away_game_time_and_physics_stand_still()
    {
        game.Start().Play();
        var crate = game.World.CreateObject("Falling crate");
        crate.Transform.Position = new Vector3(0f, 30f, 30f);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>().Mass = 1f;
        // The crate is already falling when the focus goes, so standing still afterwards cannot
        // come from rest.
        game.Host.Step(5);

        game.World.Input.FeedFocusLost();
        // One frame lets the loss take effect before time and position are noted for the exact
        // comparison.
        game.Host.Step();
        float time = game.World.Time.GameTime;
        var position = crate.Transform.Position;
        game.Host.StepSeconds(2f);
        Assert.Equal(time, game.World.Time.GameTime);
        Assert.Equal(position, crate.Transform.Position);

        game.World.Input.FeedFocusGained();
        game.Host.StepSeconds(0.5f);
        Assert.True(crate.Transform.Position.Y < position.Y - 0.5f, "the crate did not fall on after the return");
        // Of the 0.5 s stepped, up to 0.1 s may go missing around the return.
        Assert.True(game.World.Time.GameTime > time + 0.4f);
    }
}
