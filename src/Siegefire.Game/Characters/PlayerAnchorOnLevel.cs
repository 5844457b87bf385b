using Siegefire.Engine.Core;

namespace Siegefire.Game.Characters;

/// <summary>
/// A stage of a level: where the player stands (this object's position and rotation),
/// with the enemies to beat there and the hostages that beating them saves. The anchors
/// of a level, in their order under their common parent, are the player's path.
/// </summary>
public sealed partial class PlayerAnchorOnLevel : Script
{
    public const float NotClearYet = -1f;

    public List<Human> connectedHumans = [];
    public List<Hostage> connectedHostages = [];
    public Helper? helper;
    public Helper? helper2;

    private float timeBecameClear = NotClearYet;

    /// <summary>How many enemies the anchor had when the level started.</summary>
    public int HumansAtStart { get; set; }

    /// <summary>The game time at which the anchor was first found clear, or -1.</summary>
    public float TimeBecameClear => timeBecameClear;

    /// <summary>Raised once, when every enemy of the anchor is found dead (its hostages were just saved).</summary>
    public event Action<PlayerAnchorOnLevel>? OnCleared;

    public void Init() => HumansAtStart = connectedHumans.Count;

    public int GetAliveHumans()
    {
        int alive = 0;
        foreach (var human in connectedHumans)
        {
            if (human.Exists() && !human.IsDead)
            {
                alive++;
            }
        }

        return alive;
    }

    /// <summary>Whether every enemy has been dead for at least <paramref name="delay"/> seconds; the first such test saves the hostages.</summary>
    public bool IsClear(float delay)
    {
        if (GetAliveHumans() > 0)
        {
            return false;
        }

        if (timeBecameClear == NotClearYet)
        {
            foreach (var hostage in connectedHostages)
            {
                if (hostage.Exists())
                {
                    hostage.SetAsSaved();
                }
            }

            timeBecameClear = Time.GameTime;
            OnCleared?.Invoke(this);
        }

        return Time.GameTime >= timeBecameClear + delay;
    }

    public void TryToSetActiveHelper(bool isActive)
    {
        Toggle(helper, isActive);
        Toggle(helper2, isActive);
    }

    private static void Toggle(Helper? bubble, bool isActive)
    {
        if (!bubble.Exists())
        {
            return;
        }

        if (isActive)
        {
            bubble!.Activate();
        }
        else
        {
            bubble!.Hide();
        }
    }
}
