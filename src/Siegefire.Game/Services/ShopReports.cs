namespace Siegefire.Game.Services;

/// <summary>The analytics events of the shops and of advertisements, with their parameters in order.</summary>
public static class ShopReports
{
    public static void OutOfAmmo(AnalyticsReporter analytics, string weaponName) =>
        analytics.ReportEvent(AnalyticsEvents.OutOfAmmo, new AnalyticsParameters().Add(AnalyticsEvents.Weapon, weaponName));

    public static void BuyAmmo(AnalyticsReporter analytics, string weaponName, int cost) =>
        analytics.ReportEvent(AnalyticsEvents.BuyAmmo, new AnalyticsParameters().Add(AnalyticsEvents.Weapon, weaponName).Add(AnalyticsEvents.Cost, cost));

    public static void PurchaseWeapon(AnalyticsReporter analytics, string weaponName, int cost) =>
        analytics.ReportEvent(AnalyticsEvents.PurchaseWeapon, new AnalyticsParameters().Add(AnalyticsEvents.Weapon, weaponName).Add(AnalyticsEvents.Cost, cost));

    public static void OpenWeaponShop(AnalyticsReporter analytics, int coins) =>
        analytics.ReportEvent(AnalyticsEvents.OpenWeaponShop, new AnalyticsParameters().Add(AnalyticsEvents.Coins, coins));

    /// <summary>
    /// The four parameters every advertisement event opens with: its type, its placement,
    /// the result and whether the internet is reachable now.
    /// </summary>
    public static AnalyticsParameters AdParameters(string adType, string placement, string result, bool connection) =>
        new AnalyticsParameters()
            .Add(AnalyticsEvents.AdType, adType)
            .Add(AnalyticsEvents.Placement, placement)
            .Add(AnalyticsEvents.Result, result)
            .Add(AnalyticsEvents.Connection, connection);

    /// <summary>Appends every parameter of another map, in its order.</summary>
    public static AnalyticsParameters Append(this AnalyticsParameters parameters, AnalyticsParameters more)
    {
        foreach (var (name, value) in more)
        {
            switch (value)
            {
                case int number:
                    parameters.Add(name, number);
                    break;
                case bool flag:
                    parameters.Add(name, flag);
                    break;
                default:
                    parameters.Add(name, (string)value);
                    break;
            }
        }

        return parameters;
    }
}
