/*
 * Checks recovery when the main preferences file, its backup or both are missing, damaged or from
 * a newer game. The first tests take single situations and check the log messages and the names of
 * the files kept aside. The last one runs through the pairs made by EveryPair: Write prepares both
 * files, a store opens and saves twice, and the values, the log and the remaining bytes are
 * compared with what that pair allows.
 */
using Siegefire.Engine.Core;
using Siegefire.Engine.Storage;

namespace Siegefire.Engine.Tests.Storage;

/// <summary>The save and its backup damaged in every way together: nothing a player earned is lost without a word.</summary>
public sealed class PreferencesRecoveryTests : IDisposable
{
    private readonly PreferencesFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AMissingFileWithABackupIsRestoredFromItAndTheBackupSurvivesLaterSaves()
    {
        folder.WriteFile("preferences.json.bak", """{"version":1,"values":{"Coins":40,"Level":7}}""");

        using (PreferencesStore store = folder.Open())
        {
            Assert.Equal(40, store.GetInt("Coins"));
            Assert.True(folder.Log.Contains(LogLevel.Warning, "preferences.json is missing"));
            Assert.True(folder.Log.Contains(LogLevel.Info, "Restored 2 preferences from the backup preferences.json.bak"));
            // Two saves follow the restore because each one may replace the backup. Coins 40 must
            // still be in it afterwards.
            store.SetInt("Level", 8);
            store.Flush();
            store.SetInt("Level", 9);
            store.Flush();
        }

        Assert.Equal(new Dictionary<string, object> { ["Coins"] = 40L, ["Level"] = 9L }, folder.ValuesOnDisk());
        Assert.Equal(40L, PreferencesFolder.ValuesOnDisk(folder.At("preferences.json.bak"))["Coins"]);
    }

    [Fact]
    public void EntriesDroppedFromAPartlyDamagedFileAreTakenFromTheBackup()
    {
        // 1.5 is not a whole number, so Coins is dropped, while Level 9 is valid and must win over
        // the backup's older 8.
        folder.WriteFile("preferences.json", """{"version":1,"values":{"Coins":1.5,"Level":9}}""");
        folder.WriteFile("preferences.json.bak", """{"version":1,"values":{"Coins":40,"Level":8}}""");

        using PreferencesStore store = folder.Open();

        Assert.Equal(40, store.GetInt("Coins"));
        Assert.Equal(9, store.GetInt("Level"));
        Assert.Equal(1, folder.WarningsContaining("took its value from the backup preferences.json.bak"));
        Assert.Equal(new Dictionary<string, object> { ["Coins"] = 40L, ["Level"] = 9L }, folder.ValuesOnDisk());
    }

    [Fact]
    public void WhenBothFilesAreDamagedBothAreKeptAside()
    {
        folder.WriteFile("preferences.json", "{{{{");
        folder.WriteFile("preferences.json.bak", "}}}}");

        using (PreferencesStore store = folder.Open())
        {
            // Several saves in a row give the store repeated chances to overwrite the damaged
            // backup, whose text must outlive them.
            for (int i = 1; i <= 3; i++)
            {
                store.SetInt("Coins", i);
                store.Flush();
            }
        }

        Assert.Equal("{{{{", File.ReadAllText(Assert.Single(folder.DamagedCopies())));
        // A damaged backup keeps .bak in its new name, so it needs its own pattern beside
        // DamagedCopies.
        string backupAside = Assert.Single(Directory.GetFiles(folder.Folder, "preferences.json.bak.damaged-*"));
        Assert.Equal("}}}}", File.ReadAllText(backupAside));
        Assert.True(folder.Log.Contains(LogLevel.Warning, "damaged preferences backup preferences.json.bak"));
    }

    [Fact]
    public void AFileOfANewerGameIsKeptAsideAndTheGameSaysItIsOlder()
    {
        // Coins is an object here, which would count as a bad entry in version 1. The version has
        // to be judged first, so the file is set aside as newer and not as damaged.
        const string newer = """{"version":2,"values":{"Coins":{"gold":50}}}""";
        folder.WriteFile("preferences.json", newer);
        folder.WriteFile("preferences.json.bak", """{"version":1,"values":{"Coins":40}}""");

        using (PreferencesStore store = folder.Open())
        {
            Assert.Equal(40, store.GetInt("Coins"));
        }

        Assert.Equal(newer, File.ReadAllText(Assert.Single(Directory.GetFiles(folder.Folder, "preferences.json.newer-*"))));
        Assert.Empty(folder.DamagedCopies());
        Assert.Equal(1, folder.WarningsContaining("newer version of the game: format version 2"));
        Assert.Equal(1, folder.WarningsContaining("this game is older than the save"));
    }

    /// <summary>How a file may be found, and what each holds when it holds anything.</summary>
    public enum FileCase
    {
        Missing,
        Good,
        PartlyDamaged,
        Damaged,
        Truncated,
        Empty,
        Newer,
        /// <summary>
        /// A folder stands under the file's name, so it can be neither read nor replaced as a file.
        /// </summary>
        NotAFile,
    }

