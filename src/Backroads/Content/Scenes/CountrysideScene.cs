using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Content.World;
using Backroads.Engine.Rendering;
using Backroads.Platform.Vehicles;
using Backroads.State;
using Backroads.Vehicles;

namespace Backroads.Content.Scenes;

/// <summary>
/// Try-outs of the countryside: "CountryDrive", the chosen car cruising north up the highway under the chase
/// camera with five cars parked by the junction; "CountryView", the land seen from high over the village's
/// south-east corner, the fog pushed back so the roads and the river show.
/// </summary>
public static class CountrysideScene
{
    public const string DriveSceneName = "CountryDrive";
    public const string ViewSceneName = "CountryView";

    /// <summary>On the highway's northbound lane, a little south of the junction with the east road.</summary>
    public static Vector3 DriveStart
    {
        get
        {
            var p = new Vector2(597.5f, 20f);
            return new Vector3(p.X, Countryside.Height(p.X, p.Y), p.Y);
        }
    }

    public const int ParkedCars = 5;

    public static void Register(Engine.Core.SceneState scenes)
    {
        scenes.Register(DriveSceneName, BuildDrive);
        scenes.Register(ViewSceneName, BuildView);
    }

    public static void BuildDrive(Scene scene)
    {
        MainSceneBuilder.Build(scene);
        var start = DrivePrefabs.StartInChosenCar(DriveStart, 0);
        // Five cars in a row on the verge east of the highway, by the junction.
        for (int i = 0; i < ParkedCars; i++)
        {
            var p = new Vector2(611f, 30f + i * 7f);
            CarPrefabs.Create(i % CarPrefabs.Specs.Length, new Vector3(p.X, Countryside.Height(p.X, p.Y) + 0.05f, p.Y), 180f);
        }
        new GameObject("Cruise").AddComponent<Cruise>(c => { c.start = start; c.line = Countryside.Highway.Line; });
    }

    public static void BuildView(Scene scene)
    {
        MainSceneBuilder.Build(scene);
        RenderSettings.FogStartDistance = 300f;
        RenderSettings.FogEndDistance = 1600f;
        var cam = new GameObject("Country View Camera");
        cam.AddComponent<Camera>(c => { c.FarClipPlane = 2000f; c.Depth = 50; c.FieldOfView = 60f; });
        cam.Transform.Position = new Vector3(150, 220, -120);
        cam.Transform.LookAt(new Vector3(420, 0, -520));
        cam.AddComponent<KeepFarPlane>();
    }

    /// <summary>The overview camera sees the whole land: the countryside's draw distance is for the players' cameras.</summary>
    sealed class KeepFarPlane : Component
    {
        protected override void LateUpdate()
        {
            var c = GetComponent<Camera>();
            if (c != null) c.FarClipPlane = 2000f;
        }
    }

    /// <summary>Holds a steady throttle and steers for a point 20 m ahead on the road, so the car drives itself.</summary>
    sealed class Cruise : Component
    {
        public StartInCar? start;
        public Vector2[] line = Array.Empty<Vector2>();
        public float throttle = 0.5f;
        public float topSpeed = 14f;

        protected override void FixedUpdate()
        {
            var car = start?.Car;
            if (car == null || line.Length < 2) return;
            car.input.autoSetInput = false;
            var pos = car.Transform.Position;
            var ahead = Ahead(new Vector2(pos.X, pos.Z), 20f);
            var local = car.Transform.InverseTransformDirection(new Vector3(ahead.X - pos.X, 0, ahead.Y - pos.Z));
            var speed = car.GetComponent<Engine.Physics.Rigidbody>()?.Velocity.Length() ?? 0;
            car.input.current = new VehicleInputs
            {
                throttle = speed < topSpeed ? throttle : 0,
                steer = Math.Clamp(MathF.Atan2(local.X, local.Z) * 2f, -1f, 1f),
            };
        }

        Vector2 Ahead(Vector2 p, float distance)
        {
            // The nearest point on the line, then along it.
            int best = 0;
            float bestT = 0, bestD = float.MaxValue;
            for (int i = 0; i + 1 < line.Length; i++)
            {
                var ab = line[i + 1] - line[i];
                var t = Math.Clamp(Vector2.Dot(p - line[i], ab) / ab.LengthSquared(), 0f, 1f);
                var d = Vector2.Distance(p, line[i] + ab * t);
                if (d < bestD) { bestD = d; best = i; bestT = t; }
            }
            var at = Vector2.Lerp(line[best], line[best + 1], bestT);
            for (int i = best; i + 1 < line.Length; i++)
            {
                var left = Vector2.Distance(at, line[i + 1]);
                if (left >= distance) return at + Vector2.Normalize(line[i + 1] - at) * distance;
                distance -= left;
                at = line[i + 1];
            }
            return at;
        }
    }
}
