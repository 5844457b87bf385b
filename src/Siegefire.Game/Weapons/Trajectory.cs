using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Weapons;

/// <summary>
/// The dotted flight path of the weapon's next projectile: 50 dots along the drag-free
/// ballistic path from this object's position along its forward axis at
/// <see cref="StartVelocity"/>, one every <see cref="elementStep"/> seconds of flight.
/// The dots are made once and afterwards only moved, turned, shown and hidden.
/// </summary>
public sealed class Trajectory : Script
{
    public const int DotCount = 50;

    public float StartVelocity;
    public SceneObject? trajectoryElementTemplate;
    public float elementStep = 0.04f;
    public List<SceneObject> elementPool = [];
    private readonly int maxCount = DotCount;
    private bool IsShown;

    public bool Shown => IsShown;

    /// <summary>Where dot <paramref name="index"/> lies, from the current pose and speed.</summary>
    public Vector3 DotPosition(int index)
    {
        var origin = Transform.Position;
        var forward = Transform.Forward;
        var horizontal = new Vector3(forward.X * StartVelocity, 0f, forward.Z * StartVelocity);
        float speed = horizontal.Length();
        var direction = speed > 1e-5f ? horizontal / speed : Vector3.Zero;
        float rise = forward.Y * StartVelocity;
        float gravity = World.Physics.Gravity.Y;
        float t = index * elementStep;
        return origin + (direction * (speed * t)) + (Vector3.UnitY * ((rise * t) + (0.5f * gravity * t * t)));
    }

    public void Show()
    {
        if (IsShown)
        {
            return;
        }

        IsShown = true;
        SetDotsActive(true);
    }

    public void Hide(bool force)
    {
        if (!IsShown && !force)
        {
            return;
        }

        IsShown = false;
        SetDotsActive(false);
    }

    protected override void OnStart()
    {
        if (trajectoryElementTemplate == null)
        {
            Log.Error($"{this} has no dot template; it shows no path");
            return;
        }

        for (int i = 0; i < maxCount; i++)
        {
            var dot = World.Instantiate(trajectoryElementTemplate, Transform);
            if (i < 3)
            {
                // The path fades in from nothing at the weapon.
                dot.Transform.LocalScale *= i / 3f;
            }

            elementPool.Add(dot);
        }

        Hide(true);
    }

    // After the weapons have turned this frame, so the dots show the pose the next shot leaves from.
    protected override void OnLateUpdate()
    {
        int count = elementPool.Count;
        for (int i = 0; i < count; i++)
        {
            var dot = elementPool[i].Transform;
            dot.Position = DotPosition(i);
            if (i == 0)
            {
                continue;
            }

            // The next dot has not moved yet this frame: it still marks last frame's path.
            var ahead = i == count - 1 ? dot.Position : elementPool[i + 1].Transform.Position;
            var along = ahead - elementPool[i - 1].Transform.Position;
            if (along.LengthSquared() > 1e-10f)
            {
                dot.Rotation = LookRotation.FromForward(along, Vector3.UnitY);
            }
        }
    }

    private void SetDotsActive(bool active)
    {
        foreach (var dot in elementPool)
        {
            dot.SetActive(active);
        }
    }
}
