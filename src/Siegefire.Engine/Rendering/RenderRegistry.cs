using Siegefire.Engine.Core;

namespace Siegefire.Engine.Rendering;

/// <summary>
/// The visible things of one world: enabled renderers, outlines, cameras, lights and
/// particle effects, kept up to date as they are enabled and disabled so that a backend draws
/// them without searching the scene every frame. It also keeps the particles' clock.
/// </summary>
public sealed class RenderRegistry : WorldModule
{
    private readonly IndexedSet<Renderer> renderers = new();
    private readonly IndexedSet<ParticleEffect> particleEffects = new();
    private readonly IndexedSet<Outline> outlines = new();
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];

    /// <summary>The particles' clock moves in the update phase, after the scripts' updates.</summary>
    public override int Order => 100;

    public ListView<Renderer> Renderers => renderers.Items;

    public ListView<ParticleEffect> ParticleEffects => particleEffects.Items;

    public ListView<Outline> Outlines => outlines.Items;

    public ListView<Camera> Cameras => new(cameras);

    public ListView<Light> Lights => new(lights);

    /// <summary>Ambient light added to every lit surface.</summary>
    public Color AmbientColor { get; set; } = new(0.55f, 0.58f, 0.66f);

    /// <summary>The registry of the world, made on first use.</summary>
    public static RenderRegistry Of(World world) => world.GetModule<RenderRegistry>() ?? world.AddModule(new RenderRegistry());

    /// <summary>The first enabled directional light, or none.</summary>
    public Light? MainLight => lights.Count > 0 ? lights[0] : null;

    internal void Add(Renderer r) => renderers.Add(r, ref r.RegistryIndex);

    internal void Remove(Renderer r) => renderers.Remove(r, ref r.RegistryIndex);

    internal void Add(ParticleEffect e) => particleEffects.Add(e, ref e.RegistryIndex);

    internal void Remove(ParticleEffect e) => particleEffects.Remove(e, ref e.RegistryIndex);

    internal void Add(Outline o) => outlines.Add(o, ref o.RegistryIndex);

    internal void Remove(Outline o) => outlines.Remove(o, ref o.RegistryIndex);

    internal void Add(Camera c)
    {
        cameras.Add(c);
        cameras.Sort((a, b) => a.depth.CompareTo(b.depth));
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(Light l) => lights.Add(l);

    internal void Remove(Light l) => lights.Remove(l);

    /// <summary>
    /// Scaled game time as the particles see it, advanced in the update phase. Effects owe their
    /// particles the time since they were last looked at (<see cref="ParticleEffect.CatchUp"/>),
    /// so effects that nothing draws (out of view, or no window at all) cost nothing per frame.
    /// </summary>
    public double ParticleClock { get; private set; }

    public override void Update(float deltaTime)
    {
        if (deltaTime > 0f)
        {
            ParticleClock += deltaTime;
        }
    }

    /// <summary>A list with constant-time removal; items remember their own slot.</summary>
    private sealed class IndexedSet<T>
        where T : class
    {
        private readonly List<T> items = [];

        public ListView<T> Items => new(items);

        public void Add(T item, ref int index)
        {
            if (index >= 0)
            {
                return;
            }

            index = items.Count;
            items.Add(item);
        }

        public void Remove(T item, ref int index)
        {
            if (index < 0)
            {
                return;
            }

            int last = items.Count - 1;
            var moved = items[last];
            items[index] = moved;
            items.RemoveAt(last);
            if (!ReferenceEquals(moved, item))
            {
                SetIndex(moved, index);
            }

            index = -1;
        }

        private static void SetIndex(T item, int index)
        {
            switch (item)
            {
                case Renderer r:
                    r.RegistryIndex = index;
                    break;
                case ParticleEffect e:
                    e.RegistryIndex = index;
                    break;
                case Outline o:
                    o.RegistryIndex = index;
                    break;
            }
        }
    }
}
