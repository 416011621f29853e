/*
 * Plays the real main scene through MainSceneFixture and checks how the third-person body answers
 * to keys, the touch stick, on-screen buttons and direct calls. A test usually places the player
 * on the road, sends input, steps the host a known time and then reads camera, animator, rig and
 * button state. Simulated time moves only when the host steps, so the waits are part of what is
 * checked: they bracket delays, clips and fades. Every test builds its own fixture, and the static
 * lookups find the view switch, the third-person camera and the stand's buttons in the running
 * scene.
 */
using System.Numerics;
using Backroads.Content.Animation;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.State;
using Backroads.Tests.Content;
using Backroads.Character;

namespace Backroads.Tests.Character;

/// <summary>The third-person body, its camera and the view switch, played in the village.</summary>
public class ThirdPersonBodyTests
{
    static readonly Vector3 Road = Village.PlayerSpawn;

    /// <summary>
    /// These three properties search the scene on every read, so no reference outlives the fixture
    /// it came from. A scene without the component yields null, and the test then fails at its
    /// first use.
    /// </summary>
    static TogglePlayerView View => EngineObject.FindObjectOfType<TogglePlayerView>()!;
    static ThirdPersonCamera ThirdCamera => EngineObject.FindObjectOfType<ThirdPersonCamera>()!;
    static PlayAnimatorAnimation Stock => EngineObject.FindObjectOfType<PlayAnimatorAnimation>()!;

    static float Yaw(Transform t) => t.EulerAngles.Y;

    [Fact]
    public void ViewKey_SwitchesCamerasAndCutout_AndCarriesTheYawOfTheViewLeft()
    {
        using var f = new MainSceneFixture();
        f.Place(Road, 30);
        var first = f.Player.GetComponentInChildren<Camera>()!;
        var third = ThirdCamera.GetComponent<Camera>()!;
        var cutout = View._cutoutSwitcher!;
        Assert.False(View.ThirdPersonActive);
        Assert.True(first.Enabled);
        Assert.False(third.Enabled);
        Assert.True(cutout.IsCutout);

        f.Tap(KeyCode.V);
        Assert.True(View.ThirdPersonActive);
        Assert.True(f.Player.ThirdPersonActive);
        Assert.False(first.Enabled);
        Assert.True(third.Enabled);
        Assert.False(cutout.IsCutout);
        // The material value is read as well as the flag, because the flag alone would not show
        // that the renderers changed. The preset goes to 0 here and must be back at 4, with its
        // keyword on, after the return to first person.
        Assert.Equal(0f, cutout._renderers[0].EffectiveMaterial.GetFloat(CutoutSwitcher.PresetProperty));
        var root = f.Body._root!;
        Assert.Equal(30f, Yaw(root), 1);

        // The body turned away (as walking sideways does); back in first person the player faces where it faced.
        root.Rotation = QuaternionMath.Euler(0, 120, 0);
        // Tap lets the key go without stepping afterwards. This frame lets the game see V
        // released, so that the next Tap counts as a new press.
        f.Host.Step();
        f.Tap(KeyCode.V);
        Assert.False(View.ThirdPersonActive);
        Assert.True(first.Enabled);
        Assert.True(cutout.IsCutout);
        Assert.Equal(4f, cutout._renderers[0].EffectiveMaterial.GetFloat(CutoutSwitcher.PresetProperty));
        Assert.True(cutout._renderers[0].EffectiveMaterial.IsKeywordEnabled(CutoutSwitcher.CutoutKeyword));
        // The player's yaw is read only after half a second, so a switch that set it for one frame
        // and then lost it to the look control would fail. 120 is the body's yaw, not the 30 the
        // player started with.
        f.Host.StepSeconds(0.5);
        Assert.Equal(120f, Yaw(f.Player.Transform), 1);

        // The touch button switches too; the control settings' input lock holds the key off.
        EngineObject.FindObjectsOfType<Button>(includeInactive: true).First(b => b.Name == "ViewButton").OnClick.Invoke();
        Assert.True(View.ThirdPersonActive);
        f.Player.InputTuner!.IsLockInput = true;
        // One frame runs with the lock already on before V goes down, so the key press meets a
        // settled lock. The view must stay in third person, where the button has just put it.
        f.Host.Step();
        f.Tap(KeyCode.V);
        Assert.True(View.ThirdPersonActive);
    }

