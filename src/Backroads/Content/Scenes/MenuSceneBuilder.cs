using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.Shell.Menu;
using Backroads.Shell.Ui;
using Backroads.State;

namespace Backroads.Content.Scenes;

/// <summary>
/// The menu: a garage with the car stand (the car selection, whose children are the five cars), the previous,
/// next, buy and play buttons, the price of a locked car, the money label and the progress record. The camera
/// sways at the door until "В гараж" flies it to the stand, whose controls then show; play goes to the game
/// scene through the loading screen.
/// </summary>
public static class MenuSceneBuilder
{
    public const string SceneName = "Menu";
    public const string GameSceneName = "MainScene";
    /// <summary>Units per second of the camera's flight to the stand: about a second and a half.</summary>
    public const float FlightSpeed = 7f;
    public const int SocialReward = 500;
    public const string TelegramLink = "https://t.me/backroads_game";
    public const string YouTubeLink = "https://www.youtube.com/@backroads_game";

    public static void Build(Scene scene)
    {
        OutdoorLighting.Apply(new Color(0.62f, 0.72f, 0.86f), new Color(0.5f, 0.5f, 0.55f), 30f, 120f, 45f, -30f, sunIntensity: 0.95f);
        EconomyPrefabs.BuildSaveManager();
        // Analytics start with the first scene and live on across the others.
        AdPrefabs.CreateAnalytics();

        BuildGarage();

        var selectionObject = new GameObject("CarSelection");
        selectionObject.Transform.Position = new Vector3(0, 0.2f, 0);
        // Start with the front three-quarters toward the camera.
        selectionObject.Transform.Rotation = QuaternionMath.Euler(0, 95f, 0);
        for (int i = 0; i < CarBodies.Count; i++) CarBodies.Build(i, selectionObject.Transform);
        selectionObject.AddComponent<Turntable>(t => t.DegreesPerSecond = 14f);
        var selection = selectionObject.AddComponent<CarSelection>();
        selection.carPrices = (int[])CarBodies.Prices.Clone();
        selection.notSelectable = (bool[])CarBodies.ComingSoon.Clone();
        selection.carEffectObjects = BuildStandLights();

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 45f;
            c.NearClipPlane = 0.2f;
            c.FarClipPlane = 200f;
        });
        // The camera hangs back on the line of sight to the stand and flies in along it, so it never turns.
        var lookAt = new Vector3(0, 0.85f, 0);
        var standView = new Vector3(2.7f, 2.3f, -7.6f);
        var startPoint = new GameObject("Camera Start").Transform;
        startPoint.Position = lookAt + (standView - lookAt) * 2.2f;
        var endPoint = new GameObject("Camera End").Transform;
        endPoint.Position = standView;
        cam.Transform.Position = startPoint.Position;
        cam.Transform.LookAt(lookAt);

        var canvas = UiPrefabs.Canvas("Menu Canvas");
        var standUi = BuildInterface(canvas, selection);
        standUi.SetActive(false);
        var mover = cam.AddComponent<CameraMover>(m =>
        {
            m.startPoint = startPoint;
            m.endPoint = endPoint;
            m.speed = FlightSpeed;
            m.CarSelection = standUi;
        });
        var settings = SettingsPanelPrefab.Create(null);
        BuildStartScreen(canvas, mover, settings.Panel);
        var loading = LoadingScreenPrefab.Create(canvas.GameObject);
        selection.play!.OnClick.AddPersistentListener(loading.Loader.StartLoading);
        ShellHudPrefabs.CreateHudNavigator();
        ShellHudPrefabs.CreateSettingsAppliers();
    }

    static void BuildGarage()
    {
        var floor = MeshPrimitives.CreatePrimitive(PrimitiveType.Plane, new Material("Garage Floor", new Color(0.42f, 0.44f, 0.42f))
        {
            MainTexture = Texture2D.Checker(64, 2, new Color(1f, 1f, 1f), new Color(0.86f, 0.86f, 0.86f)),
            TextureScale = new Vector2(8f, 8f),
        }, "Floor");
        floor.Transform.LocalScale = new Vector3(4f, 1f, 4f);

        Shapes.Visual(null, "Stand", new Vector3(0, 0.1f, 0), new Vector3(7.4f, 0.1f, 7.4f), new Material("Stand", new Color(0.2f, 0.21f, 0.24f)), PrimitiveType.Cylinder);
        Shapes.Visual(null, "Stand Rim", new Vector3(0, 0.04f, 0), new Vector3(7.8f, 0.04f, 7.8f), new Material("Stand Rim", new Color(0.75f, 0.62f, 0.3f)), PrimitiveType.Cylinder);

        var wall = new Material("Garage Wall", new Color(0.78f, 0.72f, 0.62f));
        Shapes.Visual(null, "Back Wall", new Vector3(0, 3f, 9f), new Vector3(30f, 6f, 0.3f), wall);
        Shapes.Visual(null, "Left Wall", new Vector3(-11f, 3f, 0f), new Vector3(0.3f, 6f, 20f), wall);
        Shapes.Visual(null, "Wall Stripe", new Vector3(0, 1.2f, 8.8f), new Vector3(30f, 0.4f, 0.1f), new Material("Wall Stripe", new Color(0.7f, 0.2f, 0.15f)));
        // Tyres stacked by the wall, so the garage is not empty.
        var tyre = new Material("Spare Tyre", new Color(0.08f, 0.08f, 0.08f));
        for (int i = 0; i < 3; i++)
            Shapes.Visual(null, $"Spare Tyre {i}", new Vector3(-7f, 0.12f + i * 0.25f, 7f), new Vector3(0.8f, 0.12f, 0.8f), tyre, PrimitiveType.Cylinder);
    }

    /// <summary>A ring of lamps round the stand for each car, in the car's colour; a car's ring lights a moment after it shows.</summary>
    static GameObject?[] BuildStandLights()
    {
        var effects = new GameObject?[CarBodies.Count];
        var parent = new GameObject("Stand Lights");
        for (int car = 0; car < effects.Length; car++)
        {
            var p = CarBodies.Paint[car];
            // Lighten the paint so even the black car's lamps glow.
            var glow = new Material($"Stand Light {car}", new Color(0.5f + p.R * 0.5f, 0.5f + p.G * 0.5f, 0.5f + p.B * 0.5f));
            var ring = new GameObject($"Stand Lights {car}");
            ring.Transform.SetParent(parent.Transform, false);
            const int lamps = 16;
            for (int i = 0; i < lamps; i++)
            {
                var a = i * MathF.Tau / lamps;
                var lamp = MeshPrimitives.CreatePrimitive(PrimitiveType.Sphere, glow, $"Lamp {i}");
                lamp.Transform.SetParent(ring.Transform, false);
                lamp.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 3.85f, 0.12f, MathF.Sin(a) * 3.85f);
                lamp.Transform.LocalScale = new Vector3(0.18f);
            }
            ring.SetActive(false);
            effects[car] = ring;
        }
        return effects;
    }

    /// <summary>The first screen: the game's name, the way into the garage and the way out.</summary>
    static GameObject BuildStartScreen(Canvas canvas, CameraMover mover, Backroads.Shell.Settings.SettingsPanelTabsSingle settings)
    {
        var screen = new GameObject("Start Screen", canvas.Transform);
        RectTransform.Of(screen).Stretch();
        var s = screen.Transform;
        var title = UiPrefabs.Text(s, "Title", "Backroads", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(760, 140), 100, bold: true);
        title.RaycastTarget = false;
        var enter = UiPrefabs.Button(s, "Enter Garage", "В гараж", new Vector2(0.5f, 0), new Vector2(-300, 130), new Vector2(400, 120), color: UiPrefabs.GoColor, fontSize: 56);
        UiPrefabs.Localize(UiPrefabs.CaptionOf(enter)!, UiTable, "enter_garage");
        enter.GameObject.AddComponent<AttentionButtonTween>();
        enter.GameObject.AddComponent<PressScaleTween>();
        enter.OnClick.AddPersistentListener(() =>
        {
            screen.SetActive(false);
            mover.MoveCamera();
        });
        var open = UiPrefabs.Button(s, "Open Settings", "Настройки", new Vector2(0.5f, 0), new Vector2(130, 130), new Vector2(340, 100), fontSize: 44);
        UiPrefabs.Localize(UiPrefabs.CaptionOf(open)!, UiTable, "settings");
        open.GameObject.AddComponent<PressScaleTween>();
        open.OnClick.AddPersistentListener(settings.OpenPanel);
        var quit = UiPrefabs.Button(s, "Quit", "Выход", new Vector2(0.5f, 0), new Vector2(430, 130), new Vector2(220, 100), fontSize: 44);
        UiPrefabs.Localize(UiPrefabs.CaptionOf(quit)!, UiTable, "quit");
        quit.GameObject.AddComponent<PressScaleTween>();
        quit.OnClick.AddPersistentListener(mover.Quit);
        return screen;
    }

    const string UiTable = "UI";

    /// <summary>The car stand's own controls, under one object the camera switches on when it arrives.</summary>
    static GameObject BuildInterface(Canvas canvas, CarSelection selection)
    {
        EconomyPrefabs.BuildMoneyLabel(canvas);
        var stand = new GameObject("Car Stand UI", canvas.Transform);
        RectTransform.Of(stand).Stretch();
        var c = stand.Transform;

        var title = UiPrefabs.Text(c, "Car Name", "", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(800, 100), 72, bold: true);
        var carName = title.GameObject.AddComponent<CarNameLabel>(n =>
        {
            n.Selection = selection;
            n.Names = (string[])CarBodies.Names.Clone();
        });
        var names = title.GameObject.AddComponent<LocalizedTexts>(t => t.table = UiTable);
        for (int i = 0; i < CarBodies.Names.Length; i++)
        {
            int index = i;
            names.Add("car_" + i, CarBodies.Names[i], v => carName.Names[index] = v);
        }

        var arrow = new Vector2(150, 150);
        selection.previousButton = UiPrefabs.Button(c, "Previous", "<", new Vector2(0, 0.5f), new Vector2(130, 0), arrow, () => selection.ChangeCar(-1), fontSize: 90);
        selection.nextButton = UiPrefabs.Button(c, "Next", ">", new Vector2(1, 0.5f), new Vector2(-130, 0), arrow, () => selection.ChangeCar(1), fontSize: 90);

        var bottom = new Vector2(0.5f, 0);
        var wide = new Vector2(460, 130);
        selection.play = UiPrefabs.LocalizeCaption(UiPrefabs.Button(c, "Play", "Играть", bottom, new Vector2(0, 120), wide, color: UiPrefabs.GoColor, fontSize: 64), UiTable, "play");
        selection.buy = UiPrefabs.LocalizeCaption(UiPrefabs.Button(c, "Buy", "Купить", bottom, new Vector2(0, 120), wide, selection.BuyCar, UiPrefabs.AccentColor, 64), UiTable, "buy");
        // The price sits on the buy button's object, so it goes away with the button once the car is bought.
        var pricePlate = UiPrefabs.Panel(selection.buy.Transform, "Price", new Vector2(0.5f, 1), new Vector2(0, 60), new Vector2(340, 80), UiPrefabs.PanelColor);
        pricePlate.RaycastTarget = false;
        selection.priceText = UiPrefabs.Text(pricePlate.Transform, "Price Text", "", new Vector2(0.5f), Vector2.Zero, new Vector2(320, 76), 52, bold: true,
            color: new Color(1f, 0.86f, 0.4f));

        var soon = UiPrefabs.Panel(c, "Coming Soon", new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(560, 110), new Color(0.55f, 0.1f, 0.08f, 0.85f));
        soon.RaycastTarget = false;
        UiPrefabs.Localize(UiPrefabs.Text(soon.Transform, "Coming Soon Text", "Скоро", new Vector2(0.5f), Vector2.Zero, new Vector2(540, 100), 64, bold: true), UiTable, "coming_soon");
        soon.GameObject.SetActive(false);
        selection.comingSoonOverlay = soon.GameObject;

        // A gift of money, so a fresh profile can try buying a car.
        var gift = new GameObject("Gift Money").AddComponent<MoneyAdd>();
        UiPrefabs.Button(c, "Gift", "+1000Rub", new Vector2(0, 1), new Vector2(170, -64), new Vector2(280, 88), () => gift.Addmoney(1000), fontSize: 44);

        // The game's channels: a visit to each pays once.
        var social = new GameObject("Social Networks").AddComponent<Services.Social.SocialNetworks>(s =>
        {
            s.dengi = SocialReward;
            s.telegramChannelLink = TelegramLink;
            s.youTubeChannelLink = YouTubeLink;
        });
        UiPrefabs.Button(c, "Telegram", "Telegram", new Vector2(0, 1), new Vector2(170, -164), new Vector2(280, 80), () => social.OpenLinkURL("Telegram"), fontSize: 36);
        UiPrefabs.Button(c, "YouTube", "YouTube", new Vector2(0, 1), new Vector2(170, -254), new Vector2(280, 80), () => social.OpenLinkURL("YouTube"), fontSize: 36);
        foreach (var b in new[] { selection.play, selection.buy }) b!.GameObject.AddComponent<PressScaleTween>();
        selection.play.GameObject.AddComponent<AttentionButtonTween>(a => a.tiltEnabled = false);
        return stand;
    }
}
