using System.Numerics;
using Backroads.Engine.Core;
using Jitter2.Collision;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Backroads.Engine.Physics;

/// <summary>
/// The physics world of one engine world, on Jitter2. Each fixed step (after every FixedUpdate): bodies take
/// the poses their transforms were given by code, the Jitter world steps in <see cref="SubstepCount"/> substeps
/// (each wrapped by the <see cref="PreSubstep"/> and <see cref="PostSubstep"/> hooks), dynamic bodies write
/// their poses back, then trigger and collision calls go out to the components of both objects.
/// Headless hosts step on one thread so a run repeats exactly; the desktop may use Jitter's worker threads.
/// The class is split by concern: this file holds the settings and layers; registration, stepping, contacts,
/// queries and character support each have their own file. Nothing outside the engine sees Jitter.
/// </summary>
public sealed partial class PhysicsWorld : EngineSubsystem
{
    public const int DefaultSubsteps = 2;

    /// <summary>The Jitter world; the engine's own. Game code reaches physics through the named settings and components.</summary>
    internal JWorld Jitter { get; }
    /// <summary>Every body, in the order made; a removed one leaves a hole (see <see cref="Unlink"/>).</summary>
    internal readonly List<BodyLink> Links = new();
    int _linkHoles;
    readonly int[] _layerMasks = new int[32];

    /// <summary>Whether queries see triggers unless a query says otherwise. On by default.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// On the desktop, lets Jitter use its worker threads (never headless). Off by default: our worlds are a few
    /// dozen moving bodies, too few to split, and Jitter's workers spin between steps, taking processor time from
    /// the drawing (a software renderer's threads most of all): the drawn country frame ran 10-20 % faster
    /// stepping on one thread. One thread also steps the same way as the headless tests.
    /// </summary>
    public bool AllowMultithreading { get; set; }

    /// <summary>
    /// Whether bodies that come to rest go to sleep (cost nothing until something wakes them). On by default.
    /// Switching it off wakes every sleeping body, so none is left asleep for good.
    /// </summary>
    public bool SleepingAllowed
    {
        get => Jitter.AllowDeactivation;
        set
        {
            if (Jitter.AllowDeactivation == value) return;
            Jitter.AllowDeactivation = value;
            if (!value) WakeAll();
        }
    }

    /// <summary>How many solver substeps each fixed step is cut into (1 or more; 2 by default).</summary>
    public int SubstepCount
    {
        get => Jitter.SubstepCount;
        set
        {
            if (value < 1) { World.Log.Warning($"[Physics] SubstepCount {value} ignored: it must be 1 or more"); return; }
            Jitter.SubstepCount = value;
        }
    }

    public Vector3 Gravity
    {
        get => PhysicsMath.V(Jitter.Gravity);
        set => Jitter.Gravity = PhysicsMath.J(value);
    }

    /// <summary>The physics of the current engine world, created on first use.</summary>
    public static PhysicsWorld? Current => Core.World.HasCurrent ? Core.World.Current.GetSubsystem<PhysicsWorld>() : null;

    /// <summary>The physics of the current engine world if it was ever created.</summary>
    public static PhysicsWorld? Existing => Core.World.HasCurrent ? Core.World.Current.FindSubsystem<PhysicsWorld>() : null;

    public override int Order => 0;

    // A Jitter world made ahead on a worker (see PrepareAhead), for the next physics world to take.
    static readonly MadeAhead<JWorld> WorldAhead = new();

    /// <summary>
    /// Starts making a Jitter world on a worker for the next physics world created in this process: making one
    /// (its buffers, its first-use code) is a few milliseconds the first scene's build need not wait for.
    /// </summary>
    public static void PrepareAhead() => WorldAhead.Start(static () => new JWorld());

    public PhysicsWorld()
    {
        Jitter = WorldAhead.Take(static () => new JWorld());
        Jitter.SubstepCount = DefaultSubsteps;
        Jitter.Gravity = new JVector(0, -9.81f, 0);
        Jitter.BroadPhaseFilter = new PairFilter(this);
        Jitter.NarrowPhaseFilter = new TriggerContactFilter(Jitter.NarrowPhaseFilter);
        Jitter.PreSubStep += RunPreSubstep;
        Jitter.PostSubStep += RunPostSubstep;
        Array.Fill(_layerMasks, -1);
        _rayPre = RayPre;
        _sweepPre = SweepPre;
        _controllerPre = ControllerPre;
        _controllerRayPre = ControllerPre;
    }

    bool MultiThreaded => AllowMultithreading && !World.App.IsHeadless;

    void WakeAll()
    {
        CompactLinks();
        foreach (var l in Links)
            if (!l.IsStatic && l.Rigidbody is { IsKinematic: false }) l.Body.SetActivationState(true);
    }

    // ---------------- layers ----------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) { World.Log.Warning($"[Physics] IgnoreLayerCollision({a}, {b}): layers are 0..31"); return; }
        if (ignore) { _layerMasks[a] &= ~(1 << b); _layerMasks[b] &= ~(1 << a); }
        else { _layerMasks[a] |= 1 << b; _layerMasks[b] |= 1 << a; }
        // Existing contacts between the two layers must go or come back at once; waking is enough for Jitter.
        WakeAll();
    }

    public bool GetIgnoreLayerCollision(int a, int b) => a is >= 0 and < 32 && b is >= 0 and < 32 && (_layerMasks[a] & (1 << b)) == 0;

    public int GetLayerCollisionMask(int layer) => layer is >= 0 and < 32 ? _layerMasks[layer] : 0;

    internal bool Collide(Collider a, Collider b)
    {
        int la = a.GameObject.Layer, lb = b.GameObject.Layer;
        if ((_layerMasks[la] & (1 << lb)) == 0) return false;
        if ((a.ExcludeLayers.Value & (1 << lb)) != 0 || (b.ExcludeLayers.Value & (1 << la)) != 0) return false;
        return true;
    }

    internal static Collider? OwnerOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape cs => cs.Owner,
        ColliderTriangle ct => ct.Owner,
        HeightFieldTile ht => ht.Owner,
        _ => null,
    };

    public override void Dispose()
    {
        // The Jitter world goes as a whole: no body needs taking out of it one by one first.
        foreach (var l in Links) l?.Detach();
        Links.Clear();
        Jitter.PreSubStep -= RunPreSubstep;
        Jitter.PostSubStep -= RunPostSubstep;
        Jitter.Dispose();
    }
}
