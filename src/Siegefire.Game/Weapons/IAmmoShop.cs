namespace Siegefire.Game.Weapons;

/// <summary>
/// The offer of extra ammunition as the weapons and the player use it. The scene's shop
/// implements it; a scene without a shop makes no offer.
/// </summary>
public interface IAmmoShop
{
    /// <summary>Raised after a pack was bought, with the weapon that received it.</summary>
    event Action<WeaponConfig>? OnPurchasedExtra;

    /// <summary>Connects the shop's buttons; the player calls it once when it starts.</summary>
    void Init();

    /// <summary>Opens the offer for that weapon, unless an offer is already open.</summary>
    void BuyExtra(WeaponConfig config);

    /// <summary>Closes the offer, if one is open.</summary>
    void CloseShop();
}
