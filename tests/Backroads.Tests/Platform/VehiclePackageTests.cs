/*
 * Checks what surrounds the driving itself, with a car in a simulated world made for the test and
 * disposed at its end, so no test leaves state for another. The usual path is to set something on
 * the car, step the host for some simulated time and read the result back; the order of these
 * steps matters, since inputs and switches stay as they were last set. The nested types are
 * probes: a module that counts its steps with a wrapper to carry it, a component that holds the
 * ignition off, a bare camera, and a comparer that gives positions a tolerance.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Platform.Vehicles;

namespace Backroads.Tests.PlatformTests;

/// <summary>What the game relies on besides driving: modules, ground, engine switches, body modes, wheels, seating, sound.</summary>
public class VehiclePackageTests
{
    sealed class CountingModule : VehicleModule
    {
        public int Steps;
        public bool SawRunningEngine;
        public override void FixedUpdate()
        {
            base.FixedUpdate();
            Steps++;
            // One step with the engine running is enough to set this for good. The car must
            // already be assigned when the module is stepped, or the read throws and the test
            // fails.
            SawRunningEngine |= VehicleController!.Powertrain.Engine.IsRunning;
        }
    }

    sealed class CountingWrapper : ModuleWrapper
    {
        public VehicleModule? module = new CountingModule();
        public override VehicleModule? GetModule() => module;
        /// <summary>
        /// A module of another type becomes null through the cast, so the wrapper ends up empty
        /// instead of throwing.
        /// </summary>
        public override void SetModule(VehicleModule? m) => module = m as CountingModule;
    }

    sealed class OtherModule : VehicleModule;

    [Fact]
    public void A_module_found_through_its_wrapper_is_stepped_once_per_physics_step_with_its_car()
    {
        using var f = DrivingFixture.Flat(0);
        var wrapper = f.Car.GameObject.AddComponent<CountingWrapper>();
        var module = (CountingModule)wrapper.GetModule()!;
        wrapper.SetModule(new OtherModule());
        Assert.Null(wrapper.GetModule());
        // The first instance is back in place before any step runs, so the count below is its own.
        wrapper.SetModule(module);
        f.Host.StepSeconds(1, 0.02);
        Assert.Same(module, f.Car.GetModule<CountingModule>());
        Assert.Same(f.Car, module.VehicleController);
        // 1 s in steps of 0.02 s makes 50: a module stepped twice over would show 100, one picked
        // up a step late 49.
        Assert.Equal(50, module.Steps);
        Assert.True(module.SawRunningEngine);
        module.enabled = false;
        f.Host.StepSeconds(0.2, 0.02);
        // Had the disabled module gone on, another 0.2 s would have brought it to 60.
        Assert.Equal(50, module.Steps);
    }

    [Fact]
    public void Ground_detection_names_the_surface_under_most_wheels_and_none_in_the_air()
    {
        using var f = new DrivingFixture();
        var dirt = f.Ground(0, "Dirt");
        f.Car = CarPrefabs.Create(0, Vector3.Zero);
        f.Host.StepSeconds(0.5);
        Assert.Equal("Dirt", f.Car.GroundDetection.DominantSurfaceName);
        Assert.All(f.Car.wheels, w => Assert.Equal("Dirt", w.Surface?.Name));

        // The name changes on the component already under the wheels, so detection has to read it
        // again and not keep the first answer.
        dirt.GetComponent<GroundSurface>()!.surfaceName = "Rock";
        f.Host.StepSeconds(0.1);
        Assert.Equal("Rock", f.Car.GroundDetection.DominantSurfaceName);

        // The body is made kinematic before it is lifted, so it hangs at 5 m instead of falling
        // back.
        f.Body.IsKinematic = true;
        f.Body.Position = new Vector3(0, 5, 0);
        f.Host.StepSeconds(0.1);
        Assert.Null(f.Car.GroundDetection.DominantSurface);
        Assert.False(f.Car.AllWheelsGrounded);
    }

    [Fact]
    public void Less_grip_on_grass_than_on_asphalt_gives_a_longer_stop()
    {
        float Stop(string surface)
        {
            using var f = new DrivingFixture();
            f.Ground(0, surface);
            f.Car = CarPrefabs.Create(0, Vector3.Zero);
            f.Host.StepSeconds(0.5);
            // The speed is set directly, so both surfaces start from the same 12 m/s, whatever
            // grip would have done to the acceleration.
            f.Car.rb!.Velocity = new Vector3(0, 0, 12);
            f.Drive(brake: 1);
            f.Host.StepSeconds(0.02);
            var from = f.Position;
            f.Host.StepUntil(() => f.Car.ForwardSpeed < 0.05f, 1000, 0.02);
            return Vector3.Distance(from, f.Position);
        }
        float asphalt = Stop("Asphalt"), grass = Stop("Grass");
        // Stopping distance goes as v²/(2·μ·g), so the ratio should be near 1.0 / 0.6 ≈ 1.67; the
        // range leaves room for the step size and the body's pitching.
        Assert.InRange(grass / asphalt, 1.4f, 1.9f); // grip 1.0 against 0.6
    }

    [Fact]
    public void Ignition_off_stops_the_engine_and_no_power_or_off_throttle_braking_holds_the_car()
    {
        using var f = DrivingFixture.Flat(0);
        f.Host.StepSeconds(0.5);
        var engine = f.Car.Engine;
        Assert.True(engine.IsRunning);

        // Held off in every step, as the fuel station does: the throttle's start never gets through.
        var hold = f.Car.GameObject.AddComponent<IgnitionHold>();
        f.Drive(throttle: 1);
        f.Host.StepSeconds(2);
        Assert.False(engine.IsRunning);
        Assert.InRange(f.Car.ForwardSpeed, -0.05f, 0.05f);

        // Let go, the throttle turns the key and the starter; the engine runs after it.
        hold.Enabled = false;
        f.Host.StepSeconds(0.2);
        // The start takes time: after 0.2 s the starter must still be turning, and only the next
        // check, 2 s later, expects a running engine.
        Assert.True(engine.IsStarting);
        f.Host.StepSeconds(2);
        Assert.True(engine.IsRunning);
        Assert.True(f.Car.ForwardSpeed > 3);

        // Kept so that it can be put back at the end: the car then has to drive off under the same
        // throttle, which shows that the missing power was what held it.
        float maxPower = engine.maxPower;
        engine.maxPower = 0;
        f.Car.Brakes.offThrottleBrakingIntensity = 1;
        f.Drive();
        // The car was moving at more than 3 m/s, so it gets three seconds off the throttle to come
        // to rest before its position is taken.
        f.Host.StepSeconds(3);
        f.Drive(throttle: 1);
        f.Car.Brakes.offThrottleBrakingIntensity = 1;
        var held = f.Position;
        f.Host.StepSeconds(2);
        Assert.InRange(Vector3.Distance(held, f.Position), 0, 0.05f);
        engine.maxPower = maxPower;
        f.Host.StepSeconds(2);
        Assert.True(f.Car.ForwardSpeed > 3);
    }

    sealed class IgnitionHold : Component
    {
        /// <summary>
        /// The controller is looked up on the same object, so this component must be added to the
        /// car itself; anywhere else the lookup finds none and the step throws.
        /// </summary>
        protected override void FixedUpdate() => GetComponent<VehicleController>()!.Engine.Ignition = false;
    }

    [Fact]
    public void Parts_fitted_after_the_car_is_made_go_on_its_layer_and_its_wheel_rays_pass_through_them()
    {
        for (int model = 0; model < CarBodies.ModelCount; model++)
        {
            using var f = DrivingFixture.Flat(model);
            f.Host.StepSeconds(0.1);
            // Triggers and colliders that belong to another rigidbody are left out, as the layer
            // rule is checked for the car's own solid parts.
            var own = f.Car.GetComponentsInChildren<Collider>(true).Where(c => c.AttachedRigidbody == f.Body && !c.IsTrigger).ToList();
            // Assert.All passes on an empty list, so this makes sure that the hook is among the
            // colliders checked.
            Assert.Contains(own, c => c.GameObject.Name == CarToolsPrefab.TowHookName);
            Assert.All(own, c => Assert.True(c.GameObject.Layer == f.Car.bodyLayer, $"model {model}: '{c.GameObject.Name}' is on layer {c.GameObject.Layer}"));
            // A wheel's ray down through the hook meets the ground under it, not the hook.
            var hook = f.Car.Transform.Find(CarToolsPrefab.TowHookName)!;
            // The ray starts 1 m above the hook and runs straight down through it, so it reaches
            // the floor only if the wheels' layer mask leaves the hook's layer out.
            Assert.True(Physics.Raycast(hook.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 5, f.Car.wheelLayerMask, QueryTriggerInteraction.Ignore));
            Assert.Equal("Floor", hit.Collider.GameObject.Name);
        }
    }

    [Fact]
    public void A_kinematic_car_stays_where_it_is_held_and_drives_again_when_dynamic()
    {
        using var f = DrivingFixture.Flat(0);
        f.Host.StepSeconds(0.5);
        f.Body.IsKinematic = true;
        f.Drive(throttle: 1);
        var at = f.Position;
        f.Host.StepSeconds(2);
        // Full throttle is on, yet the position must match exactly, with no tolerance. The
        // throttle stays pressed, so making the body dynamic is all it takes to drive away below.
        Assert.Equal(at, f.Position);
        Assert.True(f.Car.AllWheelsGrounded);
        f.Body.IsKinematic = false;
        f.Host.StepSeconds(2);
        Assert.True(f.Car.ForwardSpeed > 3);
    }

    [Fact]
    public void A_smaller_wheel_radius_set_while_driving_lowers_the_car_and_the_tyres_turn_and_steer_visibly()
    {
        using var f = DrivingFixture.Flat(0);
        f.Host.StepSeconds(1);
        float high = f.Position.Y;
        foreach (var w in f.Car.wheels) w.Radius -= 0.08f;
        f.Host.StepSeconds(1.5);
        // The springs carry the same weight as before and keep their compression, so the body
        // sinks by the whole 0.08 m taken off the radius, within 1 cm.
        Assert.InRange(high - f.Position.Y, 0.07f, 0.09f);

        var front = f.Car.wheels[0];
        var model = front.wheelModel!;
        var before = model.LocalRotation;
        f.Drive(throttle: 0.5f, steer: 1);
        f.Host.StepSeconds(1);
        Assert.True(front.AngularVelocity > 1);
        Assert.True(QuaternionMath.Angle(before, model.LocalRotation) > 5);
        // The model's axle points along the steered direction: its local x turned by the steering angle about up.
        var axle = Vector3.Transform(Vector3.UnitX, model.LocalRotation);
        // Rolling turns the model about this very axle and leaves its direction alone, so the
        // comparison shows the steering only. A dot product of 0.999 allows about 2.6 degrees.
        var expected = Vector3.Transform(Vector3.UnitX, QuaternionMath.AngleAxis(front.SteerAngle, Vector3.UnitY));
        Assert.True(Vector3.Dot(axle, expected) > 0.999f);
        Assert.Equal(front.Center, f.Car.Transform.TransformPoint(model.LocalPosition), new Vec3Comparer(1e-3f));
    }

    sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Closeness within a tolerance is not transitive, so a hash made from the coordinates
        /// could differ for two vectors that count as equal; a constant cannot.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void The_changer_seats_the_character_shows_the_car_persons_and_puts_the_character_back_beside_the_car()
    {
        using var f = DrivingFixture.Flat(0);
        var character = new GameObject("Walker");
        character.Transform.Position = new Vector3(-1.5f, 0, 0.5f);
        var person = new GameObject("Driver Figure") { Tag = VehicleChanger.CarPersonTag };
        // Hidden before the changer exists, so the changer has to find an inactive object by its
        // tag.
        person.SetActive(false);
        var changer = new GameObject("Changer").AddComponent<VehicleChanger>(c => c.character = character);
        f.Host.StepSeconds(0.5);
        Assert.Null(changer.ActiveVehicle);
        Assert.Contains(person, changer.CarPersonObjects);

        changer.EnterVehicle(f.Car);
        Assert.False(character.ActiveSelf);
        Assert.True(person.ActiveSelf);
        Assert.Equal(VehicleChanger.CharacterLocation.Inside, changer.location);
        Assert.Same(f.Car, changer.ActiveVehicle);

        // Turning the car with the character inside tells a place kept relative to the car from
        // one kept in the world: (-1.5, 0, 0.5) beside the car now lies near (0.5, 0, 1.5).
        f.Car.Transform.Rotation = QuaternionMath.Euler(0, 90, 0);
        changer.DisableCarPerson();
        changer.ExitVehicle(f.Car);
        Assert.False(person.ActiveSelf);
        Assert.True(character.ActiveSelf);
        Assert.Null(changer.ActiveVehicle);
        Assert.Equal(VehicleChanger.CharacterLocation.OutOfRange, changer.location);
        Assert.Equal(f.Car.Transform.TransformPoint(new Vector3(-1.5f, 0, 0.5f)), character.Transform.Position, new Vec3Comparer(0.02f));
        // The character stands 1.5 m to the car's left, so looking along the car's right means
        // facing the car.
        Assert.True(Vector3.Dot(character.Transform.Forward, f.Car.Transform.Right) > 0.999f);
    }

    [Fact]
    public void The_engine_note_rises_with_the_revs_and_the_tyres_hiss_only_when_they_slide()
    {
        using var f = DrivingFixture.Flat(0);
        f.Host.StepSeconds(1);
        var sound = f.Car.SoundManager;
        float idlePitch = sound.EnginePitch;
        Assert.True(sound.EngineLoudness > 0);
        Assert.Equal(0, sound.TyreLoudness);
        f.Drive(throttle: 1);
        f.Host.StepSeconds(1.5);
        Assert.True(sound.EnginePitch > idlePitch + 0.3f);
        // The source must play at the very pitch the manager reports, hence no tolerance.
        Assert.Equal(sound.EnginePitch, sound.EngineSource!.Pitch);

        // A handbrake turn at speed slides the rear tyres.
        f.Drive(handbrake: 1, steer: 1);
        // A short wait, so that the slide is measured while the car still has speed.
        f.Host.StepSeconds(0.3);
        Assert.True(sound.TyreLoudness > 0.05f);
        f.Car.Engine.Ignition = false;
        f.Host.StepSeconds(0.1);
        Assert.Equal(0, sound.EngineLoudness);
    }

    sealed class ProbeCamera : VehicleCamera;

    [Fact]
    public void A_car_camera_under_a_car_takes_the_car_as_its_target()
    {
        using var f = DrivingFixture.Flat(0);
        var cam = new GameObject("Cam");
        // The parent is set before the component is added, and the target is read without a step,
        // so the camera has to find its car as it is added.
        cam.Transform.SetParent(f.Car.Transform);
        var probe = cam.AddComponent<ProbeCamera>();
        Assert.Same(f.Car.Transform, probe.target);
    }
}
