using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Platform.Vehicles;
using Backroads.Vehicles;
using Backroads.Vehicles.Winches;

namespace Backroads.Content.Scenes;

/// <summary>
/// Two try-out starts of the driving village: "VillageCabin", the view from the driver's seat with the wheel
/// turned and the hands on it, and "VillageTow", the driven car drawing a second car in on its winch rope,
/// seen from the orbit camera. For trying by hand and for CI's screenshots.
/// </summary>
public static class VillageCarViewsScene
{
    public const string CabinSceneName = "VillageCabin";
    public const string TowSceneName = "VillageTow";
    /// <summary>How far up the road ahead of the driven car the towed one starts.</summary>
    public const float TowDistance = 60;
    /// <summary>The car towed: the off-roader.</summary>
    public const int TowedModel = 1;
    /// <summary>How far the showcase tows it before letting go.</summary>
    public const float TowedMetres = 50;

    public static void BuildCabin(Scene scene)
    {
        MainSceneBuilder.BuildDriving(scene);
        new GameObject("Cabin Showcase").AddComponent<CabinShowcase>();
    }

    public static void BuildTow(Scene scene)
    {
        MainSceneBuilder.BuildDriving(scene);
        new GameObject("Tow Showcase").AddComponent<TowShowcase>();
    }

    sealed class CabinShowcase : Component
    {
        int _frame;

        protected override void Update()
        {
            if (++_frame != 3) return;
            var views = FindObjectOfType<CarCameraSwitch>();
            if (views == null) return;
            while (views.Current != CarCameraSwitch.View.Cabin && views.changer?.ActiveVehicle != null)
            {
                views.Next();
                if (views.Current == CarCameraSwitch.View.Chase) break;
            }
            // Turn the wheel half way to the right and keep it there.
            var touch = FindObjectOfType<MobileInputProvider>();
            if (touch != null) touch.rightPressed = true;
            Invoke(() => { if (touch != null) touch.rightPressed = false; }, 0.25f);
        }
    }

    /// <summary>Puts a second car up the road ahead of the driven one, hooks the winch to its tow hook and pays out a metre.</summary>
    public sealed class TowShowcase : Component
    {
        public VehicleController? Towed { get; private set; }
        public WinchPhysics? Winch { get; private set; }
        int _frame;
        Vector3 _from;

        /// <summary>How far the towed car has come.</summary>
        public float TowedSoFar => Towed == null ? 0 : Vector3.Distance(_from, Towed.Transform.Position);

        protected override void Update()
        {
            if (Winch?.anchor != null && TowedSoFar >= TowedMetres) Winch.DetachFromAnchor();
            if (++_frame != 2) return;
            var car = FindObjectOfType<StartInCar>()?.Car;
            if (car == null) return;
            var ahead = car.Transform.Position + car.Transform.Forward * TowDistance;
            ahead.Y = Backroads.Content.World.Landscape.Height(ahead.X, ahead.Z) + 0.05f;
            // Facing the driven car, its tow hook toward the winch.
            Towed = CarPrefabs.Create(TowedModel, ahead, QuaternionMath.ToEuler(car.Transform.Rotation).Y + 180);
            Towed.handbrakeWhenInactive = false;
            var hook = Towed.Transform.Find(CarToolsPrefab.TowHookName)!;
            Winch = car.GetComponent<WinchPhysics>();
            if (Winch == null) return;
            // A gentle pull for the showcase: the rope draws the car in until it has come 50 m, then lets go.
            Winch.winchForce = 1500;
            // A thicker rope than a car's own, so it still shows across 60 m.
            if (Winch.lineRenderer != null) Winch.lineRenderer.Width = 0.12f;
            Winch.AttachTo(hook);
            _from = Towed.Transform.Position;
            Winch.lastDistance += 1; // a metre of slack: the winch draws the car in
            var views = FindObjectOfType<CarCameraSwitch>();
            views?.Next();
            if (views?.orbit is { } orbit) { orbit.yaw = -30; orbit.distance = 12; orbit.pitch = 35; }
        }
    }
}
