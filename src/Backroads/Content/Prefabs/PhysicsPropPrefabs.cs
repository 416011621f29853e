using System.Numerics;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.World.Props;
using Backroads.World.Water;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>
/// Builders of the props that live under physics: breakables (a crate, a bottle, a fence section) with their
/// broken versions made of loose boards and shards, sleeping props, a prop the player sets going, and water.
/// Broken versions are inactive templates in the scene; the pool copies them.
/// </summary>
public static class PhysicsPropPrefabs
{
    public static readonly Material CrateWood = new("Breakable Crate", new Color(0.68f, 0.52f, 0.3f));
    public static readonly Material BottleGlass = new("Bottle Glass", new Color(0.25f, 0.5f, 0.3f));
    public static readonly Material FenceWood = new("Fence Wood", new Color(0.55f, 0.42f, 0.28f));
    public static readonly Material Hay = new("Hay", new Color(0.85f, 0.74f, 0.4f));
    public static readonly Material Tin = new("Tin", new Color(0.72f, 0.74f, 0.76f));

    public const float CrateSize = 0.6f;

    /// <summary>One piece of a broken version: its centre and size in the prop's frame, and its mass.</summary>
    public readonly record struct Piece(Vector3 Centre, Vector3 Size, float Mass);

    public static GameObject Pool() => new GameObject("Broken Object Pool").AddComponent<BrokenObjectPool>().GameObject;

    /// <summary>An inactive broken version, each piece a box with its own body; it goes back to the pool 3 s after use.</summary>
    public static GameObject BrokenTemplate(string name, Material material, IReadOnlyList<Piece> pieces)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        foreach (var p in pieces)
        {
            Solid(root.Transform, "Piece", p.Centre, p.Size, material).GameObject.AddComponent<Rigidbody>(b => b.Mass = p.Mass);
        }
        root.AddComponent<AutoReturnToPool>(a => a.originalTemplate = root);
        return root;
    }

    /// <summary>The six boards of a crate of <see cref="CrateSize"/>.</summary>
    public static Piece[] CratePieces()
    {
        // From the crate's foot, as the intact crate stands.
        float h = CrateSize / 2, t = 0.04f, s = CrateSize;
        return new Piece[]
        {
            new(new Vector3(0, t / 2, 0), new Vector3(s, t, s), 1.2f),
            new(new Vector3(0, s - t / 2, 0), new Vector3(s, t, s), 1.2f),
            new(new Vector3(-h + t / 2, h, 0), new Vector3(t, s - 2 * t, s), 1f),
            new(new Vector3(h - t / 2, h, 0), new Vector3(t, s - 2 * t, s), 1f),
            new(new Vector3(0, h, -h + t / 2), new Vector3(s - 2 * t, s - 2 * t, t), 1f),
            new(new Vector3(0, h, h - t / 2), new Vector3(s - 2 * t, s - 2 * t, t), 1f),
        };
    }

    public static Piece[] BottlePieces() => new Piece[]
    {
        new(new Vector3(0, 0.035f, 0), new Vector3(0.07f, 0.06f, 0.07f), 0.1f),
        new(new Vector3(0.02f, 0.15f, 0.01f), new Vector3(0.04f, 0.08f, 0.02f), 0.05f),
        new(new Vector3(-0.02f, 0.17f, -0.01f), new Vector3(0.03f, 0.07f, 0.02f), 0.05f),
        new(new Vector3(0, 0.26f, 0), new Vector3(0.025f, 0.08f, 0.025f), 0.05f),
    };

    /// <summary>A fence section 2 m long: two rails and three pickets.</summary>
    public static Piece[] FencePieces() => new Piece[]
    {
        new(new Vector3(0, 0.35f, 0), new Vector3(2f, 0.08f, 0.04f), 2f),
        new(new Vector3(0, 0.75f, 0), new Vector3(2f, 0.08f, 0.04f), 2f),
        new(new Vector3(-0.8f, 0.5f, 0.04f), new Vector3(0.1f, 1f, 0.03f), 1f),
        new(new Vector3(0, 0.5f, 0.04f), new Vector3(0.1f, 1f, 0.03f), 1f),
        new(new Vector3(0.8f, 0.5f, 0.04f), new Vector3(0.1f, 1f, 0.03f), 1f),
    };

    /// <summary>An intact breakable box-shaped prop; <paramref name="mass"/> 0 leaves it fixed in place (no body).</summary>
    public static BreakableObject Breakable(string name, Vector3 position, float yaw, Vector3 size, Vector3 colliderCentre, Material material,
        float mass, GameObject? broken, PrimitiveType look = PrimitiveType.Box)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = QuaternionMath.Euler(0, yaw, 0);
        Visual(go.Transform, "Body", colliderCentre, size, material, look);
        go.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = colliderCentre; });
        if (mass > 0) go.AddComponent<Rigidbody>(b => b.Mass = mass);
        return go.AddComponent<BreakableObject>(b => b.brokenVersion = broken);
    }

    /// <summary>A box prop whose body sleeps until a wheel touches it.</summary>
    public static OptimizedProp SleepingProp(string name, Vector3 position, float yaw, Vector3 size, Material material, float mass)
    {
        var go = MeshPrimitives.CreatePrimitive(PrimitiveType.Box, material, name);
        go.Transform.Position = position;
        go.Transform.Rotation = QuaternionMath.Euler(0, yaw, 0);
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>(b => b.Mass = mass);
        return go.AddComponent<OptimizedProp>();
    }

    /// <summary>A box prop held still until the player walks into the trigger around it.</summary>
    public static OptimizedProp.OptimizedRigidbodyObject PlayerActivatedProp(string name, Vector3 position, Vector3 size, Material material, float mass, float reach = 0.15f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        Visual(go.Transform, "Body", Vector3.Zero, size, material);
        go.AddComponent<BoxCollider>(c => c.Size = size);
        go.AddComponent<BoxCollider>(c => { c.Size = size + new Vector3(2 * reach, 0, 2 * reach); c.IsTrigger = true; });
        go.AddComponent<Rigidbody>(b => b.Mass = mass);
        return go.AddComponent<OptimizedProp.OptimizedRigidbodyObject>();
    }

    /// <summary>A trigger volume of water from <paramref name="bottom"/> up to <paramref name="surface"/> over a square of <paramref name="halfWidth"/>.</summary>
    public static WaterPhysicsZone WaterVolume(string name, Vector2 centre, float halfWidth, float bottom, float surface)
    {
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer("Ignore Raycast") };
        go.Transform.Position = new Vector3(centre.X, (bottom + surface) / 2, centre.Y);
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2 * halfWidth, surface - bottom, 2 * halfWidth); c.IsTrigger = true; });
        return go.AddComponent<WaterPhysicsZone>();
    }
}
