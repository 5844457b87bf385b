using System.Globalization;
using Siegefire.Engine.Core;
using Siegefire.Engine.Storage;

namespace Siegefire.Game.Flow;

/// <summary>
/// The one way into the player's saved progress and settings. There is no cache: every
/// read goes to the preferences store and every write goes to it at once, so all parts
/// of the game always see the same value. The store is attached once at start-up with
/// <see cref="Open"/>. A saved value of the wrong kind (a text where the game keeps an
/// integer, a time that is not a decimal number) reads as the key's absent value and is
/// reported as a warning.
/// </summary>
public static class SaveController
{
    public const string CurrentLevelIndexKey = "CurrentLevelIndex";
    public const string CoinsKey = "Coins";
    public const string LevelCountKey = "LevelCount";
    public const string LevelCompletesKeyFormat = "Level{0}";
    public const string HasConsentKey = "HasConsent";
    public const string SoundKey = "Sound";
    public const string VibrationKey = "Vibration";
    public const string HasVisitedShopKey = "HasVisitedShopForTheFirstTime";
    public const string RateWindowShownTimesKey = "RateWindowShownTimes";
    public const string RatedKey = "Rated";
    public const string LastTimeRateWindowOpenedKey = "LastTimeRateWindowOpened";
    public const string GameSpeedKey = "GameSpeedPercent";
    public const string TextSizeKey = "TextSizePercent";
    public const string FullscreenKey = "Fullscreen";
    public const string ResolutionKey = "ResolutionPercent";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";

    // One store per thread, like the running level: the solver plays many worlds side by side,
    // each on its own thread with its own ammunition and progress.
    [ThreadStatic]
    private static IPreferences? preferences;
    [ThreadStatic]
    private static Log? log;

    /// <summary>The attached store; reading progress before start-up attached one is a programming error.</summary>
    public static IPreferences Preferences =>
        preferences ?? throw new InvalidOperationException("SaveController has no preferences store yet; call SaveController.Open at start-up");

    public static bool IsOpen => preferences != null;

    /// <summary>Attaches the store that holds the progress, and the log that hears about odd saved values.</summary>
    public static void Open(IPreferences store, Log? warnings)
    {
        ArgumentNullException.ThrowIfNull(store);
        preferences = store;
        log = warnings;
    }

    /// <summary>Detaches the store (shut-down, tests).</summary>
    public static void Close()
    {
        preferences = null;
        log = null;
    }

    /// <summary>Sequential number of the level to play next; only grows, never wrapped here.</summary>
    public static int CurrentLevelIndex
    {
        get => ReadInt(CurrentLevelIndexKey, 0);
        set => Preferences.SetInt(CurrentLevelIndexKey, value);
    }

    public static int Coins
    {
        get => ReadInt(CoinsKey, 0);
        set => Preferences.SetInt(CoinsKey, value);
    }

    /// <summary>How many times a level was started, restarts included.</summary>
    public static int LevelCount
    {
        get => ReadInt(LevelCountKey, 0);
        set => Preferences.SetInt(LevelCountKey, value);
    }

    public static bool HasUserConsent
    {
        get => ReadBool(HasConsentKey, false);
        set => WriteBool(HasConsentKey, value);
    }

    public static bool Sound
    {
        get => ReadBool(SoundKey, true);
        set => WriteBool(SoundKey, value);
    }

    public static bool Vibration
    {
        get => ReadBool(VibrationKey, true);
        set => WriteBool(VibrationKey, value);
    }

    /// <summary>The pace of the game in percent of normal (the settings offer 50, 75 and 100).</summary>
    public static int GameSpeedPercent
    {
        get => ReadInt(GameSpeedKey, 100);
        set => Preferences.SetInt(GameSpeedKey, value);
    }

    /// <summary>The size of the interface's labels in percent of their design (the settings offer 100, 125 and 150).</summary>
    public static int TextSizePercent
    {
        get => ReadInt(TextSizeKey, 100);
        set => Preferences.SetInt(TextSizeKey, value);
    }

