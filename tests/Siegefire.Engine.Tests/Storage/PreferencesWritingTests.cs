/*
 * Checks when a PreferencesStore writes its file and what it leaves on disk when a write is cut
 * short, fails or is locked out. Time comes from folder.Now, which the tests move by hand, so no
 * test sleeps to let a second pass. Tick writes pending changes once a second has gone by since
 * the last attempt, while Flush and Dispose do not wait for that second. A write goes through a
 * temporary file and a lock file beside the preferences and keeps the previous contents as a
 * backup, and the tests provoke failures by placing or holding those files.
 */
using Siegefire.Engine.Core;
using Siegefire.Engine.Storage;

namespace Siegefire.Engine.Tests.Storage;

public sealed class PreferencesWritingTests : IDisposable
{
    private readonly PreferencesFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Answers -1 when the file or the key is missing, a value that no test here stores. The cast
    /// needs Coins to be a number in the file; a text would throw.
    /// </summary>
    private long CoinsOnDisk() => File.Exists(folder.FilePath) && folder.ValuesOnDisk().TryGetValue("Coins", out object? coins)
        ? (long)coins
        : -1;

    [Fact]
    public void TickWritesAtMostOnceASecondOfRealTime()
    {
        using PreferencesStore store = folder.Open();
        folder.Now = 100;

        store.SetInt("Coins", 1);
        store.Tick();
        // The first Tick writes without waiting, which makes 100 the time that the next second is
        // counted from.
        Assert.Equal(1, CoinsOnDisk());
        Assert.False(store.IsDirty);

        folder.Now = 100.5;
        store.SetInt("Coins", 2);
        store.Tick();
        // Only 0.999 seconds have passed since the write at 100, so the change stays pending. At
        // 101.0 the full second is reached and counts as enough.
        folder.Now = 100.999;
        store.Tick();
        Assert.Equal(1, CoinsOnDisk());
        Assert.True(store.IsDirty);

        folder.Now = 101.0;
        store.Tick();
        Assert.Equal(2, CoinsOnDisk());
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void TickWithNothingChangedDoesNotWrite()
    {
        using PreferencesStore store = folder.Open();
        store.SetInt("Coins", 1);
        store.Flush();
        // With the file gone, any further write would show by creating it again.
        File.Delete(folder.FilePath);

        folder.Now = 50;
        store.Tick();
        // The same value again is no change either.
        store.SetInt("Coins", 1);
        folder.Now = 60;
        store.Tick();

        Assert.False(File.Exists(folder.FilePath));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void FlushWritesAtOnceAndTheNextTickWaitsASecondFromIt()
    {
        using PreferencesStore store = folder.Open();
        folder.Now = 10;
        store.SetInt("Coins", 1);
        store.Flush();
        Assert.Equal(1, CoinsOnDisk());

        // Flush does not wait for the second to pass.
        folder.Now = 10.2;
        store.SetInt("Coins", 2);
        store.Flush();
        Assert.Equal(2, CoinsOnDisk());

        store.SetInt("Coins", 3);
        // This is 1.1 seconds after the first flush but only 0.9 after the second, so a write here
        // would mean that the second flush had not restarted the wait.
        folder.Now = 11.1;
        store.Tick();
        Assert.Equal(2, CoinsOnDisk());
        folder.Now = 11.2;
        store.Tick();
        Assert.Equal(3, CoinsOnDisk());
    }

    [Fact]
    public void DisposeWritesWhatIsPending()
    {
        PreferencesStore store = folder.Open();
        store.SetInt("Coins", 5);
        store.Dispose();

        using PreferencesStore reloaded = folder.Open();
        // No Tick or Flush ran, so the value can only have reached the disk through Dispose.
        Assert.Equal(5, reloaded.GetInt("Coins"));
    }

    [Fact]
    public void AGameKilledAfterAFlushLeavesTheFlushedStateOnly()
    {
        // The store is dropped without Dispose, as when the process is killed.
        PreferencesStore killed = folder.Open();
        killed.SetInt("Coins", 50);
        killed.SetInt("Level", 2);
        killed.Flush();
        // From here on the changes exist in memory only. The next store must see none of them,
        // neither the new value nor the new key nor the delete.
        killed.SetInt("Coins", 75);
        killed.SetString("PlayerName", "lost");
        killed.DeleteKey("Level");

        using PreferencesStore next = folder.Open();
        Assert.Equal(50, next.GetInt("Coins"));
        Assert.Equal(2, next.GetInt("Level"));
        Assert.False(next.HasKey("PlayerName"));
    }

    [Fact]
    public void AHalfWrittenTemporaryFileFromAKilledWriteIsIgnoredAndReplaced()
    {
        folder.WriteFile("preferences.json", """{"version":1,"values":{"Coins":50}}""");
        // The JSON breaks off in the middle, as a write stopped halfway would leave it. Its 99
        // must never be taken for the real value.
        folder.WriteFile("preferences.json.tmp", """{"version":1,"values":{"Coins":99""");

        using PreferencesStore store = folder.Open();
        Assert.Equal(50, store.GetInt("Coins"));
        Assert.Empty(folder.Log.Entries);

        store.SetInt("Level", 3);
        store.Flush();
        Assert.Equal(new Dictionary<string, object> { ["Coins"] = 50L, ["Level"] = 3L }, folder.ValuesOnDisk());
        // The leftover is gone because the new write used the same temporary name and finished.
        Assert.False(File.Exists(folder.At("preferences.json.tmp")));
        Assert.Empty(folder.DamagedCopies());
    }

    [Fact]
    public void EachWriteKeepsThePreviousFileAsTheBackup()
    {
        using PreferencesStore store = folder.Open();
        store.SetInt("Coins", 1);
        store.Flush();
        // The first write has no earlier file to keep, so there is no backup yet.
        Assert.False(File.Exists(folder.At("preferences.json.bak")));

        store.SetInt("Coins", 2);
        store.Flush();
        Assert.Equal(1L, PreferencesFolder.ValuesOnDisk(folder.At("preferences.json.bak"))["Coins"]);

        store.SetInt("Coins", 3);
        store.Flush();
        // The backup is one write behind the file and is itself replaced by each write, so the 1
        // is gone.
        Assert.Equal(2L, PreferencesFolder.ValuesOnDisk(folder.At("preferences.json.bak"))["Coins"]);
        Assert.Equal(3, CoinsOnDisk());
        // The lock file stays behind after writing, while the temporary file does not.
        Assert.Equal(
            ["preferences.json", "preferences.json.bak", "preferences.json.lock"],
            Directory.GetFiles(folder.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AFailingWriteIsLoggedOnceKeepsTheChangesAndSucceedsOnALaterTick()
    {
        using PreferencesStore store = folder.Open();
        store.SetInt("Coins", 1);
        store.Flush();

        // A folder where the temporary file should go makes every write fail.
        Directory.CreateDirectory(folder.At("preferences.json.tmp"));
        store.SetInt("Coins", 2);
        store.Flush();
        // Moving the clock a full second makes each Tick due, so the write is tried again and
        // fails again.
        folder.Now += 1;
        store.Tick();
        folder.Now += 1;
        store.Tick();

        Assert.True(store.IsDirty);
        Assert.Equal(2, store.GetInt("Coins"));
        Assert.Equal(1, CoinsOnDisk());
        // Three attempts failed, but only the first is reported; otherwise a lasting fault would
        // fill the log once a second.
        Assert.Single(folder.Log.Entries, e => e.Level == LogLevel.Error);
        folder.AssertNamesTheFileOnly(folder.Log.Entries.Single().Message);

        // A failed write waits its second like a good one, and the next one gets through.
        Directory.Delete(folder.At("preferences.json.tmp"));
        // Half a second after the last failed attempt is too early, even though the obstacle is
        // gone. The second half completes the wait.
        folder.Now += 0.5;
        store.Tick();
        Assert.True(store.IsDirty);
        folder.Now += 0.5;
        store.Tick();
        Assert.False(store.IsDirty);
        Assert.Equal(2, CoinsOnDisk());
        // The recovery is logged as well, so the single error does not look like the final state.
        Assert.True(folder.Log.Contains(LogLevel.Info, "again"));
    }

    [Fact]
    public void AFlushWhileAnotherCopyHoldsTheLockWarnsAndTheNextTickWrites()
    {
        using PreferencesStore store = folder.Open();
        // Flush waits this long for the lock before giving up, and a short time keeps the test
        // quick.
        store.LockWaitTimeout = TimeSpan.FromMilliseconds(30);
        store.SetInt("Coins", 1);

        // An open handle with FileShare.None plays the part of another copy in the middle of its
        // write.
        using (new FileStream(folder.At("preferences.json.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            store.Flush();
            store.Tick();
            Assert.True(store.IsDirty);
            Assert.False(File.Exists(folder.FilePath));
        }

        // Flush and Tick both ran while the lock was held, yet there is one warning between them.
        Assert.Equal(1, folder.WarningsContaining("preferences.json.lock"));

        // No second of waiting: the lock was the only reason not to write.
        store.Tick();
        Assert.False(store.IsDirty);
        Assert.Equal(1, CoinsOnDisk());
    }
}
