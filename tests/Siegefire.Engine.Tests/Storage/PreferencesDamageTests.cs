/*
 * Checks what the store does with a preferences file it cannot read, wholly or in part. Each test
 * writes raw text into a fresh folder, opens a store on it and then compares three things: the
 * values the store gives, the warnings in the captured log, and the files left in the folder. A
 * damaged file is kept under another name, the backup fills in where it can, and the main file is
 * written whole again. The later tests damage the file while a store is open or block the repair.
 */
using System.Text.RegularExpressions;
using Siegefire.Engine.Core;
using Siegefire.Engine.Storage;

namespace Siegefire.Engine.Tests.Storage;

public sealed class PreferencesDamageTests : IDisposable
{
    /// <summary>
    /// Coins is 40 here and 50 in the damaged main files, so the value read back tells which file
    /// it came from.
    /// </summary>
    private const string GoodBackup = """{"version":1,"values":{"Coins":40,"PlayerName":"Ada"}}""";

    private readonly PreferencesFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Files nothing can be read from, with a word the warning must give as the reason.</summary>
    public static TheoryData<string, string> UnreadableFiles => new()
    {
        { "", "empty" },
        { "   \n", "empty" },
        { "this is not json", "JSON" },
        { """{"version":1,"values":{"Coins":50""", "JSON" },
        { "\u0000\u0000\u0000\u0000", "JSON" },
        { "[1,2,3]", "array" },
        { "\"Coins\"", "text" },
        { """{"version":1}""", "values" },
        { """{"version":1,"values":[50]}""", "values" },
        { """{"version":1,"values":"Coins=50"}""", "values" },
        { """{"version":"1","values":{"Coins":50}}""", "version" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AnUnreadableFileIsKeptAsideWithAWarningAndTheBackupIsRestored(string damaged, string reason)
    {
        folder.WriteFile("preferences.json", damaged);
        folder.WriteFile("preferences.json.bak", GoodBackup);

        // The store is closed before the folder is examined, so the checks below see its finished
        // work.
        using (PreferencesStore store = folder.Open())
        {
            Assert.Equal(40, store.GetInt("Coins"));
            Assert.Equal("Ada", store.GetString("PlayerName"));
        }

        LogEntry warning = Assert.Single(folder.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("damaged:", StringComparison.Ordinal));
        folder.AssertNamesTheFileOnly(warning.Message);
        Assert.Contains(reason, warning.Message, StringComparison.Ordinal);
        Assert.True(folder.Log.Contains(LogLevel.Info, "preferences.json.bak"));

        // The pattern behind DamagedCopies starts with preferences.json.damaged-, so a backup kept
        // aside is not counted here.
        string aside = Assert.Single(folder.DamagedCopies());
        Assert.Matches(new Regex(@"preferences\.json\.damaged-\d{14}$"), aside);
        Assert.Equal(damaged, File.ReadAllText(aside));

        // The file itself is whole again: the next start reads it without a word.
        Assert.Equal(new Dictionary<string, object> { ["Coins"] = 40L, ["PlayerName"] = "Ada" }, folder.ValuesOnDisk());
        // An equal count after the second start shows that nothing was logged at any level, not
        // just that no warning was.
        int entries = folder.Log.Entries.Count;
        using PreferencesStore next = folder.Open();
        Assert.Equal(40, next.GetInt("Coins"));
        Assert.Equal(entries, folder.Log.Entries.Count);
        Assert.Single(folder.DamagedCopies());
    }

    [Theory]
    [InlineData(false, "there is none")]
    [InlineData(true, "JSON")]
    public void AnUnreadableFileWithoutAUsableBackupStartsEmpty(bool damagedBackup, string why)
    {
        folder.WriteFile("preferences.json", "{{{{");
        if (damagedBackup)
        {
            folder.WriteFile("preferences.json.bak", "}}}}");
        }

        using (PreferencesStore store = folder.Open())
        {
            // HasKey is asked rather than GetInt, because a missing number reads as 0 and would
            // look like a stored one.
            Assert.False(store.HasKey("Coins"));
            store.SetInt("Coins", 1);
        }

        Assert.True(folder.Log.Contains(LogLevel.Warning, "damaged"));
        // One message must name the backup and also say why it was no help: it does not exist, or
        // it is not JSON.
        Assert.Single(folder.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("backup", StringComparison.Ordinal)
            && e.Message.Contains(why, StringComparison.Ordinal));
        // The copy aside must hold the main file's text, not the backup's, which is why the two
        // kinds of brace differ.
        Assert.Equal("{{{{", File.ReadAllText(Assert.Single(folder.DamagedCopies())));
        Assert.Equal(new Dictionary<string, object> { ["Coins"] = 1L }, folder.ValuesOnDisk());
    }

    /// <summary>
    /// The first text is put into the file as raw JSON, the second must appear in the warning.
    /// Numbers are quoted as written, other kinds are named. 3000000000 is above the int maximum
    /// 2147483647, -2147483649 is one below the minimum, and 5e0 is refused for its notation
    /// although it equals 5.
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { "1.5", "1.5" },
        { "5e0", "5e0" },
        { "3000000000", "3000000000" },
        { "-2147483649", "-2147483649" },
        { "true", "boolean" },
        { "false", "boolean" },
        { "null", "null" },
        { """{"gold":1}""", "object" },
        { "[1,2]", "array" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void EntriesOfTheWrongTypeAreDroppedByNameAndTheRestAreKept(string badValue, string reason)
    {
        // Three dollar signs make three braces a placeholder, so the JSON's own single and double
        // braces stay plain text.
        string original = $$$"""{"version":1,"values":{"Coins":50,"Bad":{{{badValue}}},"PlayerName":"Ada"}}""";
        folder.WriteFile("preferences.json", original);
        folder.WriteFile("preferences.json.bak", GoodBackup);

        using (PreferencesStore store = folder.Open())
        {
            // 50 comes from the main file. The backup's 40 would mean the good entries had been
            // thrown away with the bad one.
            Assert.Equal(50, store.GetInt("Coins"));
            Assert.Equal("Ada", store.GetString("PlayerName"));
            Assert.False(store.HasKey("Bad"));
        }

        LogEntry warning = Assert.Single(folder.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Bad\"", StringComparison.Ordinal));
        folder.AssertNamesTheFileOnly(warning.Message);
        Assert.Contains(reason, warning.Message, StringComparison.Ordinal);
        // The copy aside is the whole file as found, so the dropped value can still be recovered
        // by hand.
        Assert.Equal(original, File.ReadAllText(Assert.Single(folder.DamagedCopies())));

        // Cleaned in place; the backup was not used and is left alone.
        Assert.Equal(new Dictionary<string, object> { ["Coins"] = 50L, ["PlayerName"] = "Ada" }, folder.ValuesOnDisk());
        Assert.Equal(GoodBackup, File.ReadAllText(folder.At("preferences.json.bak")));
    }

    [Fact]
    public void EveryBadEntryIsNamed()
    {
        // The file has no version at all and is still read, whereas a version of the wrong type
        // makes a file unreadable.
        folder.WriteFile("preferences.json", """{"values":{"A":true,"B":1,"C":2.5,"D":[],"E":"e"}}""");

        using PreferencesStore store = folder.Open();

        Assert.Equal(1, store.GetInt("B"));
        Assert.Equal("e", store.GetString("E"));
        foreach (string key in new[] { "A", "C", "D" })
        {
            Assert.False(store.HasKey(key));
            // Exactly one warning per dropped key; the quotes keep a single letter from matching
            // elsewhere in a message.
            Assert.Equal(1, folder.WarningsContaining($"\"{key}\""));
        }

        Assert.Equal(0, folder.WarningsContaining("\"B\""));
        Assert.Equal(0, folder.WarningsContaining("\"E\""));
    }

    [Fact]
    public void AFileDamagedWhileTheGameRunsIsRepairedAtTheNextWriteWithTheGamesChanges()
    {
        folder.WriteFile("preferences.json", """{"version":1,"values":{"Coins":10}}""");
        using PreferencesStore store = folder.Open();
        store.SetInt("Coins", 11);
        // This write turns the file holding Coins 10 into the backup and puts Coins 11 in the main
        // file.
        store.Flush();

        // Something outside the game ruins the file.
        folder.WriteFile("preferences.json", "garbage");
        store.SetInt("Level", 5);
        store.Flush();

        Assert.Equal("garbage", File.ReadAllText(Assert.Single(folder.DamagedCopies())));
        Assert.True(folder.Log.Contains(LogLevel.Warning, "preferences.json is damaged"));
        // The backup held Coins 10; the store's pending change comes on top of it.
        Assert.Equal(new Dictionary<string, object> { ["Coins"] = 10L, ["Level"] = 5L }, folder.ValuesOnDisk());
        // The store's own value drops from 11 to 10 as well, so memory and disk agree after the
        // repair. Coins 11 was already saved and no longer pending, so it is not laid over the
        // backup.
        Assert.Equal(10, store.GetInt("Coins"));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void ADamagedFileIsKeptAsideOnceWhileTheDiskRefusesTheRepair()
    {
        folder.WriteFile("preferences.json", """{"version":1,"values":{"Coins":10}}""");
        using PreferencesStore store = folder.Open();
        folder.WriteFile("preferences.json", "garbage");
        // The folder takes the temporary file's name, so each repair fails before it can replace
        // the main file.
        Directory.CreateDirectory(folder.At("preferences.json.tmp"));

        store.SetInt("Level", 5);
        for (int second = 1; second <= 3; second++)
        {
            // A whole second per step makes each tick due for another try. Three failed repairs
            // must still leave one copy and one warning.
            folder.Now = second;
            store.Tick();
        }

        Assert.True(store.IsDirty);
        Assert.Single(folder.DamagedCopies());
        Assert.Equal(1, folder.WarningsContaining("damaged:"));
        // The garbage is still under its own name, so keeping it aside copies the file and does
        // not move it.
        Assert.Equal("garbage", File.ReadAllText(folder.FilePath));

        Directory.Delete(folder.At("preferences.json.tmp"));
        folder.Now = 4;
        // The obstacle is gone and another second has passed, so this tick can finish the repair.
        store.Tick();
        Assert.False(store.IsDirty);
        // There is no backup yet, so what the game still had in memory is what gets saved.
        Assert.True(folder.Log.Contains(LogLevel.Warning, "in memory"));
        Assert.Equal(new Dictionary<string, object> { ["Coins"] = 10L, ["Level"] = 5L }, folder.ValuesOnDisk());
    }

    [Fact]
    public void AnUnreadableFileIsNeverDeleted()
    {
        folder.WriteFile("preferences.json", "not json");
        folder.WriteFile("preferences.json.bak", GoodBackup);
        // There is no Flush here: closing the store saves Coins 41, and the restored file with
        // Coins 40 becomes the backup.
        using (PreferencesStore first = folder.Open())
        {
            first.SetInt("Coins", 41);
        }

        folder.WriteFile("preferences.json", "not json either");
        using (PreferencesStore second = folder.Open())
        {
            // The backup is the file as it was before the last write.
            Assert.Equal(40, second.GetInt("Coins"));
        }

        // The contents are sorted, not the file names, so the check does not depend on how the
        // copies are named. The shorter text is a prefix of the other and comes first.
        Assert.Equal(
            ["not json", "not json either"],
            folder.DamagedCopies().Select(File.ReadAllText).Order(StringComparer.Ordinal));
    }
}