    /// <summary>
    /// How large the 3D scene is drawn, in percent of the window's width and height (the settings
    /// offer 50, 75 and 100); 0, the default, leaves it to the renderer.
    /// </summary>
    public static int ResolutionPercent
    {
        get => ReadInt(ResolutionKey, 0);
        set => Preferences.SetInt(ResolutionKey, value);
    }

    public static bool Fullscreen
    {
        get => ReadBool(FullscreenKey, false);
        set => WriteBool(FullscreenKey, value);
    }

    /// <summary>The window's last size in pixels while it was not fullscreen; 0 until one was saved.</summary>
    public static int WindowWidth
    {
        get => ReadInt(WindowWidthKey, 0);
        set => Preferences.SetInt(WindowWidthKey, value);
    }

    public static int WindowHeight
    {
        get => ReadInt(WindowHeightKey, 0);
        set => Preferences.SetInt(WindowHeightKey, value);
    }

    public static bool HasVisitedShopForTheFirstTime
    {
        get => ReadBool(HasVisitedShopKey, false);
        set => WriteBool(HasVisitedShopKey, value);
    }

    public static int RateWindowShownTimes
    {
        get => ReadInt(RateWindowShownTimesKey, 0);
        set => Preferences.SetInt(RateWindowShownTimesKey, value);
    }

    public static bool Rated
    {
        get => ReadBool(RatedKey, false);
        set => WriteBool(RatedKey, value);
    }

    /// <summary>Ticks of local time when the rate-us dialog was last shown; kept as decimal text since it needs 64 bits.</summary>
    public static long LastTimeRateWindowOpened
    {
        get
        {
            string text = ReadText(LastTimeRateWindowOpenedKey, "0");
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ticks))
            {
                return ticks;
            }

            Warn(LastTimeRateWindowOpenedKey, $"\"{text}\" is not a decimal whole number", "0");
            return 0;
        }

        set => Preferences.SetString(LastTimeRateWindowOpenedKey, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The key that counts the wins of one sequential level, such as "Level12".</summary>
    public static string LevelCompletesKey(int nonLoopLevelIndex) =>
        string.Format(CultureInfo.InvariantCulture, LevelCompletesKeyFormat, nonLoopLevelIndex);

    /// <summary>How many times the sequential level (the raw <see cref="CurrentLevelIndex"/>, not the looped template) was won.</summary>
    public static int GetLevelCompletesForThisNonLoopLevel(int nonLoopLevelIndex) =>
        ReadInt(LevelCompletesKey(nonLoopLevelIndex), 0);

    public static void IncreaseLevelCompletesForThisNonLoopLevel(int nonLoopLevelIndex) =>
        Preferences.SetInt(LevelCompletesKey(nonLoopLevelIndex), GetLevelCompletesForThisNonLoopLevel(nonLoopLevelIndex) + 1);

    /// <summary>Erases every saved entry of the game, the weapons' ammunition and purchases included.</summary>
    public static void DeleteSaves() => Preferences.DeleteAll();

    private static int ReadInt(string key, int absentValue)
    {
        var store = Preferences;
        int value = store.GetInt(key, absentValue);

        // The store answers the default both for an absent key and for a text under the key;
        // a second read with another default tells the two apart.
        if (value == absentValue && store.HasKey(key) && store.GetInt(key, ~absentValue) == ~absentValue)
        {
            Warn(key, "it holds a text where a whole number is kept", absentValue.ToString(CultureInfo.InvariantCulture));
        }

        return value;
    }

    private static string ReadText(string key, string absentValue)
    {
        var store = Preferences;
        if (store.HasKey(key) && store.GetString(key, "a") == "a" && store.GetString(key, "b") == "b")
        {
            Warn(key, "it holds a number where a text is kept", absentValue);
            return absentValue;
        }

        return store.GetString(key, absentValue);
    }

    // Only a stored 1 is true: 0, 2 and -1 all read as false.
    private static bool ReadBool(string key, bool absentValue) => ReadInt(key, absentValue ? 1 : 0) == 1;

    private static void WriteBool(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);

    private static void Warn(string key, string problem, string readAs) =>
        log?.Warning($"Saved value \"{key}\" ignored: {problem}; reading it as {readAs}");
}
