namespace Siegefire.App;

public static class Program
{
    public static int Main()
    {
        Console.Error.WriteLine("The desktop window is not built yet.");
        return 1;
    }
}
