using System.Collections;
using Backroads.Engine.UI;
using Backroads.Platform.Vehicles;

namespace Backroads.State;

/// <summary>
/// The car's fuel tank, a module of the car stepped with its physics: while the engine runs it burns fuel at a
/// rate set by the engine's power and efficiency (throttle and revs play no part), shows the level on its gauge,
/// and tells <see cref="onOutOfFuel"/> once when the tank runs dry. It never stops the engine itself: the car's
/// <see cref="FuelCutoff"/> does, wired to that event.
/// </summary>
#pragma warning disable IDE1006 // field names are the scene data's
public sealed class FuelModule : VehicleModule
{
    /// <summary>Litres in the tank.</summary>
    public float amount = 50;
    /// <summary>Tank size, litres.</summary>
    public float capacity = 50;
    public float consumptionMultiplier = 1;
    /// <summary>0..1: the higher, the less the engine burns.</summary>
    public float efficiency = 0.45f;
    /// <summary>Litres an hour, worked out again in every step the engine runs.</summary>
    public float maxConsumptionPerHour = 20;
    public UiEvent onOutOfFuel = new();
    /// <summary>A filled image showing the level; may be absent.</summary>
    public Image? fuelGaugeImage;

    float _prevAmount;

    public float FuelPercentage => capacity > 0 ? Math.Clamp(amount / capacity, 0, 1) : 0;

    public override void FixedUpdate()
    {
        base.FixedUpdate();
        var engine = VehicleController?.Powertrain.Engine;
        if (engine is { IsRunning: true })
        {
            maxConsumptionPerHour = engine.maxPower / 10f * Math.Clamp(1 - efficiency, 0, 1);
            amount = Math.Clamp(amount - consumptionMultiplier * maxConsumptionPerHour * Time.FixedDeltaTime / 3600f, 0, Math.Max(0, capacity));
            UpdateFuelGauge();
            if (amount == 0 && _prevAmount > 0) onOutOfFuel.Invoke();
        }
        _prevAmount = amount;
    }

    /// <summary>Fills the tank by <paramref name="amountToRefuel"/> litres over <paramref name="duration"/> seconds of game time; the caller runs it as a routine.</summary>
    public IEnumerator Refuel(float amountToRefuel, float duration)
    {
        float t = 0;
        float target = Math.Clamp(amount + amountToRefuel, 0, Math.Max(0, capacity));
        float rate = duration > 0 ? (target - amount) / duration : 0;
        while (t < duration)
        {
            amount += rate * Time.DeltaTime;
            UpdateFuelGauge();
            yield return null;
            t += Time.DeltaTime;
        }
        amount = target;
        UpdateFuelGauge();
    }

    public void UpdateFuelGauge()
    {
        if (fuelGaugeImage != null) fuelGaugeImage.FillAmount = FuelPercentage;
    }
}
