/*
 * Checks the preferences store when a worker thread does its writing, and how it paces retries
 * after a failure. The tests hook BeforeDiskWrite to hold or count writes, move the folder's clock
 * by hand to make the next write due, and call Tick as a frame would. Flush then settles what is
 * pending, so the file can be compared with the store.
 */
using Siegefire.Engine.Core;
using Siegefire.Engine.Storage;

namespace Siegefire.Engine.Tests.Storage;

/// <summary>Saves that leave the frame alone: the disk is written on a worker thread, and a disk that refuses is not asked every frame.</summary>
public sealed class PreferencesBackgroundTests : IDisposable
{
    private readonly PreferencesFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Wait returns false when the limit passes, which turns a blocked call into a failed assertion
    /// instead of a hung run. The action itself is not cancelled.
    /// </summary>
    private static bool FinishesWithin(Action action, TimeSpan limit) => Task.Run(action).Wait(limit);

    private PreferencesStore OpenInBackground() => new(folder.FilePath, folder.Log, () => folder.Now, writeInBackground: true);

    [Fact]
    public void ATickDoesNotWaitForTheDiskAndChangesMadeMeanwhileAreKept()
    {
        // Declared before the store, so it is disposed after it and the hook can still use it
        // while the store closes.
        using var held = new ManualResetEventSlim();
        using PreferencesStore store = OpenInBackground();
        // The hold ends by itself after 10 seconds, longer than the 5 the tick is given, so a tick
        // that waits is caught and the worker still gets free.
        store.BeforeDiskWrite = () => held.Wait(TimeSpan.FromSeconds(10));
        store.SetInt("Coins", 1);

        // The disk is held; a tick that waited for it would not come back.
        Assert.True(FinishesWithin(store.Tick, TimeSpan.FromSeconds(5)), "the tick waited for the disk");
        store.SetInt("Coins", 2);
        store.SetInt("Level", 4);
        // Five seconds make another write due while the first, carrying Coins 1, is still held.
        folder.Now += 5;
        store.Tick();
        Assert.True(store.IsDirty);
        Assert.Equal(2, store.GetInt("Coins"));
        Assert.False(File.Exists(folder.FilePath));

        held.Set();
        // Flush has to cover both the released write and the later changes, or the file would show
        // Coins 1 and no Level.
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Equal(new Dictionary<string, object> { ["Coins"] = 2L, ["Level"] = 4L }, folder.ValuesOnDisk());
    }

    [Fact]
    public void ADeleteAllMadeWhileAWriteIsOnItsWayWins()
    {
        using var held = new ManualResetEventSlim();
        using PreferencesStore store = OpenInBackground();
        store.SetInt("Coins", 5);
        store.Flush();
        // Set after the first flush, so Coins 5 is already on disk and only the later write is
        // held.
        store.BeforeDiskWrite = () => held.Wait(TimeSpan.FromSeconds(10));

        store.SetInt("Level", 2);
        folder.Now += 5;
        store.Tick();
        // The held write began before this and carries the old values. If it had the last word,
        // Coins and Level would come back.
        store.DeleteAll();
        store.SetInt("Sound", 1);
        held.Set();
        store.Flush();

        Assert.False(store.HasKey("Coins"));
        Assert.Equal(new Dictionary<string, object> { ["Sound"] = 1L }, folder.ValuesOnDisk());
    }

    [Fact]
    public void AWriteThatFailsOnTheWorkerGivesItsChangesBackForTheNextTry()
    {
        using PreferencesStore store = OpenInBackground();
        // A folder under the temporary file's name makes the write fail on any platform.
        Directory.CreateDirectory(folder.At("preferences.json.tmp"));
        store.SetInt("Coins", 3);
        store.Tick();
        store.Flush();

        Assert.True(store.IsDirty);
        Assert.Equal(3, store.GetInt("Coins"));
        Assert.Single(folder.Log.Entries, e => e.Level == LogLevel.Error);

        Directory.Delete(folder.At("preferences.json.tmp"));
        // The clock has not moved since the failure, so Flush does not wait for the retry pace
        // that Tick keeps.
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(3L, folder.ValuesOnDisk()["Coins"]);
    }

    [Fact]
    public void ALockThatCannotBeMadeIsNotTakenForAnotherCopyAndIsTriedOnceASecond()
    {
        // Creating symbolic links on Windows normally needs extra rights, so nothing is checked
        // there.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // A lock file that can never be opened, as in a folder on a read-only disk.
        File.CreateSymbolicLink(folder.At("preferences.json.lock"), folder.At("preferences.json.lock"));
        using PreferencesStore store = folder.Open();
        // Longer than the 10 seconds the frames are given, so a single wait for the lock fails the
        // test.
        store.LockWaitTimeout = TimeSpan.FromSeconds(30);
        int attempts = 0;
        store.BeforeDiskWrite = () => attempts++;
        store.SetInt("Coins", 1);

        // Waiting for another copy would take the lock's whole timeout on every frame.
        void Frames()
        {
            for (int frame = 0; frame < 30; frame++)
            {
                // Thirty frames of 0.02 make 0.6 seconds, less than the one-second pace, so one
                // attempt is expected. The extra second below makes the second attempt due.
                folder.Now += 0.02;
                store.Tick();
            }
        }

        Assert.True(FinishesWithin(Frames, TimeSpan.FromSeconds(10)), "a frame waited for the lock");

        Assert.Equal(1, attempts);
        folder.Now += 1;
        store.Tick();
        Assert.Equal(2, attempts);
        Assert.True(store.IsDirty);
        // Two attempts have failed by now, but the error is logged once.
        Assert.Single(folder.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("lock", StringComparison.Ordinal));
        Assert.Equal(0, folder.WarningsContaining("another copy"));
    }
}
