using Backroads.Engine.Physics;
using Backroads.Platform.Vehicles;

namespace Backroads.State;

/// <summary>
/// The fuel station's zone. While a driven car stands in it, the tank has room for <see cref="MinimumLitres"/> and
/// the player has at least <see cref="MinimumMoney"/> roubles, the offer shows and the car's ignition is held off; a purchase refuels the
/// tank over <see cref="RefuelSeconds"/> and a refusal lets the car go. Either way the offer stays away until the
/// car has left the zone. The car served is the one that drove in (the first car of the scene when that one has
/// no tank).
/// </summary>
#pragma warning disable IDE1006 // member names are the scene data's
public sealed class FuelStation : Component
{
    public const int MinimumMoney = 5;
    /// <summary>What <see cref="MinimumMoney"/> buys: a tank with less room than this has nothing to sell.</summary>
    public const float MinimumLitres = (float)MinimumMoney / FuelStationUIManager.PRICE_PER_LITER;
    public const float RefuelSeconds = 3f;
    public const string VehicleTag = "Vehicle";

    public FuelStationUIManager? uiManager;
    /// <summary>Fuel was bought during this stay.</summary>
    public bool hasPurchasedFuel;
    /// <summary>The offer was turned down during this stay.</summary>
    public bool hasDeclinedOffer;

    FuelModuleWrapper? _fuelModule;
    VehicleController? _vehicleController;
    bool _subscribed;

    /// <summary>The car of the current stay (or the scene's first car before any).</summary>
    public VehicleController? ServedVehicle => _vehicleController;
    public FuelModule? ServedTank => _fuelModule?.module;
    public bool IsOffering => uiManager != null && uiManager.IsShown && _subscribed;

    protected override void Start()
    {
        _vehicleController = FindObjectOfType<VehicleController>();
        _fuelModule = FindObjectOfType<FuelModuleWrapper>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(VehicleTag)) return;
        TakeCarOf(other);
        if (hasPurchasedFuel || hasDeclinedOffer || uiManager == null || _fuelModule?.module is not { } tank) return;
        bool driven = _vehicleController == null || _vehicleController.IsActive;
        bool canBuy = SaveManager.instance is { } save && save.money >= MinimumMoney && tank.capacity - tank.amount >= MinimumLitres;
        if (!driven || !canBuy)
        {
            // A car left standing here, or a purse or tank that no longer allows a purchase: no offer, the car is free.
            if (_subscribed) EndOffer();
            return;
        }
        uiManager.ShowRefuelUI(true, tank.amount, tank.capacity);
        if (!_subscribed)
        {
            uiManager.OnRefuel += RefuelVehicle;
            uiManager.OnDecline += DeclineOffer;
            _subscribed = true;
        }
        if (_vehicleController != null) _vehicleController.Engine.Ignition = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(VehicleTag)) return;
        var car = other.GetComponentInParent<VehicleController>();
        if (car != null && _vehicleController != null && car != _vehicleController) return;
        EndOffer();
        hasPurchasedFuel = false;
        hasDeclinedOffer = false;
    }

    protected override void OnDisable() => EndOffer();

    // The car that drove in, when it carries a tank; otherwise the scene's first one stands.
    void TakeCarOf(Collider other)
    {
        var car = other.GetComponentInParent<VehicleController>();
        if (car == null || car == _vehicleController) return;
        var tank = car.GetComponentInChildren<FuelModuleWrapper>();
        if (tank == null) return;
        if (_subscribed) EndOffer();
        _vehicleController = car;
        _fuelModule = tank;
    }

    void EndOffer()
    {
        if (uiManager != null)
        {
            if (uiManager.uiPanel != null) uiManager.uiPanel.SetActive(false);
            uiManager.OnRefuel -= RefuelVehicle;
            uiManager.OnDecline -= DeclineOffer;
        }
        _subscribed = false;
    }

    public void RefuelVehicle(float amountToRefuel)
    {
        if (_fuelModule?.module is { } tank) StartCoroutine(tank.Refuel(amountToRefuel, RefuelSeconds));
        hasPurchasedFuel = true;
    }

    void DeclineOffer()
    {
        hasDeclinedOffer = true;
        EndOffer();
    }
}
