using Backroads.Engine.Physics;
using Backroads.Platform.Vehicles;

namespace Backroads.World.Quests;

/// <summary>
/// The delivery quest's giver zone: the player's car driving in opens the dialogue and is held still (no
/// engine power, brakes on, its input off); after the dialogue the objective shows until the car reaches the
/// destination, and then the car is let go for good. Nothing of it is stored.
/// A car or a destination that is gone before the end lets the player go: a quest that can no longer end never
/// holds a car.
/// </summary>
public sealed class Questik : Component
{
    public bool EndDialogue;
    public GameObject? dialogue1;
    public VehicleController? controller;
    public QuestEvent? _event;
    public float originalMaxPower;
    public GameObject? _dialogue2;
    public bool _fin_Dialogue;
    /// <summary>Where the delivery goes; when it is gone before it was reached, the delivery is over.</summary>
    public ObjectQuest? destination;

    bool _powerTaken;
    bool _holding;

    public bool IsHoldingCar => _holding;

    protected override void Start()
    {
        foreach (var v in EngineObject.FindObjectsOfType<VehicleController>())
            if (v.IsActive) { Take(v); break; }
    }

    void Take(VehicleController car)
    {
        if (controller == car && _powerTaken) return;
        controller = car;
        originalMaxPower = car.Engine.maxPower;
        _powerTaken = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_fin_Dialogue || !QuestTrigger.IsCar(other)) return;
        // The car that drove in is the one held, whichever was active when the scene started.
        var car = other.GetComponentInParent<VehicleController>() ?? other.AttachedRigidbody?.GetComponent<VehicleController>();
        if (car != null) Take(car);
        dialogue1?.SetActive(true);
        Hold();
        if (_event != null && _event._endQuest) _dialogue2?.SetActive(true);
        else dialogue1?.SetActive(true);
    }

    /// <summary>Ends the dialogue and lets the car go; bound to the dialogue's close button.</summary>
    public void _endD()
    {
        EndDialogue = true;
        Release();
    }

    protected override void Update()
    {
        if (controller != null && controller.IsDestroyed)
        {
            // The car is gone: nothing is held any more, and its dialogue closes.
            controller = null;
            _holding = false;
            dialogue1?.SetActive(false);
        }
        bool itemGone = _event == null || _event.IsDestroyed || destination is { IsDestroyed: true } && !_event._endQuest;
        if (itemGone && !_fin_Dialogue && (_holding || EndDialogue))
        {
            Log.Warning($"[Questik] '{Name}': the delivery can no longer end; the car is let go");
            _fin_Dialogue = true;
        }
        if (_event != null && !_event.IsDestroyed && _event._endQuest) _fin_Dialogue = true;
        if (EndDialogue)
        {
            dialogue1?.SetActive(false);
            if (_event != null && !_event.IsDestroyed) _event.Quest1 = true;
        }
        if (_fin_Dialogue)
        {
            Release();
            if (_event != null && !_event.IsDestroyed) _event.Quest1 = false;
            dialogue1?.SetActive(false);
        }
    }

    void Hold()
    {
        if (controller == null || controller.IsDestroyed) return;
        controller.Brakes.offThrottleBrakingIntensity = 1;
        controller.SoundManager.masterVolume = 1;
        controller.Engine.maxPower = 0;
        controller.Input.autoSetInput = false;
        _holding = true;
    }

    void Release()
    {
        _holding = false;
        if (controller == null || controller.IsDestroyed) return;
        controller.Brakes.offThrottleBrakingIntensity = 0;
        controller.SoundManager.masterVolume = 1;
        if (_powerTaken) controller.Engine.maxPower = originalMaxPower;
        controller.Input.autoSetInput = true;
    }
}