    /// <summary>
    /// Eight cases for each of the two files give 64 pairs, and a new FileCase value joins them by
    /// itself.
    /// </summary>
    public static TheoryData<FileCase, FileCase> EveryPair()
    {
        var data = new TheoryData<FileCase, FileCase>();
        foreach (FileCase main in Enum.GetValues<FileCase>())
        {
            foreach (FileCase backup in Enum.GetValues<FileCase>())
            {
                data.Add(main, backup);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EveryPair))]
    public void EveryDamageOfFileAndBackupStartsKeepsWhatCanBeKeptAndLosesNothingSilently(FileCase main, FileCase backup)
    {
        // The main file holds Coins 10 and Level 3 when whole; the backup Coins 9 and Level 2.
        Write("preferences.json", main, coins: 10, level: 3);
        Write("preferences.json.bak", backup, coins: 9, level: 2);
        // Taken before the store opens, because opening may already rename or rewrite files.
        // Missing files and folders have no entry, so the survival check below skips them.
        var before = Directory.GetFiles(folder.Folder).Where(File.Exists).ToDictionary(f => f, File.ReadAllBytes);

        int expectedCoins, expectedLevel;
        using (PreferencesStore store = folder.Open())
        {
            // A partly damaged file lacks its Coins; what is missing comes from the backup when it has it.
            int backupCoins = backup == FileCase.Good ? 9 : 0;
            // A partly damaged backup still gives its Level. With a damaged main file the result
            // is Coins 0, since a missing number reads as 0, and Level 2. A folder in place of the
            // main file gives 0 for both, even beside a good backup.
            bool backupUsable = backup is FileCase.Good or FileCase.PartlyDamaged;
            (expectedCoins, expectedLevel) = main switch
            {
                FileCase.Good => (10, 3),
                FileCase.PartlyDamaged => (backupCoins, 3),
                FileCase.NotAFile => (0, 0),
                _ => backupUsable ? (backupCoins, 2) : (0, 0),
            };
            Assert.Equal(expectedCoins, store.GetInt("Coins"));
            Assert.Equal(expectedLevel, store.GetInt("Level"));

            // The first save can turn the main file into the backup and the second can replace
            // that backup, so damaged bytes survive only if they were kept aside.
            store.SetInt("Earned", 1);
            store.Flush();
            store.SetInt("Earned", 2);
            store.Flush();
        }

        // Whenever the save was not whole, the log says what happened to it.
        bool whole = main == FileCase.Good || (main == FileCase.Missing && backup == FileCase.Missing);
        // Both files missing is an ordinary first start and needs no warning. A missing main file
        // beside any kind of backup does.
        if (!whole)
        {
            Assert.Contains(folder.Log.Entries, e => e.Level != LogLevel.Info);
        }

        // Where a folder blocks the name there is no file to read back, so the saved value is
        // checked in the other cases.
        if (main != FileCase.NotAFile)
        {
            Assert.Equal(2L, folder.ValuesOnDisk()["Earned"]);
        }

        // Every damaged file is still somewhere in the folder, byte for byte; a damaged backup may
        // give way to a good save only when the save itself was good.
        var after = Directory.GetFiles(folder.Folder).Where(File.Exists).Select(File.ReadAllBytes).ToList();
        foreach (var (path, bytes) in before)
        {
            bool isMain = Path.GetFileName(path) == "preferences.json";
            // With both files damaged, both must survive. With a good main file and a damaged
            // backup, neither has to. With the main file missing, a damaged backup must survive.
            // Partly damaged and newer files count like damaged ones.
            bool mustSurvive = isMain ? main is not (FileCase.Good or FileCase.Missing) : main != FileCase.Good && backup is not (FileCase.Good or FileCase.Missing);
            if (mustSurvive)
            {
                // The bytes are looked for in any file, because a copy kept aside has a new name.
                Assert.Contains(after, copy => copy.AsSpan().SequenceEqual(bytes));
            }
        }
    }

    private void Write(string name, FileCase kind, int coins, int level)
    {
        string good = "{\"version\":1,\"values\":{\"Coins\":" + coins + ",\"Level\":" + level + "}}";
        // Missing has no case, so nothing is written and the file stays absent.
        switch (kind)
        {
            case FileCase.Good:
                folder.WriteFile(name, good);
                break;
            case FileCase.PartlyDamaged:
                // Coins cannot be read; Level can.
                folder.WriteFile(name, "{\"version\":1,\"values\":{\"Coins\":true,\"Level\":" + level + "}}");
                break;
            case FileCase.Damaged:
                folder.WriteFile(name, "not a save at all");
                break;
            case FileCase.Truncated:
                // For Coins 10 and Level 3 the text is 45 characters long and the first 22 are
                // kept. It ends right after "values": and is no longer valid JSON.
                folder.WriteFile(name, good[..(good.Length / 2)]);
                break;
            case FileCase.Empty:
                folder.WriteFile(name, "");
                break;
            case FileCase.Newer:
                // The Coins here look readable, but the version is higher than the store's, so the
                // expected values come from the backup instead.
                folder.WriteFile(name, "{\"version\":7,\"values\":{\"Coins\":" + coins + "}}");
                break;
            case FileCase.NotAFile:
                Directory.CreateDirectory(folder.At(name));
                break;
        }
    }
}
