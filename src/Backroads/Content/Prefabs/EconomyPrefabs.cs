using System.Numerics;
using Backroads.Engine.Animation;
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.State;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>The economy's pieces of the game scene, made by <see cref="EconomyPrefabs.BuildGameEconomy"/>.</summary>
public sealed record GameEconomy(SaveManager? Save, Canvas Canvas, PlayAnimatorAnimation Beer, BeerVendor Vendor, CarModel Car, Label MoneyLabel);

/// <summary>
/// The money and goods a scene offers the player: the progress record, the money label, the beer and cigarette
/// stock with its drink and smoke buttons, the beer stand and the chosen car's body. The game scene makes them all
/// with <see cref="BuildGameEconomy"/>; the menu uses the save manager, money label and car bodies.
/// </summary>
public static class EconomyPrefabs
{
    const string UiTable = "UI";

    /// <summary>
    /// The object of the progress record, and beside it the cloud copy's keeper. A second one of each (the next
    /// scene's) removes itself and the first stays.
    /// </summary>
    public static SaveManager? BuildSaveManager()
    {
        var go = new GameObject("SaveManager");
        var save = go.AddComponent<SaveManager>();
        new GameObject("CloudSave").AddComponent<Services.CloudSave.CloudSaveSync_Rtdb>();
        return save;
    }

    /// <summary>The money label in the top right corner of <paramref name="canvas"/>; the text shrinks to fit any amount.</summary>
    public static Label BuildMoneyLabel(Canvas canvas)
    {
        var panel = UiPrefabs.Panel(canvas.Transform, "Money", new Vector2(1, 1), new Vector2(-190, -64), new Vector2(330, 88), UiPrefabs.PanelColor);
        var label = UiPrefabs.Text(panel.Transform, "Money Text", MoneyFormat.Format(0), new Vector2(0.5f), Vector2.Zero, new Vector2(310, 80),
            fontSize: 52, bold: true, color: new Color(1f, 0.86f, 0.4f));
        // One line, shrunk to fit: a long amount shows whole, minus sign included, never cut at the edges.
        label.Wrap = false;
        label.AutoSize = true;
        label.MaxSize = 52;
        label.MinSize = 14;
        label.GameObject.AddComponent<MoneyCounter>();
        return label;
    }

