using System.Globalization;
using Backroads.Engine.UI;

namespace Backroads.State;

/// <summary>
/// The fuel station's offer: a slider for the litres, the price at <see cref="PRICE_PER_LITER"/> roubles a litre
/// (rounded up to whole roubles), a purchase button and a decline button. Buying takes the money at once (saved
/// with the next save of anyone) and tells <see cref="OnRefuel"/> the litres bought; declining tells
/// <see cref="OnDecline"/>, so the offer never keeps a driver who does not want it.
/// </summary>
#pragma warning disable IDE1006 // member names are the scene data's
public sealed class FuelStationUIManager : Component
{
    public const int PRICE_PER_LITER = 10;

    public delegate void RefuelAction(float litres);

    public GameObject? uiPanel;
    public Slider? fuelSlider;
    public Label? priceText;
    /// <summary>Shows the litres chosen; may be absent.</summary>
    public Label? litresText;
    public Button? purchaseButton;
    public Button? declineButton;

    public event RefuelAction? OnRefuel;
    public event Action? OnDecline;

    /// <summary>Roubles for <paramref name="litres"/>, rounded up; float noise (0.3 × 10 = 3.0000001) does not cost a rouble.</summary>
    public static int PriceOf(float litres) => (int)Math.Ceiling(Math.Round((double)litres * PRICE_PER_LITER, 4));

    public static string PriceLabel(int price) => string.Format(CultureInfo.InvariantCulture, "Цена: ${0}", price);

    protected override void Start()
    {
        if (uiPanel != null) uiPanel.SetActive(false);
        fuelSlider?.OnValueChanged.AddListener(UpdatePrice);
        purchaseButton?.OnClick.AddListener(PurchaseFuel);
        declineButton?.OnClick.AddListener(DeclineOffer);
    }

    protected override void OnDestroy()
    {
        fuelSlider?.OnValueChanged.RemoveListener(UpdatePrice);
        purchaseButton?.OnClick.RemoveListener(PurchaseFuel);
        declineButton?.OnClick.RemoveListener(DeclineOffer);
    }

    public bool IsShown => uiPanel != null && uiPanel.ActiveSelf;

    /// <summary>Shows or hides the offer; shown, the slider reaches as far as the tank has room.</summary>
    public void ShowRefuelUI(bool show, float currentAmount, float capacity)
    {
        if (uiPanel != null && uiPanel.ActiveSelf != show) uiPanel.SetActive(show);
        if (!show || fuelSlider == null) return;
        fuelSlider.MaxValue = Math.Max(0, capacity - currentAmount);
        fuelSlider.SetValueWithoutNotify(Math.Clamp(fuelSlider.Value, 0, fuelSlider.MaxValue));
        UpdatePrice(fuelSlider.Value);
    }

    public void UpdatePrice(float value)
    {
        if (priceText != null) priceText.Text = PriceLabel(PriceOf(value));
        if (litresText != null) litresText.Text = LitresLabel(value);
    }

    public static string LitresLabel(float litres) => string.Format(CultureInfo.InvariantCulture, "{0:0.0} л", litres);

    public void PurchaseFuel()
    {
        float litres = fuelSlider?.Value ?? 0;
        if (litres <= 0)
        {
            Log.Info("Выберите количество топлива для покупки.");
            return;
        }
        int price = PriceOf(litres);
        if (SaveManager.instance is not { } save || save.money < price)
        {
            Log.Info("Недостаточно денег для покупки топлива!");
            return;
        }
        save.money = MoneySum.Add(save.money, -(long)price);
        OnRefuel?.Invoke(litres);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Purchased {0} liters for ${1}", litres, price));
        HideUI();
    }

    /// <summary>The driver turns the offer down: the panel goes and the station lets the engine start.</summary>
    public void DeclineOffer()
    {
        HideUI();
        OnDecline?.Invoke();
    }

    public void HideUI()
    {
        if (uiPanel != null) uiPanel.SetActive(false);
        fuelSlider?.SetValueWithoutNotify(0);
        if (priceText != null) priceText.Text = PriceLabel(0);
        if (litresText != null) litresText.Text = LitresLabel(0);
    }
}
