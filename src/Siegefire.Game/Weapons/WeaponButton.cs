using System.Globalization;
using System.Numerics;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;

namespace Siegefire.Game.Weapons;

/// <summary>
/// One button of the weapon bar: its weapon's icon and ammunition (a number, or the
/// infinity sign), tinted green while that weapon is in the player's hands. It polls its
/// configuration every frame, so purchases, shots and selections show without events. A tap
/// announces the weapon's name on <see cref="OnWeaponRequestedSelection"/>.
/// </summary>
public class WeaponButton : Script
{
    public const float CountFontSize = 50f;

    public static readonly Vector4 SelectedColor = new(0f, 1f, 0f, 1f);
    public static readonly Vector4 IdleColor = new(1f, 1f, 1f, 1f);

    public Text? description;
    public Image? image;
    public Image? icon;
    public Image? infinityIcon;
    public WeaponConfig? weaponConfig;
    public StringEventChannel? OnWeaponRequestedSelection;

    // The count last written into the text, so a steady count formats nothing.
    private int? shownCount;

    public void Init(WeaponConfig wc)
    {
        ArgumentNullException.ThrowIfNull(wc);
        weaponConfig = wc;
        if (icon != null)
        {
            icon.Sprite = wc.icon;
        }
    }

    public void SetCount(int count, bool isInfinite)
    {
        if (isInfinite)
        {
            SetEnabled(description, false);
            SetEnabled(infinityIcon, true);
            return;
        }

        SetEnabled(description, true);
        SetEnabled(infinityIcon, false);
        if (description != null)
        {
            if (shownCount != count)
            {
                shownCount = count;
                description.Content = count.ToString(CultureInfo.InvariantCulture);
            }

            description.FontSize = CountFontSize;
        }
    }

    public void Activate() => Activate(SelectedColor);

    public void Activate(Vector4 color)
    {
        if (image != null)
        {
            image.Color = color;
        }
    }

    public void Disable() => Activate(IdleColor);

    public void ShowIcon() => icon?.SceneObject.SetActive(true);

    public void HideIcon() => icon?.SceneObject.SetActive(false);

    protected override void OnCreated()
    {
        var button = GetComponent<Button>();
        if (button == null)
        {
            Log.Warning($"{this}: a weapon button needs a button on its own object; taps will select nothing");
            return;
        }

        button.OnClick.AddListener(RequestSelection);
    }

    protected override void OnUpdate()
    {
        if (weaponConfig == null)
        {
            return;
        }

        int count = weaponConfig.AlwaysInfinite ? int.MaxValue : weaponConfig.StoredCount;
        SetCount(count, weaponConfig.IsInfinite);
        Activate(weaponConfig.IsSelected.Value ? SelectedColor : IdleColor);
    }

    private void RequestSelection()
    {
        if (weaponConfig != null)
        {
            OnWeaponRequestedSelection?.Raise(weaponConfig.WeaponName);
        }
    }

    private static void SetEnabled(Graphic? graphic, bool enabled)
    {
        if (graphic != null)
        {
            graphic.Enabled = enabled;
        }
    }
}