    /// <summary>
    /// The beer and cigarette panel (stocks, totals, drink and smoke buttons), the hands that drink and smoke with
    /// their sounds, and a note shown while the player is drunk. The returned component is the stock the vendor sells into.
    /// </summary>
    public static PlayAnimatorAnimation BuildEconomyHud(Canvas canvas)
    {
        var stock = new GameObject("Beer And Cigarettes").AddComponent<PlayAnimatorAnimation>();
        var c = canvas.Transform;

        // A compact card in the top left corner, under the stand's button: the view stays the player's.
        var panel = UiPrefabs.Panel(c, "Stock Panel", new Vector2(0, 1), new Vector2(190, -295), new Vector2(320, 300), UiPrefabs.PanelColor).Transform;
        UiPrefabs.Localize(UiPrefabs.Text(panel, "Beer Caption", "Пиво", new Vector2(0.5f), new Vector2(-50, 110), new Vector2(190, 50), 36, TextAlign.MiddleLeft), UiTable, "beer");
        stock.beerText = UiPrefabs.Text(panel, "Beer Count", "0", new Vector2(0.5f), new Vector2(105, 110), new Vector2(80, 50), 40, TextAlign.MiddleRight, bold: true);
        UiPrefabs.Localize(UiPrefabs.Text(panel, "Cigarettes Caption", "Сигареты", new Vector2(0.5f), new Vector2(-50, 60), new Vector2(190, 50), 36, TextAlign.MiddleLeft), UiTable, "cigarettes");
        stock.cigarettesText = UiPrefabs.Text(panel, "Cigarettes Count", "0", new Vector2(0.5f), new Vector2(105, 60), new Vector2(80, 50), 40, TextAlign.MiddleRight, bold: true);
        var dim = new Color(0.8f, 0.8f, 0.78f);
        stock.totalBeerText = UiPrefabs.Text(panel, "Total Beer", "", new Vector2(0.5f), new Vector2(0, 12), new Vector2(290, 36), 24, TextAlign.MiddleLeft, color: dim);
        stock.totalCigarettesText = UiPrefabs.Text(panel, "Total Cigarettes", "", new Vector2(0.5f), new Vector2(0, -22), new Vector2(290, 36), 24, TextAlign.MiddleLeft, color: dim);

        var (drinkAnimator, smokeAnimator) = BuildHands(c);
        stock.animatorDrink = drinkAnimator;
        stock.animatorSmoke = smokeAnimator;
        // The hands move only when a press really starts a drink or a smoke (not while one runs, nor without stock).
        stock.drinkButton = UiPrefabs.Button(panel, "Drink Button", "Выпить", new Vector2(0.5f), new Vector2(-76, -97), new Vector2(144, 80), () =>
        {
            var busy = stock.isAnimationPlaying;
            stock.AnimationDrink();
            if (!busy && stock.isAnimationPlaying) drinkAnimator.Play("Drink");
        }, UiPrefabs.AccentColor, 28);
        stock.smokeButton = UiPrefabs.Button(panel, "Smoke Button", "Закурить", new Vector2(0.5f), new Vector2(76, -97), new Vector2(144, 80), () =>
        {
            var busy = stock.isAnimationPlaying;
            stock.AnimationSmoke();
            if (!busy && stock.isAnimationPlaying) smokeAnimator.Play("Smoke");
        }, UiPrefabs.AccentColor, 28);

        var captions = canvas.GameObject.AddComponent<Backroads.Shell.Ui.LocalizedTexts>(t => t.table = UiTable);
        captions.Add("total_beer", stock.totalBeerCaption, v => stock.totalBeerCaption = v)
            .Add("total_cigarettes", stock.totalCigarettesCaption, v => stock.totalCigarettesCaption = v);
        captions.Changed = stock.RefreshTotals;
        UiPrefabs.Localize(UiPrefabs.CaptionOf(stock.drinkButton)!, UiTable, "drink");
        UiPrefabs.Localize(UiPrefabs.CaptionOf(stock.smokeButton)!, UiTable, "smoke");
        var drunk = UiPrefabs.Text(c, "Drunk Note", "Вы пьяны", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(500, 80), 56, bold: true,
            color: new Color(1f, 0.72f, 0.3f));
        UiPrefabs.Localize(drunk, UiTable, "drunk");
        drunk.GameObject.SetActive(false);
        stock.onDrunkEffectStart.AddPersistentListener(() => drunk.GameObject.SetActive(true));
        stock.onSoberUp.AddPersistentListener(() => drunk.GameObject.SetActive(false));
        return stock;
    }

