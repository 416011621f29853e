using System.Numerics;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.State;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>The fuel station's pieces a scene may wire: the zone and its offer panel.</summary>
public sealed record FuelStationParts(FuelStation Station, FuelStationUIManager Offer, Canvas Canvas, BoxCollider Zone);

/// <summary>
/// A roadside fuel station: a pump on its island under a canopy, a cashier's booth and an "АЗС" sign beside the
/// lane, the zone over the lane where a car stands to fill up, and the offer panel (litres slider, price, "Купить",
/// "Отказаться") on a canvas of its own.
/// </summary>
public static class FuelStationPrefabs
{
    /// <summary>The zone over the lane: long enough for the army truck, a lane wide, as high as a van.</summary>
    public static readonly Vector3 ZoneSize = new(4f, 4f, 8f);
    /// <summary>How far right of the lane's middle the pump island stands.</summary>
    public const float IslandOffset = 3.2f;
    /// <summary>Litres the "−" and "+" buttons take off or add.</summary>
    public const float LitresStep = 5f;

    static readonly Material Concrete = new("Station Concrete", new Color(0.7f, 0.7f, 0.68f));
    static readonly Material PumpPaint = new("Pump Paint", new Color(0.85f, 0.15f, 0.12f));
    static readonly Material CanopyPaint = new("Canopy Paint", new Color(0.95f, 0.95f, 0.92f));
    static readonly Material BoothPaint = new("Booth Paint", new Color(0.85f, 0.8f, 0.62f));
    static readonly Material SignPaint = new("Station Sign", new Color(0.12f, 0.35f, 0.72f));
    static readonly Material Hose = new("Pump Hose", new Color(0.08f, 0.08f, 0.08f));

    /// <summary>
    /// The station with its lane's middle at <paramref name="lane"/> (on the ground), the lane running along
    /// <paramref name="yaw"/>; the pump stands on the lane's right.
    /// </summary>
    public static FuelStationParts Build(Vector3 lane, float yaw)
    {
        var root = new GameObject("Fuel Station");
        root.Transform.SetPositionAndRotation(lane, QuaternionMath.Euler(0, yaw, 0));
        var t = root.Transform;

        // Ground heights off the lane: the road is levelled, the verge is not.
        float Ground(float x, float z)
        {
            var p = t.TransformPoint(new Vector3(x, 0, z));
            return Landscape.Height(p.X, p.Z) - lane.Y;
        }
        float islandY = Ground(IslandOffset, 0);
        Solid(t, "Island", new Vector3(IslandOffset, islandY, 0), new Vector3(1.2f, 0.5f, 4f), Concrete);
        Solid(t, "Pump", new Vector3(IslandOffset, islandY + 0.95f, 0), new Vector3(0.6f, 1.4f, 0.8f), PumpPaint);
        Visual(t, "Pump Face", new Vector3(IslandOffset - 0.31f, islandY + 1.3f, 0), new Vector3(0.02f, 0.35f, 0.5f), CanopyPaint);
        Visual(t, "Hose", new Vector3(IslandOffset - 0.34f, islandY + 0.9f, 0.25f), new Vector3(0.05f, 0.8f, 0.05f), Hose, PrimitiveType.Cylinder);

        // The canopy over lane and island, on two posts at the island's ends.
        const float canopyHeight = 4.6f;
        foreach (var z in new[] { -1.8f, 1.8f })
            Solid(t, "Canopy Post", new Vector3(IslandOffset, (islandY + canopyHeight) / 2, z), new Vector3(0.25f, canopyHeight - islandY + 0.5f, 0.25f), CanopyPaint);
        Visual(t, "Canopy", new Vector3(IslandOffset / 2 + 0.4f, canopyHeight, 0), new Vector3(IslandOffset + 4.2f, 0.3f, 6f), CanopyPaint);
        Visual(t, "Canopy Band", new Vector3(IslandOffset / 2 + 0.4f, canopyHeight - 0.05f, -3.01f), new Vector3(IslandOffset + 4.2f, 0.25f, 0.02f), SignPaint);

        float boothY = Ground(IslandOffset + 4f, 5f);
        Solid(t, "Booth", new Vector3(IslandOffset + 4f, boothY + 1.2f, 5f), new Vector3(2.6f, 3f, 2.4f), BoothPaint);
        Visual(t, "Booth Roof", new Vector3(IslandOffset + 4f, boothY + 2.75f, 5f), new Vector3(3f, 0.15f, 2.8f), SignPaint);

        float signY = Ground(2.2f, -6f);
        Visual(t, "Sign Post", new Vector3(2.2f, signY + 1.5f, -6f), new Vector3(0.15f, 3.4f, 0.15f), Concrete);
        Visual(t, "Sign Board", new Vector3(2.2f, signY + 3.2f, -6f), new Vector3(0.1f, 1f, 1.6f), SignPaint);
        var label = new GameObject("Sign Text", t);
        label.Transform.LocalPosition = new Vector3(1.9f, signY + 3.2f, -6f);
        label.AddComponent<WorldLabel>(l => { l.Text = "АЗС"; l.FontSize = 48; l.Width = 1.6f; l.Color = Color.White; });

        var zoneObject = new GameObject("Fuel Zone", t);
        zoneObject.Transform.LocalPosition = new Vector3(0, ZoneSize.Y / 2, 0);
        var zone = zoneObject.AddComponent<BoxCollider>(c => { c.Size = ZoneSize; c.IsTrigger = true; });

        var canvas = UiPrefabs.Canvas("Fuel Station Canvas", sortingOrder: 8);
        var offer = BuildOffer(canvas);
        var station = zoneObject.AddComponent<FuelStation>(s => s.uiManager = offer);
        return new FuelStationParts(station, offer, canvas, zone);
    }

