using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;

namespace Backroads.World.Navigation;

/// <summary>
/// Takes what the player looks at into the hand: E takes an object tagged "Item" within <see cref="distance"/>
/// (dropping whatever is held first), Q drops it. The keys are polled beside the lean on E and Q, which goes on
/// while they are held. Sits on the hand object, which the item is parented to.
/// </summary>
public sealed class PickUpItem : Component
{
    public const string ItemTag = "Item";
    public static readonly Vector3 HeldEuler = new(10, 0, 0);

    public Transform? playerCamera;
    public float distance = 15f;
    public GameObject? currentWeapon;
    public bool canPickUp;

    readonly RaycastHit[] _hits = new RaycastHit[16];
    readonly List<Collider> _switchedOff = new();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.E)) PickUp();
        if (Input.GetKeyDown(KeyCode.Q)) Drop();
    }

    public void PickUp()
    {
        if (playerCamera == null) return;
        var item = LookedAtItem();
        if (item == null) return;
        var body = item.GetComponent<Rigidbody>();
        if (body == null)
        {
            Log.Warning($"[PickUpItem] '{item.Name}' is tagged \"{ItemTag}\" but has no rigid body: not taken");
            return;
        }
        if (currentWeapon != null) Drop();

        body.IsKinematic = true;
        // While carried its colliders rest: the held thing must not block the holder's own steps, nor take the next look.
        foreach (var c in item.GetComponentsInChildren<Collider>())
            if (c.Enabled) { c.Enabled = false; _switchedOff.Add(c); }
        item.Transform.SetParent(Transform, false);
        item.Transform.LocalPosition = Vector3.Zero;
        item.Transform.LocalEulerAngles = HeldEuler;
        currentWeapon = item;
        canPickUp = true;
    }

    public void Drop()
    {
        if (currentWeapon == null) return;
        var item = currentWeapon;
        item.Transform.SetParent(null, true);
        foreach (var c in _switchedOff)
            if (!c.IsDestroyed) c.Enabled = true;
        _switchedOff.Clear();
        if (item.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
        canPickUp = false;
        currentWeapon = null;
    }

    /// <summary>The first solid thing on the look ray past the holder's own body, when it is an item.</summary>
    GameObject? LookedAtItem()
    {
        var origin = playerCamera!.Position;
        // Trigger zones (the car's entry zone, the body's sensor) are not things one looks at.
        var n = Physics.RaycastNonAlloc(origin, playerCamera.Forward, _hits, distance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        var own = Transform.Root;
        GameObject? nearest = null;
        var best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i];
            if (hit.Transform == null || hit.Transform.IsChildOf(own) || hit.Distance >= best) continue;
            best = hit.Distance;
            nearest = hit.Transform.GameObject;
        }
        return nearest != null && nearest.CompareTag(ItemTag) ? nearest : null;
    }
}
