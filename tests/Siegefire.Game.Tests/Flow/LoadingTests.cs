/*
 * Runs the loading screen on a headless host and checks how its bar fills and when it hands over
 * to the game scene. The constructor only registers the scene builders; LoadScene(0) runs the
 * first of them, which fills the shared loading and bar fields, so both stay null until a test has
 * loaded that scene. Each test then steps the host by frames or seconds and compares the bar, the
 * active scene index or the game time.
 */
using System.Numerics;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;

namespace Siegefire.Game.Tests.Flow;

public sealed class LoadingTests : IDisposable
{
    /// <summary>
    /// Frames of 0.02 s make 50 a second, so the time bounds in the tests can only be met to within
    /// a frame or so.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };
    private Loading loading = null!;
    private Image bar = null!;

    public LoadingTests()
    {
        host.RegisterScene("loading", ctx =>
        {
            var screen = UiBuilder.CreateCanvas(ctx.World, "Loading screen").SceneObject;
            bar = UiBuilder.Image(screen, "Bar", null, Vector4.One);
            // Starts partly filled, so that reading 0 after the first frame proves the loading
            // code empties the bar itself.
            bar.FillAmount = 0.7f;
            var start = screen.AddComponent<StartScene>();
            loading = screen.AddComponent<Loading>();
            loading.loadingFill = bar;
            loading.startScene = start;
        });
        // Registration order gives the scene index: "loading" is 0 and this one is 1, the index
        // the tests wait for.
        host.RegisterScene("game", ctx => ctx.CreateObject("Game marker"));
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_bar_starts_empty_fills_in_about_a_second_and_then_opens_the_game_scene()
    {
        host.LoadScene(0);
        host.Step();
        Assert.Equal(0f, bar.FillAmount);

        Assert.True(host.StepUntil(() => host.World.ActiveSceneIndex == 1, 5f));

        // 0.2 s before the bar starts, 1 s of filling, a frame or two of hand-over.
        Assert.InRange(host.World.Time.GameTime, 1.18f, 1.3f);
        Assert.NotNull(host.World.FindObject("Game marker"));
    }

    [Fact]
    public void A_held_bar_stands_still_and_resumes_from_where_it_stood()
    {
        host.LoadScene(0);
        host.StepSeconds(0.7f);
        loading.allowLoading = false;
        host.Step();
        float held = bar.FillAmount;

        host.StepSeconds(3f);

        // About 0.2 s of the 0.7 s pass before the bar moves, which leaves 0.5 s of filling and a
        // bar near 0.5.
        Assert.InRange(held, 0.4f, 0.6f);
        Assert.Equal(held, bar.FillAmount);
        Assert.Equal(0, host.World.ActiveSceneIndex);

        loading.SetAllowLoading();
        float resumedAt = host.World.Time.GameTime;
        Assert.True(host.StepUntil(() => host.World.ActiveSceneIndex == 1, 5f));
        // The rest takes 1 - held seconds without a second starting delay: a bar held at 0.5 must
        // open the game after 0.48 to 0.58 s.
        Assert.InRange(host.World.Time.GameTime - resumedAt, (1f - held) - 0.02f, (1f - held) + 0.08f);
    }

    [Fact]
    public void A_slow_preparation_delays_the_game_in_real_time_only_never_in_game_time()
    {
        host.LoadScene(0);
        bool openedBeforePrepared = false;
        int calls = 0;
        loading.finishPreparing = () =>
        {
            calls++;
            openedBeforePrepared = host.World.ActiveSceneIndex == 1;
            // Blocks the thread for 0.3 s of real time. Counted as game time it would push the
            // hand-over to about 1.5 s, outside the range below.
            Thread.Sleep(300);
        };

        Assert.True(host.StepUntil(() => host.World.ActiveSceneIndex == 1, 5f));

        Assert.Equal(1, calls);
        Assert.False(openedBeforePrepared);
        Assert.InRange(host.World.Time.GameTime, 1.18f, 1.3f);
    }

    [Fact]
    public void The_game_scene_is_the_one_the_start_scene_names()
    {
        // Registered third, so its index is 2.
        host.RegisterScene("other game", ctx => ctx.CreateObject("Other marker"));
        host.LoadScene(0);
        loading.startScene!.MainSceneIndex = 2;

        Assert.True(host.StepUntil(() => host.World.ActiveSceneIndex != 0, 5f));
        Assert.Equal(2, host.World.ActiveSceneIndex);
    }
}
