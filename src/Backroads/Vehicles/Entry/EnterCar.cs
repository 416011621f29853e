using Backroads.Character;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Engine.UI;
using Backroads.Platform.Navigation;
using Backroads.Platform.Vehicles;
using Backroads.World.Interaction;
using Backroads.World.Props;
using Trekon;

namespace Backroads.Vehicles;

/// <summary>
/// With the on-foot player: keeps the cars whose colliders touch its trigger, shows the enter or the exit button,
/// and on a button or the vehicle package's change-vehicle input gets the player into the first car to arrive
/// (through that car's nearest door, the body walking and climbing in) or out of the car driven. The car is held
/// still (kinematic) while the body gets in or out; the changer seats and unseats the player.
/// A request that cannot go through (no door of the car in reach, no free door to get out by, a car still busy
/// with the last request) changes nothing.
/// </summary>
#pragma warning disable IDE1006 // the scene knows these fields by these names
public sealed class EnterCar : Component
{
    const string LogTag = "[EnterCar]";

    public VehicleChanger? vehicleChanger;
    public string enterExitTag = "Vehicle";
    public PersonInteract? _personInteract;
    public Player? _player;
    public ThirdPersonAnimationController? _thirdPersonAnimationController;
    public TogglePlayerView? _togglePlayerView;
    public GameObject? enterButton, exitButton;
    public GameObject? playerUI, vehicleUI;
    /// <summary>The touch controls' hit testing: off while getting in and driving.</summary>
    public CanvasGroup? _mobileControllersRaycaster;
    public string targetTag = "Vehicle";
    /// <summary>Back to first person after leaving when that was the view before getting in.</summary>
    public bool restoreFirstPerson = true;

    readonly List<VehicleController> _vehiclesInTrigger = new();
    VehicleController? _nearestVehicle;
    CharacterController? _playerController;
    bool _entering, _leaving, _wasFirstPerson;

    public IReadOnlyList<VehicleController> VehiclesInTrigger => _vehiclesInTrigger;
    public VehicleController? NearestVehicle => _nearestVehicle;
    public bool IsEntering => _entering;
    public bool IsLeaving => _leaving;
    public bool IsInside => vehicleChanger?.location == VehicleChanger.CharacterLocation.Inside;

    protected override void Awake() => _playerController = _player?.GetComponent<CharacterController>();

