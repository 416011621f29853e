using System.Numerics;
using Backroads.Engine.Animation;
using Backroads.Engine.Animation.Rigging;
using Backroads.Engine.Core;
using Backroads.Engine.Rendering;
using Backroads.Engine.Tweening;
using Backroads.Platform.Vehicles;
using Backroads.Vehicles;
using Backroads.World.Props;

namespace Backroads.Character;

// The scripted way into a car and out of it: the camera flies to the door's car camera while the body walks to the
// door, opens it by hand, climbs in and pulls it shut as the car rocks; leaving plays the way out through the left
// door when it is free, else the right one, and hands the view back to the camera behind the player.
#pragma warning disable IDE1006 // the scene and car entry know these members by these names
public sealed partial class ThirdPersonAnimationController
{
    public const float EnterOpenDoorSeconds = 2.5f, EnterLeftSeconds = 4.0f, EnterRightSeconds = 4.5f;
    public const float ExitLeftSeconds = 4.0f, ExitRightSeconds = 5.0f;
    public const float DoorOpenYaw = 45f, ExitSideStep = 0.5f, CameraFlightSeconds = 1f;

    CarDoorAnimationHandler? _currentDoor;
    VehicleController? _vehicleController;
    // Everything the car motions started, so that a destroyed body leaves no tween writing to a car.
    readonly List<Tween> _carTweens = new();

    public CarDoorAnimationHandler? CurrentDoor => _currentDoor;
    public VehicleController? VehicleController => _vehicleController;
    /// <summary>The running entry or exit sequence of the body, or none.</summary>
    public Sequence? CarSequence { get; private set; }

    Tween Track(Tween t)
    {
        _carTweens.RemoveAll(static x => !x.IsActive);
        _carTweens.Add(t);
        return t;
    }

    void StopCarTweens()
    {
        foreach (var t in _carTweens)
            if (t.IsActive) t.Stop();
        _carTweens.Clear();
    }

    static Tween RigTween(Rig? rig, float from, float to, float seconds) =>
        Tween.Value(from, to, seconds, w => { if (rig != null) rig.Weight = w; });

    static Tween Shake(Transform? armature, float seconds, float yaw, int frequency) => armature == null
        ? Tween.Delay(seconds)
        : Tween.ShakeLocalRotation(armature, seconds, new Vector3(0, yaw, 0), frequency, 90f, falloff: false, Ease.OutSine);

    /// <summary>The door's rotation fully open: its closed rotation turned about its own up axis (outward on either side).</summary>
    static Quaternion OpenRotation(CarDoorAnimationHandler h) =>
        h.CloseRotation * QuaternionMath.AngleAxis(h.IsRightDoor ? -DoorOpenYaw : DoorOpenYaw, Vector3.UnitY);

    // ---------------- entry ----------------

    /// <summary>
    /// Starts getting into <paramref name="vehicle"/> through <paramref name="door"/>; <paramref name="completion"/>
    /// runs once the body sits in the car. A door without its animation data, a missing car or a body already
    /// busy with a car changes nothing and gives false.
    /// </summary>
    public bool EnterCar(JointInteractable? door, VehicleController? vehicle, Action? completion)
    {
        var handler = door != null ? door.GetComponent<CarDoorAnimationHandler>() : null;
        if (door == null || handler == null || handler.AnimationStartPoint == null || vehicle == null)
        {
            Log.Warning($"[ThirdPersonAnimationController] no way into the car: {(door == null ? "no door" : handler == null ? $"door '{door.Name}' has no animation data" : handler.AnimationStartPoint == null ? $"door '{door.Name}' has no start point" : "no vehicle controller")}");
            return false;
        }
        if (_isPlay || _inCar)
        {
            Log.Warning("[ThirdPersonAnimationController] already getting in or sitting in a car");
            return false;
        }
        if (_player != null) _player.Enabled = false;
        if (_3rdPersonCamera != null) _3rdPersonCamera.InCar = true;
        _currentDoor = handler;
        _vehicleController = vehicle;
        if (vehicle.carType == CarType.undefined)
        {
            Model?.SetActive(false);
            completion?.Invoke();
            return true;
        }
        OverrideAnimator(vehicle);
        _isPlay = true;
        MoveToEnterPoint(handler.AnimationStartPoint, handler, door, completion, vehicle);
        return true;
    }