    static (Animator drink, Animator smoke) BuildHands(Transform canvas)
    {
        // A bottle raised and tipped while drinking.
        var bottleHand = UiPrefabs.Rect(canvas, "Drink Hand", new Vector2(0.5f, 0), new Vector2(260, 170), new Vector2(70, 220));
        var bottle = UiPrefabs.Panel(bottleHand.Transform, "Bottle", new Vector2(0.5f), Vector2.Zero, new Vector2(64, 200), new Color(0.42f, 0.24f, 0.08f, 0.95f));
        UiPrefabs.Panel(bottle.Transform, "Label", new Vector2(0.5f), new Vector2(0, -10), new Vector2(64, 60), new Color(0.92f, 0.84f, 0.5f));
        UiPrefabs.Panel(bottle.Transform, "Neck", new Vector2(0.5f, 1), new Vector2(0, 25), new Vector2(26, 50), new Color(0.42f, 0.24f, 0.08f, 0.95f));
        bottle.GameObject.SetActive(false);
        var drinkSounds = bottleHand.GameObject.AddComponent<SoundAnimation>();
        drinkSounds.SoundsOpening = Sound(bottleHand.GameObject, GeneratedSounds.Opening());
        drinkSounds.SoundsGulp = Sound(bottleHand.GameObject, GeneratedSounds.Gulp());
        drinkSounds.SoundsBurp = Sound(bottleHand.GameObject, GeneratedSounds.Burp());
        var drinkController = new AnimatorController("Drink Hand");
        var drinkLayer = drinkController.AddLayer("Base");
        drinkLayer.States.Add(new AnimatorState("Idle", 1f, loop: true) { Pose = (_, _) => bottle.GameObject.SetActive(false) });
        var drinking = new AnimatorState("Drink", PlayAnimatorAnimation.DrinkAnimationDuration)
        {
            Next = "Idle",
            Pose = (_, t) =>
            {
                bottle.GameObject.SetActive(t < 1f);
                // Up to the mouth in the first tenth, tipped while drinking, down again at the end.
                var lift = Mathf.SmoothStep(0, 1, Math.Min(t * 10f, 1f)) * Mathf.SmoothStep(0, 1, Math.Min((1f - t) * 10f, 1f));
                bottle.RectTransform.AnchoredPosition = new Vector2(-120 * lift, 180 * lift);
                bottle.Transform.LocalRotation = QuaternionMath.Euler(0, 0, 70 * lift);
            },
        };
        drinking.Events.Add(new AnimationEvent(0.3f, nameof(SoundAnimation.PlaySoundsOpening)));
        drinking.Events.Add(new AnimationEvent(1.6f, nameof(SoundAnimation.PlaySoundsGulp)));
        drinking.Events.Add(new AnimationEvent(2.6f, nameof(SoundAnimation.PlaySoundsGulp)));
        drinking.Events.Add(new AnimationEvent(3.6f, nameof(SoundAnimation.PlaySoundsGulp)));
        drinking.Events.Add(new AnimationEvent(5.6f, nameof(SoundAnimation.PlaySoundsBurp)));
        drinkLayer.States.Add(drinking);
        drinkLayer.DefaultState = "Idle";
        var drinkAnimator = bottleHand.GameObject.AddComponent<Animator>(a => a.Controller = drinkController);

        // A cigarette brought up, with a puff of smoke between drags.
        var cigHand = UiPrefabs.Rect(canvas, "Smoke Hand", new Vector2(0.5f, 0), new Vector2(-260, 170), new Vector2(30, 160));
        var cigarette = UiPrefabs.Panel(cigHand.Transform, "Cigarette", new Vector2(0.5f), Vector2.Zero, new Vector2(22, 150), new Color(0.96f, 0.95f, 0.9f));
        UiPrefabs.Panel(cigarette.Transform, "Filter", new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(22, 44), new Color(0.85f, 0.55f, 0.25f));
        UiPrefabs.Panel(cigarette.Transform, "Ember", new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(22, 12), new Color(1f, 0.35f, 0.1f));
        cigarette.GameObject.SetActive(false);
        var puff = UiPrefabs.Panel(cigHand.Transform, "Smoke", new Vector2(0.5f, 1), new Vector2(60, 140), new Vector2(180, 140), new Color(0.85f, 0.85f, 0.88f, 0.55f));
        puff.GameObject.SetActive(false);
        var smokeSounds = cigHand.GameObject.AddComponent<SoundAnimation>();
        smokeSounds.SoundsSmoke = Sound(cigHand.GameObject, GeneratedSounds.Smoke());
        smokeSounds.Smoke = puff.GameObject;
        var smokeController = new AnimatorController("Smoke Hand");
        var smokeLayer = smokeController.AddLayer("Base");
        smokeLayer.States.Add(new AnimatorState("Idle", 1f, loop: true) { Pose = (_, _) => cigarette.GameObject.SetActive(false) });
        var smoking = new AnimatorState("Smoke", PlayAnimatorAnimation.SmokeAnimationDuration)
        {
            Next = "Idle",
            Pose = (_, t) =>
            {
                cigarette.GameObject.SetActive(t < 1f);
                var lift = Mathf.SmoothStep(0, 1, Math.Min(t * 8f, 1f)) * Mathf.SmoothStep(0, 1, Math.Min((1f - t) * 8f, 1f));
                cigarette.RectTransform.AnchoredPosition = new Vector2(140 * lift, 200 * lift);
                cigarette.Transform.LocalRotation = QuaternionMath.Euler(0, 0, -50 * lift);
            },
        };
        smoking.Events.Add(new AnimationEvent(1.2f, nameof(SoundAnimation.PlaySoundsSmoke)));
        smoking.Events.Add(new AnimationEvent(2.6f, nameof(SoundAnimation.SmokeOff)));
        smoking.Events.Add(new AnimationEvent(3.4f, nameof(SoundAnimation.PlaySoundsSmoke)));
        smoking.Events.Add(new AnimationEvent(4.8f, nameof(SoundAnimation.SmokeOff)));
        smokeLayer.States.Add(smoking);
        smokeLayer.DefaultState = "Idle";
        var smokeAnimator = cigHand.GameObject.AddComponent<Animator>(a => a.Controller = smokeController);
        return (drinkAnimator, smokeAnimator);
    }

