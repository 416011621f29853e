using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;

namespace Backroads.Bench;

/// <summary>
/// Building N objects, each with a renderer and a box collider, in one go: the cost per object should not grow with
/// N (1k, 10k, 100k), and 100k should be built in under 2 s. The host is made and torn down outside the measurement.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class CreationBench
{
    [Params(1_000, 10_000, 100_000)]
    public int Count;

    HeadlessHost? _host;
    Material? _material;

    [IterationSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _material = new Material("m");
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
    }

    [Benchmark]
    public int Build()
    {
        var mesh = MeshPrimitives.Get(PrimitiveType.Box);
        int side = (int)MathF.Ceiling(MathF.Sqrt(Count));
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("o");
            go.Transform.Position = new Vector3(i % side * 3f, 0, i / side * 3f);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = _material; });
            go.AddComponent<BoxCollider>();
        }
        return _host!.World.AllObjects.Count;
    }
}

/// <summary>
/// Culling and batching 100k still renderers spread over 2 km by 2 km, about 1 % of them in view: through the
/// culling grid, and by testing every renderer (how it was done before the grid) for comparison.
/// </summary>
[MemoryDiagnoser]
public class CullingBench
{
    const int Count = 100_000;

    HeadlessHost? _host;
    Camera? _camera;
    RenderRegistry? _registry;
    readonly RenderBatcher _batcher = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var rand = new Random(1);
        var meshes = new[] { MeshPrimitives.Get(PrimitiveType.Box), MeshPrimitives.Get(PrimitiveType.Sphere), MeshPrimitives.Get(PrimitiveType.Cylinder) };
        var materials = new[] { new Material("a"), new Material("b") };
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("o");
            go.Transform.Position = new Vector3((float)(rand.NextDouble() * 2000 - 1000), 0, (float)(rand.NextDouble() * 2000 - 1000));
            go.AddComponent<MeshRenderer>(r => { r.Mesh = meshes[i % 3]; r.Material = materials[i % 2]; });
        }
        _camera = new GameObject("cam").AddComponent<Camera>(c => { c.FieldOfView = 60; c.FarClipPlane = 150; });
        _camera.Transform.Position = new Vector3(0, 2, 0);
        _camera.Transform.LookAt(new Vector3(10, 2, 100));
        _registry = _host.World.GetSubsystem<RenderRegistry>();
        _batcher.Build(_registry, _camera, 16f / 9f);
        Console.WriteLine($"// {_batcher.Batches.Sum(b => b.Count)} of {Count} renderers in view");
    }

    [Benchmark]
    public int Grid()
    {
        _batcher.Build(_registry!, _camera!, 16f / 9f);
        return _batcher.Batches.Count;
    }

    [Benchmark(Baseline = true)]
    public int EveryRenderer()
    {
        _batcher.Build(_registry!.EnabledRenderers, Frustum.FromViewProjection(_camera!.ViewMatrix * _camera.ProjectionMatrixFor(16f / 9f)));
        return _batcher.Batches.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}

/// <summary>
/// One rigid body given N box colliders on child objects one after another, then a physics step (when the body
/// is built): the cost per collider should not grow with N.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class BodyCollidersBench
{
    [Params(100, 1_000)]
    public int Count;

    HeadlessHost? _host;

    [IterationSetup]
    public void Setup() => _host = new HeadlessHost();

    [IterationCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
    }

    [Benchmark]
    public Vector3 Build()
    {
        var root = new GameObject("Body");
        var rb = root.AddComponent<Rigidbody>();
        for (int i = 0; i < Count; i++)
        {
            var part = new GameObject("Part", root.Transform);
            part.Transform.LocalPosition = new Vector3(i % 10, i / 100, i / 10 % 10);
            part.AddComponent<BoxCollider>();
        }
        _host!.Step(0.02);
        return rb.CenterOfMass;
    }
}