    /// <summary>The car's own way in and out when it has one, else the body's own; it stays so after the ride.</summary>
    public void OverrideAnimator(VehicleController vehicle)
    {
        if (_animator == null) return;
        _animator.Controller = vehicle.animator ?? _vaz2108Animator;
    }

    /// <summary>Walking time to the door: the squared distance in metres, taken as seconds, within 0.5 .. 0.8.</summary>
    public static float WalkSeconds(Vector3 from, Vector3 to) => Math.Clamp(Vector3.DistanceSquared(from, to), 0.5f, 0.8f);

    /// <summary>Where the car camera takes over: behind the car as seen from the camera behind the player, higher the lower that camera.</summary>
    public static (Vector3 Position, Quaternion Rotation) CarCameraPose(Vector3 car, Vector3 cameraForward, float cameraHeight)
    {
        float back, up;
        var extra = Vector3.Zero;
        if (cameraHeight < 1f) { back = 5; up = 2; }
        else if (cameraHeight <= 2.5f) { back = 5; up = 0; }
        else { back = 7; up = -3; extra = new Vector3(0, 0, 2); }
        var position = car - cameraForward * back + Vector3.UnitY * up + extra;
        var look = car - position;
        var rotation = look.LengthSquared() > 1e-8f ? QuaternionMath.LookRotation(Vector3.Normalize(look)) : Quaternion.Identity;
        return (position, rotation);
    }

    public void MoveToEnterPoint(Transform startPoint, CarDoorAnimationHandler handler, JointInteractable door, Action? completion, VehicleController vehicle)
    {
        var enterPoint = startPoint.Position;
        var from = _player != null ? _player.Transform.Position : Transform.Position;
        var walk = WalkSeconds(from, enterPoint);
        var toward = enterPoint - Transform.Position;
        var facing = toward.LengthSquared() > 1e-8f ? QuaternionMath.LookRotation(Vector3.Normalize(toward)) : Transform.Rotation;
        facing = Quaternion.Normalize(new Quaternion(0, facing.Y, 0, facing.W));

        var cameraTransform = _3rdPersonCamera?.Transform;
        if (_3rdPersonCamera != null) _3rdPersonCamera.Enabled = false;

        var carCamera = handler.CarCamera;
        if (carCamera != null && cameraTransform != null)
        {
            // The camera's height over the player: ours is not a child of the player, so its own height says nothing.
            var height = cameraTransform.Position.Y - from.Y;
            var (position, rotation) = CarCameraPose(vehicle.Transform.Position, cameraTransform.Forward, height);
            carCamera.SetCameraPositionAndRotation(position, rotation);
            var flight = Tween.Sequence().SetTarget(this);
            flight.Append(Tween.Rotate(cameraTransform, rotation, CameraFlightSeconds));
            flight.Join(Tween.Move(cameraTransform, position, CameraFlightSeconds));
            flight.OnComplete(() =>
            {
                cameraTransform.GameObject.SetActive(false);
                ShowCarCamera(carCamera, true);
            });
            Track(flight);
        }

        SetInput(Vector2.Zero);

        if (_root == null)
        {
            AnimateEnterCar(handler, door, completion);
            return;
        }
        var root = _root;
        var body = Tween.Sequence().SetTarget(this);
        body.Append(Tween.Rotate(root, facing, 0.5f));
        body.AppendCallback(() =>
        {
            _animator?.SetFloat(Speed, 0.5f);
            UpdateAnimation(Motion, 0.2f, BaseLayer);
        });
        body.Append(Tween.Move(root, enterPoint, walk));
        body.Append(Tween.Rotate(root, startPoint.Rotation, 0.25f));
        body.OnComplete(() =>
        {
            // In by the right door, the player is seated from the left one: that is where the car lets it out.
            // The body itself climbs in where it stands.
            if (handler.IsRightDoor && handler.OtherDoor?.AnimationStartPoint is { } other && _player != null)
            {
                var o = other.Position;
                var p = _player.Transform.Position;
                _player.Transform.Position = new Vector3(o.X, p.Y, o.Z);
            }
            AnimateEnterCar(handler, door, completion);
        });
        CarSequence = body;
        Track(body);
    }

