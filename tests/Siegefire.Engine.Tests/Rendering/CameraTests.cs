/*
 * Checks the camera's projection both ways, from world to screen and back, and the choice of the
 * main camera. MakeCamera sets the host's screen size and places a camera looking at a point; the
 * tests then compare projected points with positions worked out by hand or send them on a round
 * trip. Screen points are in pixels from the bottom left, with the depth in front of the camera as
 * Z. No test runs a frame.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Rendering;

namespace Siegefire.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(HeadlessHost host, Vector3 position, Vector3 lookAt, int width = 540, int height = 960)
    {
        // The size belongs to the host, so it holds for every camera in that world. The default is
        // a portrait screen with its centre at (270, 480).
        host.SetScreenSize(width, height);
        var obj = host.World.CreateObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.LookAt(lookAt);
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void LeftHandedFrame_RightIsRightAndUpIsUpWithTheOriginAtTheBottomLeft()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(host, Vector3.Zero, Vector3.UnitZ);

        var ahead = camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        var right = camera.WorldToScreenPoint(new Vector3(2f, 0f, 10f));
        var above = camera.WorldToScreenPoint(new Vector3(0f, 2f, 10f));

        Assert.Equal(270f, ahead.X, 2);
        Assert.Equal(480f, ahead.Y, 2);
        // Z is the distance ahead in world units, not a value scaled to 0..1.
        Assert.Equal(10f, ahead.Z, 3);
        Assert.True(right.X > 270f, "a point to the right (+x) lands right of the centre");
        Assert.True(above.Y > 480f, "a point above lands higher up, i.e. at a larger y");
    }

    [Fact]
    public void FieldOfViewIsVertical_TheTopEdgeIsHalfTheAngleUp()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(host, Vector3.Zero, Vector3.UnitZ);
        camera.fieldOfView = 90f;

        // At 90 degrees the half angle is 45, so at depth 5 the view reaches 5 up. Sideways it
        // reaches 5 × 540 / 960 = 2.8125, as the width follows from the aspect ratio.
        var topEdge = camera.WorldToScreenPoint(new Vector3(0f, 5f, 5f));
        var rightEdge = camera.WorldToScreenPoint(new Vector3(5f * 540f / 960f, 0f, 5f));

        Assert.Equal(960f, topEdge.Y, 2);
        Assert.Equal(540f, rightEdge.X, 2);
    }

    [Theory]
    [InlineData(270f, 480f)]
    [InlineData(0f, 0f)]
    [InlineData(540f, 960f)]
    [InlineData(100f, 800f)]
    public void RayThroughAPixel_PassesThroughPointsThatProjectBackToIt(float x, float y)
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(host, new Vector3(1f, 6f, -10f), new Vector3(0f, 1f, 0f));

        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        // Any point along the ray must project to the same pixel. 25 is just a distance well in
        // front of the camera.
        var back = camera.WorldToScreenPoint(ray.GetPoint(25f));

        Assert.Equal(1f, ray.Direction.Length(), 4);
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
    }

    [Fact]
    public void RayThroughTheCentre_StartsOnTheNearPlaneAndLooksForward()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(host, new Vector3(0f, 5f, -10f), new Vector3(0f, 0f, 0f));

        var ray = camera.ScreenPointToRay(new Vector2(270f, 480f));

        var forward = camera.Transform.Forward;
        Assert.True(Vector3.Distance(forward, ray.Direction) < 1e-4f);
        // The ray begins at the near plane, not at the camera's position, so distances along it
        // are shorter by that much.
        Assert.True(Vector3.Distance(camera.Transform.Position + (forward * camera.nearClipPlane), ray.Origin) < 1e-4f);
    }

    [Fact]
    public void ScreenToWorldPoint_InvertsWorldToScreenPoint()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(host, new Vector3(3f, 4f, -8f), new Vector3(0f, 1f, 2f), 1080, 1920);
        var point = new Vector3(-1.5f, 2.25f, 3f);

        var screen = camera.WorldToScreenPoint(point);
        // The depth kept in Z is what makes the way back possible; X and Y alone would only give a
        // ray.
        var world = camera.ScreenToWorldPoint(screen);

        Assert.True(Vector3.Distance(point, world) < 1e-3f, $"got {world}");
    }

    [Fact]
    public void MainCamera_PrefersTheTaggedOneAndIgnoresDisabledOnes()
    {
        using var host = new HeadlessHost();
        var first = MakeCamera(host, Vector3.Zero, Vector3.UnitZ);
        var tagged = MakeCamera(host, Vector3.One, Vector3.UnitZ);
        // The tagged camera is the second one made, so being preferred cannot come from creation
        // order.
        tagged.SceneObject.Tag = Camera.MainCameraTag;

        Assert.Same(tagged, Camera.Main(host.World));

        // With the tagged camera disabled, an untagged one takes its place. Deactivating that
        // one's object leaves none, and the answer is null rather than an exception.
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main(host.World));

        first.SceneObject.SetActive(false);
        Assert.Null(Camera.Main(host.World));
    }

    [Fact]
    public void BadFieldOfView_IsReportedWithTheCameraName()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(host, Vector3.Zero, Vector3.UnitZ);
        // The field accepts the zero, and the error comes only when the camera projects something.
        // The name in the message is the one MakeCamera gives the object.
        camera.fieldOfView = 0f;

        var e = Assert.Throws<InvalidOperationException>(() => camera.WorldToScreenPoint(Vector3.UnitZ));
        Assert.Contains("'Camera'", e.Message);
    }
}
