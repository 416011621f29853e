using System.Numerics;

namespace Backroads.Platform.Vehicles;

/// <summary>
/// Keeps one car of the scene active (driven by the input) and the others inactive, and in character mode seats
/// the on-foot character: entering hides the character, shows the seated-person figures (objects tagged
/// "CarPerson") and remembers where the character stood beside the car; leaving puts it back there. The changer
/// enters and leaves only when the game calls <see cref="EnterVehicle"/> and <see cref="ExitVehicle"/>.
/// </summary>
public sealed class VehicleChanger : Component
{
    public enum CharacterLocation { OutOfRange = 0, Near = 1, Inside = 2 }

    public const string CarPersonTag = "CarPerson";

    public List<VehicleController> vehicles = new();
    public int activeVehicleIndex;
    /// <summary>In character mode a character walks and gets in; otherwise a car is always driven.</summary>
    public bool characterMode = true;
    public GameObject? character;
    public CharacterLocation location = CharacterLocation.OutOfRange;

    internal List<GameObject> _carPersonObjects = new();
    Vector3 _characterOffset;

    public IReadOnlyList<GameObject> CarPersonObjects => _carPersonObjects;

    /// <summary>The active car, or none.</summary>
    public VehicleController? ActiveVehicle
    {
        get
        {
            foreach (var v in vehicles)
                if (v != null && v.IsActive) return v;
            return null;
        }
    }

    protected override void Awake()
    {
        if (vehicles.Count == 0) vehicles.AddRange(FindObjectsOfType<VehicleController>(true));
        _carPersonObjects.Clear();
        // Inactive ones too: the figures are hidden until someone sits in a car.
        foreach (var go in Backroads.Engine.Core.World.Current.AllObjects)
            if (!go.IsDestroyed && go.CompareTag(CarPersonTag)) _carPersonObjects.Add(go);
    }

    protected override void Start()
    {
        if (characterMode && location != CharacterLocation.Inside) DeactivateAll();
        else ChangeVehicle(activeVehicleIndex);
    }

    /// <summary>Makes car <paramref name="index"/> the active one and every other inactive.</summary>
    public void ChangeVehicle(int index)
    {
        if (vehicles.Count == 0) return;
        if (index < 0 || index >= vehicles.Count)
        {
            Log.Warning($"[VehicleChanger] no car {index} among {vehicles.Count}");
            return;
        }
        activeVehicleIndex = index;
        for (int i = 0; i < vehicles.Count; i++)
            if (vehicles[i] != null) vehicles[i].SetActive(i == index);
    }

    public void NextVehicle() => ChangeVehicle(vehicles.Count == 0 ? 0 : (activeVehicleIndex + 1) % vehicles.Count);

    public void DeactivateAll()
    {
        foreach (var v in vehicles)
            if (v != null) v.SetActive(false);
    }

    /// <summary>The character gets into <paramref name="vehicle"/> and drives it.</summary>
    public void EnterVehicle(VehicleController vehicle)
    {
        if (vehicle == null) return;
        if (!vehicles.Contains(vehicle)) vehicles.Add(vehicle);
        if (characterMode && character != null)
        {
            _characterOffset = vehicle.Transform.InverseTransformPoint(character.Transform.Position);
            character.SetActive(false);
            // Only the figures of this car (or of none): the parked cars stay empty.
            foreach (var p in _carPersonObjects)
                if (p != null && p.GetComponentInParent<VehicleController>(true) is var owner && (owner == null || owner == vehicle)) p.SetActive(true);
            location = CharacterLocation.Inside;
        }
        ChangeVehicle(vehicles.IndexOf(vehicle));
    }

    /// <summary>Every car is let go; the character stands again where it got in, facing the car's right, upright.</summary>
    public void ExitVehicle(VehicleController vehicle)
    {
        DeactivateAll();
        location = CharacterLocation.OutOfRange;
        if (!characterMode || character == null || vehicle == null) return;
        var car = vehicle.Transform;
        var at = car.TransformPoint(_characterOffset);
        var right = car.Right;
        right.Y = 0;
        var facing = right.LengthSquared() > 1e-6f ? QuaternionMath.LookRotation(Vector3.Normalize(right), Vector3.UnitY) : Quaternion.Identity;
        character.Transform.SetPositionAndRotation(at, facing);
        character.SetActive(true);
    }

    /// <summary>Hides every seated-person figure.</summary>
    public void DisableCarPerson()
    {
        foreach (var p in _carPersonObjects)
            if (p != null) p.SetActive(false);
    }
}