    static void ShowCarCamera(PerfectCarCamera camera, bool on)
    {
        if (on) camera.GameObject.SetActive(true);
        if (camera.GetComponent<Camera>() is { } c) c.Enabled = on;
        if (!on) camera.GameObject.SetActive(false);
    }

    (Rig? Rig, Transform? Target, Vector3 Start, int Layer, int HandState) Side(bool right) => right
        ? (_rightHandRig, _rightHandIK, _rightHandIKStartPosition, RightHandLayer, RightHandIK)
        : (_leftHandRig, _leftHandIK, _leftHandIKStartPosition, LeftHandLayer, LeftHandIK);

    public void AnimateEnterCar(CarDoorAnimationHandler handler, JointInteractable door, Action? completion)
    {
        var right = handler.IsRightDoor;
        var (rig, target, start, layer, handState) = Side(right);
        handler.UpdateCloseRotation();
        var open = OpenRotation(handler);
        var doorTransform = handler.Transform;
        var armature = handler.CarArmature;

        _animator?.SetLayerWeight(layer, 1f);
        UpdateAnimation(handState, 0f, layer);
        UpdateAnimation(right ? PassengerCarEnterRight : PassengerCarEnterLeft, right ? 0f : 0.2f, BaseLayer, door.IsOpen ? 0.45f : 0f);

        var seq = Tween.Sequence().SetTarget(this);
        void HoldAt(Tween t, Transform? point)
        {
            if (target != null && point != null) t.OnUpdate(() => target.Position = point.Position);
        }

        if (door.IsOpen)
        {
            if (rig != null) rig.Weight = 0f;
            if (target != null && handler.HandClosePoint != null) target.SetPositionAndRotation(handler.HandClosePoint.Position, handler.HandClosePoint.Rotation);
            var reach = RigTween(rig, 0f, 1f, 1f);
            HoldAt(reach, handler.HandClosePoint);
            seq.Insert(0f, reach);
            seq.InsertCallback(1f, () => door.Interact(null));
            seq.Insert(1f, RigTween(rig, 1f, 0f, 1f));
            seq.Insert(1f, Shake(armature, 1.5f, -0.5f, 3));
        }
        else
        {
            if (rig != null) rig.Weight = 1f;
            if (target != null && handler.HandOpenPoint != null)
            {
                seq.Insert(0f, Tween.Move(target, handler.HandOpenPoint.Position, 0.5f));
                seq.Insert(0f, Tween.Rotate(target, handler.HandOpenPoint.Rotation, 0.5f));
            }
            var swing = Tween.LocalRotate(doorTransform, open, 1.5f).SetEase(Ease.OutBack);
            HoldAt(swing, handler.HandOpenPoint);
            seq.Insert(0.5f, swing);
            seq.Insert(0.5f, Shake(armature, 0.5f, 0.25f, 1));
            seq.Insert(0.5f, RigTween(rig, 1f, 0f, 1f));
            seq.Insert(1.5f, Shake(armature, 1.5f, -0.5f, 3));
            if (target != null && handler.HandClosePoint != null)
            {
                seq.Insert(2f, Tween.Move(target, handler.HandClosePoint.Position, 0.5f));
                seq.Insert(2f, Tween.Rotate(target, handler.HandClosePoint.Rotation, 1f));
            }
            seq.Insert(2f, RigTween(rig, 0f, 1f, 0.5f));
            seq.Insert(2.5f, Tween.LocalRotate(doorTransform, handler.CloseRotation, 1.5f).SetEase(Ease.OutQuint));
            seq.Insert(2.5f, RigTween(rig, 1f, 0f, 1f));
            if (right) seq.Insert(3f, Shake(armature, 1.5f, -0.5f, 3));
        }
        seq.OnComplete(() =>
        {
            _animator?.SetLayerWeight(layer, 0f);
            if (target != null) target.LocalPosition = start;
            _isPlay = false;
            Model?.SetActive(false);
            _inCar = true;
            completion?.Invoke();
        });
        CarSequence = seq;
        Track(seq);
    }

