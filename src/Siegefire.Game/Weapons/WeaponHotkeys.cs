using Siegefire.Engine.Core;
using Siegefire.Engine.Input;
using Siegefire.Engine.UI;

namespace Siegefire.Game.Weapons;

/// <summary>
/// The number keys 1 to 9 press the weapon bar's first to ninth weapon button, as a click
/// on it would, and scroll the bar so that button is in view; only while the bar is shown and
/// the game runs.
/// </summary>
public class WeaponHotkeys : Script
{
    public WeaponButtonHolder? holder;

    protected override void OnUpdate()
    {
        // The keys are for play: while the pause panel, a shop, a dialog or an advertisement holds
        // the game still, the bar lies under it and they pick nothing.
        if (holder == null || Time.TimeScale == 0f)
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
                ScrollIntoView(icon);
                return;
            }
        }
    }

    private void ScrollIntoView(SceneObject icon)
    {
        var scroll = holder!.scroll;
        if (scroll?.Content == null || icon.GetComponent<RectTransform>() is not { } button)
        {
            return;
        }

        var view = scroll.ViewRect.ScreenRect;
        var target = button.ScreenRect;
        float shift = target.Max.X > view.Max.X ? target.Max.X - view.Max.X : Math.Min(0f, target.Min.X - view.Min.X);
        float range = scroll.Content.ScreenRect.Width - view.Width;
        if (shift != 0f && range > 0f)
        {
            scroll.HorizontalNormalizedPosition = Math.Clamp(scroll.HorizontalNormalizedPosition + (shift / range), 0f, 1f);
        }
    }
}
