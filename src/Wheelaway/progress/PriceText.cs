using System.Globalization;

namespace Wheelaway.Progress;

/// <summary>What a rider is told about a price they cannot pay yet.</summary>
public static class PriceText
{
    /// <summary>What is missing for a price, as the screens say it: "needs 120 more coins", "needs 3 more gems" or both; empty when nothing is.</summary>
    public static string Shortfall(int coins, int gems)
    {
        string c = coins > 0 ? coins.ToString(CultureInfo.InvariantCulture) + " more coin" + (coins == 1 ? "" : "s") : "";
        string g = gems > 0 ? gems.ToString(CultureInfo.InvariantCulture) + " more gem" + (gems == 1 ? "" : "s") : "";
        if (c.Length == 0 && g.Length == 0) return "";
        return "needs " + (c.Length > 0 && g.Length > 0 ? c + ", " + g : c + g);
    }
}
