using Siegefire.Engine.Core;

namespace Siegefire.Engine.UI;

/// <summary>
/// Fades and switches off a whole branch of the interface: its opacity multiplies the
/// colour of every graphic below it, and its flags decide whether the branch's controls
/// react and whether it catches the pointer at all. An opacity of 0 still catches the
/// pointer unless <see cref="BlocksPointer"/> is cleared.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksPointer = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups;

    /// <summary>What the groups at and above the object say for it.</summary>
    public static GroupState Evaluate(SceneObject obj)
    {
        float alpha = 1f;
        bool interactable = true;
        bool blocks = true;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group == null || !group.Enabled)
            {
                continue;
            }

            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            interactable &= group.Interactable;
            blocks &= group.BlocksPointer;
            if (group.IgnoreParentGroups)
            {
                break;
            }
        }

        return new GroupState(alpha, interactable, blocks);
    }
}

public readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksPointer);
