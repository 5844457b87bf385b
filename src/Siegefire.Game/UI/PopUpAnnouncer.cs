using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Characters;
using Siegefire.Game.Structure;

namespace Siegefire.Game.UI;

/// <summary>
/// Says what just happened in pop-ups: an enemy killed by an arrow ("HEADSHOT!" when it
/// struck the head), crates setting each other off ("CHAIN x2!"), an anchor cleared while
/// enemies still stand elsewhere, and its hostages saved. Listens to the level it finds when it starts, after the level is made.
/// </summary>
[ExecutionOrder(50)]
public class PopUpAnnouncer : Script
{
    public const string HeadshotText = "HEADSHOT!";
    public const string ArrowKillText = "BULLSEYE!";
    public const string ChainTextFormat = "CHAIN x{0}!";
    public const string ClearedText = "CLEARED!";
    public const string HostageSavedText = "HOSTAGE SAVED!";
    public const string HostagesSavedText = "HOSTAGES SAVED!";

    public PopUpUI? popUps;

    /// <summary>An arrow this high above a human's feet, or higher, struck the head (above the shoulders).</summary>
    public float headHeight = 1.45f;

    /// <summary>A crate blowing up within this many seconds of game time of the last one continues a chain.</summary>
    public float chainWindow = 4f;

    public float duration = 1.2f;

    public Vector4 killColor = UiColor.FromBytes(255, 226, 60);
    public Vector4 chainColor = UiColor.FromBytes(255, 120, 40);
    public Vector4 clearedColor = UiColor.FromBytes(120, 230, 110);
    public Vector4 savedColor = UiColor.FromBytes(120, 200, 255);

    private float lastBlast = float.NegativeInfinity;
    private int chain;

    public int Chain => chain;

    protected override void OnStart()
    {
        foreach (var human in FindObjectsOfType<Human>(includeInactive: true))
        {
            if (human is not Hostage)
            {
                var victim = human;
                human.OnDead += () => OnHumanDead(victim);
            }
        }

        foreach (var crate in FindObjectsOfType<ExplodableBlock>(includeInactive: true))
        {
            crate.OnExploded += OnCrateExploded;
        }

        foreach (var anchor in FindObjectsOfType<PlayerAnchorOnLevel>(includeInactive: true))
        {
            anchor.OnCleared += OnAnchorCleared;
        }
    }

    private void OnHumanDead(Human human)
    {
        if (human.KillingArrowPoint is not { } hit || !human.Exists())
        {
            return;
        }

        bool head = hit.Y - human.Transform.Position.Y >= headHeight;
        Say(head ? HeadshotText : ArrowKillText, killColor, head ? 1.2f : 1f);
    }

    private void OnCrateExploded(ExplodableBlock crate)
    {
        chain = Time.GameTime - lastBlast <= chainWindow ? chain + 1 : 1;
        lastBlast = Time.GameTime;
        if (chain >= 2)
        {
            Say(string.Format(System.Globalization.CultureInfo.InvariantCulture, ChainTextFormat, chain), chainColor, 1f + (0.1f * Math.Min(chain, 5)));
        }
    }

    private void OnAnchorCleared(PlayerAnchorOnLevel anchor)
    {
        int saved = anchor.connectedHostages.Count(h => h.Exists() && !h.IsDead);
        if (saved > 0)
        {
            Say(saved == 1 ? HostageSavedText : HostagesSavedText, savedColor, 1f);
        }
        else if (FindObjectsOfType<Human>().Any(h => h is not Hostage && !h.IsDead))
        {
            // The last anchor needs no word of its own: the win screen says it.
            Say(ClearedText, clearedColor, 1f);
        }
    }

    private void Say(string text, Vector4 color, float size) => popUps?.Pop(text, color, size, duration, IsRandomPosAndRot: true);
}