    // ---------------- in the car ----------------

    /// <summary>
    /// While in a car: the exit button can be pressed only while the car is nearly still (within −1 .. 1 m/s along
    /// its own axis), on all its wheels, and with one of its two doors free to get out by.
    /// </summary>
    public void CheckExitDoors()
    {
        if (!_inCar || _exitCarButton == null) return;
        _exitCarButton.Interactable = CanLeaveCar;
    }

    /// <summary>The exit gate: speed, wheels on the ground, a free door.</summary>
    public bool CanLeaveCar
    {
        get
        {
            var car = _vehicleController;
            if (car == null) return false;
            if (car.ForwardSpeed > 1f || car.ForwardSpeed < -1f) return false;
            if (!car.AllWheelsGrounded) return false;
            return FindExitDoor() != null;
        }
    }

    /// <summary>The door the body would leave by, changing nothing: the left one when free, else the other, else none.</summary>
    public CarDoorAnimationHandler? FindExitDoor()
    {
        var current = _currentDoor;
        if (current == null) return null;
        if (current.IsRightDoor && current.OtherDoor != null) current = current.OtherDoor;
        if (current.ExitCheck != null && current.ExitCheck.ExitAvailable) return current;
        var other = current.OtherDoor;
        if (other?.ExitCheck != null && other.ExitCheck.ExitAvailable) return other;
        return null;
    }

    public CarDoorAnimationHandler? SelectExitDoor()
    {
        if (_currentDoor is { IsRightDoor: true, OtherDoor: { } left }) _currentDoor = left;
        return FindExitDoor();
    }

    // ---------------- exit ----------------

    /// <summary>
    /// Plays the way out of the car; <paramref name="completion"/> runs when the body stands beside the door. With no
    /// free door nothing happens, the completion never runs, and false is given.
    /// </summary>
    public bool AnimateExitCar(Action? completion)
    {
        var door = SelectExitDoor();
        if (door == null || door.AnimationStartPoint == null)
        {
            Log.Warning("[ThirdPersonAnimationController] no free door to get out by");
            return false;
        }
        _currentDoor = door;
        var right = door.IsRightDoor;
        var startPoint = door.AnimationStartPoint;
        Model?.SetActive(true);
        var s = startPoint.Position;
        if (right)
        {
            if (_root != null) _root.Position = new Vector3(s.X, _root.Position.Y, s.Z);
            if (_player != null) _player.Transform.Position = new Vector3(s.X, _player.Transform.Position.Y, s.Z);
        }
        else
        {
            if (_root != null) _root.Position = s;
            // Where the body component sits apart from its root, it stands where the player stands.
            if (_player != null && _root != Transform) Transform.Position = _player.Transform.Position;
        }
        var facing = (door.OtherDoor?.AnimationStartPoint ?? startPoint).Rotation;
        if (_player != null) _player.Transform.Rotation = facing;
        if (_root != null) _root.Rotation = _player != null ? _player.Transform.Rotation : facing;

        door.UpdateCloseRotation();
        var open = OpenRotation(door);
        var (rig, target, start, layer, _) = Side(right);
        var doorTransform = door.Transform;
        var armature = door.CarArmature;
        _animator?.SetLayerWeight(layer, 1f);
        UpdateAnimation(right ? PassengerCarExitRight : PassengerCarExitLeft, 0f, BaseLayer);

        var seq = Tween.Sequence().SetTarget(this);
        void HoldAt(Tween t, Transform? point)
        {
            if (target != null && point != null) t.OnUpdate(() => target.Position = point.Position);
        }
        Action end = () => ExitEnd(door, startPoint, target, start, layer, completion);
        if (right)
        {
            seq.Insert(0f, Shake(armature, 1f, -0.5f, 2));
            seq.Insert(1f, Tween.LocalRotate(doorTransform, open, 1.5f).SetEase(Ease.OutBack));
            if (target != null && door.HandOpenPoint != null) seq.Insert(2.5f, Tween.Move(target, door.HandOpenPoint.Position, 1f));
            seq.Insert(2.5f, RigTween(rig, 0f, 1f, 1f));
            var shut = Tween.LocalRotate(doorTransform, door.CloseRotation, 1f).SetEase(Ease.OutQuint);
            HoldAt(shut, door.HandOpenPoint);
            seq.Insert(3.5f, shut);
            seq.Insert(3.5f, Shake(armature, 1f, -0.5f, 2));
            if (target != null) seq.Insert(4.5f, Tween.LocalMove(target, start, 0.5f));
            seq.InsertCallback(5f, () =>
            {
                if (rig != null) rig.Weight = 0f;
                end();
            });
        }
        else
        {
            seq.Insert(0f, RigTween(rig, 0f, 1f, 1f));
            seq.Insert(0f, RigTween(rig, 1f, 0f, 1f));
            var swing = Tween.LocalRotate(doorTransform, open, 1.5f).SetEase(Ease.OutBack);
            HoldAt(swing, door.HandOpenPoint);
            seq.Insert(0f, swing);
            if (target != null && door.HandOpenPoint != null)
            {
                seq.Insert(1.5f, Tween.Move(target, door.HandOpenPoint.Position, 1.5f));
                seq.Insert(1.5f, Tween.Rotate(target, door.HandOpenPoint.Rotation, 1f));
            }
            seq.Insert(1.5f, RigTween(rig, 0f, 1f, 1f));
            seq.Insert(1.5f, Shake(armature, 1.5f, -0.5f, 2));
            seq.InsertCallback(3f, end);
            var shut = Tween.LocalRotate(doorTransform, door.CloseRotation, 1f).SetEase(Ease.OutQuint);
            HoldAt(shut, door.HandOpenPoint);
            seq.Insert(3f, shut);
            seq.Insert(3f, Shake(armature, 1f, 0.5f, 2));
            seq.Insert(3f, RigTween(rig, 1f, 0f, 1f));
        }
        CarSequence = seq;
        Track(seq);
        return true;
    }

