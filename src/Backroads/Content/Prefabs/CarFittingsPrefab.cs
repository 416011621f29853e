/*
 * Equips a car with a fuel tank and cut-off, and builds the canvas its driver sees: gauge, radio
 * and tools. CarPrefabs.Create calls Fit once the vehicle controller is set up, and Fit hands back
 * the built parts in a CarFittings record. Inside Fit the tank comes first, then the canvas, then
 * the gauge, radio and tools, which hang under one object that is shown or hidden as a whole.
 * Cover pictures are made once and shared between cars, while the station objects are made anew
 * for every radio.
 */
using System.Numerics;
using Backroads.Content.Sounds;
using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Backroads.Platform.Vehicles;
using Backroads.State;
using Backroads.Vehicles;
using Backroads.World.Radio;

namespace Backroads.Content.Prefabs;

/// <summary>What one car's fittings give a scene to wire: the tank, its cut-off, and the driving interface with the radio.</summary>
public sealed record CarFittings(FuelModuleWrapper Tank, FuelCutoff Cutoff, Canvas Hud, Image FuelGauge, CarRadio Radio, CarTools Tools);

/// <summary>The car radio's parts as the panel builds them.</summary>
public sealed record CarRadio(RadioManager Manager, StationChanger Changer, TurnONOFFRadio Switch, GameObject Panel,
    Button Previous, Button Next, Button PauseButton, Button ResumeButton, Slider Volume, Button On, Button Off, Label Name);

/// <summary>
/// What every drivable car carries besides its mechanics: a fuel tank with the cut-off that holds the engine off
/// while it is empty, and a driving interface shown while the car is driven: the fuel gauge (bottom left) and
/// the radio (bottom right; its panel opens with "Радио" and plays the three stations of
/// <see cref="RadioSounds.StationPlaylists"/>).
/// </summary>
public static class CarFittingsPrefab
{
    /// <summary>
    /// Names, cover colours and playlists are matched by index. Stations() takes its length from
    /// the playlists, so a playlist without a name and a colour at its index throws; BuildRadio
    /// needs at least three.
    /// </summary>
    public static readonly string[] StationNames = { "Вальс FM", "Ночная баллада", "Кантри Дорога" };

    static readonly Color[] CoverColors = { new(0.9f, 0.62f, 0.2f), new(0.3f, 0.35f, 0.7f), new(0.35f, 0.62f, 0.28f) };
    static UiTexture[]? _covers;

    /// <summary>A simple cover per station: its colour under a few sun rays.</summary>
    static UiTexture[] Covers => LazyInitializer.EnsureInitialized(ref _covers, static () =>
    {
        var covers = new UiTexture[CoverColors.Length];
        for (int i = 0; i < covers.Length; i++)
        {
            var c = CoverColors[i];
            // The lambda reads the loop's own i, one variable shared by all passes, so the ray
            // count depends on the pixels being computed before the loop moves on.
            covers[i] = UiTexture.Generate($"radio_cover_{i + 1}", 64, 64, (x, y) =>
            {
                // Distances are taken from (32, 40), so the sun sits 8 pixels off the middle of
                // the 64-pixel picture.
                float dx = x - 32, dy = y - 40, r = MathF.Sqrt(dx * dx + dy * dy);
                // The absolute sine peaks twice per period, so a multiplier of 4 + i gives 8, 10
                // and 12 rays for the three stations.
                bool ray = MathF.Abs(MathF.Sin(MathF.Atan2(dy, dx) * (4 + i))) > 0.8f;
                // The disc wins over the rays inside radius 12. Brightening can pass 1, as with
                // red 0.9 * 1.25 = 1.125, hence the clamp below.
                float k = r < 12 ? 1.25f : ray ? 1.05f : 0.7f;
                return new Color(Math.Min(1, c.R * k), Math.Min(1, c.G * k), Math.Min(1, c.B * k));
            });
        }
        return covers;
    });

    /// <summary>The three stations of the car radio, each a new set (the tracks are shared).</summary>
    public static RadioStation[] Stations()
    {
        var lists = RadioSounds.StationPlaylists;
        var stations = new RadioStation[lists.Length];
        for (int i = 0; i < stations.Length; i++)
            stations[i] = new RadioStation { stationName = StationNames[i], playlist = lists[i], coverImage = Covers[i] };
        return stations;
    }

    /// <summary>
    /// Call it once per car, since each call adds another set of components. The car's carType and
    /// wheels must already be set: the type picks the body shape here, and the tools copy the wheel
    /// list straight away.
    /// </summary>
    public static CarFittings Fit(VehicleController car)
    {
        var tank = car.GameObject.AddComponent<FuelModuleWrapper>();
        var cutoff = car.GameObject.AddComponent<FuelCutoff>(c => { c.vehicle = car; c.tank = tank; });
        // The module is used right after AddComponent, so the tank must have created it by then.
        tank.module!.onOutOfFuel.AddPersistentListener(cutoff.CutEngine);

        var hud = UiPrefabs.Canvas($"{car.Name} Driving Hud", sortingOrder: 5);
        var driving = new GameObject("Driving", hud.Transform);
        RectTransform.Of(driving).Stretch();
        // The switch sits on the canvas, not on the object it hides, so it stays active while the
        // interface is off.
        hud.GameObject.AddComponent<ShowWhileDriving>(s => { s.vehicle = car; s.target = driving; });
        driving.SetActive(false);

        var gauge = BuildFuelGauge(driving.Transform);
        tank.module.fuelGaugeImage = gauge;
        // The refresh comes after the image is assigned, so that it has a gauge to draw on.
        tank.module.UpdateFuelGauge();
        var radio = BuildRadio(driving.Transform);
        // FindIndex gives -1 for a type without a spec, and Max turns that into 0, the first
        // body's shape. A gaz69 gives 4.
        int model = Math.Max(0, Array.FindIndex(CarPrefabs.Specs, spec => spec.Type == car.carType));
        var tools = CarToolsPrefab.Fit(car, driving.Transform, CarBodies.ShapeOf(model));
        return new CarFittings(tank, cutoff, hud, gauge, radio, tools);
    }

