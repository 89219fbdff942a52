using Zorvane.Client.Account;

namespace Zorvane.Client.Match;

/// <summary>Paying a price: only coin prices are handled; any other type is never affordable and paying it does nothing.</summary>
public partial struct ShopPriceDescriptor
{
    public readonly bool Affordable() => Type == ShopPriceType.Coins && UserManager.Instance is { } profile && profile.GetCoins() >= Amount;

    /// <summary>Pays a coin price through the profile and passes its result on; for another type the callback is never called.</summary>
    public readonly void Spend(Action<bool> callback)
    {
        if (Type == ShopPriceType.Coins && UserManager.Instance is { } profile)
            profile.SpendCoins(Amount, callback);
    }
}
