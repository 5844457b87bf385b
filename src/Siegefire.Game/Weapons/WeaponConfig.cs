using Siegefire.Engine.Assets;
using Siegefire.Engine.Storage;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;

namespace Siegefire.Game.Weapons;

/// <summary>
/// Describes one weapon: its name, ammunition and price, icon and the two "always"
/// flags. Its ammunition count, infinite flag and owned flag live in the preferences
/// store under keys made from <see cref="WeaponName"/> and are read and written there
/// directly, without a cache. <see cref="IsSelected"/> is the in-memory choice of the
/// player that the weapons follow; it outlives scene loads but not the program.
/// </summary>
public sealed class WeaponConfig : Asset
{
    public const string InfiniteKeySuffix = " IsInfinite";
    public const string PurchasedKeySuffix = " IsPurchased";

    public string WeaponName = "";

    /// <summary>The name the player reads (the shop's tiles); <see cref="WeaponName"/> is the save's key.</summary>
    public string Title = "";

    public bool AlwaysInfinite;
    public int DefaultAmmoCount;
    public int DefaultAmmoCost;
    public Sprite? icon;
    public bool AlwaysPurchased;

    public WeaponConfig(string name)
        : base(name)
    {
        WeaponName = name;
    }

    /// <summary>Raised after every write of <see cref="Count"/>, so listeners read the new value.</summary>
    public event Action? OnCountChanged;

    /// <summary>True while this weapon is the one in the player's hands.</summary>
    public ObservableVariable<bool> IsSelected { get; } = new();

    /// <summary>The ammunition: the largest int for an always-infinite weapon, else the stored count (0 when absent).</summary>
    public int Count
    {
        get => AlwaysInfinite ? int.MaxValue : Store.GetInt(WeaponName, 0);
        set
        {
            // Stored even for an always-infinite weapon; the getter hides it.
            Store.SetInt(WeaponName, value);
            OnCountChanged?.Invoke();
        }
    }

    /// <summary>Only a stored 1 counts as infinite.</summary>
    public bool IsInfinite
    {
        get => AlwaysInfinite || Store.GetInt(InfiniteKey, 0) == 1;
        set => Store.SetInt(InfiniteKey, value ? 1 : 0);
    }

    /// <summary>Owned: always, or once unlocked (only a stored 1 counts).</summary>
    public bool IsPurchased
    {
        get => AlwaysPurchased || Store.GetInt(PurchasedKey, 0) == 1;
        set => Store.SetInt(PurchasedKey, value ? 1 : 0);
    }

    /// <summary>The weapon may fire: some ammunition is left or it never runs out.</summary>
    public bool HasAmmo => Count > 0 || IsInfinite;

    /// <summary>The raw stored count, without the always-infinite override.</summary>
    public int StoredCount => Store.GetInt(WeaponName, 0);

    public bool HasStoredCount => Store.HasKey(WeaponName);

    public string InfiniteKey => WeaponName + InfiniteKeySuffix;

    public string PurchasedKey => WeaponName + PurchasedKeySuffix;

    public int CountChangedListenerCount => OnCountChanged?.GetInvocationList().Length ?? 0;

    public void ClearInvokationLists() => OnCountChanged = null;

    private static IPreferences Store => SaveController.Preferences;
}
