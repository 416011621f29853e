using System.Collections;
using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Backroads.State;

/// <summary>
/// The car stand of the menu: one car shown at a time (the children of this object, in car-index order), stepping
/// with wrap-around, the price of a locked car, buying it with the player's money and playing an unlocked one.
/// Cars marked coming soon are shown but can be neither bought nor played.
/// </summary>
#pragma warning disable IDE1006 // scene bindings know these members by these names
public sealed class CarSelection : Component
{
    public Button? previousButton;
    public Button? nextButton;
    public Button? play;
    public Button? buy;
    public Label? priceText;
    public int[] carPrices = Array.Empty<int>();
    public int currentCar;
    public bool[]? notSelectable;
    public GameObject? comingSoonOverlay;
    public GameObject?[]? carEffectObjects;
    public float effectDelay = 0.5f;

    Coroutine? _effectRoutine;

    public int CarCount => Transform.ChildCount;

    protected override void Start()
    {
        // The menu always opens on the first car, whatever was chosen last time; the choice is saved on the first step.
        currentCar = 0;
        if (SaveManager.instance is { } save) save.currentCar = 0;
        SelectCar(0);
    }

    protected override void Update()
    {
        if (buy == null || !buy.GameObject.ActiveInHierarchy) return;
        buy.Interactable = CanAfford(currentCar);
    }

    public void ChangeCar(int _change)
    {
        var last = CarCount - 1;
        if (last < 0) return;
        currentCar += _change;
        if (currentCar > last) currentCar = 0;
        else if (currentCar < 0) currentCar = last;
        if (SaveManager.instance is { } save)
        {
            save.currentCar = currentCar;
            save.TrySave(nameof(CarSelection));
        }
        SelectCar(currentCar);
    }

    public void BuyCar()
    {
        if (IsComingSoon(currentCar)) return;
        if (SaveManager.instance is not { } save) return;
        // The button is greyed without the money, but a click lands before this frame's check and code may call
        // this directly: never sell a car twice, nor on credit.
        if (save.IsUnlocked(currentCar) || !CanAfford(currentCar)) return;
        UpdateUI();
        SetShown(play, true);
        SetShown(buy, false);
        save.money -= PriceOf(currentCar);
        save.Unlock(currentCar);
        save.TrySave(nameof(CarSelection));
    }

    public void SelectCar(int _index)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.SetActive(i == _index);
        if (_effectRoutine != null)
        {
            StopCoroutine(_effectRoutine);
            _effectRoutine = null;
        }
        if (carEffectObjects != null)
            foreach (var fx in carEffectObjects)
                if (fx != null) fx.SetActive(false);
        _effectRoutine = StartCoroutine(ShowEffectLater(_index));
        UpdateUI();
    }

    IEnumerator ShowEffectLater(int index)
    {
        yield return new WaitForSeconds(effectDelay);
        if (carEffectObjects != null && index >= 0 && index < carEffectObjects.Length && carEffectObjects[index] is { } fx)
            fx.SetActive(true);
        _effectRoutine = null;
    }

    public bool IsComingSoon(int index) => index >= 0 && notSelectable != null && index < notSelectable.Length && notSelectable[index];

    public void UpdateUI()
    {
        var soon = IsComingSoon(currentCar);
        if (comingSoonOverlay != null) comingSoonOverlay.SetActive(soon);
        if (soon)
        {
            SetShown(play, true);
            if (play != null) play.Interactable = false;
            SetShown(buy, false);
            return;
        }
        if (play != null) play.Interactable = true;
        if (!IsUnlocked(currentCar))
        {
            SetShown(play, false);
            SetShown(buy, true);
            if (priceText != null) priceText.Text = HasPrice(currentCar) ? MoneyFormat.Format(PriceOf(currentCar)) : "";
        }
        else
        {
            SetShown(play, true);
            SetShown(buy, false);
        }
    }

    /// <summary>Whether the record has this car bought; a record with fewer flags than cars counts the rest as locked.</summary>
    static bool IsUnlocked(int index) => SaveManager.instance is { } save ? save.IsUnlocked(index) : index == 0;

    bool HasPrice(int index) => index >= 0 && index < carPrices.Length;

    int PriceOf(int index) => HasPrice(index) ? carPrices[index] : 0;

    // A car without a price in the list is a fault of the scene: it can't be bought rather than being free.
    bool CanAfford(int index) => HasPrice(index) && SaveManager.instance is { } save && save.money >= carPrices[index];

    static void SetShown(Button? button, bool shown)
    {
        if (button != null) button.GameObject.SetActive(shown);
    }
}
#pragma warning restore IDE1006
