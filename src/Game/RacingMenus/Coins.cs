using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.RacingMenus;

/// <summary>
/// The coin balance ("Coins") as the racing menus change it. A purchase is allowed only for a price that is
/// known and not negative, and only when the balance covers it, so the balance never goes below 0 and no price
/// list can hand out coins; a gift stops at the largest balance the store can hold instead of wrapping round.
/// </summary>
public static class CoinPurse
{
    public static int Balance(PreferenceStore prefs) => prefs.GetInt(Keys.Coins);

    /// <summary>The price at <paramref name="index"/>, or null (logged) when the list has no usable price there.</summary>
    public static int? PriceAt(IReadOnlyList<int> prices, int index, string what)
    {
        if (index < 0 || index >= prices.Count)
        {
            Log.Warn($"racing menu: {what} has no price (the price list holds {prices.Count}); it cannot be bought");
            return null;
        }
        int price = prices[index];
        if (price < 0)
        {
            Log.Warn($"racing menu: {what} has a negative price ({price}); it cannot be bought");
            return null;
        }
        return price;
    }

    /// <summary>Whether the balance covers <paramref name="price"/> (an exact balance does).</summary>
    public static bool CanPay(PreferenceStore prefs, int price) => price >= 0 && Balance(prefs) >= price;

    /// <summary>Takes <paramref name="price"/> when the balance covers it; false (nothing changed) otherwise.</summary>
    public static bool TryPay(PreferenceStore prefs, int price)
    {
        if (!CanPay(prefs, price))
            return false;
        prefs.SetInt(Keys.Coins, Balance(prefs) - price);
        return true;
    }

    /// <summary>Adds coins; a damaged negative balance counts from 0, and the sum stops at the largest the store can hold.</summary>
    public static void Add(PreferenceStore prefs, int amount)
    {
        if (amount <= 0)
            return;
        long sum = Math.Max(0L, Balance(prefs)) + amount;
        prefs.SetInt(Keys.Coins, (int)Math.Min(int.MaxValue, sum));
    }

    /// <summary>Writes the balance into a label (plain decimal; a damaged negative balance shows as 0).</summary>
    public static void Show(Label? label, PreferenceStore prefs)
    {
        if (label != null)
            label.Text = Text(Math.Max(0, Balance(prefs)));
    }

    public static string Text(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Ownership keys: an item is owned when its key holds 3.</summary>
public static class Owned
{
    public static bool Is(PreferenceStore prefs, string key) => prefs.GetInt(key) == Keys.Yes;
}

/// <summary>The balance on screen: follows "Coins" by itself (earned, bought, gifted) and bounces when it changes.</summary>
public sealed class CoinCounter : Component
{
    public Label? label;

    private int _shown = int.MinValue;

    protected override void OnFrame()
    {
        if (label == null)
            return;
        int coins = Math.Max(0, CoinPurse.Balance(World.Prefs));
        if (coins == _shown)
            return;
        bool first = _shown == int.MinValue;
        _shown = coins;
        label.Text = CoinPurse.Text(coins);
        if (!first)
            label.Node.PunchScale(new System.Numerics.Vector3(0.25f, 0.25f, 0), 0.35f);
    }
}
