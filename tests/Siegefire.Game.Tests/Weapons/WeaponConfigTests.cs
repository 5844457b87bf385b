/*
 * Checks how WeaponConfig maps its count and two flags onto keys of the preferences store, and
 * when its change event and the ObservableVariable call their listeners. The constructor opens
 * SaveController on a new in-memory store and Dispose closes it, so a test starts without saved
 * keys. Tests write raw keys and read the configuration, or the other way round, which pins key
 * names as well as values.
 */
using Siegefire.Engine.Storage;
using Siegefire.Game.Flow;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Weapons;

/// <summary>
/// SaveController is opened and closed through static calls, so tests that use it share one
/// collection, which xUnit does not run in parallel.
/// </summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class WeaponConfigTests : IDisposable
{
    private readonly InMemoryPreferences store = new();

    public WeaponConfigTests() => SaveController.Open(store, null);

    public void Dispose() => SaveController.Close();

    [Fact]
    public void A_weapon_without_a_stored_count_has_no_ammunition()
    {
        var config = new WeaponConfig("RPG");

        Assert.Equal(0, config.Count);
        Assert.False(config.HasAmmo);
        // Reading must not create the key, because a stored 0 blocks the first-start grant while a
        // missing key does not.
        Assert.False(store.HasKey("RPG"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_one_counts_as_infinite_or_owned(int stored, bool expected)
    {
        var config = new WeaponConfig("Catapult");
        // The keys are written after the configuration is built, so its properties must read the
        // store on access.
        store.SetInt("Catapult IsInfinite", stored);
        store.SetInt("Catapult IsPurchased", stored);

        Assert.Equal(expected, config.IsInfinite);
        Assert.Equal(expected, config.IsPurchased);
        Assert.Equal(expected, config.HasAmmo);
    }

    [Fact]
    public void An_always_infinite_weapon_reads_the_largest_count_but_stores_what_is_written()
    {
        var config = new WeaponConfig("Bow") { AlwaysInfinite = true };

        config.Count = 7;

        Assert.Equal(int.MaxValue, config.Count);
        Assert.True(config.IsInfinite);
        Assert.Equal(7, store.GetInt("Bow", 0));
    }

    [Fact]
    public void Flags_write_one_and_zero_under_their_own_keys()
    {
        var config = new WeaponConfig("Bow10") { IsInfinite = true, IsPurchased = true };
        // The default of -5 tells a missing key from a stored 0.
        Assert.Equal(1, store.GetInt("Bow10 IsInfinite", -5));
        Assert.Equal(1, store.GetInt("Bow10 IsPurchased", -5));

        config.IsPurchased = false;
        Assert.Equal(0, store.GetInt("Bow10 IsPurchased", -5));
    }

    [Fact]
    public void A_negative_count_is_stored_and_leaves_a_limited_weapon_empty()
    {
        var config = new WeaponConfig("GrenadeLauncher") { Count = -3 };

        Assert.Equal(-3, config.Count);
        Assert.False(config.HasAmmo);
    }

    [Fact]
    public void The_count_changed_event_comes_after_the_new_count_is_stored()
    {
        var config = new WeaponConfig("RocketLauncher");
        var seen = new List<int>();
        // The listener reads the count back, so raising the event before storing would record the
        // old value.
        config.OnCountChanged += () => seen.Add(config.Count);

        config.Count = 4;
        config.Count = 3;
        config.ClearInvokationLists();
        config.Count = 2;

        Assert.Equal([4, 3], seen);
    }

    [Fact]
    public void Writing_the_same_selection_again_calls_every_listener_in_order_with_equal_values()
    {
        var flag = new ObservableVariable<bool>();
        var calls = new List<string>();
        flag.OnValueChanged += (old, now) => calls.Add($"a {old}->{now}");
        flag.OnValueChanged += (old, now) => calls.Add($"b {old}->{now}");

        // The variable already holds false, yet this write must still notify; selection relies on
        // that.
        flag.Value = false;
        flag.Value = true;

        Assert.Equal(["a False->False", "b False->False", "a False->True", "b False->True"], calls);
    }

    [Fact]
    public void Two_configurations_with_one_name_share_the_count_and_the_flags()
    {
        var first = new WeaponConfig("Flamethrower");
        var second = new WeaponConfig("Flamethrower");

        first.Count = 12;
        first.IsPurchased = true;

        Assert.Equal(12, second.Count);
        Assert.True(second.IsPurchased);
    }
}
