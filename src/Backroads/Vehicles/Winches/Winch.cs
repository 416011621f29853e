using System.Numerics;
using Backroads.Engine.Audio;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using PhysicsQueries = Backroads.Engine.Physics.Physics;

namespace Backroads.Vehicles.Winches;

/// <summary>
/// A tow winch on a car (or any body): the player points at a scene object tagged "anchor", a rope (a straight
/// two-point line) runs from the winch to it, and the winch reels the car in, pays out rope, holds the car on
/// the rope, or lets go. The forces go to the rigid body on the winch's own object. The variants differ in their
/// input and constants; this holds the rope, its length and the force steps they share. A pointer or finger on an
/// interface element never works the winch: pressing a button must not also pick an anchor behind it.
/// </summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public abstract class Winch : Component
{
    public const string AnchorTag = "anchor";
    /// <summary>Physics steps of paying out per <see cref="lowerSpeed"/> metre.</summary>
    const float PayOutStepsPerMetre = 80;

    public int winchForce = 10000;
    public int liftSpeed = 4;
    public float lowerSpeed = 4;
    public float maxAttachDistance = 1000;
    public Transform? anchor;
    public LineRenderer? lineRenderer;
    public float lastDistance;
    public AudioSource? din;
    /// <summary>Where the drawn rope leaves the car, in the car's frame (the winch itself sits at the car's origin, on the ground).</summary>
    public Vector3 ropeAttach;

    /// <summary>The pull on the rope in the last physics step, newtons (0 when it pulled nothing).</summary>
    public float RopeForce { get; protected set; }

    protected Rigidbody? Body { get; private set; }

    /// <summary>How far an anchor may be to be picked.</summary>
    protected virtual float AttachRange => maxAttachDistance;

    protected string LogTag => $"[{GetType().Name}]";

    protected override void Awake()
    {
        lineRenderer ??= GetComponent<LineRenderer>();
        din ??= GetComponent<AudioSource>();
        if (din != null) din.Mute = true;
        Body = GetComponent<Rigidbody>();
        if (lineRenderer != null) lineRenderer.Enabled = anchor != null;
    }

    protected override void Update()
    {
        if (AttachPointer(out var screen)) TryAttach(screen);
    }

    /// <summary>Where the player pointed to pick an anchor this frame, if they did.</summary>
    protected abstract bool AttachPointer(out Vector2 screen);

    /// <summary>The mouse's right button, or a finger that begins touching; none on an interface element.</summary>
    protected static bool MouseOrTouchBegan(out Vector2 screen, bool mouse, bool touch)
    {
        if (mouse && Input.GetMouseButtonDown(1))
        {
            screen = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
            if (!OnInterface(screen, PointerSample.MouseId)) return true;
        }
        if (touch)
            foreach (var t in Input.Touches)
                if (t.Phase == TouchPhase.Began && !OnInterface(t.Position, t.FingerId)) { screen = t.Position; return true; }
        screen = default;
        return false;
    }

    /// <summary>Whether a pointer at this point (bottom-left origin) is on an interface element.</summary>
    protected static bool OnInterface(Vector2 screen, int pointerId)
    {
        var ui = Backroads.Engine.Core.World.Current.FindSubsystem<UiSystem>();
        return ui != null && (ui.Raycast(screen) != null || ui.IsPointerOverElement(pointerId));
    }

    /// <summary>Picks the anchor under a screen point (bottom-left origin) when it is tagged and within range.</summary>
    public bool TryAttach(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        var (origin, direction) = cam.ScreenPointToRay(new Vector2(screen.X, Screen.Height - screen.Y));
        if (!PhysicsQueries.Raycast(origin, direction, out var hit)) return false;
        var picked = hit.Collider.Transform;
        if (!picked.CompareTag(AnchorTag)) return false;
        return AttachTo(picked);
    }

    /// <summary>Hooks the rope to <paramref name="point"/> when it is within range; the rope's length is the distance now.</summary>
    public bool AttachTo(Transform point)
    {
        float d = Vector3.Distance(Transform.Position, point.Position);
        if (d > AttachRange) return false;
        // The car's own tow hook is no anchor for its own winch.
        if (Body != null && point.GetComponentInParent<Rigidbody>() == Body) return false;
        anchor = point;
        if (lineRenderer != null) lineRenderer.Enabled = true;
        lastDistance = d;
        DrawRope();
        return true;
    }

    protected override void FixedUpdate()
    {
        RopeForce = 0;
        if (anchor == null) return;
        if (Body == null) { Log.Warning($"{LogTag} no rigid body on the winch's object: the rope pulls nothing."); return; }
        DrawRope();
        Step();
    }

    /// <summary>One physics step of an attached winch.</summary>
    protected abstract void Step();

    protected Vector3 Direction
    {
        get
        {
            var d = anchor!.Position - Transform.Position;
            return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
        }
    }

    protected float Distance => Vector3.Distance(Transform.Position, anchor!.Position);

    void DrawRope()
    {
        if (lineRenderer == null || anchor == null) return;
        lineRenderer.PositionCount = 2;
        lineRenderer.SetPosition(0, Transform.TransformPoint(ropeAttach));
        lineRenderer.SetPosition(1, anchor.Position);
    }

    protected void Pull(Vector3 force)
    {
        Body!.AddForce(force);
        RopeForce = force.Length();
    }

    /// <summary>Reels the car in: the full force toward the anchor, the rope as long as the distance now.</summary>
    protected void ReelIn()
    {
        Pull(Direction * winchForce);
        Motor(true);
        lastDistance = Distance;
    }

    /// <summary>Pays out one step's worth of rope.</summary>
    protected void PayOut(bool motor = true)
    {
        lastDistance += lowerSpeed / PayOutStepsPerMetre;
        Motor(motor);
    }

    /// <summary>A car falling while the rope is stretched past its length hangs on twice the reeling force.</summary>
    protected void Hold()
    {
        if (lastDistance < Distance && Body!.Velocity.Y < 0)
        {
            Pull(Direction * (winchForce * 2f));
            Motor(false);
        }
    }

    protected void Motor(bool running)
    {
        if (din == null) return;
        din.Mute = !running;
        if (running && !din.IsPlaying) din.Play();
    }

    /// <summary>Lets go of the anchor: no rope, no force.</summary>
    protected void LetGo()
    {
        Motor(false);
        Log.Info($"{LogTag} break");
        anchor = null;
        if (lineRenderer != null) lineRenderer.Enabled = false;
    }

    /// <summary>No finger on the screen, or the first one just lifted.</summary>
    protected static bool NoFingerHolding =>
        Input.TouchCount == 0 || Input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
#pragma warning restore IDE1006