    static AudioSource Sound(GameObject on, AudioClip clip) => on.AddComponent<AudioSource>(s =>
    {
        s.Clip = clip;
        s.PlayOnAwake = false;
        s.Volume = 0.7f;
    });

    /// <summary>
    /// The beer stand at <paramref name="position"/> (a kiosk facing -Z) with its purchase panel on
    /// <paramref name="canvas"/>, and a button that opens the panel. The panel starts closed unless asked.
    /// </summary>
    public static BeerVendor BuildVendorStand(Vector3 position, Canvas canvas, PlayAnimatorAnimation stock, bool startOpen = false)
    {
        var kiosk = BuildKiosk(position);
        var vendor = kiosk.AddComponent<BeerVendor>();
        vendor.beer = stock;

        var panel = UiPrefabs.Panel(canvas.Transform, "Purchase Panel", new Vector2(0.5f), new Vector2(0, 40), new Vector2(680, 560), UiPrefabs.PanelColor);
        var p = panel.Transform;
        UiPrefabs.Localize(UiPrefabs.Text(p, "Title", "Ларёк", new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(600, 80), 56, bold: true, color: new Color(1f, 0.86f, 0.4f)), UiTable, "stand");
        var size = new Vector2(600, 90);
        UiPrefabs.LocalizeCaption(UiPrefabs.Button(p, "Buy Beer", $"Купить пиво — {MoneyFormat.Format(BeerVendor.BeerPrice)}", new Vector2(0.5f), new Vector2(0, 110), size, vendor.BuyInteract, UiPrefabs.AccentColor),
            UiTable, "buy_beer", MoneyFormat.Format(BeerVendor.BeerPrice));
        UiPrefabs.LocalizeCaption(UiPrefabs.Button(p, "Buy Cigarettes", $"Купить сигареты — {MoneyFormat.Format(BeerVendor.CigarettesPrice)}", new Vector2(0.5f), new Vector2(0, 5), size, vendor.BuySigInteract, UiPrefabs.AccentColor),
            UiTable, "buy_cigarettes", MoneyFormat.Format(BeerVendor.CigarettesPrice));
        UiPrefabs.LocalizeCaption(UiPrefabs.Button(p, "Sell Beer", $"Продать пиво — {MoneyFormat.Format(BeerVendor.BeerSellPrice)}", new Vector2(0.5f), new Vector2(0, -100), size, vendor.sail, UiPrefabs.GoColor),
            UiTable, "sell_beer", MoneyFormat.Format(BeerVendor.BeerSellPrice));
        UiPrefabs.LocalizeCaption(UiPrefabs.Button(p, "Close", "Закрыть", new Vector2(0.5f), new Vector2(0, -210), new Vector2(300, 80), vendor.CloseUI), UiTable, "close");
        vendor.purchaseUI = panel.GameObject;
        panel.GameObject.SetActive(startOpen);

        UiPrefabs.LocalizeCaption(UiPrefabs.Button(canvas.Transform, "Open Stand", "Ларёк", new Vector2(0, 1), new Vector2(420, -70), new Vector2(240, 96),
            () => panel.GameObject.SetActive(true), UiPrefabs.AccentColor), UiTable, "stand");
        return vendor;
    }

