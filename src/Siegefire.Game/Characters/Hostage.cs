using Siegefire.Engine.Core;

namespace Siegefire.Game.Characters;

/// <summary>
/// A human that must survive: it shows its help bubble every <see cref="frequency"/>
/// seconds until its anchor is cleared, then its happy bubble.
/// </summary>
public sealed class Hostage : Human
{
    public Helper? helper;
    public Helper? happyHelper;

    /// <summary>Seconds between two showings of the help bubble.</summary>
    public float frequency = 6f;

    public void ShowHelper()
    {
        if (helper.Exists())
        {
            helper!.Activate();
        }
    }

    public void SetAsSaved()
    {
        if (helper != null)
        {
            if (helper.Exists())
            {
                Destroy(helper.SceneObject);
            }

            helper = null;
        }

        if (happyHelper.Exists())
        {
            happyHelper!.Activate();
        }
    }

    protected override void Begin()
    {
        base.Begin();
        if (helper != null)
        {
            InvokeRepeating(nameof(ShowHelper), 0f, frequency);
        }
    }
}
