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
/// <para>Stores may share one file. Each write takes an exclusive lock file, re-reads what is on
/// disk, applies only this store's own changes since its last write, and writes the result, so
/// neither loses the other's keys. (The game itself refuses a second copy on one data folder,
/// since counters such as a score cannot be merged by key.)</para>
/// <para>With <c>writeInBackground</c> the writes of <see cref="Tick"/> go to the disk on a worker
/// thread, so the frame never waits for the disk; <see cref="Flush"/> and <see cref="Dispose"/>
/// wait for it. Nothing here throws into the game for a bad disk or a bad file: problems are
/// logged once and the write is tried again no sooner than a second later. Meant to be used
/// from the game's main thread.</para>
/// <para>Log messages name the files by their names only: they all live in the data folder, whose
/// full path holds the player's user name.</para>
/// </remarks>
public sealed class PreferencesStore : IPreferences, IDisposable
{
    public const string DataFolderVariable = "SIEGEFIRE_DATA_DIR";
    public const string FileName = "preferences.json";

    /// <summary>The shortest real time between two writes made by <see cref="Tick"/>.</summary>
    public const double SecondsBetweenWrites = 1.0;

    /// <summary>A preferences file is a few kilobytes; anything far larger is not ours.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private readonly Log log;
    private readonly Func<double> realClock;
    private readonly bool writeInBackground;

    /// <summary>The write on the worker thread, until <see cref="Collect"/> takes its outcome.</summary>
    private Task? writing;
    private WriteRequest? inFlight;

    /// <summary>This store's changes since its last write: a value to set, or null to delete.</summary>
    private readonly Dictionary<string, PreferenceValue?> pending = new(StringComparer.Ordinal);

    /// <summary>Failures already logged, by kind, so a full disk is not reported every second.</summary>
    private readonly HashSet<string> reportedFailures = new(StringComparer.Ordinal);

    /// <summary>What the game sees: the file as last read or written, with the pending changes applied.</summary>
    private Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    /// <summary>The damaged file contents last reported, and last copied aside.</summary>
    private byte[]? reportedDamage;
    private byte[]? keptAside;
    private byte[]? keptAsideBackup;

    private bool backupFailureReported;
    private bool deleteAllPending;
    private double? lastWriteTime;

