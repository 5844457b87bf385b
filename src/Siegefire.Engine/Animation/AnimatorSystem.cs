using Siegefire.Engine.Core;

namespace Siegefire.Engine.Animation;

/// <summary>
/// Steps the enabled animators: physics-mode ones in every physics step, the others after
/// the per-frame callbacks and before the late ones. Added to a world the first time an
/// animator is enabled (hosts may add it up front with <see cref="Of"/>).
/// </summary>
public sealed class AnimatorSystem : WorldModule
{
    private readonly List<Animator> animators = [];
    private readonly List<Animator> snapshot = [];

    public int Count => animators.Count;

    public static AnimatorSystem Of(World world) => world.GetModule<AnimatorSystem>() ?? world.AddModule(new AnimatorSystem());

    internal void Register(Animator animator)
    {
        if (!animators.Contains(animator))
        {
            animators.Add(animator);
        }
    }

    internal void Unregister(Animator animator) => animators.Remove(animator);

    public override void PhysicsStep(float deltaTime) => StepAll(AnimatorUpdateMode.AnimatePhysics, deltaTime);

    public override void Update(float deltaTime)
    {
        StepAll(AnimatorUpdateMode.Normal, deltaTime);
        StepAll(AnimatorUpdateMode.UnscaledTime, World.Time.UnscaledDeltaTime);
    }

    private void StepAll(AnimatorUpdateMode mode, float deltaTime)
    {
        snapshot.Clear();
        snapshot.AddRange(animators);
        foreach (var animator in snapshot)
        {
            if (animator.UpdateMode != mode || !animator.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                animator.Step(deltaTime);
            }
            catch (Exception e)
            {
                World.Log.Error($"{animator}: {e}");
            }
        }
    }
}
