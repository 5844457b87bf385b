/*
 * Scans the C# sources of two engine folders line by line for a fixed list of words, and fails
 * with the file, line and word of each line that has one. The folders are found from the
 * repository root, which is sought upwards from the running test's directory.
 */
using System.Text.RegularExpressions;

namespace Siegefire.Engine.Tests;

/// <summary>
/// The engine and its window backend know nothing of the game: no file of theirs names the
/// game's weapons, characters or economy. Game art, sounds and rules belong to the game and
/// its content.
/// </summary>
public sealed partial class EngineVocabularyTests
{
    /// <summary>
    /// Matches whole words in any case: "Bows" is caught, while "elbow" passes.
    /// </summary>
    [GeneratedRegex(@"\b(weapons?|bows?|arrows?|coins?|catapults?|grenades?|missiles?|rockets?|flamethrowers?|padlocks?|hostages?|humans?|enemy|enemies|shops?|ammo|ammunition)\b", RegexOptions.IgnoreCase)]
    private static partial Regex GameWord();

    [Theory]
    [InlineData("src/Siegefire.Engine")]
    [InlineData("src/Siegefire.Engine.Desktop")]
    public void NoSourceFileOfTheEngineNamesTheGame(string folder)
    {
        string root = RepositoryRoot();
        var found = new List<string>();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
        {
            // The separators on both sides limit this to folders named exactly obj or bin, where
            // builds put generated files.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }

            string[] lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                var match = GameWord().Match(lines[i]);
                if (match.Success)
                {
                    found.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: \"{match.Value}\"");
                }
            }
        }

        Assert.True(found.Count == 0, "the engine speaks of the game:\n" + string.Join("\n", found));
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Parent is null above the topmost directory, so the search ends there and the method
        // throws instead of returning a wrong folder.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Siegefire.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException($"no Siegefire.sln above {AppContext.BaseDirectory}");
    }
}