    static FuelStationUIManager BuildOffer(Canvas canvas)
    {
        var panel = UiPrefabs.Panel(canvas.Transform, "Fuel Offer", new Vector2(0.5f), new Vector2(0, -70), new Vector2(720, 460), UiPrefabs.PanelColor);
        var p = panel.Transform;
        UiPrefabs.Text(p, "Title", "Заправка", new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(640, 80), 56, bold: true, color: new Color(1f, 0.86f, 0.4f));
        UiPrefabs.Text(p, "Rate", $"Литр — {MoneyFormat.Format(FuelStationUIManager.PRICE_PER_LITER)}. Двигатель заглушен.", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(640, 50), 30);
        var slider = UiPrefabs.Slider(p, "Litres", new Vector2(0.5f, 1), new Vector2(-40, -185), new Vector2(380, 40), 0, 0, 0, UiPrefabs.FieldColor);
        var litres = UiPrefabs.Text(p, "Litres Text", FuelStationUIManager.LitresLabel(0), new Vector2(0.5f, 1), new Vector2(270, -185), new Vector2(140, 50), 34, TextAlign.MiddleRight);
        // Steps of a few litres, for the gamepad's D-pad, which reaches buttons and not the slider.
        UiPrefabs.Button(p, "Fewer Litres", "−", new Vector2(0.5f, 1), new Vector2(-290, -185), new Vector2(70, 60), () => slider.Value -= LitresStep, fontSize: 44);
        UiPrefabs.Button(p, "More Litres", "+", new Vector2(0.5f, 1), new Vector2(205, -185), new Vector2(70, 60), () => slider.Value += LitresStep, fontSize: 44);
        var price = UiPrefabs.Text(p, "Price", FuelStationUIManager.PriceLabel(0), new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(640, 60), 42, bold: true);
        var buy = UiPrefabs.Button(p, "Purchase", "Купить", new Vector2(0.5f, 0), new Vector2(-160, 80), new Vector2(280, 96), color: UiPrefabs.GoColor);
        var decline = UiPrefabs.Button(p, "Decline", "Отказаться", new Vector2(0.5f, 0), new Vector2(160, 80), new Vector2(280, 96));
        return canvas.GameObject.AddComponent<FuelStationUIManager>(m =>
        {
            m.uiPanel = panel.GameObject;
            m.fuelSlider = slider;
            m.priceText = price;
            m.litresText = litres;
            m.purchaseButton = buy;
            m.declineButton = decline;
        });
    }
}
