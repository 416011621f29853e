using Backroads.Engine.Input;
using Backroads.Engine.Rendering;
using Backroads.Platform.Vehicles;

namespace Backroads.Vehicles;

/// <summary>
/// C steps the view of the car being driven through its cameras: the chase camera, the orbit camera, the in-car
/// camera, and the two follow cameras, then back to the chase camera. Getting out (or anyone else taking the
/// view) drops back to the chase camera, or leaves the view to whoever took it.
/// </summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public sealed class CarCameraSwitch : Component
{
    public enum View { Chase = 0, Orbit = 1, Cabin = 2, Follow = 3, Trail = 4 }
    const int ViewCount = 5;

    public VehicleChanger? changer;
    public AAAOrbitCarCamera? orbit;
    public CameraMouseDrag? follow;
    public CarCameraScript? trail;
    public KeyCode key = KeyCode.C;

    public View Current { get; private set; }
    PerfectCarCamera? _chase;
    CarCameraController? _cabin;

    protected override void Update()
    {
        var car = changer?.ActiveVehicle;
        bool inside = car != null && changer!.location == VehicleChanger.CharacterLocation.Inside;
        if (Current != View.Chase && (!inside || _chase == null || !_chase.GameObject.ActiveInHierarchy))
        {
            ShowOnly(View.Chase, keepChase: false);
            return;
        }
        if (inside && Input.GetKeyDown(key)) Next();
    }

    /// <summary>Steps to the next view of the car driven.</summary>
    public void Next()
    {
        var car = changer?.ActiveVehicle;
        if (car == null) return;
        if (Current == View.Chase)
        {
            _chase = FindChase(car.Transform);
            if (_chase == null) return;
            _cabin = car.GetComponentInChildren<CarCameraController>(includeInactive: true);
        }
        var next = (View)(((int)Current + 1) % ViewCount);
        if (next == View.Cabin && _cabin == null) next = View.Follow;
        if (orbit != null) orbit.target = car.Transform;
        if (follow != null) follow.target = car.Transform;
        if (trail != null) trail.car = car.Transform;
        ShowOnly(next, keepChase: true);
    }

    void ShowOnly(View view, bool keepChase)
    {
        Current = view;
        Show(orbit, view == View.Orbit);
        Show(follow, view == View.Follow);
        Show(trail, view == View.Trail);
        if (_cabin != null) _cabin.GameObject.SetActive(view == View.Cabin);
        // The chase camera keeps following while another one shows, so coming back to it needs no catching up.
        // Dropping back (the player got out) gives the view back to the chase camera when it is still there: the way
        // out starts from it.
        if ((keepChase || _chase?.GameObject.ActiveInHierarchy == true) && _chase?.GetComponent<Camera>() is { } chaseCamera)
            chaseCamera.Enabled = view == View.Chase;
        if (view == View.Chase) { _chase = null; _cabin = null; }
    }

    static void Show(Component? camera, bool on)
    {
        if (camera != null) camera.GameObject.SetActive(on);
    }

    static PerfectCarCamera? FindChase(Transform car)
    {
        foreach (var c in FindObjectsOfType<PerfectCarCamera>(includeInactive: false))
            if (c.target == car && c.GetComponent<Camera>() is { Enabled: true }) return c;
        return null;
    }
}
#pragma warning restore IDE1006