    [Fact]
    public void ThirdPersonCamera_StopsShortOfAWallBehind_NoNearerThanAMetre_AndPitchStaysInItsLimits()
    {
        using var f = new MainSceneFixture();
        f.Place(Road, 0);
        f.Tap(KeyCode.V);
        f.Host.StepSeconds(1);
        var cam = ThirdCamera;
        var origin = f.Player.Transform.Position + cam._castOriginOffset;
        Assert.False(cam.Blocked);
        // With nothing behind the player, the camera must sit at its offset taken in the player's
        // own space, to within 5 cm after a second of following.
        Assert.InRange(Vector3.Distance(cam.Transform.Position, f.Player.Transform.TransformPoint(cam._cameraOffset)), 0, 0.05f);

        // A wall 2 m behind: the camera stops on the player's side of it, its sphere clear of the wall.
        var wall = new GameObject("Test Wall");
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(6, 4, 0.2f));
        var behind = f.Player.Transform.Position.Z;
        // The wall is 0.2 m thick and centred 2.1 m back, so its near face is 2 m behind the
        // player. At yaw 0 the player faces +Z, which makes "behind" the smaller Z.
        wall.Transform.Position = f.Player.Transform.Position + new Vector3(0, 1.5f, -2.1f);
        f.Host.StepSeconds(1.5);
        Assert.True(cam.Blocked);
        // The near face is at behind - 2, and the camera's centre must stay one check radius in
        // front of it, with 5 cm of slack.
        Assert.True(cam.Transform.Position.Z > behind - 2f + cam._checkRadius - 0.05f, $"camera at z {cam.Transform.Position.Z}");
        // The upper bound asks that the camera really came in: at least half a metre less than the
        // length of its free offset, measured from the point the cast starts at.
        Assert.InRange(Vector3.Distance(cam.Transform.Position, origin), cam._minDistance, cam._cameraOffset.Length() - 0.5f);

        // Nearer than the 1 m minimum (0.6 m): the camera stops 1 m from the player along the view line.
        wall.Transform.Position = f.Player.Transform.Position + new Vector3(0, 1.5f, -0.7f);
        f.Host.StepSeconds(1.5);
        Assert.True(cam.Blocked);
        origin = f.Player.Transform.Position + cam._castOriginOffset;
        Assert.Equal(cam._minDistance, Vector3.Distance(cam.Transform.Position, origin), 1);
        // The direction is compared apart from the distance. A dot product over 0.99 means the
        // camera lies within about 8 degrees of the line to its wanted position, so it was pulled
        // in along that line and not pushed aside.
        var line = Vector3.Normalize(cam.desiredPosition - origin);
        Assert.True(Vector3.Dot(line, Vector3.Normalize(cam.Transform.Position - origin)) > 0.99f);

