using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Content.Weapons;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.UI;

/// <summary>
/// The weapon bar along the bottom of the game screen: a strip that scrolls sideways with a
/// button per owned weapon (its icon, and its ammunition as a number or the infinity sign in
/// the lower right corner). A tap, or its number key (1 for the first), asks the player for
/// that weapon by name.
/// </summary>
public static class WeaponBar
{
    public const string Name = "Weapon Bar";
    public const float ButtonSize = 190f;
    public const float Spacing = 18f;
    public const float Height = 226f;

    /// <summary>Gap between the bar and the screen's bottom and sides.</summary>
    public const float Margin = 24f;

    private static readonly Vector4 Strip = UiColor.FromBytes(30, 20, 50, 110);
    private static readonly Vector4 Ink = UiColor.FromBytes(52, 40, 66);

    /// <summary>Adds the bar to the game screen; it builds its buttons when it starts.</summary>
    public static WeaponButtonHolder Build(SceneObject gameScreen, WeaponAssets assets)
    {
        ArgumentNullException.ThrowIfNull(gameScreen);
        ArgumentNullException.ThrowIfNull(assets);
        var scroll = UiBuilder.HorizontalScrollView(gameScreen, Name, Spacing);
        var strip = scroll.GetComponent<Image>()!;
        strip.Sprite = UiShapes.RoundedPanel;
        strip.Type = ImageType.Sliced;
        strip.Color = Strip;
        scroll.GetComponent<RectTransform>()!.Set(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(-2f * Margin, Height), new Vector2(0f, Margin));
        // One notch of the mouse wheel moves the bar by half a button.
        scroll.ScrollSensitivity = (ButtonSize + Spacing) / 2f;
        var row = scroll.Content!.GetComponent<HorizontalLayoutGroup>()!;
        row.Padding.Left = row.Padding.Right = (Height - ButtonSize) / 2f;

        var holder = scroll.SceneObject.AddComponent<WeaponButtonHolder>();
        holder.WeaponConfigsList = assets.Configs.List;
        holder.scroll = scroll;
        holder.content = scroll.Content.Transform;
        holder.weaponButtonTemplate = CreateButtonTemplate(assets);
        scroll.SceneObject.AddComponent<WeaponHotkeys>().holder = holder;
        return holder;
    }

    /// <summary>One weapon button, inert, to be copied into the bar once per owned weapon.</summary>
    public static WeaponButton CreateButtonTemplate(WeaponAssets assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var root = new SceneObject("Weapon Button");
        UiElement.RequireRect(root).SizeDelta = new Vector2(ButtonSize, ButtonSize);
        var background = root.AddComponent<Image>();
        background.Sprite = UiShapes.Button;
        background.Type = ImageType.Sliced;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = background;

        var icon = UiBuilder.Image(root, "Icon", null, UiColor.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Stretch(22f, 30f, 22f, 18f);

        var count = UiBuilder.Text(root, "Count", "0", WeaponButton.CountFontSize, Ink);
        count.Alignment = TextAnchor.LowerRight;
        count.Wrap = false;
        count.RectTransform.Stretch(12f, 14f, 18f, 12f);

        var infinity = UiBuilder.Image(root, "Infinity", ProceduralSprites.Infinity, Ink);
        infinity.PreserveAspect = true;
        infinity.RaycastTarget = false;
        infinity.Enabled = false;
        infinity.RectTransform.Place(new Vector2(1f, 0f), new Vector2(84f, 42f), new Vector2(-16f, 18f));

        var weaponButton = root.AddComponent<WeaponButton>();
        weaponButton.image = background;
        weaponButton.icon = icon;
        weaponButton.description = count;
        weaponButton.infinityIcon = infinity;
        weaponButton.OnWeaponRequestedSelection = assets.Channels.OnWeaponRequestedSelection;
        return weaponButton;
    }
}
