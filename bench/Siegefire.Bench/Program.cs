namespace Siegefire.Bench;

/// <summary>
/// Prints the engine's and the game's speed and memory figures. Run with the names of
/// the suites to run, or none for all of them:
/// dotnet run -c Release --project bench/Siegefire.Bench -- core
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Action> Suites = new(StringComparer.OrdinalIgnoreCase)
    {
        ["core"] = CoreBenchmarks.Run,
    };

    public static int Main(string[] args)
    {
        var chosen = args.Length == 0 ? Suites.Keys.ToList() : args.ToList();
        foreach (var name in chosen)
        {
            if (!Suites.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown suite '{name}'; known: {string.Join(", ", Suites.Keys)}");
                return 2;
            }

            Console.WriteLine($"== {name}");
            run();
        }

        return 0;
    }
}