    static GameObject BuildKiosk(Vector3 position)
    {
        var wood = new Material("Kiosk Wood", new Color(0.55f, 0.36f, 0.2f));
        var roof = new Material("Kiosk Roof", new Color(0.7f, 0.16f, 0.12f));
        var sign = new Material("Kiosk Sign", new Color(0.95f, 0.78f, 0.2f));
        var bottle = new Material("Kiosk Bottle", new Color(0.36f, 0.2f, 0.06f));
        var kiosk = new GameObject("Beer Stand");
        kiosk.Transform.Position = position;
        Visual(kiosk.Transform, "Counter", new Vector3(0, 0.55f, 0), new Vector3(2.6f, 1.1f, 1.2f), wood);
        Visual(kiosk.Transform, "Back Wall", new Vector3(0, 1.3f, 0.55f), new Vector3(2.6f, 2.6f, 0.1f), wood);
        Visual(kiosk.Transform, "Post Left", new Vector3(-1.25f, 1.3f, -0.55f), new Vector3(0.1f, 2.6f, 0.1f), wood);
        Visual(kiosk.Transform, "Post Right", new Vector3(1.25f, 1.3f, -0.55f), new Vector3(0.1f, 2.6f, 0.1f), wood);
        Visual(kiosk.Transform, "Roof", new Vector3(0, 2.65f, -0.05f), new Vector3(3f, 0.12f, 1.6f), roof);
        Visual(kiosk.Transform, "Sign", new Vector3(0, 2.95f, -0.55f), new Vector3(1.8f, 0.45f, 0.06f), sign);
        for (int i = 0; i < 5; i++)
            Visual(kiosk.Transform, $"Bottle {i}", new Vector3(-0.8f + i * 0.4f, 1.25f, -0.2f), new Vector3(0.14f, 0.15f, 0.14f), bottle, PrimitiveType.Cylinder);
        FarForms.Add(kiosk);
        return kiosk;
    }

    /// <summary>
    /// The chosen car's body at <paramref name="position"/>, turned by <paramref name="yawDegrees"/>: every body
    /// under one object, the one of the record's current car switched on at the first frame.
    /// </summary>
    public static CarModel BuildCarBodies(Vector3 position, float yawDegrees = 0f)
    {
        var root = new GameObject("Player Car");
        root.Transform.Position = position;
        root.Transform.Rotation = QuaternionMath.Euler(0, yawDegrees, 0);
        var bodies = new GameObject?[CarBodies.Count];
        for (int i = 0; i < bodies.Length; i++) bodies[i] = CarBodies.Build(i, root.Transform);
        var model = root.AddComponent<CarModel>();
        model.carModels = bodies;
        return model;
    }

    /// <summary>Everything the game scene needs of the economy, on one new interface canvas.</summary>
    public static GameEconomy BuildGameEconomy(Vector3 standPosition, Vector3 carPosition, float carYawDegrees = 0f)
    {
        var save = BuildSaveManager();
        var canvas = UiPrefabs.Canvas("Economy Canvas");
        var money = BuildMoneyLabel(canvas);
        var stock = BuildEconomyHud(canvas);
        var vendor = BuildVendorStand(standPosition, canvas, stock);
        var car = BuildCarBodies(carPosition, carYawDegrees);
        return new GameEconomy(save, canvas, stock, vendor, car, money);
    }
}
