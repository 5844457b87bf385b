using System.Globalization;

namespace Siegefire.Game.Economy;

/// <summary>
/// How well a level was won, as one to three stars against its par (the shots of its
/// solution): three for no more shots than par, two within a margin over it that grows with
/// the par (half of it, at least one shot), one otherwise. A level without a par gives three.
/// </summary>
public static class WinStars
{
    public const int Most = 3;

    /// <summary>Shots over par that still earn two stars.</summary>
    public static int Margin(int par) => Math.Max(1, par / 2);

    public static int For(int shots, int? par)
    {
        if (par is not int p || shots <= p)
        {
            return Most;
        }

        return shots <= p + Margin(p) ? 2 : 1;
    }

    /// <summary>The line under the stars: "4 shots · par 3".</summary>
    public static string Line(int shots, int par) =>
        string.Create(CultureInfo.InvariantCulture, $"{shots} {(shots == 1 ? "shot" : "shots")} \u00b7 par {par}");
}
