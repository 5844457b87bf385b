using Siegefire.Engine.Core;

namespace Siegefire.Game.Flow;

/// <summary>
/// A bar drawn by how full it is, from 0 (empty) to 1 (full); values beyond are capped.
/// Stands for the interface image's fill amount, which the loading bar drives.
/// </summary>
public class FillImage : Component
{
    private float fillAmount;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    protected override void CopyFrom(Component source, ObjectCopier copier)
    {
        base.CopyFrom(source, copier);
        fillAmount = ((FillImage)source).fillAmount;
    }
}
