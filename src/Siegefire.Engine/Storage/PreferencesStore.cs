using System.Diagnostics;
using System.Globalization;
using System.Text;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Storage;

/// <summary>
/// The game's key-value store of 32-bit integers and texts that survives restarts: scores,
/// progress, settings. Reads and writes act on memory at once; the file follows at most once
/// a second from <see cref="Tick"/>, and at once from <see cref="Flush"/> (scene load, quit) and
/// <see cref="Dispose"/>.
/// </summary>
/// <remarks>
/// <para>A write never leaves a half-written file behind: the new contents go to a temporary file in
/// the same folder, are forced to disk, the previous good file is kept as <c>.bak</c>, and the
/// temporary file is renamed over the real one.</para>
/// <para>Two copies of the game may share one file. Each write takes an exclusive lock file,
/// re-reads what is on disk, applies only this store's own changes since its last write, and
/// writes the result, so neither copy loses the other's keys.</para>
/// <para>Nothing here throws into the game for a bad disk or a bad file: problems are logged and
/// the write is tried again later. Meant to be used from the game's main thread.</para>
/// </remarks>
public sealed class PreferencesStore : IPreferences, IDisposable
{
    public const string DataFolderVariable = "SIEGEFIRE_DATA_DIR";
    public const string FileName = "preferences.json";

    /// <summary>The shortest real time between two writes made by <see cref="Tick"/>.</summary>
    public const double SecondsBetweenWrites = 1.0;

    private readonly Log log;
    private readonly Func<double> realClock;

    /// <summary>This store's changes since its last write: a value to set, or null to delete.</summary>
    private readonly Dictionary<string, PreferenceValue?> pending = new(StringComparer.Ordinal);

    /// <summary>Failures already logged, by kind, so a full disk is not reported every second.</summary>
    private readonly HashSet<string> reportedFailures = new(StringComparer.Ordinal);

    /// <summary>What the game sees: the file as last read or written, with the pending changes applied.</summary>
    private Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    /// <summary>The damaged file contents last reported, and last copied aside.</summary>
    private byte[]? reportedDamage;
    private byte[]? keptAside;

    private bool deleteAllPending;
    private double? lastWriteTime;

