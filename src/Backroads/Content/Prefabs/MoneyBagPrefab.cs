using System.Numerics;
using Backroads.Content.Sounds;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.State;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>
/// A money bag floating over the ground with its zone and its panel: the fixed sum, the spin after a rewarded
/// advertisement, the prize strip in its window with a marker at the middle, the spin counter and the countdown
/// shown while the bag is locked.
/// </summary>
public static class MoneyBagPrefab
{
    /// <summary>How far from the bag's middle the player's body opens the panel, metres.</summary>
    public const float ZoneRadius = 2.2f;
    /// <summary>The bag floats this high over the ground.</summary>
    public const float FloatHeight = 1.0f;
    public const float WindowWidth = 640f;

    /// <summary>The village's prizes: small sums often, the big one rarely.</summary>
    public static readonly (int amount, float weight)[] VillagePrizes = { (50, 30), (100, 25), (250, 20), (500, 15), (1000, 7), (2500, 3) };

    public static MoneyBagWithWheel Build(Vector3 ground, string name = "Money Bag", Canvas? canvas = null)
    {
        var root = new GameObject(name);
        root.Transform.Position = ground + new Vector3(0, FloatHeight, 0);
        BuildModel(root.Transform);
        FarForms.Add(root);
        // Tall and upright, so neither the bag's turn nor its bob moves the zone's edge where the body walks.
        root.AddComponent<CapsuleCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = ZoneRadius;
            c.Height = 8f;
            c.Center = Vector3.Zero;
        });

        canvas ??= UiPrefabs.Canvas("Money Bag Canvas", sortingOrder: 12);
        var panel = UiPrefabs.Panel(canvas.Transform, "Money Bag Panel", new Vector2(0.5f), new Vector2(0, -40), new Vector2(860, 600), UiPrefabs.PanelColor);
        var p = panel.Transform;
        UiPrefabs.Text(p, "Title", "Мешок с деньгами", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(700, 70), 50, bold: true,
            color: new Color(1f, 0.86f, 0.4f));
        var counter = UiPrefabs.Text(p, "Spins", "0/2", new Vector2(1, 1), new Vector2(-80, -50), new Vector2(120, 60), 38, color: new Color(0.85f, 0.85f, 0.8f));

        var window = UiPrefabs.Panel(p, "Wheel Window", new Vector2(0.5f), new Vector2(0, 85), new Vector2(WindowWidth, 150), new Color(0.03f, 0.04f, 0.05f, 0.9f));
        var content = UiPrefabs.Rect(window.Transform, "Wheel Content", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(100, 120));
        // The marker at the window's middle, over the strip: the prize under it is the one paid.
        var marker = UiPrefabs.Panel(p, "Wheel Marker", new Vector2(0.5f), new Vector2(0, 85), new Vector2(6, 170), UiPrefabs.AccentColor);
        marker.RaycastTarget = false;
        UiPrefabs.Panel(p, "Marker Top", new Vector2(0.5f), new Vector2(0, 170), new Vector2(30, 14), UiPrefabs.AccentColor).RaycastTarget = false;
        UiPrefabs.Panel(p, "Marker Bottom", new Vector2(0.5f), new Vector2(0, 0), new Vector2(30, 14), UiPrefabs.AccentColor).RaycastTarget = false;

        var bag = root.AddComponent<MoneyBagWithWheel>();
        var size = new Vector2(390, 100);
        var take = UiPrefabs.Button(p, "Take Button", $"Забрать {MoneyFormat.Format(bag.baseAmount)}", new Vector2(0.5f), new Vector2(-205, -100), size, null, UiPrefabs.GoColor, 34);
        var spin = UiPrefabs.Button(p, "Spin Button", "Крутить за рекламу", new Vector2(0.5f), new Vector2(205, -100), size, null, UiPrefabs.AccentColor, 34);
        var repeat = UiPrefabs.Button(p, "Repeat Button", "Ещё раз за рекламу", new Vector2(0.5f), new Vector2(0, -100), new Vector2(440, 100), null, UiPrefabs.AccentColor, 36);
        var close = UiPrefabs.Button(p, "Close Button", "Закрыть", new Vector2(0.5f), new Vector2(0, -220), new Vector2(300, 84));

        var cooldown = UiPrefabs.Rect(p, "Cooldown", new Vector2(0.5f), new Vector2(0, -100), new Vector2(700, 110));
        UiPrefabs.Text(cooldown.Transform, "Cooldown Caption", "Мешок снова наполнится через", new Vector2(0.5f), new Vector2(0, 28), new Vector2(700, 50), 34);
        var timer = UiPrefabs.Text(cooldown.Transform, "Cooldown Time", "", new Vector2(0.5f), new Vector2(0, -25), new Vector2(400, 60), 48, bold: true,
            color: new Color(1f, 0.86f, 0.4f));

        bag.panelRoot = panel.GameObject;
        bag.takeButton = take;
        bag.spinButton = spin;
        bag.repeatButton = repeat;
        bag.closeButton = close;
        bag.spinsCounterTMP = counter;
        bag.wheelViewport = window.RectTransform;
        bag.wheelContent = content;
        bag.showAmountOverlay = true;
        bag.itemFontSize = 40;
        bag.cooldownTMP = timer;
        bag.cooldownRoot = cooldown.GameObject;
        bag.spinLoopSfx = BagSounds.SpinTicks;
        bag.winSfx = BagSounds.WinChime;
        bag.sfxVolume = 0.8f;
        foreach (var (amount, weight) in VillagePrizes)
            bag.prizes.Add(new MoneyBagWithWheel.WheelPrize(PrizeIcon(amount), amount, weight));
        return bag;
    }

    static void BuildModel(Transform root)
    {
        var sack = new Material("Bag Sack", new Color(0.62f, 0.48f, 0.3f));
        var cord = new Material("Bag Cord", new Color(0.35f, 0.22f, 0.12f));
        var gold = new Material("Bag Coin", new Color(0.98f, 0.8f, 0.2f));
        Visual(root, "Sack", new Vector3(0, 0, 0), new Vector3(0.9f, 0.85f, 0.9f), sack, PrimitiveType.Sphere);
        Visual(root, "Neck", new Vector3(0, 0.48f, 0), new Vector3(0.34f, 0.22f, 0.34f), sack, PrimitiveType.Cylinder);
        Visual(root, "Cord", new Vector3(0, 0.42f, 0), new Vector3(0.4f, 0.06f, 0.4f), cord, PrimitiveType.Cylinder);
        Visual(root, "Top", new Vector3(0, 0.64f, 0), new Vector3(0.5f, 0.14f, 0.5f), sack, PrimitiveType.Sphere);
        // A coin badge on both faces, so the turning bag shows it every half turn.
        foreach (var z in new[] { -0.44f, 0.44f })
        {
            var badge = Visual(root, "Badge", new Vector3(0, -0.02f, z), new Vector3(0.34f, 0.03f, 0.34f), gold, PrimitiveType.Cylinder);
            badge.LocalRotation = QuaternionMath.Euler(90, 0, 0);
        }
    }

    /// <summary>Coins for the small sums, a banknote for the larger ones; the amount is printed over them.</summary>
    static UiTexture PrizeIcon(int amount)
    {
        const int w = 128, h = 96;
        if (amount < 250)
            return UiTexture.Generate($"Prize Coin {amount}", w, h, (x, y) =>
            {
                float dx = (x - w / 2f) / (h * 0.42f), dy = (y - h / 2f) / (h * 0.42f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > 1f) return Color.Clear;
                return d > 0.82f ? new Color(0.78f, 0.55f, 0.1f) : new Color(0.98f, 0.8f - 0.1f * dy, 0.25f);
            });
        var green = amount >= 1000 ? new Color(0.55f, 0.35f, 0.7f) : new Color(0.3f, 0.62f, 0.36f);
        return UiTexture.Generate($"Prize Note {amount}", w, h, (x, y) =>
        {
            if (x < 4 || x >= w - 4 || y < 14 || y >= h - 14) return Color.Clear;
            bool border = x < 10 || x >= w - 10 || y < 20 || y >= h - 20;
            float ox = (x - w / 2f) / 30f, oy = (y - h / 2f) / 22f;
            bool oval = ox * ox + oy * oy < 1f;
            var c = border ? green * 0.7f : oval ? green * 1.3f : green;
            c.A = 1f;
            return c;
        });
    }
}
