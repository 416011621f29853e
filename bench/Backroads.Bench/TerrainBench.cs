using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;

namespace Backroads.Bench;

/// <summary>
/// The landscape as a terrain collider over its whole ±200 m, at a 2 m and a 1 m grid: how long it takes to build
/// (sampling Landscape.Height included), then one physics step with 100 boxes and a walking character on it
/// (sleep off, so every step does the same work) against the same bodies on one flat box, and 1000 rays down.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class TerrainStepBench
{
    /// <summary>0 is the flat box, for comparison.</summary>
    [Params(0f, 2f, 1f)]
    public float CellSize;

    HeadlessHost? _host;
    CharacterController? _walker;
    readonly Vector3[] _rays = new Vector3[1000];
    float _sign = 1;

    static float Ground(float cell, float x, float z) => cell > 0 ? Landscape.Height(x, z) : 0;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var ground = new GameObject("Ground");
        if (CellSize > 0)
            ground.AddComponent<TerrainCollider>(t => t.Build(Landscape.Height, new Vector2(-Landscape.HalfSize), new Vector2(2 * Landscape.HalfSize), CellSize));
        else
        {
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(400, 1, 400));
        }
        var rand = new Random(1);
        for (int i = 0; i < 100; i++)
        {
            float x = (float)(rand.NextDouble() * 300 - 150), z = (float)(rand.NextDouble() * 300 - 150);
            var box = new GameObject("Box");
            box.Transform.Position = new Vector3(x, Ground(CellSize, x, z) + 1.5f, z);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
        }
        var player = new GameObject("Player");
        player.Transform.Position = new Vector3(60, Ground(CellSize, 60, 80) + 1.1f, 80);
        _walker = player.AddComponent<CharacterController>(c => { c.Height = 1.8f; c.Radius = 0.35f; });
        for (int i = 0; i < _rays.Length; i++)
            _rays[i] = new Vector3((float)(rand.NextDouble() * 398 - 199), 100, (float)(rand.NextDouble() * 398 - 199));
        _host.World.GetSubsystem<PhysicsWorld>().SleepingAllowed = false;
        for (int i = 0; i < 100; i++) _host.Step(0.02);
    }

    /// <summary>One frame of exactly one fixed step, the character walking to and fro on the hill's flank.</summary>
    [Benchmark]
    public void Step()
    {
        _host!.Step(0.02);
        if (_walker!.Transform.Position.X > 80) _sign = -1;
        else if (_walker.Transform.Position.X < 60) _sign = 1;
        _walker.Move(new Vector3(3 * _sign, -2, 1) * 0.02f);
    }

    [Benchmark]
    public int Raycasts()
    {
        int hits = 0;
        for (int i = 0; i < _rays.Length; i++)
            if (Physics.Raycast(_rays[i], -Vector3.UnitY, 300)) hits++;
        return hits;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}

/// <summary>Building the landscape's terrain collider from nothing: sampling, triangles, broad phase.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5)]
public class TerrainBuildBench
{
    [Params(2f, 1f)]
    public float CellSize;

    [Benchmark]
    public int Build()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("Ground").AddComponent<TerrainCollider>(c =>
            c.Build(Landscape.Height, new Vector2(-Landscape.HalfSize), new Vector2(2 * Landscape.HalfSize), CellSize));
        return t.TriangleCount;
    }
}
