using System.Numerics;
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.Platform.Vehicles;
using Backroads.Vehicles;
using Backroads.Vehicles.Winches;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>What a car's tools give a scene: the winch and its buttons, the tyre pressure, the ground effects, the toggle.</summary>
public sealed record CarTools(WinchPhysics Winch, LineRenderer Rope, Button Raise, Button Lower, Button Detach,
    WheelPSISettings Tyres, Button TyresDown, Button TyresUp, TurnCarTools Toggle, GroundDetection Ground,
    IReadOnlyDictionary<string, GameObject> Effects, GameObject[] Dirt);

/// <summary>
/// The tools every car carries: a winch (the right mouse button or a touch on an object tagged "anchor" hooks the
/// rope; "Тянуть", "Травить" and "Отцепить" work it), tyres the player lets down for soft ground and pumps up
/// again, both on a panel the "Инструменты" button opens, the effects the ground throws up under the car, and a
/// tow hook at the front that another car's winch takes.
/// </summary>
public static class CarToolsPrefab
{
    public const string TowHookName = "Tow Hook";

    static readonly Material Dust = new("Road Dust", new Color(0.72f, 0.63f, 0.48f, 0.55f));
    static readonly Material Splash = new("Mud Splash", new Color(0.3f, 0.24f, 0.16f, 0.7f));
    static readonly Material Grit = new("Rock Grit", new Color(0.45f, 0.44f, 0.42f));
    static readonly Material Leaves = new("Grass Bits", new Color(0.35f, 0.5f, 0.22f, 0.6f));

    static UiTexture? _on, _off;
    static UiTexture On => LazyInitializer.EnsureInitialized(ref _on, static () => UiTexture.Generate("tools_on", 8, 8, (_, _) => new Color(0.95f, 0.7f, 0.2f)));
    static UiTexture Off => LazyInitializer.EnsureInitialized(ref _off, static () => UiTexture.Generate("tools_off", 8, 8, (_, _) => new Color(0.35f, 0.35f, 0.38f)));

