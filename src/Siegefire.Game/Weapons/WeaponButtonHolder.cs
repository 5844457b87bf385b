using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;

namespace Siegefire.Game.Weapons;

/// <summary>
/// The weapon bar: a horizontal scroll view with one button per owned weapon of the
/// configuration list, in list order, optionally after a button that opens the weapon
/// shop. Built when it starts; <see cref="Init"/> builds it again (a weapon unlocked later
/// gets its button then).
/// </summary>
public class WeaponButtonHolder : Script
{
    public SharedObjectList? WeaponConfigsList;
    public ScrollRect? scroll;
    public Transform? content;
    public WeaponButton? weaponButtonTemplate;
    public SceneObject? shopButton;
    public bool addShopButton;

    /// <summary>The buttons made by the last build, the shop button first when there is one.</summary>
    public List<SceneObject> icons = [];

    /// <summary>The entries of the configuration list, in list order; a new list on every read.</summary>
    public List<WeaponConfig> weaponConfigs => WeaponConfigsList?.OfType<WeaponConfig>().ToList() ?? [];

    public void Init()
    {
        // At once, not at the end of the frame: the new buttons take the old ones' places now.
        foreach (var old in icons)
        {
            if (old.Exists())
            {
                World.DestroyImmediate(old);
            }
        }

        icons = [];
        if (addShopButton && shopButton != null)
        {
            icons.Add(Instantiate(shopButton, content));
        }

        if (weaponButtonTemplate != null)
        {
            foreach (var config in weaponConfigs)
            {
                if (config.IsPurchased)
                {
                    var button = Instantiate(weaponButtonTemplate.SceneObject, content);
                    button.GetComponent<WeaponButton>()!.Init(config);
                    icons.Add(button);
                }
            }
        }
        else
        {
            Log.Warning($"{this}: no weapon button template is set; the weapon bar stays empty");
        }

        if (scroll != null)
        {
            scroll.HorizontalNormalizedPosition = 0f;
        }
    }

    protected override void OnStart() => Init();
}