    static Image BuildFuelGauge(Transform parent)
    {
        var panel = UiPrefabs.Panel(parent, "Fuel Gauge", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(340, 90), UiPrefabs.PanelColor);
        UiPrefabs.Text(panel.Transform, "Fuel Caption", "Топливо", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(120, 60), 28, TextAlign.MiddleLeft);
        var back = UiPrefabs.Panel(panel.Transform, "Fuel Back", new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(180, 34), UiPrefabs.FieldColor);
        var fill = UiPrefabs.Panel(back.Transform, "Fuel Level", new Vector2(0.5f), Vector2.Zero, new Vector2(180, 34), UiPrefabs.AccentColor);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The bar is display only and must not catch presses.
        fill.RaycastTarget = false;
        return fill;
    }

    static CarRadio BuildRadio(Transform parent)
    {
        // The root holds the panel and the on and off buttons side by side, so hiding the panel
        // leaves a button to bring it back.
        var root = UiPrefabs.Rect(parent, "Radio", new Vector2(1, 0), new Vector2(-300, 170), new Vector2(560, 300)).Transform;
        var panel = UiPrefabs.Panel(root, "Radio System", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(560, 200), UiPrefabs.PanelColor);
        var p = panel.Transform;
        var cover = UiPrefabs.Panel(p, "Cover", new Vector2(0, 1), new Vector2(60, -60), new Vector2(90, 90), Color.White);
        var name = UiPrefabs.Text(p, "Station Name", "", new Vector2(0, 1), new Vector2(320, -45), new Vector2(400, 56), 34, TextAlign.MiddleLeft, bold: true);
        var size = new Vector2(100, 70);
        var previous = UiPrefabs.Button(p, "Previous Station", "<", new Vector2(0, 0), new Vector2(170, 55), size, fontSize: 40);
        var pause = UiPrefabs.Button(p, "Pause", "II", new Vector2(0, 0), new Vector2(280, 55), size, fontSize: 40);
        // Shares its place with Pause; one of the two shows at a time, and both call the same
        // TurnONOFF.
        var resume = UiPrefabs.Button(p, "Play", ">", new Vector2(0, 0), new Vector2(280, 55), size, color: UiPrefabs.GoColor, fontSize: 40);
        var next = UiPrefabs.Button(p, "Next Station", ">>", new Vector2(0, 0), new Vector2(390, 55), size, fontSize: 40);
        var volume = UiPrefabs.Slider(p, "Volume", new Vector2(0, 1), new Vector2(320, -95), new Vector2(400, 24), 0, 1, StationChanger.DefaultVolume, UiPrefabs.FieldColor);

        // The player sits inside the panel: hiding the panel also ends its wait for the track's end.
        var manager = panel.GameObject.AddComponent<RadioManager>(m => { m.coverImage = cover; m.NamePlaylist = name; });
        var stations = Stations();
        // The manager and the changer must start on the same station object, so both take
        // stations[0] from one set.
        manager.currentStation = stations[0];
        var changer = panel.GameObject.AddComponent<StationChanger>(c =>
        {
            c.radioManager = manager;
            c.startStation = stations[0];
            c.newStation1 = stations[1];
            c.newStation2 = stations[2];
            c.NextButton = next;
            c.PreviousButton = previous;
            c.PlayButton = resume.GameObject;
            c.PauseButton = pause.GameObject;
            c.volumeSlider = volume;
        });
        // Manager and changer refer to each other; this half of the link has to wait until the
        // changer exists.
        manager.changer = changer;
        resume.GameObject.SetActive(false);
        // Both calls share one listener, so ChangeStation is sure to run after the step.
        previous.OnClick.AddPersistentListener(() => { changer.PrevStation(); changer.ChangeStation(); });
        next.OnClick.AddPersistentListener(() => { changer.NextStation(); changer.ChangeStation(); });
        pause.OnClick.AddPersistentListener(changer.TurnONOFF);
        resume.OnClick.AddPersistentListener(changer.TurnONOFF);

        var on = UiPrefabs.Button(root, "Radio On", "Радио", new Vector2(1, 1), new Vector2(-80, -30), new Vector2(160, 60), fontSize: 30);
        var off = UiPrefabs.Button(root, "Radio Off", "Выкл.", new Vector2(1, 1), new Vector2(-80, -30), new Vector2(160, 60), fontSize: 30);
        var toggle = root.GameObject.AddComponent<TurnONOFFRadio>(t =>
        {
            t.radioManager = manager;
            t.RadioSystem = panel.GameObject;
            t.onButton = on.GameObject;
            t.offButton = off.GameObject;
            // The starting state is set in three places that must agree: this flag, the panel left
            // active, and the on button hidden below.
            t.turnradio = true;
        });
        on.OnClick.AddPersistentListener(toggle.TurnONradio);
        off.OnClick.AddPersistentListener(toggle.TurnOffradio);
        on.GameObject.SetActive(false);
        return new CarRadio(manager, changer, toggle, panel.GameObject, previous, next, pause, resume, volume, on, off, name);
    }
}
