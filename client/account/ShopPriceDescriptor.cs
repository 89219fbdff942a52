using Zorvane.Client.Account;
using Zorvane.Services;

namespace Zorvane.Client.Match;

/// <summary>Paying a price: only coin prices are handled; any other type is never affordable and paying it does nothing.</summary>
public partial struct ShopPriceDescriptor
{
    /// <summary>A coin price the balance covers; a negative amount (an authoring slip) is never affordable.</summary>
    public readonly bool Affordable() =>
        Type == ShopPriceType.Coins && Amount >= 0 && UserManager.Instance is { } profile && profile.GetCoins() >= Amount;

    public readonly void Spend()
    {
        if (Affordable())
            UserManager.Instance!.SpendCoins(Amount);
    }

    /// <summary>Pays a coin price through the profile and passes its result on; for another type the callback is never called.</summary>
    public readonly void Spend(Action<bool> callback)
    {
        if (Type != ShopPriceType.Coins || UserManager.Instance is not { } profile)
            return;
        if (Amount < 0)
        {
            callback(false);
            return;
        }
        profile.SpendCoins(Amount, callback);
    }

    /// <summary>Reports a purchase: the coins spent (none for another price) and the item received.</summary>
    public readonly void ReportEconomyEvent(string location, string productID, string purchaseName, string itemName, string itemType, int amount) =>
        GameServices.Analytics?.EconomyEvent(new EconomyEvent
        {
            PurchaseName = purchaseName,
            Spent = Type == ShopPriceType.Coins ? [new VirtualCurrency("coin", "soft", Amount)] : [],
            Received = [new AnalyticsItem(itemName, itemType, amount)],
            Location = location,
            ProductId = productID,
        });
}