    protected override void Start()
    {
        enterButton?.SetActive(false);
        exitButton?.SetActive(false);
        playerUI?.SetActive(true);
        vehicleUI?.SetActive(false);
        DisableNavigator();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(enterExitTag)) return;
        var car = other.GetComponentInParent<VehicleController>();
        if (car == null) return;
        if (!_vehiclesInTrigger.Contains(car)) _vehiclesInTrigger.Add(car);
        UpdateUI();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(enterExitTag)) return;
        var car = other.GetComponentInParent<VehicleController>();
        if (car == null) return;
        _vehiclesInTrigger.Remove(car);
        UpdateUI();
    }

    protected override void Update()
    {
        if (!VehicleWorld.Current.ChangeVehicleRequested) return;
        // Not from under the pause menu or the open control settings, as no other key of the player is.
        if (Time.TimeScale == 0f || _player is { IsInitialized: true, InputTuner.Proxy.IsLocked: true }) return;
        ToggleVehicleOnButtonPress();
    }

    // The trigger goes with the player on foot; this object stays on while the player is hidden in the car, so the
    // change-vehicle input still reaches it.
    protected override void LateUpdate()
    {
        if (_player != null && _player.GameObject.ActiveInHierarchy) Transform.Position = _player.Transform.Position;
    }

    public void EnterVehicleButtonPressed() => ToggleVehicleOnButtonPress();

    public void ExitVehicleButtonPressed() => ToggleVehicleOnButtonPress();

    public void ToggleVehicleOnButtonPress()
    {
        if (_entering || _leaving || vehicleChanger == null) return;
        if (IsInside) Leave();
        else Enter();
    }

    void Enter()
    {
        if (_vehiclesInTrigger.Count == 0) return;
        var car = _vehiclesInTrigger[0];
        var door = NearestDoorOf(car);
        if (door == null)
        {
            Log.Info($"{LogTag} no door of '{car.Name}' in reach");
            return;
        }
        if (car.Rigidbody == null)
        {
            Log.Warning($"{LogTag} '{car.Name}' has no rigid body to hold still");
            return;
        }
        _nearestVehicle = car;
        _entering = true;
        _wasFirstPerson = _togglePlayerView != null && !_togglePlayerView.ThirdPersonActive;
        car.Rigidbody.IsKinematic = true;
        if (_wasFirstPerson) _togglePlayerView!.ToggleView();
        SetRaycasts(false);
        if (_thirdPersonAnimationController != null)
        {
            if (!_thirdPersonAnimationController.EnterCar(door, car, EnterVehicle))
            {
                // The body would not go: everything back as it was.
                car.Rigidbody.IsKinematic = false;
                if (_wasFirstPerson) _togglePlayerView!.ToggleView();
                SetRaycasts(true);
                _entering = false;
                return;
            }
        }
        else EnterVehicle();
        EnableNavigator();
    }

    /// <summary>The door of <paramref name="car"/> nearest the player within the on-foot reach, whatever else is nearer.</summary>
    public JointInteractable? NearestDoorOf(VehicleController car)
    {
        if (_personInteract == null) return null;
        var found = _personInteract.GetInteractableObject(i =>
            i is JointInteractable j && j.GetComponent<CarDoorAnimationHandler>() is { } h && h.Vehicle == car);
        return found as JointInteractable;
    }

    void Leave()
    {
        var car = _nearestVehicle;
        if (car == null) return;
        var body = _thirdPersonAnimationController;
        var animated = car.carType != CarType.undefined && body != null;
        // The change-vehicle input skips the exit button's gate: with no free door the player stays at the wheel.
        if (animated && body!.FindExitDoor() == null)
        {
            Log.Info($"{LogTag} no free door to get out of '{car.Name}'");
            return;
        }
        _leaving = true;
        if (car.Rigidbody != null) car.Rigidbody.IsKinematic = true;
        SetUIVisibility(true, false);
        vehicleChanger!.DisableCarPerson();
        if (animated) body!.AnimateExitCar(ExitVehicle);
        else
        {
            body?.Model?.SetActive(true);
            if (_playerController != null) _playerController.Enabled = true;
            ExitVehicle();
        }
        DisableNavigator();
    }

    public void EnterVehicle()
    {
        _entering = false;
        var car = _nearestVehicle;
        SetUIVisibility(false, true);
        if (car != null)
        {
            vehicleChanger?.EnterVehicle(car);
            if (car.Rigidbody != null) car.Rigidbody.IsKinematic = false;
        }
        UpdateUI();
    }

    public void ExitVehicle()
    {
        _leaving = false;
        var car = _nearestVehicle;
        if (car != null) vehicleChanger?.ExitVehicle(car);
        _thirdPersonAnimationController?.ActivateThirdPersonCamera();
        if (restoreFirstPerson && _wasFirstPerson && _togglePlayerView is { ThirdPersonActive: true } view) view.ToggleView();
        _wasFirstPerson = false;
        UpdateUI();
        SetRaycasts(true);
        if (car?.Rigidbody != null)
        {
            car.Rigidbody.IsKinematic = false;
            car.Rigidbody.WakeUp();
        }
    }

    public void UpdateUI()
    {
        if (enterButton == null || exitButton == null) return;
        if (_vehiclesInTrigger.Count == 0 && !IsInside)
        {
            enterButton.SetActive(false);
            exitButton.SetActive(false);
        }
        else if (IsInside)
        {
            enterButton.SetActive(false);
            exitButton.SetActive(true);
        }
        else
        {
            enterButton.SetActive(true);
            exitButton.SetActive(false);
        }
    }

    public void SetUIVisibility(bool onFoot, bool driving)
    {
        playerUI?.SetActive(onFoot);
        vehicleUI?.SetActive(driving);
    }

    void SetRaycasts(bool on)
    {
        if (_mobileControllersRaycaster != null) _mobileControllersRaycaster.BlocksRaycasts = on;
    }

    public void EnableNavigator() => SwitchNavigators(true);

    public void DisableNavigator() => SwitchNavigators(false);

    void SwitchNavigators(bool on)
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(targetTag))
        {
            if (go.GetComponent<NavigationPlayer>() is not { } nav) continue;
            nav.Enabled = on;
            Log.Info((on ? "Navigator включен на " : "Navigator отключен на ") + go.Name);
        }
    }
}
#pragma warning restore IDE1006
