using Siegefire.Bench;

// Usage: Siegefire.Bench physics
var what = args.Length > 0 ? args[0] : "physics";
switch (what)
{
    case "physics":
        PhysicsBench.Run();
        return 0;
    default:
        Console.Error.WriteLine($"unknown benchmark \"{what}\"; known: physics");
        return 2;
}