    public PreferencesStore(string filePath, Log log, Func<double>? realClock = null)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        this.log = log;
        this.realClock = realClock ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        Load();
    }

    public string FilePath { get; }

    /// <summary>True while some change has not reached the file yet.</summary>
    public bool IsDirty => deleteAllPending || pending.Count > 0;

    /// <summary>How long a write waits for another copy of the game to release the lock file.</summary>
    internal TimeSpan LockWaitTimeout { get; set; } = TimeSpan.FromMilliseconds(200);

    internal string BackupPath => FilePath + ".bak";

    internal string LockPath => FilePath + ".lock";

    internal string TempPath => FilePath + ".tmp";

    private string BackupTempPath => BackupPath + ".tmp";

    /// <summary>
    /// The folder for the game's data: <see cref="DataFolderVariable"/> when set; on Linux
    /// <c>$XDG_DATA_HOME/siegefire</c>, or <c>~/.local/share/siegefire</c> when that is unset or not
    /// an absolute path; elsewhere <c>Siegefire</c> in the user's application data folder.
    /// </summary>
    public static string DefaultDataFolder() => ResolveDataFolder(
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsLinux(),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    internal static string ResolveDataFolder(Func<string, string?> environment, bool isLinux, string home, string applicationData)
    {
        string? custom = environment(DataFolderVariable);
        if (!string.IsNullOrEmpty(custom))
        {
            return Path.GetFullPath(custom);
        }

        if (isLinux)
        {
            string? dataHome = environment("XDG_DATA_HOME");
            string root = !string.IsNullOrEmpty(dataHome) && Path.IsPathFullyQualified(dataHome)
                ? dataHome
                : Path.Combine(home, ".local", "share");
            return Path.Combine(root, "siegefire");
        }

        return Path.Combine(applicationData, "Siegefire");
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        return values.TryGetValue(CleanKey(key), out PreferenceValue value) && !value.IsText ? value.Number : defaultValue;
    }

    public void SetInt(string key, int value) => Set(CleanKey(key), PreferenceValue.Of(value));

    public string GetString(string key, string defaultValue = "")
    {
        return values.TryGetValue(CleanKey(key), out PreferenceValue value) && value.IsText ? value.Text! : defaultValue;
    }

    /// <summary>Stores a text; a broken surrogate pair (half an emoji) is kept as U+FFFD, as the file would keep it.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(CleanKey(key), PreferenceValue.Of(CleanText(value)));
    }

    public bool HasKey(string key) => values.ContainsKey(CleanKey(key));

    public void DeleteKey(string key)
    {
        key = CleanKey(key);
        values.Remove(key);
        pending[key] = null;
    }

    /// <summary>Empties the store; at the next write this also removes the keys other copies of the game wrote before it.</summary>
    public void DeleteAll()
    {
        values.Clear();
        pending.Clear();
        deleteAllPending = true;
    }

    /// <summary>Writes now if anything changed; a write that fails is logged and tried again at a later <see cref="Tick"/>.</summary>
    public void Flush()
    {
        if (IsDirty)
        {
            Write();
        }
    }

    /// <summary>Called every frame: writes when something changed and a second of real time has passed since the last write.</summary>
    public void Tick()
    {
        if (!IsDirty)
        {
            return;
        }

        if (lastWriteTime is double last && realClock() - last < SecondsBetweenWrites)
        {
            return;
        }

        Write();
    }

    /// <summary>Writes what is pending. The store holds no file open between writes, so it stays usable afterwards.</summary>
    public void Dispose() => Flush();

    private void Set(string key, PreferenceValue value)
    {
        // Games often store the same value every frame; that should not cost a write a second.
        if (values.TryGetValue(key, out PreferenceValue current) && current == value)
        {
            return;
        }

        values[key] = value;
        pending[key] = value;
    }

    private void Load()
    {
        PreferencesFileContents contents;
        try
        {
            contents = PreferencesFile.Read(FilePath);
            if (contents.State is PreferencesFileState.Good or PreferencesFileState.Missing)
            {
                values = contents.Values;
                return;
            }
        }
        catch (Exception e)
        {
            ReportFailure("read", e);
            return;
        }

        try
        {
            using FileStream? fileLock = TryLock();
            if (fileLock is not null)
            {
                values = Recover(PreferencesFile.Read(FilePath), repairFiles: true, fallback: null);
                return;
            }
        }
        catch (Exception e)
        {
            ReportFailure("repair", e);
        }

        // Another copy is writing, or the repair failed: use what can be saved from the file now
        // and repair it at our first write.
        try
        {
            values = Recover(contents, repairFiles: false, fallback: null);
        }
        catch (Exception e)
        {
            ReportFailure("read", e);
        }
    }

    private void Write()
    {
        FileStream? fileLock;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            fileLock = TryLock();
        }
        catch (Exception e)
        {
            lastWriteTime = realClock();
            ReportFailure("lock", e);
            return;
        }

        if (fileLock is null)
        {
            // Left for the very next Tick: the other copy holds the lock only for the moment of its own write.
            return;
        }

        using (fileLock)
        {
            lastWriteTime = realClock();
            try
            {
                PreferencesFileContents current = PreferencesFile.Read(FilePath);
                byte[]? previousGood = current.State == PreferencesFileState.Good ? current.Bytes : null;
                Dictionary<string, PreferenceValue> merged = current.State is PreferencesFileState.Good or PreferencesFileState.Missing
                    ? current.Values
                    : Recover(current, repairFiles: true, fallback: values);

                if (deleteAllPending)
                {
                    merged.Clear();
                }

                foreach ((string key, PreferenceValue? change) in pending)
                {
                    if (change is PreferenceValue value)
                    {
                        merged[key] = value;
                    }
                    else
                    {
                        merged.Remove(key);
                    }
                }

                byte[] bytes = PreferencesFile.Serialize(merged);
                WriteTemporary(TempPath, bytes);
                if (previousGood is not null)
                {
                    WriteTemporary(BackupTempPath, previousGood);
                    File.Move(BackupTempPath, BackupPath, overwrite: true);
                }

                File.Move(TempPath, FilePath, overwrite: true);

                values = merged;
                pending.Clear();
                deleteAllPending = false;
                if (reportedFailures.Count > 0)
                {
                    reportedFailures.Clear();
                    log.Info($"Preferences saved to {FilePath} again");
                }
            }
            catch (Exception e)
            {
                ReportFailure("write", e);
            }
        }
    }

    /// <summary>
    /// What can be kept from a damaged file: the good entries of a partly damaged one, or else the
    /// backup, or else <paramref name="fallback"/> (what a running game still has in memory) or
    /// nothing. With <paramref name="repairFiles"/> (only under the lock) the damaged file is first
    /// copied aside, never deleted, and replaced by the recovered contents.
    /// </summary>
    private Dictionary<string, PreferenceValue> Recover(
        PreferencesFileContents contents, bool repairFiles, Dictionary<string, PreferenceValue>? fallback)
    {
        if (contents.State is PreferencesFileState.Good or PreferencesFileState.Missing)
        {
            // Another copy repaired it between our two reads.
            return contents.Values;
        }

        // A write that keeps failing meets the same damaged file every second: report it and keep it aside once.
        bool reported = reportedDamage is not null && reportedDamage.AsSpan().SequenceEqual(contents.Bytes);
        reportedDamage = contents.Bytes;
        if (repairFiles && !(keptAside is not null && keptAside.AsSpan().SequenceEqual(contents.Bytes)))
        {
            string aside = KeepAside();
            keptAside = contents.Bytes;
            log.Warning($"Kept a copy of the damaged preferences file {FilePath} as {aside}");
        }

        Dictionary<string, PreferenceValue> recovered;
        if (contents.State == PreferencesFileState.PartlyDamaged)
        {
            if (!reported)
            {
                foreach ((string key, string reason) in contents.DroppedEntries)
                {
                    log.Warning($"Preferences file {FilePath}: dropped the entry \"{key}\": {reason}");
                }
            }

            recovered = contents.Values;
        }
        else
        {
            if (!reported)
            {
                log.Warning($"Preferences file {FilePath} is damaged: {contents.Reason}");
            }

            PreferencesFileContents backup = PreferencesFile.Read(BackupPath);
            if (backup.State is PreferencesFileState.Good or PreferencesFileState.PartlyDamaged)
            {
                if (!reported)
                {
                    foreach ((string key, string reason) in backup.DroppedEntries)
                    {
                        log.Warning($"Preferences backup {BackupPath}: dropped the entry \"{key}\": {reason}");
                    }

                    log.Info($"Restored {backup.Values.Count} preferences from the backup {BackupPath}");
                }

                recovered = backup.Values;
            }
            else
            {
                if (!reported)
                {
                    string why = backup.State == PreferencesFileState.Missing ? "there is none" : backup.Reason!;
                    string instead = fallback is null ? "starting with empty preferences" : "keeping the preferences the game has in memory";
                    log.Warning($"No usable preferences backup {BackupPath} ({why}); {instead}");
                }

                recovered = fallback is null
                    ? new Dictionary<string, PreferenceValue>(StringComparer.Ordinal)
                    : new Dictionary<string, PreferenceValue>(fallback, StringComparer.Ordinal);
            }
        }

        if (repairFiles)
        {
            WriteTemporary(TempPath, PreferencesFile.Serialize(recovered));
            File.Move(TempPath, FilePath, overwrite: true);
        }

        return recovered;
    }

    /// <summary>Copies the damaged file to <c>preferences.json.damaged-&lt;UTC time&gt;</c> and answers that path.</summary>
    private string KeepAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = string.Create(CultureInfo.InvariantCulture, $"{FilePath}.damaged-{stamp}-{n}");
        }

        File.Copy(FilePath, aside, overwrite: false);
        return aside;
    }

    /// <summary>
    /// Opens the lock file exclusively, retrying for <see cref="LockWaitTimeout"/>; null when another
    /// copy of the game keeps it. The lock file itself stays: deleting it would let two copies lock
    /// two different files of the same name.
    /// </summary>
    private FileStream? TryLock()
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                FileStream stream = new(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                reportedFailures.Remove("lock busy");
                return stream;
            }
            catch (IOException e)
            {
                if (waited.Elapsed >= LockWaitTimeout)
                {
                    if (reportedFailures.Add("lock busy"))
                    {
                        log.Warning($"Could not lock {LockPath} ({e.Message}); preferences will be saved at a later frame");
                    }

                    return null;
                }

                Thread.Sleep(5);
            }
        }
    }

    private void ReportFailure(string action, Exception e)
    {
        if (reportedFailures.Add(action + ":" + e.GetType().FullName))
        {
            string later = action == "read" ? "starting with the preferences read so far" : "will try again later";
            log.Error($"Could not {action} the preferences file {FilePath}: {e.GetType().Name}: {e.Message}; {later}");
        }
    }

    private static void WriteTemporary(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private static string CleanKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return CleanText(key);
    }

    /// <summary>The text as it survives a trip through the UTF-8 file: lone surrogates become U+FFFD.</summary>
    private static string CleanText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i]))
            {
                continue;
            }

            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }

            return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        }

        return text;
    }
}
