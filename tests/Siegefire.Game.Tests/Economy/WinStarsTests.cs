/*
 * Pins down the star rating of a win and the line of text beneath it, both pure functions of the
 * shots fired and the level's par.
 */
using Siegefire.Game.Economy;

namespace Siegefire.Game.Tests.Economy;

public sealed class WinStarsTests
{
    /// <summary>
    /// The margin for two stars is half the par rounded down, but at least one shot: par 10 allows
    /// 15, par 3 allows 4, and par 1 still allows 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(2, 1, 2)]
    [InlineData(3, 1, 1)]
    [InlineData(1, 2, 3)]
    [InlineData(2, 2, 3)]
    [InlineData(3, 2, 2)]
    [InlineData(4, 2, 1)]
    [InlineData(4, 3, 2)]
    [InlineData(5, 3, 1)]
    [InlineData(6, 4, 2)]
    [InlineData(7, 4, 1)]
    [InlineData(9, 6, 2)]
    [InlineData(10, 6, 1)]
    [InlineData(10, 10, 3)]
    [InlineData(15, 10, 2)]
    [InlineData(16, 10, 1)]
    [InlineData(40, 10, 1)]
    public void A_win_earns_three_stars_within_par_two_within_half_of_it_over_and_one_beyond(int shots, int par, int stars) =>
        Assert.Equal(stars, WinStars.For(shots, par));

    [Theory]
    [InlineData(1)]
    [InlineData(25)]
    public void A_level_without_a_par_gives_every_win_three_stars(int shots) =>
        Assert.Equal(WinStars.Most, WinStars.For(shots, null));

    /// <summary>
    /// Only a count of one takes the singular "shot".
    /// </summary>
    [Theory]
    [InlineData(4, 3, "4 shots \u00b7 par 3")]
    [InlineData(1, 1, "1 shot \u00b7 par 1")]
    [InlineData(12, 10, "12 shots \u00b7 par 10")]
    public void The_line_under_the_stars_names_the_shots_and_the_par(int shots, int par, string line) =>
        Assert.Equal(line, WinStars.Line(shots, par));
}