    public PreferencesStore(string filePath, Log log, Func<double>? realClock = null, bool writeInBackground = false)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        this.log = log;
        this.realClock = realClock ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        this.writeInBackground = writeInBackground;
        Load();
    }

    public string FilePath { get; }

    /// <summary>True while some change has not reached the file yet.</summary>
    public bool IsDirty => deleteAllPending || pending.Count > 0 || inFlight != null;

    /// <summary>Runs on the writing thread just before a write touches the disk (tests hold a write there).</summary>
    internal Action? BeforeDiskWrite { get; set; }

    /// <summary>How long a write waits for another copy of the game to release the lock file.</summary>
    internal TimeSpan LockWaitTimeout { get; set; } = TimeSpan.FromMilliseconds(200);

    internal string BackupPath => FilePath + ".bak";

    internal string LockPath => FilePath + ".lock";

    internal string TempPath => FilePath + ".tmp";

    private string BackupTempPath => BackupPath + ".tmp";

    private string DisplayName => Path.GetFileName(FilePath);

    private string BackupDisplayName => Path.GetFileName(BackupPath);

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

    /// <summary>Writes now if anything changed, after a write still on its way; a write that fails is logged and tried again at a later <see cref="Tick"/>.</summary>
    public void Flush()
    {
        writing?.Wait();
        Collect();
        if (IsDirty)
        {
            Write(inBackground: false);
        }
    }

    /// <summary>Called every frame: writes when something changed and a second of real time has passed since the last write.</summary>
    public void Tick()
    {
        Collect();
        if (inFlight != null || !IsDirty)
        {
            return;
        }

        if (lastWriteTime is double last && realClock() - last < SecondsBetweenWrites)
        {
            return;
        }

        Write(inBackground: writeInBackground);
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
            if (contents.State == PreferencesFileState.Good || (contents.State == PreferencesFileState.Missing && !File.Exists(BackupPath)))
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

    /// <summary>Hands this store's changes to a write, on the worker thread or at once.</summary>
    private void Write(bool inBackground)
    {
        var request = new WriteRequest(new(pending, StringComparer.Ordinal), deleteAllPending, new(values, StringComparer.Ordinal), lastWriteTime);
        pending.Clear();
        deleteAllPending = false;
        lastWriteTime = realClock();
        inFlight = request;
        if (inBackground)
        {
            writing = Task.Run(() => WriteToDisk(request));
        }
        else
        {
            WriteToDisk(request);
            Collect();
        }
    }

    /// <summary>Takes the outcome of a finished write: the file's contents as written, or the changes back to try again.</summary>
    private void Collect()
    {
        if (inFlight is not { } request || (writing != null && !writing.IsCompleted))
        {
            return;
        }

        writing = null;
        inFlight = null;
        if (request.Written is { } written)
        {
            // What was changed while the write was on its way stays on top.
            if (deleteAllPending)
            {
                written.Clear();
            }

            foreach ((string key, PreferenceValue? change) in pending)
            {
                if (change is PreferenceValue value)
                {
                    written[key] = value;
                }
                else
                {
                    written.Remove(key);
                }
            }

            values = written;
            return;
        }

        // Not written: the changes wait for the next try, behind any newer change of the same key.
        // A DeleteAll made since then wiped them already.
        if (!deleteAllPending)
        {
            foreach ((string key, PreferenceValue? change) in request.Changes)
            {
                pending.TryAdd(key, change);
            }

            deleteAllPending = request.DeleteAll;
        }

        if (request.LockBusy)
        {
            // Another copy holds the lock only for the moment of its own write: try again at the next frame.
            lastWriteTime = request.PreviousWriteTime;
        }
    }

    /// <summary>The write itself: lock, read what is on disk, apply the changes, keep the backup, replace the file.</summary>
    private void WriteToDisk(WriteRequest request)
    {
        BeforeDiskWrite?.Invoke();
        FileStream? fileLock;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            fileLock = TryLock();
        }
        catch (Exception e)
        {
            ReportFailure("lock", e);
            return;
        }

        if (fileLock is null)
        {
            request.LockBusy = true;
            return;
        }

        using (fileLock)
        {
            try
            {
                PreferencesFileContents current = PreferencesFile.Read(FilePath);
                byte[]? previousGood = current.State == PreferencesFileState.Good ? current.Bytes : null;
                Dictionary<string, PreferenceValue> merged = current.State == PreferencesFileState.Good
                    ? current.Values
                    : Recover(current, repairFiles: true, fallback: request.Fallback);

                if (request.DeleteAll)
                {
                    merged.Clear();
                }

                foreach ((string key, PreferenceValue? change) in request.Changes)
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
                    KeepBackup(previousGood);
                }

                File.Move(TempPath, FilePath, overwrite: true);
                request.Written = merged;
                if (reportedFailures.Count > 0)
                {
                    reportedFailures.Clear();
                    log.Info($"Preferences saved to {DisplayName} again");
                }
            }
            catch (Exception e)
            {
                ReportFailure("write", e);
            }
        }
    }

    /// <summary>The previous good file becomes the backup; a backup that cannot be written does not stop the save itself.</summary>
    private void KeepBackup(byte[] previousGood)
    {
        try
        {
            WriteTemporary(BackupTempPath, previousGood);
            File.Move(BackupTempPath, BackupPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!backupFailureReported)
            {
                backupFailureReported = true;
                log.Warning($"Could not keep the preferences backup {BackupDisplayName}: {e.GetType().Name}; saving without it");
            }
        }
    }

    /// <summary>
    /// What can be kept when the file is not whole: the good entries of a partly damaged one with
    /// the rest taken from the backup, or else the backup, or else <paramref name="fallback"/> (what
    /// a running game still has in memory) or nothing. A missing file with a backup beside it is
    /// restored from the backup. With <paramref name="repairFiles"/> (only under the lock) a damaged
    /// file, and a damaged backup, are first copied aside, never deleted, and the file is replaced by
    /// the recovered contents.
    /// </summary>
    private Dictionary<string, PreferenceValue> Recover(
        PreferencesFileContents contents, bool repairFiles, Dictionary<string, PreferenceValue>? fallback)
    {
        PreferencesFileContents backup = ReadBackup();
        bool backupUsable = backup.State is PreferencesFileState.Good or PreferencesFileState.PartlyDamaged;
        if (contents.State == PreferencesFileState.Good)
        {
            // Another copy repaired it between our two reads.
            return contents.Values;
        }

        // The file is not whole, so the backup may be all there is: the next good save would replace
        // it, so a damaged one is kept aside first.
        if (repairFiles)
        {
            KeepDamagedBackupAside(backup);
        }

        if (contents.State == PreferencesFileState.Missing && !backupUsable)
        {
            return contents.Values;
        }

        // A write that keeps failing meets the same damaged file every second: report it and keep it aside once.
        byte[] seen = contents.Bytes ?? [];
        bool reported = reportedDamage is not null && reportedDamage.AsSpan().SequenceEqual(seen);
        reportedDamage = seen;
        if (repairFiles && contents.Bytes is not null && !(keptAside is not null && keptAside.AsSpan().SequenceEqual(contents.Bytes)))
        {
            string aside = KeepAside(FilePath, contents.State == PreferencesFileState.Newer ? "newer" : "damaged");
            keptAside = contents.Bytes;
            log.Warning(contents.State == PreferencesFileState.Newer
                ? $"Kept the preferences file {DisplayName} of the newer game as {Path.GetFileName(aside)}"
                : $"Kept a copy of the damaged preferences file {DisplayName} as {Path.GetFileName(aside)}");
        }

        Dictionary<string, PreferenceValue> recovered;
        if (contents.State == PreferencesFileState.PartlyDamaged)
        {
            recovered = contents.Values;
            foreach ((string key, string reason) in contents.DroppedEntries)
            {
                bool restored = backupUsable && backup.Values.TryGetValue(key, out PreferenceValue saved) && recovered.TryAdd(key, saved);
                if (!reported)
                {
                    string instead = restored ? $"; took its value from the backup {BackupDisplayName}" : "";
                    log.Warning($"Preferences file {DisplayName}: dropped the entry \"{key}\": {reason}{instead}");
                }
            }
        }
        else
        {
            if (!reported)
            {
                log.Warning(contents.State switch
                {
                    PreferencesFileState.Missing => $"Preferences file {DisplayName} is missing",
                    PreferencesFileState.Newer => $"Preferences file {DisplayName} was saved by a newer version of the game: {contents.Reason}; this game is older than the save, so it does not use it",
                    _ => $"Preferences file {DisplayName} is damaged: {contents.Reason}",
                });
            }

            if (backupUsable)
            {
                if (!reported)
                {
                    foreach ((string key, string reason) in backup.DroppedEntries)
                    {
                        log.Warning($"Preferences backup {BackupDisplayName}: dropped the entry \"{key}\": {reason}");
                    }

                    log.Info($"Restored {backup.Values.Count} preferences from the backup {BackupDisplayName}");
                }

                recovered = backup.Values;
            }
            else
            {
                if (!reported)
                {
                    string why = backup.State == PreferencesFileState.Missing ? "there is none" : backup.Reason!;
                    string instead = fallback is null ? "starting with empty preferences" : "keeping the preferences the game has in memory";
                    log.Warning($"No usable preferences backup {BackupDisplayName} ({why}); {instead}");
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

    /// <summary>The backup as far as it can be read; a backup that cannot be read at all counts as damaged.</summary>
    private PreferencesFileContents ReadBackup()
    {
        try
        {
            return PreferencesFile.Read(BackupPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PreferencesFileContents { State = PreferencesFileState.Damaged, Reason = "it cannot be read: " + e.Message };
        }
    }

    /// <summary>
    /// Copies a backup that is not whole aside, once, and says where. One that cannot be read at all
    /// goes out of the way; a partly damaged one stays until the next save replaces it.
    /// </summary>
    private void KeepDamagedBackupAside(PreferencesFileContents backup)
    {
        if (backup.State is not (PreferencesFileState.Damaged or PreferencesFileState.Newer or PreferencesFileState.PartlyDamaged)
            || backup.Bytes is null
            || (keptAsideBackup is not null && keptAsideBackup.AsSpan().SequenceEqual(backup.Bytes)))
        {
            return;
        }

        string aside = KeepAside(BackupPath, backup.State == PreferencesFileState.Newer ? "newer" : "damaged");
        keptAsideBackup = backup.Bytes;
        if (backup.State != PreferencesFileState.PartlyDamaged)
        {
            File.Delete(BackupPath);
        }

        log.Warning($"Kept a copy of the damaged preferences backup {BackupDisplayName} as {Path.GetFileName(aside)}");
    }

    /// <summary>Copies a file to <c>&lt;name&gt;.&lt;why&gt;-&lt;UTC time&gt;</c> beside it and answers that path.</summary>
    private static string KeepAside(string path, string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.{why}-{stamp}";
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = string.Create(CultureInfo.InvariantCulture, $"{path}.{why}-{stamp}-{n}");
        }

        File.Copy(path, aside, overwrite: false);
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
            catch (IOException e) when (BoundedFile.IsHeldByAnother(e))
            {
                if (waited.Elapsed >= LockWaitTimeout)
                {
                    if (reportedFailures.Add("lock busy"))
                    {
                        log.Warning($"Could not lock {Path.GetFileName(LockPath)}: another copy of the game holds it; preferences will be saved at a later frame");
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
            string later = action == "read" ? "starting with the preferences read so far" : "will try again in a second";
            string message = e.Message.Replace(Path.GetDirectoryName(FilePath)! + Path.DirectorySeparatorChar, "", StringComparison.Ordinal);
            log.Error($"Could not {action} the preferences file {DisplayName}: {e.GetType().Name}: {message}; {later}");
        }
    }

    /// <summary>One write's changes on their way to the disk, and how it went.</summary>
    private sealed class WriteRequest(
        Dictionary<string, PreferenceValue?> changes, bool deleteAll, Dictionary<string, PreferenceValue> fallback, double? previousWriteTime)
    {
        public Dictionary<string, PreferenceValue?> Changes { get; } = changes;

        public bool DeleteAll { get; } = deleteAll;

        /// <summary>What the game had when the write began, for a damaged file without a backup.</summary>
        public Dictionary<string, PreferenceValue> Fallback { get; } = fallback;

        public double? PreviousWriteTime { get; } = previousWriteTime;

        /// <summary>The file's contents as written; null when the write did not happen.</summary>
        public Dictionary<string, PreferenceValue>? Written { get; set; }

        public bool LockBusy { get; set; }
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