    public static CarTools Fit(VehicleController car, Transform drivingHud, in CarBodies.Shape shape)
    {
        var root = car.GameObject;
        var rope = root.AddComponent<LineRenderer>(l => { l.Width = 0.04f; l.Color = new Color(0.2f, 0.16f, 0.1f); });
        var din = root.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Loop = true; a.Mute = true; a.SpatialBlend = 1; });

        var toggle = UiPrefabs.Button(drivingHud, "Car Tools", "Инструменты", new Vector2(0, 1), new Vector2(130, -170), new Vector2(220, 60), fontSize: 28);
        var tools = UiPrefabs.Panel(drivingHud, "Tyres Panel", new Vector2(0, 1), new Vector2(130, -300), new Vector2(240, 180), UiPrefabs.PanelColor).GameObject;
        var down = UiPrefabs.Button(tools.Transform, "Tyres Down", "Спустить шины", new Vector2(0.5f, 1), new Vector2(0, -45), new Vector2(220, 60), fontSize: 24);
        var up = UiPrefabs.Button(tools.Transform, "Tyres Up", "Накачать шины", new Vector2(0.5f, 1), new Vector2(0, -125), new Vector2(220, 60), fontSize: 24);
        var winchPanel = UiPrefabs.Panel(drivingHud, "Winch Panel", new Vector2(0, 1), new Vector2(380, -300), new Vector2(240, 260), UiPrefabs.PanelColor).GameObject;
        var raise = UiPrefabs.Button(winchPanel.Transform, "Winch Raise", "Тянуть", new Vector2(0.5f, 1), new Vector2(0, -45), new Vector2(220, 60), fontSize: 26);
        var lower = UiPrefabs.Button(winchPanel.Transform, "Winch Lower", "Травить", new Vector2(0.5f, 1), new Vector2(0, -125), new Vector2(220, 60), fontSize: 26);
        var detach = UiPrefabs.Button(winchPanel.Transform, "Winch Detach", "Отцепить", new Vector2(0.5f, 1), new Vector2(0, -205), new Vector2(220, 60), fontSize: 26);

        var winch = root.AddComponent<WinchPhysics>(w =>
        {
            w.lineRenderer = rope;
            w.din = din;
            w.raiseButton = raise;
            w.lowerButton = lower;
            w.detachButton = detach;
        });
        winch.ropeAttach = new Vector3(0, shape.Clearance + 0.25f, shape.Length / 2);
        var tyres = root.AddComponent<WheelPSISettings>(t => t.wheels = car.wheels.ToArray());
        down.OnClick.AddPersistentListener(tyres.WheelPsiDown);
        up.OnClick.AddPersistentListener(tyres.RestoreWheelRadius);
        var turn = toggle.GameObject.AddComponent<TurnCarTools>(t =>
        {
            t.CarTools = tools;
            t.winch = winchPanel;
            t.toggleButton = toggle;
            t.toolsOnSprite = On;
            t.toolsOffSprite = Off;
        });

        // Another car's winch hooks onto this one here, at the front bumper.
        var hook = new GameObject(TowHookName) { Tag = Winch.AnchorTag };
        hook.Transform.SetParent(car.Transform, false);
        hook.Transform.LocalPosition = new Vector3(0, shape.Clearance + 0.25f, shape.Length / 2 + 0.05f);
        hook.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f, 0.15f, 0.12f));
        Visual(hook.Transform, "Hook", Vector3.Zero, new Vector3(0.3f, 0.15f, 0.12f), Grit);

        var (ground, effects, dirt) = BuildGroundEffects(car, shape);
        return new CarTools(winch, rope, raise, lower, detach, tyres, down, up, turn, ground, effects, dirt);
    }

    /// <summary>A cloud behind the car per kind of ground, and grit at each wheel on rock; all hidden until the ground calls for them.</summary>
    static (GroundDetection, IReadOnlyDictionary<string, GameObject>, GameObject[]) BuildGroundEffects(VehicleController car, CarBodies.Shape s)
    {
        var root = car.Transform;
        var behind = new Vector3(0, 0.35f, -s.Length / 2 - 0.6f);
        GameObject Cloud(string name, Material m, float size)
        {
            var t = Visual(root, name, behind, new Vector3(s.Width * size, 0.5f * size, 1.2f * size), m, PrimitiveType.Sphere);
            t.GameObject.SetActive(false);
            return t.GameObject;
        }
        var dust = Cloud("Dust Effect", Dust, 1.1f);
        var splash = Cloud("Splash Effect", Splash, 0.9f);
        var grass = Cloud("Grass Effect", Leaves, 0.7f);
        var effects = new Dictionary<string, GameObject>
        {
            [SurfacePreset.Dirt.Name] = dust,
            [SurfacePreset.Sand.Name] = dust,
            [SurfacePreset.Mud.Name] = splash,
            [SurfacePreset.Grass.Name] = grass,
            [SurfacePreset.Rock.Name] = dust,
        };
        var dirt = new GameObject[4];
        for (int i = 0; i < car.wheels.Count && i < 4; i++)
        {
            var at = root.InverseTransformPoint(car.wheels[i].Transform.Position);
            var t = Visual(root, $"Rock Grit {i}", new Vector3(at.X, s.WheelRadius * 0.3f, at.Z - s.WheelRadius), new Vector3(0.35f, 0.2f, 0.35f), Grit, PrimitiveType.Sphere);
            t.GameObject.SetActive(false);
            dirt[i] = t.GameObject;
        }
        var names = effects.Keys.ToArray();
        var ground = root.GameObject.AddComponent<GroundDetection>(g =>
        {
            g.controller = car;
            g.surfaceNames = names;
            g.surfaceEffects = names.Select(n => (GameObject?)effects[n]).ToArray();
            // The wheels go front left, front right, rear left, rear right.
            g.dirtsFL = dirt[0]; g.dirtsFR = dirt[1]; g.dirtsRL = dirt[2]; g.dirtsRR = dirt[3];
            g.logSurface = false;
        });
        return (ground, effects, dirt);
    }
}
