/*
 * Checks the timing, scale and rotation of a help bubble in a scene that holds only it and a
 * camera tagged as the main one. The constructor, which xUnit runs again for each test, loads the
 * scene, and its build action fills the camera and bubble fields. The tests then call Activate or
 * Hide and read the scale after a measured number of 0.02 s frames.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Characters;

namespace Siegefire.Game.Tests.Characters;

/// <summary>The help bubble: hidden at start, pop-up, stay, shrink, and turned to the camera.</summary>
public sealed class HelperTests : IDisposable
{
    private static readonly Vector3 Designed = new(0.9f, 0.9f, 0.9f);
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };
    private Helper bubble = null!;
    private Camera camera = null!;

    public HelperTests()
    {
        host.RegisterScene("bubble", ctx =>
        {
            var cam = ctx.CreateObject("camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.Position = new Vector3(0, 2, -10);
            camera = cam.AddComponent<Camera>();
            bubble = ctx.World.Instantiate(CharacterFixture.Characters.Bubbles.CreateHelp().SceneObject).GetComponent<Helper>()!;
            bubble.Transform.Position = new Vector3(3, 2, 0);
        });
        host.LoadScene(0);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void It_starts_hidden_remembering_its_designed_scale()
    {
        Assert.False(bubble.IsShown);
        Assert.Equal(Designed, bubble.TargetScale);
    }

    [Fact]
    public void It_waits_grows_to_exactly_its_scale_stays_and_shrinks_to_exactly_zero()
    {
        bubble.Activate();
        Assert.Equal(Vector3.Zero, bubble.Transform.LocalScale);
        // Forty-nine frames after Activate the scale is still zero, so the wait before growing
        // lasts at least that long.
        host.StepSeconds(0.98f);
        Assert.Equal(Vector3.Zero, bubble.Transform.LocalScale);

        // The comparison is exact, so a pop-up that ended merely close to the designed scale would
        // fail.
        Assert.True(host.StepUntil(() => bubble.Transform.LocalScale == Designed, 1.5f), $"scale {bubble.Transform.LocalScale}");
        host.StepSeconds(1.9f);
        Assert.Equal(Designed, bubble.Transform.LocalScale);
        Assert.True(host.StepUntil(() => !bubble.IsShown, 1.6f), "it never hid");
        Assert.Equal(Vector3.Zero, bubble.Transform.LocalScale);
    }

    [Fact]
    public void A_second_activate_changes_nothing_and_hide_restarts_the_pop_up_from_zero()
    {
        bubble.Activate();
        host.StepSeconds(1.5f);
        var growing = bubble.Transform.LocalScale;
        bubble.Activate();
        // No step lies between the two readings; a restart would have put the scale back to zero,
        // as the first Activate does.
        Assert.Equal(growing, bubble.Transform.LocalScale);

        bubble.Hide();
        Assert.False(bubble.IsShown);
        bubble.Activate();
        Assert.Equal(Vector3.Zero, bubble.Transform.LocalScale);
        // Hide also discards the elapsed wait: the new pop-up has to wait as long as the first
        // one.
        host.StepSeconds(0.98f);
        Assert.Equal(Vector3.Zero, bubble.Transform.LocalScale);
    }

    [Fact]
    public void Its_front_faces_the_camera()
    {
        bubble.Activate();
        host.Step();

        // The quad's front is its -z side.
        var towardCamera = Vector3.Normalize(camera.Transform.Position - bubble.Transform.Position);
        // The camera stands 3 units to the side over a distance of 10, so an unturned bubble would
        // give only about 0.958; the limit allows roughly 2.5 degrees.
        Assert.True(Vector3.Dot(-bubble.Transform.Forward, towardCamera) > 0.999f, $"forward {bubble.Transform.Forward}");
    }
}
