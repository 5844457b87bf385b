using System.Text.Json;
using Siegefire.Engine.Core;
using Siegefire.Engine.Storage;

namespace Siegefire.Engine.Tests.Storage;

/// <summary>
/// A fresh folder for one test's preferences file, with a quiet capturing log and a real-time
/// clock the test moves by hand. Deleted with everything in it at the end of the test.
/// </summary>
public sealed class PreferencesFolder : IDisposable
{
    public PreferencesFolder()
    {
        Folder = Path.Combine(Path.GetTempPath(), "siegefire-preferences-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string FilePath => At("preferences.json");

    public Log Log { get; } = new() { Capture = true, WriteToStandardError = false };

    /// <summary>Seconds of real time as the stores see them.</summary>
    public double Now { get; set; }

    public string At(string name) => Path.Combine(Folder, name);

    public PreferencesStore Open() => new(FilePath, Log, () => Now);

    /// <summary>A message names the file it is about, but not the folder: that path holds the player's user name.</summary>
    public void AssertNamesTheFileOnly(string message)
    {
        Assert.Contains("preferences.json", message, StringComparison.Ordinal);
        Assert.DoesNotContain(Folder, message, StringComparison.Ordinal);
    }

    public void WriteFile(string name, string text) => File.WriteAllText(At(name), text);

    public string[] DamagedCopies() =>
        Directory.GetFiles(Folder, "preferences.json.damaged-*").Order(StringComparer.Ordinal).ToArray();

    public int WarningsContaining(string fragment) =>
        Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// The values in a preferences file as plain JSON sees them (ints as long, texts as string),
    /// read without the store so a test checks what really reached the disk.
    /// </summary>
    public static Dictionary<string, object> ValuesOnDisk(string path)
    {
        using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(1, document.RootElement.GetProperty("version").GetInt32());
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (JsonProperty entry in document.RootElement.GetProperty("values").EnumerateObject())
        {
            values[entry.Name] = entry.Value.ValueKind switch
            {
                JsonValueKind.Number => entry.Value.GetInt64(),
                JsonValueKind.String => entry.Value.GetString()!,
                _ => throw new InvalidDataException($"unexpected {entry.Value.ValueKind} for {entry.Name}"),
            };
        }

        return values;
    }

    public Dictionary<string, object> ValuesOnDisk() => ValuesOnDisk(FilePath);

    public void Dispose()
    {
        Log.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on a failing test; the temp folder is cleaned by the system later.
        }
    }
}
