using System.Globalization;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;

namespace Siegefire.Game.Economy;

/// <summary>Shows the saved coin balance, refreshed every frame.</summary>
public class CoinGroupUI : Script
{
    public Text? text;

    private int shown = int.MinValue;

    protected override void OnUpdate()
    {
        if (text == null || !SaveController.IsOpen)
        {
            return;
        }

        int coins = SaveController.Coins;
        if (coins != shown)
        {
            shown = coins;
            text.Content = coins.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>Shows the coins a rewarded advertisement would give, with a plus sign (+100).</summary>
public class CoinsForAdButton : Script
{
    public IntRef coinsForAdAmount = new();
    public Text? amount;

    protected override void OnUpdate()
    {
        if (amount != null)
        {
            amount.Content = Label(coinsForAdAmount.Value);
        }
    }

    /// <summary>The label for an amount: "+" and its digits.</summary>
    public static string Label(int coins) => "+" + coins.ToString(CultureInfo.InvariantCulture);
}
