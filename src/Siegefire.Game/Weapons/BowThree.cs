using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Weapons;

/// <summary>
/// Three arrows side by side. Loaded, they fan out by <see cref="spread"/> and lie
/// <see cref="distance"/> apart, tails on the holder; at the release they are turned to the
/// narrower <see cref="spreadReal"/> fan and leave together for one unit of ammunition.
/// </summary>
public class BowThree : Bow
{
    public const int ArrowCount = 3;

    public List<Arrow> arrows = [];

    /// <summary>The fan of the loaded arrows, in degrees.</summary>
    public float spread = 8f;

    /// <summary>The fan at launch, in degrees.</summary>
    public float spreadReal = 2f;

    /// <summary>The sideways spacing of the loaded arrows.</summary>
    public float distance = 0.4f;

    protected override void LaunchLoaded()
    {
        for (int i = 0; i < arrows.Count; i++)
        {
            var t = arrows[i].Transform;
            t.LocalRotation = Quaternion.Identity;
            t.Rotate(new Vector3(0f, (spreadReal * i) - spreadReal, 0f), Space.Self);
            arrows[i].Launch(vc);
        }

        arrows = [];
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

        arrows = [];
        for (int i = 0; i < ArrowCount; i++)
        {
            var loaded = Load(arrowTemplate, arrowHolder);
            var t = loaded.Transform;
            t.Rotate(new Vector3(0f, (spread * i) - spread, 0f), Space.Self);
            KeepTemplateScale(t, arrowTemplate.Transform);
            PutTailOn(loaded, arrowHolder);
            t.Position += t.Right * ((distance * i) - distance);
            arrows.Add(loaded);
        }

        IsWarheadLoaded = true;
    }
}
