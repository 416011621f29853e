/*
 * Trades one item per call between the money in SaveManager and the stock held by beer. Each trade
 * checks that the save and stock exist, then that the player has enough to give, and only then
 * changes both sides and saves. A failed check leaves everything as it was.
 */
using Backroads.Engine.Core;

namespace Backroads.State;

/// <summary>The beer stand: turns the player's money into beer and cigarettes and buys beer back dearer.</summary>
#pragma warning disable IDE1006 // scene bindings know these members by these names
public sealed class BeerVendor : Component
{
    public const int BeerPrice = 250;
    public const int CigarettesPrice = 150;
    public const int BeerSellPrice = 300;

    public GameObject? purchaseUI;
    public PlayAnimatorAnimation? beer;

    public void BuyInteract()
    {
        if (SaveManager.instance is not { } save || !HasStock()) return;
        // Checked before anything changes, so a purchase can't take the balance below zero;
        // exactly 250 is enough.
        if (save.money < BeerPrice) return;
        beer!.AddBeer(1);
        save.money -= BeerPrice;
        save.TrySave(nameof(BeerVendor));
    }

    public void BuySigInteract()
    {
        if (SaveManager.instance is not { } save || !HasStock()) return;
        if (save.money < CigarettesPrice) return;
        beer!.AddCigarettes(1);
        save.money -= CigarettesPrice;
        save.TrySave(nameof(BeerVendor));
    }

    public void sail()
    {
        if (SaveManager.instance is not { } save || !HasStock()) return;
        // Without beer in stock there is no payout.
        if (beer!.BeerCurrency <= 0) return;
        beer.SellBeer(1);
        save.money = MoneySum.Add(save.money, BeerSellPrice);
        save.TrySave(nameof(BeerVendor));
    }

    public void CloseUI()
    {
        if (purchaseUI != null) purchaseUI.SetActive(false);
    }

    /// <summary>
    /// Callers rely on a true result when they use beer without a null check of their own.
    /// </summary>
    bool HasStock()
    {
        if (beer != null) return true;
        Log.Warning("[BeerVendor] no beer and cigarette stock is assigned; nothing bought or sold");
        return false;
    }
}
#pragma warning restore IDE1006
