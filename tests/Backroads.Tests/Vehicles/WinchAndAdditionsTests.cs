/*
 * Checks the winch variants and several smaller parts of the car: the tools toggle, ground
 * effects, animation events, the handbrake button and the older hand control. Winch tests build a
 * Rig with a camera, a light body and an anchor, add one winch variant to the body, and then hook
 * it by pointing or by AttachTo. The other tests make their own host and only the objects they
 * need. Time moves by Host.Step and StepSeconds, or by World.Frame with 0.02 s where a test needs
 * frames of a known length.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Animation;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.Vehicles;
using Backroads.Vehicles.Winches;

namespace Backroads.Tests.VehiclesTests;

/// <summary>The winch variants on a floating body, looked at by a camera; the tools toggle; the animation-event relay.</summary>
public class WinchAndAdditionsTests
{
    /// <summary>
    /// Holds one winch scene and owns its host. The body carries a LineRenderer from the start,
    /// before any winch is added to it.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Rigidbody Body;
        public readonly Transform Anchor;

        public Rig(float anchorAt, bool gravity = false)
        {
            var cam = new GameObject("Camera");
            cam.AddComponent<Camera>();
            var car = new GameObject("Car");
            car.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f, 0.2f, 0.2f));
            Body = car.AddComponent<Rigidbody>(r => { r.UseGravity = gravity; r.Mass = 100; });
            car.AddComponent<LineRenderer>();
            // The anchor straight ahead of the camera, so the middle of the screen points at it.
            var anchor = new GameObject("Post") { Tag = Backroads.Vehicles.Winches.Winch.AnchorTag };
            anchor.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 1));
            anchor.Transform.Position = new Vector3(0, 0, anchorAt);
            Anchor = anchor.Transform;
            // The car hangs 3 m below the camera's line of sight, so its box cannot come between
            // the middle of the screen and the anchor. The rope is therefore longer than anchorAt:
            // with 12 it is √(12² + 3²), about 12.37 m.
            cam.Transform.Position = new Vector3(0, 0, -2);
            car.Transform.Position = new Vector3(0, -3, 0);
        }

        /// <summary>
        /// Adds the winch and runs one step, so that it has started before a test uses it. With
        /// gravity on, the body already falls during that step.
        /// </summary>
        public T Winch<T>(Action<T>? setup = null) where T : Backroads.Vehicles.Winches.Winch, new()
        {
            var w = Body.GameObject.AddComponent(setup);
            Host.Step();
            return w;
        }

        public Vector2 ScreenMiddle => new(Screen.Width / 2f, Screen.Height / 2f);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Pointing_at_an_anchor_12_m_off_hooks_the_button_winch_but_not_the_touch_winch_and_never_through_a_button()
    {
        using (var r = new Rig(12))
        {
            var w = r.Winch<WinchRopeMobileInput>();
            r.Host.Touch.Begin(1, r.ScreenMiddle);
            r.Host.Step();
            Assert.Null(w.anchor); // 12 m is past its 10
        }
        using (var r = new Rig(12))
        {
            var w = r.Winch<WinchPhysics>();
            var canvas = UiPrefabs.Canvas("Hud");
            // The button is centred on the very point that is pressed, so the press meets it
            // before the anchor behind.
            UiPrefabs.Button(canvas.Transform, "Middle", "Тянуть", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
            r.Host.Step();
            r.Host.Mouse.MoveTo(r.ScreenMiddle);
            r.Host.Mouse.Press(MouseButton.Right);
            r.Host.Step();
            // The button must be seen going up before it is pressed again, or the second try would
            // not be a new press.
            r.Host.Mouse.Release(MouseButton.Right);
            r.Host.Step();
            Assert.Null(w.anchor); // the button took the press
            canvas.GameObject.SetActive(false);
            r.Host.Mouse.Press(MouseButton.Right);
            r.Host.Step();
            Assert.Same(r.Anchor, w.anchor);
            Assert.True(w.lineRenderer!.Enabled);
            // On hooking, the rope's length is the distance from car to anchor at that moment.
            Assert.Equal(Vector3.Distance(w.Transform.Position, r.Anchor.Position), w.lastDistance, 3);
        }
    }

    [Fact]
    public void Paying_out_20_steps_gives_a_metre_and_a_falling_car_then_hangs_on_twice_the_force()
    {
        using var r = new Rig(0, gravity: true);
        // The anchor is moved to 8 m straight above the car's starting place, so that the car will
        // hang from the rope rather than swing.
        r.Anchor.Position = new Vector3(0, 5, 0);
        var w = r.Winch<WinchRopeUI>();
        // Gravity stays off while the rope is paid out, so the length changes only by the winch's
        // own steps. The length is read from the winch, not taken as 8, because the car may have
        // dropped a little in the first step.
        r.Body.UseGravity = false;
        w.AttachTo(r.Anchor);
        float length = w.lastDistance;
        w.ToggleRaise();
        w.ToggleLower();
        Assert.True(w.isLowering && !w.isRaising); // the second switch wins
        // Each frame pays out 0.05 m, and 20 of them make the metre checked below. The toggle that
        // follows stops it, so the length stays put for the fall.
        for (int i = 0; i < 20; i++) r.Host.World.Frame(0.02, draw: false);
        w.ToggleLower();
        Assert.Equal(length + 1, w.lastDistance, 3);
        r.Body.UseGravity = true;
        r.Host.StepSeconds(2);
        float most = 0;
        // The force varies as the car bobs, so the peak over 60 steps is compared with the cap,
        // after two seconds for the fall to be caught.
        for (int i = 0; i < 60; i++) { r.Host.Step(); most = Math.Max(most, w.RopeForce); }
        Assert.Equal(2 * w.winchForce, most, 1);
        Assert.InRange(Vector3.Distance(r.Body.Transform.Position, r.Anchor.Position) - w.lastDistance, -0.6f, 0.6f); // it bobs on the rope's length
        w.DetachFromAnchor();
        Assert.Null(w.anchor);
        Assert.False(w.isRaising || w.isLowering);
        Assert.False(w.lineRenderer!.Enabled);
    }

    [Fact]
    public void The_distance_winch_lets_go_under_its_threshold_and_the_crane_reels_only_while_slow()
    {
        using (var r = new Rig(3))
        {
            var w = r.Winch<WinchRopeUIWithDistance>();
            w.AttachTo(r.Anchor); // about 4.2 m: under 5
            r.Host.World.Frame(0.02, draw: false);
            Assert.Null(w.anchor);
        }
        using (var r = new Rig(20))
        {
            var w = r.Winch<WinchCrane>();
            // The heavier body keeps the speed low while reeling: 2000 N on 1000 kg is 2 m/s²,
            // about 1 m/s after half a second. At the Rig's 100 kg it would pass 4 m/s and the
            // winch would stop pulling before the check.
            r.Body.Mass = 1000;
            w.AttachTo(r.Anchor);
            r.Host.Keyboard.Press(KeyCode.I);
            r.Host.StepSeconds(0.5);
            Assert.Equal(2000, w.RopeForce, 2);
            r.Body.Velocity = new Vector3(0, 0, 5);
            // Just one short frame, so that the car is still near 5 m/s when the force is read.
            r.Host.World.Frame(0.02, draw: false);
            Assert.True(w.RopeForce < 1999); // at 4 m/s or more it stops reeling
            r.Host.Keyboard.Release(KeyCode.I);
            r.Host.Keyboard.Press(KeyCode.P);
            r.Host.Step();
            Assert.Null(w.anchor);
        }
    }

    [Fact]
    public void The_tools_button_shows_and_hides_both_panels_with_its_picture()
    {
        using var host = new HeadlessHost();
        var car = CarPrefabs.Create(0, new Vector3(0, 1, 0));
        host.Step();
        var tools = CarToolsTools(car);
        tools.Transform.Parent!.GameObject.SetActive(true); // the driving interface shows (until the next frame: nobody drives)
        Assert.False(tools.CarTools!.ActiveSelf || tools.winch!.ActiveSelf);
        // The picture is kept before the first press, to check that the second press brings it
        // back. No step is run between the presses: the button acts at once, and a frame would
        // hide the interface again.
        var picture = ((Image)tools.toggleButton!.TargetGraphic!).Texture;
        tools.toggleButton.Press();
        Assert.True(tools.CarTools.ActiveSelf && tools.winch.ActiveSelf && tools.isToolsActive);
        Assert.Same(tools.toolsOnSprite, ((Image)tools.toggleButton.TargetGraphic).Texture);
        tools.toggleButton.Press();
        Assert.False(tools.CarTools.ActiveSelf || tools.winch.ActiveSelf);
        Assert.Same(picture, ((Image)tools.toggleButton.TargetGraphic).Texture);
    }

    /// <summary>
    /// Looks among inactive objects too, because the interface is still hidden when this is called.
    /// Single throws unless the scene has exactly one, so a test using it can have only one car.
    /// </summary>
    static TurnCarTools CarToolsTools(Backroads.Platform.Vehicles.VehicleController car) =>
        EngineObject.FindObjectsOfType<TurnCarTools>(includeInactive: true).Single();

    [Fact]
    public void Ground_effects_follow_the_surface_and_rock_shows_the_dirt()
    {
        using var host = new HeadlessHost();
        var car = CarPrefabs.Create(0, new Vector3(0, 0.05f, 0));
        car.GameObject.SetActive(true);
        var ground = car.GetComponent<GroundDetection>()!;
        var floor = new GameObject("Ground");
        floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(50, 1, 50));
        // A box 1 m high centred at −0.5 has its top at height 0, just under the car.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var surface = floor.AddComponent<Backroads.Platform.Vehicles.GroundSurface>(g => g.surfaceName = "Grass");
        host.StepSeconds(0.5);
        var grass = ground.currentEffect;
        Assert.NotNull(grass);
        Assert.True(grass!.ActiveSelf);
        Assert.False(ground.dirtsFL!.ActiveSelf);

        // Only the name changes; the floor's collider stays the same. The effect must therefore
        // come from reading the name again, not from touching a new object.
        surface.surfaceName = "Rock";
        host.StepSeconds(0.3);
        Assert.NotSame(grass, ground.currentEffect);
        Assert.False(grass.ActiveSelf);
        Assert.True(ground.dirtsFL.ActiveSelf && ground.dirtsRR!.ActiveSelf);

        // Dirt and Rock share the dust: moving between them changes nothing, not even the dirt.
        surface.surfaceName = "Dirt";
        host.StepSeconds(0.3);
        Assert.True(ground.dirtsFL.ActiveSelf);
        surface.surfaceName = "Asphalt"; // not listed: all stays
        host.StepSeconds(0.3);
        Assert.True(ground.currentEffect!.ActiveSelf && ground.dirtsFL.ActiveSelf);
    }

    /// <summary>
    /// The clip lasts 1 s and loops. Times 0 and 0.5 fire, while 1, the very end of the clip, does
    /// not, although the run goes past the end twice.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, true)]
    [InlineData(1f, false)]
    public void An_animation_event_fires_once_per_entry_when_the_clip_reaches_its_time(float triggerTime, bool fires)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Figure");
        var animator = go.AddComponent<Animator>();
        int fired = 0, other = 0;
        var receiver = go.AddComponent<AnimationEventReceiver>();
        var hit = new Backroads.Vehicles.AnimationEvent { eventName = "Step" };
        hit.OnAnimationEvent!.AddPersistentListener(() => fired++);
        var second = new Backroads.Vehicles.AnimationEvent { eventName = "Step" };
        second.OnAnimationEvent!.AddPersistentListener(() => other++);
        // Both entries share a name and the first in the list takes the event, so the order here
        // decides which counter goes up.
        receiver._animationEvents.AddRange(new[] { hit, second });
        var controller = new AnimatorController("Walk");
        var state = controller.AddLayer("Base").AddState("Loop", new AnimationClip("Loop", 1, loop: true));
        state.Behaviours.Add(new AnimationEventStateBehaviour { eventName = "Step", triggerTime = triggerTime });
        animator.Controller = controller;
        host.StepSeconds(2.5); // two and a half loops
        // The run passes 0.5 at least twice, so a count of 1 shows that the event fires once for
        // each entry into the state, not once for each loop.
        Assert.Equal(fires ? 1 : 0, fired);
        Assert.Equal(0, other); // only the first entry of that name
    }
}

/// <summary>
/// Checks two controls by their public state: the handbrake button's tint after each click, and the
/// grip the older right hand chooses for a given steering angle.
/// </summary>
public class SteeringPartsTests
{
    [Fact]
    public void Two_clicks_of_the_handbrake_button_tint_it_and_bring_its_colour_back()
    {
        using var host = new HeadlessHost();
        var canvas = UiPrefabs.Canvas("Hud");
        var button = UiPrefabs.Button(canvas.Transform, "Handbrake", "Ручник", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        var hb = button.GameObject.AddComponent<HandbrakeButton>();
        host.Step();
        // Read after the first step, which lets the button find its image, and before the first
        // press, which changes the colour.
        var start = hb.image!.Color;
        button.Press();
        host.StepSeconds(1);
        Assert.True(hb.isActive);
        Assert.Equal(1, hb.image.Color.R, 2);
        Assert.Equal(0, hb.image.Color.G, 2);
        button.Press();
        host.StepSeconds(1);
        Assert.False(hb.isActive);
        // Green is the channel that the tint takes to 0, so its return shows that the old colour
        // is back.
        Assert.Equal(start.G, hb.image.Color.G, 2);
    }

    /// <summary>
    /// The rows expect exactly one grip each: ikSV at 8, ikS at 10 and ikV at −20. So the change
    /// from ikSV to ikS lies above 8 and no higher than 10.
    /// </summary>
    [Theory]
    [InlineData(8f, true, false, false)]
    [InlineData(10f, false, false, true)]
    [InlineData(-20f, false, true, false)]
    public void The_older_right_hand_picks_its_grip_by_the_steering_angle(float angle, bool sv, bool v, bool s)
    {
        using var host = new HeadlessHost();
        var car = CarPrefabs.Create(0, new Vector3(0, 1, 0));
        // Reflection sets the angle directly, without steering input or time to turn. The property
        // is found by its name as text, so renaming it breaks this test when it runs, not when it
        // compiles.
        car.Steering.GetType().GetProperty("Angle")!.SetValue(car.Steering, angle);
        var ik = new GameObject("Hand").AddComponent<IKControl>(c => c.controller = car);
        host.Step();
        host.World.Frame(0.02, draw: false);
        // The three flags are compared together, so a second grip left on fails as surely as a
        // wrong one.
        Assert.Equal((sv, v, s), (ik.ikSV, ik.ikV, ik.ikS));
    }
}
