/*
 * Checks what a single PreferencesStore holds and what comes back after it is closed and reopened.
 * Changes are visible through the getters at once and reach the file when the store is flushed or
 * disposed, so many tests end a using block and then open a second store to read from disk. Others
 * start from a file written by hand, or look at the raw JSON through ValuesOnDisk. Getters take a
 * default that is returned for a missing key or a value of the other kind, and the tests choose
 * defaults that cannot be mistaken for the stored value.
 */
using Siegefire.Engine.Core;
using Siegefire.Engine.Storage;

namespace Siegefire.Engine.Tests.Storage;

public sealed class PreferencesValuesTests : IDisposable
{
    private readonly PreferencesFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void MissingKeysAnswerTheDefault()
    {
        using PreferencesStore store = folder.Open();

        Assert.False(store.HasKey("Coins"));
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(7, store.GetInt("Coins", 7));
        Assert.Equal("", store.GetString("PlayerName"));
        Assert.Equal("nobody", store.GetString("PlayerName", "nobody"));
        // Asking for missing keys does not store the defaults, so there is nothing to write.
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void AKeyHoldsEitherAnIntOrATextAndTheOtherGetterAnswersTheDefault()
    {
        using PreferencesStore store = folder.Open();
        store.SetInt("Coins", 50);
        store.SetString("PlayerName", "Ada");

        Assert.Equal(50, store.GetInt("Coins", -1));
        // The stored 50 is not converted to "50"; a getter of the wrong kind treats the key as if
        // it held nothing.
        Assert.Equal("fallback", store.GetString("Coins", "fallback"));
        Assert.Equal("Ada", store.GetString("PlayerName"));
        Assert.Equal(-1, store.GetInt("PlayerName", -1));

        // Setting the other kind replaces the value and its kind.
        store.SetString("Coins", "many");
        store.SetInt("PlayerName", 3);
        // Coins is a text now, so the old 50 must not show through. One key has one value, not one
        // per kind.
        Assert.Equal(-1, store.GetInt("Coins", -1));
        Assert.Equal("many", store.GetString("Coins"));
        Assert.Equal(3, store.GetInt("PlayerName"));
        Assert.Equal("", store.GetString("PlayerName"));
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        using PreferencesStore store = folder.Open();
        store.SetInt("Level", 1);
        store.SetInt("level", 2);

        Assert.Equal(1, store.GetInt("Level"));
        Assert.Equal(2, store.GetInt("level"));
        // A third spelling finds neither of the two stored keys.
        Assert.False(store.HasKey("LEVEL"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllTakeEffectAtOnceAndSurviveAReload()
    {
        using (PreferencesStore store = folder.Open())
        {
            store.SetInt("Coins", 50);
            store.SetString("PlayerName", "Ada");
            store.SetInt("Level", 4);
            store.DeleteKey("Coins");
            // Deleting a key that was never set is accepted without an exception.
            store.DeleteKey("NeverSet");

            Assert.False(store.HasKey("Coins"));
            Assert.Equal(0, store.GetInt("Coins"));
            Assert.True(store.HasKey("PlayerName"));
        }

        using (PreferencesStore store = folder.Open())
        {
            // This store read its values from the file, so the delete was written when the block
            // above disposed the first store.
            Assert.False(store.HasKey("Coins"));
            Assert.Equal("Ada", store.GetString("PlayerName"));
            Assert.Equal(4, store.GetInt("Level"));

            store.DeleteAll();
            Assert.False(store.HasKey("PlayerName"));
            Assert.False(store.HasKey("Level"));
            // The view is already empty, but the file still holds both keys until the next write,
            // which is why the store counts as changed.
            Assert.True(store.IsDirty);

            // Keys set after DeleteAll are kept.
            store.SetInt("Volume", 80);
        }

        using (PreferencesStore store = folder.Open())
        {
            Assert.False(store.HasKey("PlayerName"));
            Assert.False(store.HasKey("Level"));
            Assert.Equal(80, store.GetInt("Volume"));
        }

        // The raw file is checked too, so a deleted key cannot linger there while the getters hide
        // it.
        Assert.Equal(new Dictionary<string, object> { ["Volume"] = 80L }, folder.ValuesOnDisk());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntsSurviveARestart(int value)
    {
        using (PreferencesStore store = folder.Open())
        {
            store.SetInt("Number", value);
        }

        using PreferencesStore reloaded = folder.Open();
        // The default is none of the tested values, so a lost key fails the test even for 0, which
        // is also the getter's own default.
        Assert.Equal(value, reloaded.GetInt("Number", 12345));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("quote \" backslash \\ slash /")]
    [InlineData("line\nbreak\ttab\r\0nul")]
    [InlineData("Zoë – Ðragon 火 🏰")]
    [InlineData("</script><b>&amp;")]
    public void TextsSurviveARestart(string value)
    {
        using (PreferencesStore store = folder.Open())
        {
            store.SetString("Text", value);
            // The same text serves as a property name, which has to survive quoting and escaping
            // just as a value does.
            store.SetString(value, "as a key");
        }

        using PreferencesStore reloaded = folder.Open();
        // The default "missing" tells a lost entry from one that was stored and read back.
        Assert.Equal(value, reloaded.GetString("Text", "missing"));
        Assert.Equal("as a key", reloaded.GetString(value, "missing"));
    }

    [Fact]
    public void HalfAnEmojiIsKeptAsAReplacementCharacterAndDoesNotBlockSaving()
    {
        // A player name cut in the middle of a surrogate pair.
        string cut = "Knight🏰"[..^1];
        // Cutting the last char removes the low half of the emoji's surrogate pair and leaves the
        // high half alone, which has no valid UTF-8 form.
        using (PreferencesStore store = folder.Open())
        {
            store.SetString("PlayerName", cut);
            store.SetInt("Coins", 9);
            // The replacement happens when the text is set and not only on writing, so the value
            // in memory equals the one read after a restart.
            Assert.Equal("Knight\uFFFD", store.GetString("PlayerName"));
            store.Flush();
            // A clean store shows that the write went through, so the damaged name did not hold
            // back Coins either.
            Assert.False(store.IsDirty);
        }

        using PreferencesStore reloaded = folder.Open();
        Assert.Equal("Knight\uFFFD", reloaded.GetString("PlayerName"));
        Assert.Equal(9, reloaded.GetInt("Coins"));
        Assert.Empty(folder.Log.Entries);
    }

    [Fact]
    public void AHandWrittenFileIsRead()
    {
        folder.WriteFile("preferences.json", """
            {"version":1,"values":{"Coins":50,"PlayerName":"x"}}
            """);

        using PreferencesStore store = folder.Open();

        Assert.Equal(50, store.GetInt("Coins"));
        Assert.Equal("x", store.GetString("PlayerName"));
        // Loading alone is no change, so a file written by hand is not rewritten just because it
        // was opened.
        Assert.False(store.IsDirty);
        Assert.Empty(folder.Log.Entries);
    }

    [Fact]
    public void AFileEditedByHandWithCommentsTrailingCommasAndAByteOrderMarkIsRead()
    {
        // The encoding passed at the end puts the byte order mark in front of the text. The commas
        // after "x" and after the inner closing brace are the trailing ones.
        File.WriteAllText(folder.FilePath, """
            {
              // Cheating is allowed.
              "version": 1,
              "values": {
                "Coins": 999999,
                "PlayerName": "x",
              },
            }
            """, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        using PreferencesStore store = folder.Open();

        Assert.Equal(999999, store.GetInt("Coins"));
        Assert.Equal("x", store.GetString("PlayerName"));
        Assert.Empty(folder.Log.Entries);
    }

    [Fact]
    public void TheWrittenFileIsOneJsonObjectWithAVersionAndTypedValues()
    {
        using (PreferencesStore store = folder.Open())
        {
            store.SetInt("Coins", 50);
            store.SetString("PlayerName", "x");
            store.SetString("Digits", "42");
        }

        // Digits must come back as the text "42" and Coins as a number, so the kind is kept in the
        // JSON itself.
        Assert.Equal(
            new Dictionary<string, object> { ["Coins"] = 50L, ["PlayerName"] = "x", ["Digits"] = "42" },
            PreferencesFolder.ValuesOnDisk(folder.FilePath));
        // A line break in the file shows that the JSON is not packed into a single line.
        Assert.Contains("\n", File.ReadAllText(folder.FilePath), StringComparison.Ordinal);
    }

    /// <summary>
    /// Every call that takes a key has a row here. The text labels the row, and null! only silences
    /// the compiler, so a real null reaches the method.
    /// </summary>
    public static TheoryData<string, Action<PreferencesStore>> NullKeyCalls => new()
    {
        { "GetInt", s => s.GetInt(null!) },
        { "SetInt", s => s.SetInt(null!, 1) },
        { "GetString", s => s.GetString(null!) },
        { "SetString", s => s.SetString(null!, "x") },
        { "HasKey", s => s.HasKey(null!) },
        { "DeleteKey", s => s.DeleteKey(null!) },
    };

    [Theory]
    [MemberData(nameof(NullKeyCalls))]
    public void ANullKeyIsAnArgumentNullException(string name, Action<PreferencesStore> call)
    {
        using PreferencesStore store = folder.Open();

        Assert.Throws<ArgumentNullException>(() => call(store));
        // The exception must come before any change is recorded. The name is the message shown if
        // this fails, and it tells which call was at fault.
        Assert.False(store.IsDirty, name);
    }

    [Fact]
    public void ANullTextIsAnArgumentNullException()
    {
        using PreferencesStore store = folder.Open();

        Assert.Throws<ArgumentNullException>(() => store.SetString("PlayerName", null!));
        // The rejected call leaves no entry behind, not even an empty one.
        Assert.False(store.HasKey("PlayerName"));
    }

    [Fact]
    public void ANewStoreInAFolderThatDoesNotExistYetStartsEmptyAndCreatesTheFolderOnItsFirstWrite()
    {
        string path = Path.Combine(folder.Folder, "deeper", "still", "preferences.json");
        // Built directly because the path differs from the folder's own file. The lambda is the
        // store's clock and reads folder.Now afresh at each call.
        using (var store = new PreferencesStore(path, folder.Log, () => folder.Now))
        {
            // Opening and reading work with two folder levels missing; only the write needs them.
            Assert.False(store.HasKey("Coins"));
            store.SetInt("Coins", 1);
            store.Flush();
        }

        Assert.Equal(1L, PreferencesFolder.ValuesOnDisk(path)["Coins"]);
        // A missing file is a normal first start, so nothing above Info may be logged.
        Assert.DoesNotContain(folder.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