        // Looking up or down for a long time stops at the limits.
        for (int i = 0; i < 200; i++) { f.Host.Mouse.Move(0, 40); f.Host.Step(); }
        // The test does not assume which way a positive mouse move tilts. It takes the limit
        // reached first, checks its size is 30, and then expects the exact negative after the same
        // moves the other way. Exact equality holds only if the angle is clamped, not eased
        // towards the limit.
        var limit = cam.currentVerticalAngle;
        Assert.Equal(30f, MathF.Abs(limit));
        for (int i = 0; i < 200; i++) { f.Host.Mouse.Move(0, -40); f.Host.Step(); }
        Assert.Equal(-limit, cam.currentVerticalAngle);
    }

    [Fact]
    public void Speed_IsTheSquaredStickLength_AndTheKeysWalkOrRun()
    {
        // The two halves need different start modes, so each has its own fixture in a block, and
        // the touch one is disposed before the keyboard one is built.
        using (var f = new MainSceneFixture(touch: true))
        {
            var stick = f.Body._joystick!;
            var bounds = stick.joystick!.RectTransform.ScreenBounds;
            var animator = f.Body._animator!;
            var pointers = UiSystem.Current.Scripted!;
            pointers.Down(1, bounds.Center);
            f.Host.Step();
            // A quarter of the width is half the way from the centre to the edge, so the stick
            // length is 0.5 and the speed 0.5 * 0.5 = 0.25. An unsquared length would read 0.5.
            pointers.Move(1, bounds.Center + new Vector2(0, bounds.Width / 4));
            f.Host.Step();
            Assert.Equal(0.25f, animator.GetFloat(HumanoidController.SpeedParameter), 2);
            // The pointer goes twice as far as the edge, and the speed must still be 1, so the
            // stick's length is capped before or after squaring.
            pointers.Move(1, bounds.Center + new Vector2(0, bounds.Width));
            f.Host.Step();
            Assert.Equal(1f, animator.GetFloat(HumanoidController.SpeedParameter), 2);
            pointers.Up(1);
            f.Host.Step();
            Assert.Equal(0f, animator.GetFloat(HumanoidController.SpeedParameter));
        }

        using (var f = new MainSceneFixture())
        {
            f.Place(Road, 0);
            var animator = f.Body._animator!;
            f.Host.Keyboard.Press(KeyCode.W);
            f.Host.StepSeconds(0.3);
            Assert.Equal(HumanoidController.WalkSpeed, animator.GetFloat(HumanoidController.SpeedParameter), 2);
            f.Host.Keyboard.Press(KeyCode.LeftShift);
            f.Host.StepSeconds(0.3);
            Assert.Equal(HumanoidController.RunSpeed, animator.GetFloat(HumanoidController.SpeedParameter), 2);
            f.Host.Keyboard.Release(KeyCode.W, KeyCode.LeftShift);
            f.Host.StepSeconds(0.3);
            Assert.Equal(0f, animator.GetFloat(HumanoidController.SpeedParameter));
        }
    }

    [Fact]
    public void CrouchAndJumpGates()
    {
        using var f = new MainSceneFixture();
        f.Place(Road, 0);
        var body = f.Body;
        var jumpButton = body._jumpButton!;

        // Crouching switches the jump button off at once; a jump while crouched does nothing.
        f.Tap(KeyCode.LeftControl);
        Assert.True(body.IsCrouched);
        Assert.False(jumpButton.Interactable);
        Assert.Equal(ThirdPersonAnimationController.CrouchIdle, body.CurrentBaseAnimationHash);
        f.Host.StepSeconds(0.6);
        body.SetJump();
        Assert.False(body.IsJumping);
        // Crouched, the body stays on its feet: low hips, soles on the ground.
        var model = body.Model!.Transform;
        // Heights are world positions less the feet's height. The foot bone may be 2 to 12 cm up,
        // which rules out both sinking and floating, and hips at 45 to 65 cm show that the crouch
        // pose really plays.
        Assert.InRange(model.Find(HumanoidSkeleton.LeftFoot)!.Position.Y - f.Feet.Y, 0.02f, 0.12f);
        Assert.InRange(model.Find(HumanoidSkeleton.Hips)!.Position.Y - f.Feet.Y, 0.45f, 0.65f);

        // Standing up gives the button back 0.5 s later, not before.
        f.Tap(KeyCode.LeftControl);
        Assert.False(body.IsCrouched);
        // The two waits bracket the delay: at 0.4 s the button must still be off, and at 0.55 s it
        // must be on.
        f.Host.StepSeconds(0.4);
        Assert.False(jumpButton.Interactable);
        f.Host.StepSeconds(0.15);
        Assert.True(jumpButton.Interactable);
        Assert.Equal(ThirdPersonAnimationController.Motion, body.CurrentBaseAnimationHash);

        // Too tired to jump: nothing.
        f.Stamina.Stamina = 5;
        f.Host.Step();
        body.SetJump();
        Assert.False(body.IsJumping);
        f.Stamina.Stamina = 100;
        f.Host.Step();

        // A jump ends a drink at once, ignores the stick while it runs, and ends with the clip.
        Stock.drinkButton!.OnClick.Invoke();
        Assert.True(body._pivo!.ActiveSelf);
        // This direction is set before the jump so there is something to hold. The (1, 0) sent in
        // mid-jump must be dropped, leaving MoveDirection at (0, 0.5) until landing.
        body.SetInput(new Vector2(0, 0.5f));
        body.SetJump();
        Assert.True(body.IsJumping);
        Assert.False(body._pivo.ActiveSelf);
        Assert.False(body._sitButton!.Interactable);
        body.SetInput(new Vector2(1, 0));
        Assert.Equal(new Vector2(0, 0.5f), body.MoveDirection);
        f.Host.StepSeconds(1.2);
        Assert.False(body.IsJumping);
        Assert.True(body._sitButton.Interactable);
        Assert.Equal(ThirdPersonAnimationController.Motion, body.CurrentBaseAnimationHash);
        // The touch stick is at rest, so the body stands after landing.
        Assert.Equal(Vector2.Zero, body.MoveDirection);

        // Asking for the state started last starts nothing: "Motion" plays on undisturbed.
        f.Host.StepSeconds(0.5);
        var animator = body._animator!;
        // Two signs of a restart are ruled out below: a running transition, and a normalized time
        // that fell back instead of moving on from this value.
        var before = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        body.UpdateAnimation(ThirdPersonAnimationController.Motion, 0.2f, ThirdPersonAnimationController.BaseLayer);
        f.Host.Step();
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > before);
    }

    /// <summary>
    /// Both cases make the same 3 m jump and wait 0.6 s. That is six smooth times at 0.1, enough to
    /// settle within 5 cm, but only 0.6 of one at 1, which must leave the camera over half a metre
    /// behind.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(1f, false)]
    public void ThirdPersonCamera_FollowsWithinAFractionOfASecond_OnlyWithTheShortSmoothTime(float smoothTime, bool settled)
    {
        using var f = new MainSceneFixture();
        f.Place(Road, 0);
        f.Tap(KeyCode.V);
        f.Host.StepSeconds(0.5);
        ThirdCamera.SmoothTime = smoothTime;
        f.Player.SetPosition(f.Feet + new Vector3(3, 0, 0));
        f.Host.StepSeconds(0.6);
        // The distance is taken to the camera's own wanted position, so only the lag of the
        // smoothing counts, not where the offset puts the camera.
        var off = Vector3.Distance(ThirdCamera.Transform.Position, ThirdCamera.desiredPosition);
        Assert.True(settled ? off < 0.05f : off > 0.5f, $"{off:0.###} m from where it wants to be");
    }

    [Fact]
    public void DrinkAndSmoke_FromTheStandsButtons_TakeTheHandToTheMouth_OneAtATime()
    {
        using var f = new MainSceneFixture();
        f.Place(Road, 0);
        var body = f.Body;
        var animator = body._animator!;
        Stock.drinkButton!.OnClick.Invoke();
        Assert.True(body._pivo!.ActiveSelf);
        // The hand layer jumps to full weight at once, while the rig that moves the hand fades in
        // and is checked only after the wait below.
        Assert.Equal(1f, animator.GetLayerWeight(ThirdPersonAnimationController.RightHandLayer));
        Assert.Equal(ThirdPersonAnimationController.Drink, body.CurrentAnimationHash);

        // Smoking while drinking does nothing.
        body.SetConsume(ConsumeType.Smoke);
        Assert.False(body._sigareta!.ActiveSelf);

        f.Host.StepSeconds(2.5);
        Assert.Equal(1f, body._rightHandRig!.Weight, 2);
        var point = body.GetConsumePoint(ConsumeType.Drink)!;
        Assert.Same(body._drinkWalkPoint, point);
        // Two links are checked in turn: the IK target has reached the consume point within 1 cm,
        // and the hand bone has followed the target there within 2 cm.
        Assert.InRange(Vector3.Distance(body._rightHandIK!.Position, point.Position), 0, 0.01f);
        var hand = f.Body.Model!.Transform.Find(HumanoidSkeleton.RightHand)!;
        Assert.InRange(Vector3.Distance(hand.Position, point.Position), 0, 0.02f);

        // After the drink's clip the bottle goes away, the layer is off and the hand rig fades out.
        f.Host.StepSeconds(5.5);
        Assert.False(body._pivo.ActiveSelf);
        Assert.Equal(0f, animator.GetLayerWeight(ThirdPersonAnimationController.RightHandLayer));
        Assert.Equal(ThirdPersonAnimationController.RightHandIK, body.CurrentAnimationHash);
        // The layer is cut at once when the clip ends, but the rig weight needs this further time
        // to reach 0.
        f.Host.StepSeconds(1.1);
        Assert.Equal(0f, body._rightHandRig.Weight, 2);

        // C# lets any integer be cast to an enum, so SetConsume itself has to refuse a value it
        // has no case for.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.SetConsume((ConsumeType)7));
    }

    [Fact]
    public void EndedConsume_DoesNotBlockTheNextOne()
    {
        using var f = new MainSceneFixture();
        var body = f.Body;
        body.SetConsume(ConsumeType.Smoke);
        f.Host.StepSeconds(1);
        // The smoke is ended by hand after 1 s, before its clip is over. If that left the body
        // marked as busy, the second SetConsume would be ignored, as smoking during a drink is.
        body.DisableConsume();
        Assert.False(body._sigareta!.ActiveSelf);
        body.SetConsume(ConsumeType.Smoke);
        Assert.True(body._sigareta.ActiveSelf);
        f.Host.StepSeconds(5.5);
        Assert.False(body._sigareta.ActiveSelf);
    }

    [Fact]
    public void Lean_FadesTheLeanRig_AndHalfAValueOnlyStopsItsTween()
    {
        using var f = new MainSceneFixture();
        var body = f.Body;
        var animator = body._animator!;
        body.SetLean(-1);
        Assert.Equal(1f, animator.GetLayerWeight(ThirdPersonAnimationController.LeanLayer));
        Assert.Equal(ThirdPersonAnimationController.LeanLeft, body.CurrentAnimationHash);
        f.Host.StepSeconds(0.25);
        var halfway = body._leanRig!.Weight;
        // The range shows the tween is still under way after 0.25 s, which the next step needs: a
        // finished tween could not show that it was stopped.
        Assert.InRange(halfway, 0.3f, 0.95f);
        body.SetLean(0.5f);
        f.Host.StepSeconds(0.25);
        // Exact equality is meant: after SetLean(0.5) the weight may not move at all, neither on
        // to 1 nor back to 0.
        Assert.Equal(halfway, body._leanRig.Weight);
        body.SetLean(0);
        Assert.Equal(0f, animator.GetLayerWeight(ThirdPersonAnimationController.LeanLayer));
        f.Host.StepSeconds(0.25);
        Assert.Equal(0f, body._leanRig.Weight, 2);
    }

    [Fact]
    public void FirstPerson_BodyStandsUnderThePlayer_AndWalksBehindIt()
    {
        using var f = new MainSceneFixture();
        f.Place(Road, 90);
        var root = f.Body._root!;
        Assert.InRange(Vector3.Distance(root.Position, f.Feet), 0, 0.001f);
        f.Host.Keyboard.Press(KeyCode.W);
        f.Host.StepSeconds(0.3);
        var forward = f.Player.Transform.Forward;
        // While walking, the body trails 0.3 m behind the player along the level facing, with no
        // change in height. The yaw of 90 turns the walk onto the X axis, so an offset fixed to
        // world Z would fail.
        Assert.InRange(Vector3.Distance(root.Position, f.Feet + new Vector3(-0.3f * forward.X, 0, -0.3f * forward.Z)), 0, 0.001f);
        Assert.Equal(Yaw(f.Player.Transform), Yaw(root), 1);
        f.Host.Keyboard.Release(KeyCode.W);
    }
}
