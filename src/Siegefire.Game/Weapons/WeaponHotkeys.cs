using Siegefire.Engine.Core;
using Siegefire.Engine.Input;
using Siegefire.Engine.UI;

namespace Siegefire.Game.Weapons;

/// <summary>
/// The number keys 1 to 9 press the weapon bar's first to ninth weapon button, as a click
/// on it would; only while the bar is shown.
/// </summary>
public class WeaponHotkeys : Script
{
    public WeaponButtonHolder? holder;

    protected override void OnUpdate()
    {
        if (holder == null)
        {
            return;
        }

        for (int n = 1; n <= 9; n++)
        {
            if (World.Input.WasKeyPressed(Key.Digit0 + n))
            {
                Press(n);
                return;
            }
        }
    }

    private void Press(int n)
    {
        int seen = 0;
        foreach (var icon in holder!.icons)
        {
            if (icon.Exists() && icon.GetComponent<WeaponButton>() != null && ++seen == n)
            {
                icon.GetComponent<Button>()?.Press();
                return;
            }
        }
    }
}
