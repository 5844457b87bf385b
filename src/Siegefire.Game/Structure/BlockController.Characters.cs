using Siegefire.Engine.Core;
using Siegefire.Game.Characters;

namespace Siegefire.Game.Structure;

/// <summary>The block controller's side of the characters: anchors, humans, deaths and the counters.</summary>
public sealed partial class BlockController
{
    /// <summary>Seconds into the level at which humans become mortal.</summary>
    public const float AllowHumansToDieDelay = 0.3f;

    /// <summary>How long an anchor stays current after its last enemy died.</summary>
    public const float MoveOnDelay = 2f;

    /// <summary>The living humans of the level, hostages included.</summary>
    public List<Human> humans = [];

    private List<PlayerAnchorOnLevel> playerAnchorOnLevels = [];
    private List<Human> registeredHumans = [];

    /// <summary>The anchor where the player must stand now; none before the level set-up or in a level without anchors.</summary>
    public PlayerAnchorOnLevel? currentPlayerAnchorOnLevel { get; set; }

    /// <summary>Every human and hostage of the level as registered at its start, the dead included.</summary>
    public IReadOnlyList<Human> RegisteredHumans => registeredHumans;

    /// <summary>The level's anchors in play order.</summary>
    public IReadOnlyList<PlayerAnchorOnLevel> PlayerAnchorOnLevels => playerAnchorOnLevels;

    /// <summary>Writes the current anchor's two counts and raises the count-changed channel.</summary>
    public void UpdateProgression()
    {
        var anchor = currentPlayerAnchorOnLevel;
        if (anchor != null)
        {
            allEnemiesCount.Value = anchor.HumansAtStart;
            killedEnemiesCount.Value = anchor.HumansAtStart - anchor.GetAliveHumans();
        }

        OnEnemiesCountChanged?.Raise();
    }

    /// <summary>Lets the current anchor's enemies approach the player.</summary>
    public void TryStartEnemiesAttack()
    {
        if (currentPlayerAnchorOnLevel == null)
        {
            return;
        }

        foreach (var human in currentPlayerAnchorOnLevel.connectedHumans)
        {
            if (human.Exists())
            {
                human.playerVisitedAnchor = true;
            }
        }
    }

    public void AllowHumansToDie()
    {
        foreach (var human in humans)
        {
            if (human.Exists())
            {
                human.AllowToDie = true;
            }
        }
    }

    partial void RegisterAnchors()
    {
        var found = World.FindObjectsOfType<PlayerAnchorOnLevel>();

        // A stable sort: anchors at the same index keep the order in which they were found.
        playerAnchorOnLevels = [.. found.OrderBy(static a => a.Transform.SiblingIndex)];
        foreach (var anchor in playerAnchorOnLevels)
        {
            anchor.Init();
            totalHumansLeftToKill.Value += anchor.HumansAtStart;
        }
    }

    partial void RegisterHumans()
    {
        humans = World.FindObjectsOfType<Human>();
        registeredHumans = [.. humans];
        foreach (var human in humans)
        {
            human.OnDead += OnHumanDead;
        }

        // Hostages are humans too: no second search of a scene of thousands of blocks.
        foreach (var human in humans)
        {
            if (human is Hostage hostage)
            {
                hostage.OnDead += RaiseHostageDead;
            }
        }

        Invoke(nameof(AllowHumansToDie), AllowHumansToDieDelay);
        currentPlayerAnchorOnLevel = playerAnchorOnLevels.Count > 0 ? playerAnchorOnLevels[0] : null;
    }

    private void OnHumanDead()
    {
        totalHumansLeftToKill.Value--;
        humans = [.. humans.Distinct().Where(static h => h.Exists() && !h.IsDead)];
        UpdateProgression();
    }

    /// <summary>The first anchor not yet clear for two seconds becomes current; a change switches bubbles, counts and attackers.</summary>
    private void TrackCurrentAnchor()
    {
        var previous = currentPlayerAnchorOnLevel;
        foreach (var anchor in playerAnchorOnLevels)
        {
            if (!anchor.Exists())
            {
                continue;
            }

            if (!anchor.IsClear(MoveOnDelay))
            {
                currentPlayerAnchorOnLevel = anchor;
                break;
            }
        }

        if (currentPlayerAnchorOnLevel == previous)
        {
            return;
        }

        foreach (var anchor in playerAnchorOnLevels)
        {
            if (!anchor.Exists())
            {
                continue;
            }

            anchor.TryToSetActiveHelper(anchor == currentPlayerAnchorOnLevel && !anchor.IsClear(0f));
        }

        UpdateProgression();
        TryStartEnemiesAttack();
    }
}
