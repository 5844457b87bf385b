/*
 * Measures the engine without game content, on headless hosts that each method creates and
 * disposes. FrameOverhead steps a populated scene for its time and its garbage, and TemplateCopies
 * repeatedly instantiates a small object tree and destroys the copies. The nested Spinner and
 * Marker types exist to give those objects something to run and to copy.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;

namespace Siegefire.Bench;

/// <summary>Engine overhead: the frame loop, copying templates, garbage per frame.</summary>
internal static class CoreBenchmarks
{
    public static void Run()
    {
        FrameOverhead();
        TemplateCopies();
    }

    private static void FrameOverhead()
    {
        using var host = new HeadlessHost();
        host.RegisterScene("objects", ctx =>
        {
            for (int i = 0; i < 10_000; i++)
            {
                var obj = ctx.CreateObject("object " + i);
                // Lays the objects out in rows of 100 by integer division: object 1234 lands at x
                // 34, y 12.
                obj.Transform.Position = new Vector3(i % 100, i / 100, 0);
                if (i % 10 == 0)
                {
                    obj.AddComponent<Spinner>();
                }
            }
        });
        host.LoadScene(0);
        // Runs the first frames unmeasured, so the cost of starting the scene stays out of the
        // figures.
        host.Step(10);

        double ms = Measure.MedianMilliseconds(200, () => host.Step());
        Measure.Print("frame, 10,000 objects, 1,000 per-frame scripts", ms, "ms", "< 1 ms");

        // The counter covers the calling thread only, so anything another thread allocates is not
        // in the figure. Dividing by 1000.0 keeps fractions: 500 bytes over the run print as 0.5 a
        // frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(1000);
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;
        Measure.Print("bytes allocated per steady-state frame", bytesPerFrame, "B", "0");
    }

    private static void TemplateCopies()
    {
        using var host = new HeadlessHost();
        host.RegisterScene("empty", _ => { });
        host.LoadScene(0);
        var template = SevenObjectTemplate();

        SceneObject? parent = null;
        double ms = Measure.MedianMilliseconds(
            10,
            () =>
            {
                // Each round hangs its copies under a new parent, which the after callback shares
                // through the captured variable, so one call clears the round.
                parent = host.World.CreateObject("copies");
                for (int i = 0; i < 1000; i++)
                {
                    host.World.Instantiate(template, parent.Transform);
                }
            },
            after: () => host.World.DestroyImmediate(parent!));
        Measure.Print("1,000 copies of a seven-object template", ms, "ms", "< 20 ms");
    }

    private static SceneObject SevenObjectTemplate()
    {
        var root = new SceneObject("block");
        root.AddComponent<Spinner>().speed = 2f;
        for (int i = 0; i < 6; i++)
        {
            var face = new SceneObject("face " + i);
            face.Transform.SetParent(root.Transform);
            face.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            // Points back at the root, so the template holds a reference within its own tree and
            // not just plain values.
            face.AddComponent<Marker>().owner = root;
        }

        return root;
    }

    private sealed class Spinner : Script
    {
        public float speed = 1f;

        protected override void OnUpdate() => Transform.Rotate(new Vector3(0, speed, 0));
    }

    private sealed class Marker : Component
    {
        public SceneObject? owner;
        public int value = 3;
    }
}
