/*
 * Checks how the static SaveController keeps progress in a preference store: its keys, its stored
 * forms, its defaults and its answers to unusable data. Each test opens the controller on its own
 * empty in-memory store and log, and Dispose detaches it again. The tests write through one side
 * and read through the other, accessor or raw store, so that a changed key or format shows even
 * when the accessor still agrees with itself. The log is part of the result: unusable data must
 * leave a warning, while absent or valid data must leave none.
 */
using Siegefire.Engine.Core;
using Siegefire.Engine.Storage;
using Siegefire.Game.Flow;

namespace Siegefire.Game.Tests.Flow;

/// <summary>
/// Every test class that names this collection runs in turn, and with parallelization disabled none
/// runs beside other collections. Classes that start the whole game belong here too, because the
/// attached store is static and a second user would replace it mid-test.
/// </summary>
[CollectionDefinition(nameof(SaveControllerCollection), DisableParallelization = true)]
public sealed class SaveControllerCollection
{
}

/// <summary>The saved progress lives behind one static entry point, so these tests take turns.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class SaveControllerTests : IDisposable
{
    private readonly InMemoryPreferences store = new();
    /// <summary>
    /// Captures the entries so that tests can count warnings, and keeps the expected ones out of
    /// the error stream.
    /// </summary>
    private readonly Log log = new() { WriteToStandardError = false, Capture = true };

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no value carries over from one to
    /// the next.
    /// </summary>
    public SaveControllerTests() => SaveController.Open(store, log);

    public void Dispose()
    {
        // Detaches the controller before its log is disposed. The test that closes the controller
        // itself gets here too, so closing twice has to work.
        SaveController.Close();
        log.Dispose();
    }

    [Fact]
    public void A_fresh_install_reads_the_absent_values()
    {
        AssertFreshInstall();
        // Reading a default must not write it back, and an absent key is no reason for a warning.
        Assert.Equal(0, store.Count);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void After_deleting_the_saves_every_value_is_fresh_again_weapon_entries_included()
    {
        SaveController.CurrentLevelIndex = 7;
        SaveController.Coins = 250;
        SaveController.LevelCount = 9;
        SaveController.IncreaseLevelCompletesForThisNonLoopLevel(3);
        SaveController.HasUserConsent = true;
        SaveController.Sound = false;
        SaveController.Vibration = false;
        SaveController.HasVisitedShopForTheFirstTime = true;
        SaveController.RateWindowShownTimes = 2;
        SaveController.Rated = true;
        SaveController.LastTimeRateWindowOpened = 638_000_000_000_000_000;
        // Weapon entries go straight into the store under keys with no accessor in this test, so
        // their removal shows that DeleteSaves reaches beyond the controller's own properties.
        store.SetInt("Crossbow", 12);
        store.SetInt("Crossbow IsPurchased", 1);

        SaveController.DeleteSaves();

        AssertFreshInstall();
        Assert.False(store.HasKey("Crossbow"));
        Assert.False(store.HasKey("Crossbow IsPurchased"));
    }

    [Theory]
    [InlineData("CurrentLevelIndex")]
    [InlineData("Coins")]
    [InlineData("LevelCount")]
    [InlineData("RateWindowShownTimes")]
    public void Integer_accessors_store_under_their_key_without_range_checks(string key)
    {
        // The key doubles as the property name here, so reflection finds the accessor by it; the
        // null target below is for a static property.
        var accessor = typeof(SaveController).GetProperty(key)!;
        foreach (int value in new[] { 41, -5, int.MaxValue })
        {
            accessor.SetValue(null, value);
            Assert.Equal(value, store.GetInt(key, 0));
            Assert.Equal(value, accessor.GetValue(null));
        }
    }

    /// <summary>
    /// Key and accessor are given apart because they can differ: HasUserConsent is stored under
    /// "HasConsent".
    /// </summary>
    [Theory]
    [InlineData("HasConsent", nameof(SaveController.HasUserConsent))]
    [InlineData("Sound", nameof(SaveController.Sound))]
    [InlineData("Vibration", nameof(SaveController.Vibration))]
    [InlineData("HasVisitedShopForTheFirstTime", nameof(SaveController.HasVisitedShopForTheFirstTime))]
    [InlineData("Rated", nameof(SaveController.Rated))]
    public void Booleans_are_stored_as_1_and_0_and_only_1_reads_true(string key, string accessorName)
    {
        var accessor = typeof(SaveController).GetProperty(accessorName)!;

        accessor.SetValue(null, true);
        // The fallback of -9 tells a missing key from a stored 0, which matters for the false case
        // below.
        Assert.Equal(1, store.GetInt(key, -9));
        Assert.True((bool)accessor.GetValue(null)!);

        accessor.SetValue(null, false);
        Assert.Equal(0, store.GetInt(key, -9));
        Assert.False((bool)accessor.GetValue(null)!);

        // Non-zero is not enough to read true: 2 and -1 both give false.
        foreach (int odd in new[] { 2, -1 })
        {
            store.SetInt(key, odd);
            Assert.False((bool)accessor.GetValue(null)!);
        }
    }

    [Fact]
    public void Level_completes_have_one_key_per_sequential_level()
    {
        SaveController.IncreaseLevelCompletesForThisNonLoopLevel(12);

        Assert.Equal(1, store.GetInt("Level12", 0));
        // Neither a shorter nor a longer number shares the entry: level 12 must not touch "Level1"
        // or "Level120".
        Assert.False(store.HasKey("Level1"));
        Assert.False(store.HasKey("Level120"));
        Assert.Equal(1, SaveController.GetLevelCompletesForThisNonLoopLevel(12));
        Assert.Equal(0, SaveController.GetLevelCompletesForThisNonLoopLevel(120));

        SaveController.IncreaseLevelCompletesForThisNonLoopLevel(12);
        Assert.Equal(2, SaveController.GetLevelCompletesForThisNonLoopLevel(12));
        Assert.Equal("Level0", SaveController.LevelCompletesKey(0));
    }

    /// <summary>
    /// The first value is odd and above 2 to the 53rd, so a detour through a double would change
    /// its last digits; long.MaxValue would not fit the store's integers either.
    /// </summary>
    [Theory]
    [InlineData(639_000_000_000_000_123L, "639000000000000123")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(-42L, "-42")]
    [InlineData(0L, "0")]
    public void The_rate_window_time_is_kept_as_decimal_text_and_survives_unchanged(long ticks, string stored)
    {
        SaveController.LastTimeRateWindowOpened = ticks;

        Assert.Equal(stored, store.GetString("LastTimeRateWindowOpened", ""));
        Assert.Equal(ticks, SaveController.LastTimeRateWindowOpened);
    }

    /// <summary>
    /// Covers a word, a fraction, a leading blank, an empty text and twenty digits, which overflow
    /// a long whose largest value has nineteen.
    /// </summary>
    [Theory]
    [InlineData("soon")]
    [InlineData("12.5")]
    [InlineData(" 12")]
    [InlineData("")]
    [InlineData("99999999999999999999")]
    public void A_rate_window_time_that_is_not_a_decimal_number_reads_as_0_with_a_warning(string text)
    {
        store.SetString("LastTimeRateWindowOpened", text);

        Assert.Equal(0, SaveController.LastTimeRateWindowOpened);
        // One read must give exactly one warning, and its text has to name the key.
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("\"LastTimeRateWindowOpened\"", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Values_of_the_wrong_kind_read_as_absent_with_a_warning()
    {
        // Stores text where a number is expected and, for the time, a number where text is
        // expected. Each read falls back to its own default, so Sound comes back true, and each
        // adds one warning, three in all.
        store.SetString("Coins", "lots");
        store.SetString("Sound", "on");
        store.SetInt("LastTimeRateWindowOpened", 5);

        Assert.Equal(0, SaveController.Coins);
        Assert.True(SaveController.Sound);
        Assert.Equal(0, SaveController.LastTimeRateWindowOpened);

        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Contains(log.Entries, e => e.Message.Contains("\"Coins\"", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Message.Contains("\"Sound\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_value_equal_to_the_default_is_not_taken_for_a_wrong_kind()
    {
        // A wrong kind and a stored default both read as the default value, so the value alone
        // cannot tell them apart; only the first may warn.
        SaveController.Coins = 0;
        SaveController.Sound = true;

        Assert.Equal(0, SaveController.Coins);
        Assert.True(SaveController.Sound);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Reading_before_a_store_is_attached_says_what_is_missing()
    {
        // Undoes the Open of the constructor. The error must name the call that is needed, so a
        // forgotten Open does not pass for empty progress.
        SaveController.Close();

        var error = Assert.Throws<InvalidOperationException>(() => SaveController.Coins);
        Assert.Contains("SaveController.Open", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Shared by the fresh and the deleted case, so both must give the same state. Sound and
    /// Vibration are the two that default to true, and level 3 is read because the deletion test
    /// raises its count.
    /// </summary>
    private static void AssertFreshInstall()
    {
        Assert.Equal(0, SaveController.CurrentLevelIndex);
        Assert.Equal(0, SaveController.Coins);
        Assert.Equal(0, SaveController.LevelCount);
        Assert.Equal(0, SaveController.GetLevelCompletesForThisNonLoopLevel(0));
        Assert.Equal(0, SaveController.GetLevelCompletesForThisNonLoopLevel(3));
        Assert.False(SaveController.HasUserConsent);
        Assert.True(SaveController.Sound);
        Assert.True(SaveController.Vibration);
        Assert.False(SaveController.HasVisitedShopForTheFirstTime);
        Assert.Equal(0, SaveController.RateWindowShownTimes);
        Assert.False(SaveController.Rated);
        Assert.Equal(0, SaveController.LastTimeRateWindowOpened);
    }
}
