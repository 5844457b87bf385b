namespace Siegefire.Engine.Storage;

/// <summary>
/// Keeps a data folder to one running copy of the game. Two copies on one save would each add
/// their earnings and progress to what they read at start and write their own totals, so one
/// would undo the other's gains: the second copy is refused instead, with the reason. The lock
/// is an open file that the system releases when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "siegefire.lock";

    private readonly FileStream? stream;

    private DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>Takes the folder for this process, creating it when needed.</summary>
    /// <exception cref="IOException">Another copy runs on the folder, or the folder cannot hold a save; the message says which.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string preferences = Path.Combine(folder, PreferencesStore.FileName);
        if (Directory.Exists(preferences) || (File.Exists(preferences) && !BoundedFile.IsRegularFile(preferences)))
        {
            throw new IOException($"{preferences} is not a regular file, so the game cannot save there; move it away or choose another --data-folder");
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the data folder {folder} cannot be made: {e.Message}", e);
        }

        try
        {
            return new DataFolderLock(new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (BoundedFile.IsHeldByAnother(e))
        {
            throw new IOException($"another copy of the game is already running with the data folder {folder}; close it first, or give this one its own --data-folder", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder holds no save either, so no copy can undo another's: nothing to
            // guard. The preferences store reports its failed writes itself.
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => stream?.Dispose();
}
