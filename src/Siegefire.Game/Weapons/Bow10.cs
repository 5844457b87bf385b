using Siegefire.Engine.Core;

namespace Siegefire.Game.Weapons;

/// <summary>
/// A rack of arrows, one per slot: a three-by-three grid turned apart by <see cref="spread"/>
/// and more arrows beyond it that only fan sideways. One release looses them all, in slot
/// order, for one unit of ammunition.
/// </summary>
public class Bow10 : Bow
{
    public List<Arrow> arrows = [];

    /// <summary>The angle between neighbouring rows and columns, in degrees.</summary>
    public float spread = 5f;

    public Transform[] arrowPositions = [];

    protected override void LaunchLoaded()
    {
        foreach (var each in arrows)
        {
            each.Launch(vc);
        }

        arrows = [];
    }

    public override void InstantiateWarhead()
    {
        if (!CanLoad)
        {
            return;
        }

        if (arrowTemplate == null || arrowPositions.Length == 0)
        {
            MissingParts("an arrow template and arrow slots");
            return;
        }

        arrows = [];
        for (int i = 0; i < arrowPositions.Length; i++)
        {
            var loaded = Load(arrowTemplate, arrowPositions[i]);
            var t = loaded.Transform;
            TurnIntoGrid(t, i, spread);
            KeepTemplateScale(t, arrowTemplate.Transform);
            t.LocalPosition = System.Numerics.Vector3.Zero;
            arrows.Add(loaded);
        }

        IsWarheadLoaded = true;
    }
}