    void ExitEnd(CarDoorAnimationHandler door, Transform startPoint, Transform? target, Vector3 start, int layer, Action? completion)
    {
        if (target != null) target.LocalPosition = start;
        _animator?.SetFloat(Speed, 0f);
        UpdateAnimation(Motion, 0.2f, BaseLayer);
        _animator?.SetLayerWeight(layer, 0f);
        _inCar = false;
        if (_player != null)
        {
            var controller = _player;
            var side = startPoint.Right * (door.IsRightDoor ? ExitSideStep : -ExitSideStep);
            controller.Transform.Position = startPoint.Position;
            Track(Tween.Move(controller.Transform, startPoint.Position + side, 0.5f)
                .SetTarget(this)
                .OnComplete(() => controller.Enabled = true));
        }
        completion?.Invoke();
    }

    /// <summary>
    /// Hands the view from the door's car camera back to the camera behind the player: the player takes the car
    /// camera's yaw, the camera starts from the car camera's pose and eases in slowly for a second, then follows
    /// tightly. The car camera is switched off, so one camera renders on foot.
    /// </summary>
    public void ActivateThirdPersonCamera()
    {
        var carCamera = _currentDoor?.CarCamera;
        if (carCamera != null)
        {
            var yaw = carCamera.Transform.LocalEulerAngles.Y;
            yaw = (yaw % 360f + 360f) % 360f;
            _playerTrekon?.SetRotation(yaw);
            if (_player != null)
            {
                var e = _player.Transform.LocalEulerAngles;
                _player.Transform.LocalEulerAngles = new Vector3(e.X, yaw, e.Z);
            }
        }
        if (_3rdPersonCamera != null)
        {
            var cam = _3rdPersonCamera;
            if (carCamera != null) cam.Transform.SetPositionAndRotation(carCamera.Transform.Position, carCamera.Transform.Rotation);
            cam.InCar = false;
            cam.SmoothTime = 1f;
            cam.velocity = Vector3.Zero;
            cam.GameObject.SetActive(true);
            cam.Enabled = true;
            Track(Tween.Delay(1f, () => cam.SmoothTime = 0.1f).SetTarget(this));
        }
        if (carCamera != null) ShowCarCamera(carCamera, false);
    }
}
#pragma warning restore IDE1006
