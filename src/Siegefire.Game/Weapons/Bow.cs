using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Weapons;

/// <summary>
/// Fires one arrow per release. The next arrow rides in the holder, tail on the holder,
/// until the release; the shot animation plays and calls <see cref="Launcher.OnRecharged"/>
/// when the bow may fire again. One unit of ammunition per shot.
/// </summary>
public class Bow : Launcher
{
    public Arrow? arrowTemplate;
    public Arrow? arrow;
    public Transform? arrowHolder;

    protected override float ProjectileSpeed => arrowTemplate?.vel ?? 0f;

    protected override void LaunchLoaded()
    {
        arrow?.Launch(vc);
        arrow = null;
    }

    public override void InstantiateWarhead()
    {
        if (!CanLoad)
        {
            return;
        }

        if (arrowTemplate == null || arrowHolder == null)
        {
            MissingParts("an arrow template and an arrow holder");
            return;
        }

        arrow = LoadArrow(arrowTemplate, arrowHolder);
        IsWarheadLoaded = true;
    }

    /// <summary>A copy of the template in the holder, unturned, at the template's own size, its tail on the holder.</summary>
    protected Arrow LoadArrow(Arrow template, Transform holder)
    {
        var loaded = Load(template, holder);
        KeepTemplateScale(loaded.Transform, template.Transform);
        PutTailOn(loaded, holder);
        return loaded;
    }

    /// <summary>Moves the arrow so that its tail sits on the holder.</summary>
    protected static void PutTailOn(Arrow loaded, Transform holder)
    {
        var tail = loaded.tail ?? loaded.Transform;
        loaded.Transform.Position += holder.Position - tail.Position;
    }
}
