/*
 * Checks how several PreferencesStore instances opened on one preferences file combine their
 * writes. The stores are usually opened before the first change, so each starts with a view that
 * the other's writes make stale. Setters and deletes change a store in memory, and Flush applies
 * only that store's pending changes to what is on disk at that moment. The order of the flushes,
 * not of the setter calls, therefore decides the outcome. Results are read from the stores, from a
 * store opened afterwards, or from the file itself through ValuesOnDisk, which returns whole
 * numbers as long.
 */
using Siegefire.Engine.Core;
using Siegefire.Engine.Storage;

namespace Siegefire.Engine.Tests.Storage;

/// <summary>Two copies of the game running on one preferences file.</summary>
public sealed class PreferencesSharingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the file or log
    /// entries of another.
    /// </summary>
    private readonly PreferencesFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TwoStoresWritingDifferentKeysKeepEachOthersWrites()
    {
        folder.WriteFile("preferences.json", """{"version":1,"values":{"Shared":1}}""");
        using PreferencesStore first = folder.Open();
        using PreferencesStore second = folder.Open();

        first.SetInt("Coins", 50);
        // Neither store has seen the other's key when it is set; the two changes meet only in the
        // file.
        second.SetString("PlayerName", "Ada");
        first.Flush();
        second.Flush();

        // After its write a store sees the merged file, the other copy's keys included.
        Assert.Equal(50, second.GetInt("Coins"));
        Assert.Equal(1, second.GetInt("Shared"));
        // A store that has nothing to write keeps the view of its last write.
        Assert.False(first.HasKey("PlayerName"));

        using PreferencesStore third = folder.Open();
        Assert.Equal(50, third.GetInt("Coins"));
        Assert.Equal("Ada", third.GetString("PlayerName"));
        Assert.Equal(1, third.GetInt("Shared"));
    }

    [Fact]
    public void AStaleViewDoesNotUndoTheOtherCopysDeletesOrChanges()
    {
        folder.WriteFile("preferences.json", """{"version":1,"values":{"Coins":10,"Level":1,"Music":1}}""");
        using PreferencesStore first = folder.Open();
        using PreferencesStore second = folder.Open();

        first.DeleteKey("Coins");
        // Both changes must reach the disk before the second store flushes, so that its loaded
        // view is out of date by then.
        first.SetInt("Level", 2);
        first.Flush();

        // The second store still believes Coins 10 and Level 1, but only its own change is applied.
        second.SetInt("Music", 0);
        second.Flush();

        // Coins stays deleted and Level stays 2 because the second store had no pending change for
        // either. The L suffix matters: a boxed int 2 does not equal a boxed long 2.
        Assert.Equal(new Dictionary<string, object> { ["Level"] = 2L, ["Music"] = 0L }, folder.ValuesOnDisk());
        Assert.False(second.HasKey("Coins"));
        Assert.Equal(2, second.GetInt("Level"));
    }

    [Fact]
    public void TheLastWriteOfTheSameKeyWins()
    {
        using PreferencesStore first = folder.Open();
        using PreferencesStore second = folder.Open();

        first.SetInt("Coins", 1);
        // This is set later but flushed earlier, so the int 1 replaces the text "two", kind
        // included.
        second.SetString("Coins", "two");
        second.Flush();
        first.Flush();

        using PreferencesStore third = folder.Open();
        Assert.Equal(1, third.GetInt("Coins"));
        Assert.Equal(1, first.GetInt("Coins"));
    }

    [Fact]
    public void DeleteAllWipesWhatWasOnDiskAtItsWriteAndOnlyThat()
    {
        folder.WriteFile("preferences.json", """{"version":1,"values":{"Old":1}}""");
        using PreferencesStore first = folder.Open();
        using PreferencesStore second = folder.Open();

        first.SetInt("FirstBefore", 1);
        first.Flush();

        second.DeleteAll();
        // Set after DeleteAll, so the wipe does not take it along.
        second.SetInt("SecondAfterReset", 2);
        second.Flush();
        Assert.Equal(new Dictionary<string, object> { ["SecondAfterReset"] = 2L }, folder.ValuesOnDisk());

        // The first copy writes later: its new key lands next to the reset contents,
        // and the key it wrote before the reset stays gone.
        first.SetInt("FirstAfter", 3);
        // Only FirstAfter is pending here. FirstBefore went out with the earlier flush and is not
        // written a second time.
        first.Flush();

        Assert.Equal(new Dictionary<string, object> { ["SecondAfterReset"] = 2L, ["FirstAfter"] = 3L }, folder.ValuesOnDisk());
        Assert.False(first.HasKey("FirstBefore"));
        Assert.False(first.HasKey("Old"));
        Assert.Equal(2, first.GetInt("SecondAfterReset"));
    }

    [Fact]
    public void ADeleteAllWrittenLastWipesTheOtherCopysNewerWrites()
    {
        using PreferencesStore first = folder.Open();
        using PreferencesStore second = folder.Open();
        first.SetInt("A", 1);
        second.SetInt("B", 2);
        first.Flush();
        second.Flush();

        first.DeleteAll();
        first.SetInt("C", 3);
        second.DeleteKey("B");
        second.SetInt("D", 4);
        // The file goes from A=1, B=2 to A=1, D=4 with this flush. The wipe still pending in the
        // first store then removes both, and its later C is all that remains.
        second.Flush();
        first.Flush();

        Assert.Equal(new Dictionary<string, object> { ["C"] = 3L }, folder.ValuesOnDisk());
    }

    [Fact]
    public void TwoStoresFlushingAtTheSameTimeOnThreadsLoseNothing()
    {
        const int Rounds = 25;
        string[] names = ["Red", "Blue"];
        var stores = names.Select(_ =>
        {
            PreferencesStore store = folder.Open();
            // A flush that finds the lock held gives up with a warning after this time. The long
            // wait lets the threads take turns, which the log check at the end depends on.
            store.LockWaitTimeout = TimeSpan.FromSeconds(5);
            return store;
        }).ToArray();

        // Each thread uses only its own store, so the stores compete for the file and not for an
        // object in memory.
        Parallel.For(0, stores.Length, new ParallelOptions { MaxDegreeOfParallelism = stores.Length }, s =>
        {
            for (int round = 0; round < Rounds; round++)
            {
                stores[s].SetInt($"{names[s]}{round}", round);
                // One key per store is overwritten in every round, next to the keys that are
                // written once.
                stores[s].SetInt($"{names[s]}Last", round);
                stores[s].Flush();
            }
        });

        foreach (PreferencesStore store in stores)
        {
            // Asserted before Dispose, which writes pending changes and would hide a flush that
            // had failed.
            Assert.False(store.IsDirty);
            store.Dispose();
        }

        Dictionary<string, object> onDisk = folder.ValuesOnDisk();
        // Each store leaves 25 numbered keys and one Last key, so two stores make 2 * 26 = 52.
        Assert.Equal(names.Length * (Rounds + 1), onDisk.Count);
        foreach (string name in names)
        {
            Assert.Equal((long)(Rounds - 1), onDisk[$"{name}Last"]);
            for (int round = 0; round < Rounds; round++)
            {
                Assert.Equal((long)round, onDisk[$"{name}{round}"]);
            }
        }

        Assert.DoesNotContain(folder.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
