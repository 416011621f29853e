/*
 * Pins down how a JointInteractable moves between its closed and open rotations and who controls
 * the body meanwhile. Interact flips IsOpen and starts a turn made by code, with the body
 * kinematic and the joint off; at the open end the joint is switched on and the body is left to
 * physics, while at the closed end it stays kinematic. Most tests build a host, hang a door with
 * Yard, call Interact or tap B, and step the host until IsMoving turns false. The rest cover
 * sounds, pausing, missing parts and the prompt text.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.World.Interaction;
using Backroads.World.Props;

namespace Backroads.Tests.WorldTests;

public class JointInteractableTests
{
    /// <summary>
    /// The door from Yard starts at this local rotation, so the angle to it tells how far the door
    /// has opened.
    /// </summary>
    static readonly Quaternion Closed = Quaternion.Identity;

    /// <summary>A ground, a door hung at the origin opening toward -Z, and a finder in front of it.</summary>
    static (JointInteractable door, PersonInteract finder) Yard(HeadlessHost host)
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(20, 1, 20));
        var wall = new GameObject("Wall");
        var door = DoorPrefabs.BuildHingedDoor(wall.Transform, Vector3.Zero, 1f, 2f, opensLeft: true);
        var finder = Fx.Finder(new Vector3(1.2f, 0.9f, -1.2f));
        // Steps once so the components have started before a test reads door.Audio or presses a
        // key.
        host.Step();
        return (door, finder);
    }

    /// <summary>
    /// Measures in degrees, and in the door's local space like targetRotation and InitialRotation.
    /// </summary>
    static float Angle(JointInteractable d, Quaternion to) => JointInteractable.AngleBetween(d.Transform.LocalRotation, to);

    [Fact]
    public void B_opens_the_door_to_exactly_its_open_rotation_and_the_joint_then_holds_it()
    {
        using var host = new HeadlessHost();
        var (door, finder) = Yard(host);
        var joint = door.configurableJoint!;
        Assert.False(door.IsOpen);
        Assert.True(door.Body!.IsKinematic);
        Assert.False(joint.Enabled);
        Assert.Same(door, finder.GetInteractableObject());

        host.Keyboard.Tap(KeyCode.B);
        host.Step();
        Assert.True(door.IsOpen);
        Assert.True(door.Body.IsKinematic); // turned by code while it moves
        Assert.False(joint.Enabled);

        // The limit of 600 frames is ten seconds at 60 frames a second; StepUntil gives false if
        // the door is still moving by then.
        Assert.True(host.StepUntil(() => !door.IsMoving, 600));
        Assert.Equal(door.targetRotation, door.Transform.LocalRotation);
        Assert.True(joint.Enabled);
        // The joint ties the door to the body the door names as its own, which matters only from
        // this point on, when the door stops being kinematic.
        Assert.Same(door.ConnectedBody, joint.ConnectedBody);
        Assert.False(door.Body.IsKinematic);

        // Now a physical body: the hinge keeps it up and where it opened.
        var at = door.Transform.Position;
        host.StepSeconds(2);
        Assert.True(Vector3.Distance(at, door.Transform.Position) < 0.02f, $"door moved to {door.Transform.Position}");
        Assert.True(Angle(door, door.targetRotation) < 4f, $"door swung {Angle(door, door.targetRotation)} degrees off open");
    }

    /// <summary>How far a part's rotation has swung off its hinge axis (degrees), its turn about the axis left out.</summary>
    static float OffAxisTilt(Quaternion from, Quaternion to, Vector3 axis)
    {
        // The turn from one rotation to the other, expressed in the frame of the first, so the
        // axis has to be a unit vector in that same frame.
        var d = Quaternion.Normalize(Quaternion.Inverse(from) * to);
        var v = new Vector3(d.X, d.Y, d.Z);
        // Keeping only the part of the vector that lies along the axis, together with W, gives the
        // turn about the hinge once normalized; removing that turn from d leaves the tilt. A pure
        // 30 degree turn about Y has d = (0, 0.259, 0, 0.966), so twist equals d, swing is the
        // identity and the result is 0.
        var along = axis * Vector3.Dot(v, axis);
        var twist = Quaternion.Normalize(new Quaternion(along, d.W));
        var swing = d * Quaternion.Inverse(twist);
        return JointInteractable.AngleBetween(swing, Quaternion.Identity);
    }

    /// <summary>
    /// Covers both hanging sides at 95 degrees and one narrower opening, so the joint has to hold
    /// at the angle the door was given and not at one fixed angle.
    /// </summary>
    [Theory]
    [InlineData(true, 95f)]
    [InlineData(false, 95f)]
    [InlineData(true, 60f)]
    public void A_door_left_open_stays_where_it_was_put_and_does_not_droop_off_its_hinge(bool opensLeft, float openAngle)
    {
        using var host = new HeadlessHost();
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(20, 1, 20));
        // A village house door: 0.95 x 2.05 m, 25 kg, hung a little above the ground.
        var house = new GameObject("House");
        var door = DoorPrefabs.BuildHingedDoor(house.Transform, new Vector3(0, 0.02f, -0.03f), 0.95f, 2.05f, opensLeft, openAngle: openAngle);
        host.Step();
        door.Interact(null);
        Assert.True(host.StepUntil(() => !door.IsMoving, 600));
        Assert.False(door.Body!.IsKinematic);
        // The reference is the rotation actually reached, read on the frame the joint takes over,
        // so the tolerances below measure drift and not how precisely the door opened.
        var put = door.Transform.Rotation;
        float worstTilt = 0, worstTotal = 0;
        // Runs 240 frames, four seconds, and keeps the worst value of every frame, so a door that
        // sags and swings back is caught as well.
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            worstTilt = MathF.Max(worstTilt, OffAxisTilt(put, door.Transform.Rotation, Vector3.UnitY));
            worstTotal = MathF.Max(worstTotal, JointInteractable.AngleBetween(put, door.Transform.Rotation));
        }
        Assert.True(worstTilt < 0.5f, $"tilted {worstTilt} degrees off the hinge axis");
        Assert.True(worstTotal < 0.5f, $"moved {worstTotal} degrees from where it was left");
    }

    [Fact]
    public void A_press_mid_way_reverses_from_where_the_part_is_and_IsOpen_flips_at_once()
    {
        using var host = new HeadlessHost();
        var (door, _) = Yard(host);
        door.Interact(null);
        host.StepSeconds(0.3);
        var reached = door.Transform.LocalRotation;
        var openedBy = Angle(door, Closed);
        // Makes sure the second press really comes mid way; near either end the reversal below
        // would prove nothing.
        Assert.InRange(openedBy, 20f, 85f);

        // With 50 degrees reached, the angle after this call must lie between 45 and 49.99: lower
        // than before, as a step was taken, yet near it, as the turn did not restart from an end.
        door.Interact(null);
        Assert.False(door.IsOpen);
        Assert.True(door.Body!.IsKinematic);
        // The closing starts from the rotation reached (not from the open end) and takes its first step at once.
        Assert.InRange(Angle(door, Closed), openedBy * 0.9f, openedBy - 0.01f);
        var firstStep = Angle(door, Closed);
        host.Step();
        Assert.True(Angle(door, Closed) < firstStep);

        // Lets the closing run a little, so the third press reverses a turn that is itself a
        // reversal.
        host.StepSeconds(0.1);
        door.Interact(null);
        Assert.True(door.IsOpen);
        Assert.False(door.configurableJoint!.Enabled); // attaches only once fully open
        Assert.True(host.StepUntil(() => !door.IsMoving, 600));
        Assert.True(door.configurableJoint.Enabled);

        // Closing from the fully open state has to release the joint at once, or it would hold the
        // door against the turn; it then stays off and the body stays kinematic at the closed end.
        door.Interact(null);
        Assert.False(door.IsOpen);
        Assert.False(door.configurableJoint.Enabled);
        Assert.True(host.StepUntil(() => !door.IsMoving, 600));
        Assert.Equal(door.InitialRotation, door.Transform.LocalRotation);
        Assert.False(door.configurableJoint.Enabled);
        Assert.True(door.Body.IsKinematic);
    }

    [Fact]
    public void Sounds_play_at_the_start_while_moving_and_at_the_end()
    {
        using var host = new HeadlessHost();
        var (door, _) = Yard(host);
        // 100 samples at 22050 Hz last under 5 ms. The test counts the one-shots started, so the
        // length of the clip plays no part.
        var clip = AudioClip.Create("tick", new float[100], 1, 22050);
        door.startOpenSounds = new[] { clip };
        door.finishOpenSounds = new[] { clip };
        door.movingSounds = new[] { clip, clip };
        door.movingSoundInterval = 0.3f;
        var audio = door.Audio!;

        door.Interact(null);
        Assert.Equal(2, audio.OneShotsPlayed); // start clip and the first moving clip together
        // Just past one interval of 0.3 s, so exactly one more moving clip is due: 2 + 1 = 3.
        host.StepSeconds(0.31);
        Assert.Equal(3, audio.OneShotsPlayed);

        // Reversing stops the opening's moving sounds; the closing has no clips of its own.
        door.startCloseSounds = null;
        // One list is null and another empty, and both have to mean silence. They are replaced
        // before the press so that the closing finds them that way.
        door.finishCloseSounds = Array.Empty<AudioClip>();
        door.movingSounds = null;
        door.Interact(null);
        // Read after the press, so the equality covers the time that follows: a leftover moving
        // clip or a finishing clip would raise the count.
        var before = audio.OneShotsPlayed;
        host.StepSeconds(3);
        Assert.False(door.IsMoving);
        Assert.Equal(before, audio.OneShotsPlayed);
    }

    [Fact]
    public void A_part_already_at_its_target_completes_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var (door, _) = Yard(host);
        var clip = AudioClip.Create("tick", new float[100], 1, 22050);
        door.startOpenSounds = door.finishOpenSounds = door.movingSounds = new[] { clip };
        // Only 0.05 degrees from closed, near enough to count as arrived, so Interact has no turn
        // left to spread over frames.
        door.targetRotation = QuaternionMath.AngleAxis(0.05f, Vector3.UnitY);
        door.Interact(null);
        Assert.False(door.IsMoving);
        // One start, one moving and one finishing clip: even a turn that ends at once goes through
        // all its stages.
        Assert.Equal(3, door.Audio!.OneShotsPlayed);
        Assert.True(door.configurableJoint!.Enabled);
        Assert.True(Angle(door, door.targetRotation) < 1e-3f);
    }

    [Theory]
    [InlineData(0.5, 2f, true)]   // the factor reaches 1: one step does it
    [InlineData(1.0 / 60, 0f, false)] // speed 0: never turns, the opening runs on
    public void Speed_and_frame_time_decide_how_far_one_step_goes(double frame, float speed, bool doneAfterOneStep)
    {
        using var host = new HeadlessHost();
        var (door, _) = Yard(host);
        door.openSpeed = speed;
        // Lets the half-second frame through uncut. With a limit below 0.5 s the factor 0.5 * 2 =
        // 1 would not be reached, and the door would stop short of its target.
        Time.MaximumDeltaTime = 1f;
        door.Interact(null);
        host.Step(frame);
        Assert.Equal(doneAfterOneStep, Angle(door, door.targetRotation) < 1e-3f);
        if (doneAfterOneStep)
        {
            // The next frame finds it there, snaps and attaches.
            host.Step();
            Assert.False(door.IsMoving);
            Assert.True(door.configurableJoint!.Enabled);
        }
        else
        {
            // At speed 0 the factor is 0 on each frame, so the door stays closed by rotation while
            // IsOpen is already true and IsMoving does not end.
            host.StepSeconds(2);
            Assert.True(door.IsMoving);
            Assert.True(door.IsOpen);
            Assert.Equal(Closed, door.Transform.LocalRotation);
        }
    }

    [Fact]
    public void An_open_part_pushed_by_physics_closes_from_wherever_it_is()
    {
        using var host = new HeadlessHost();
        var (door, _) = Yard(host);
        door.Interact(null);
        Assert.True(host.StepUntil(() => !door.IsMoving, 600));
        // A velocity change acts regardless of the door's mass; the negative Y turn drives the
        // door away from where the joint holds it.
        door.Body!.AddTorque(new Vector3(0, -40, 0), ForceMode.VelocityChange);
        host.StepSeconds(0.2);
        var pushed = Angle(door, Closed);
        // Guards the setup: unless physics has moved the door more than 5 degrees off its open
        // rotation, closing from there would be no different from an ordinary close.
        Assert.True(JointInteractable.AngleBetween(door.Transform.LocalRotation, door.targetRotation) > 5f, $"pushed to {pushed}");
        door.Interact(null);
        // The first closing step starts at the pushed angle. If the door stood at 60 degrees, it
        // must now be between 54 and 60.
        Assert.InRange(Angle(door, Closed), pushed * 0.9f, pushed);
        Assert.True(host.StepUntil(() => !door.IsMoving, 600));
        Assert.Equal(Closed, door.Transform.LocalRotation);
    }

    [Fact]
    public void Routines_run_on_game_time_and_wait_while_the_game_is_paused()
    {
        using var host = new HeadlessHost();
        var (door, _) = Yard(host);
        Time.TimeScale = 0;
        // Steps once at scale 0 before the press, because Interact takes its first turning step
        // inside the call; with the frame time of an earlier, running frame the door would already
        // move.
        host.Step();
        door.Interact(null);
        host.StepSeconds(1);
        Assert.Equal(Closed, door.Transform.LocalRotation);
        Time.TimeScale = 1;
        // The turn begun during the pause is kept and finishes once time runs again, with no
        // second press.
        Assert.True(host.StepUntil(() => !door.IsMoving, 600));
    }

    [Fact]
    public void A_part_without_its_joint_or_body_logs_the_missing_field_and_does_nothing()
    {
        using var host = new HeadlessHost();
        // The first part has a body but no joint. The second has a joint, which sits on another
        // object so that its own object stays without a Rigidbody.
        var noJoint = new GameObject("No Joint");
        noJoint.AddComponent<BoxCollider>();
        noJoint.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var a = noJoint.AddComponent<JointInteractable>(j => j.targetRotation = QuaternionMath.AngleAxis(90, Vector3.UnitY));
        var noBody = new GameObject("No Body");
        noBody.AddComponent<BoxCollider>();
        var b = noBody.AddComponent<JointInteractable>(j =>
        {
            j.configurableJoint = new GameObject("Elsewhere").AddComponent<ConfigurableJoint>();
            j.targetRotation = QuaternionMath.AngleAxis(90, Vector3.UnitY);
        });
        host.Step();
        Assert.Equal(1, host.World.Log.Count(LogLevel.Error, "ConfigurableJoint не назначен!"));
        Assert.Equal(1, host.World.Log.Count(LogLevel.Error, "configurableJoint"));
        Assert.Equal(1, host.World.Log.Count(LogLevel.Error, "Rigidbody не найден!"));
        // Start-up marks both parts broken, and this is what makes the presses below do nothing.
        Assert.True(a.IsBroken && b.IsBroken);

        a.Interact(null);
        b.Interact(null);
        // Both parts have a target of 90 degrees, so a turn started in spite of the errors would
        // show as a rotation other than the identity after this second.
        host.StepSeconds(1);
        Assert.False(a.IsOpen || b.IsOpen);
        Assert.Equal(Quaternion.Identity, a.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, b.Transform.LocalRotation);
    }

    [Fact]
    public void A_missing_audio_source_is_added_and_set_for_3D()
    {
        using var host = new HeadlessHost();
        // Has everything the part needs except an AudioSource; the step below is when the part
        // finds none and adds its own.
        var go = new GameObject("Lid");
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>();
        var joint = go.AddComponent<ConfigurableJoint>();
        var lid = go.AddComponent<JointInteractable>(j => j.configurableJoint = joint);
        host.Step();
        Assert.Equal(1, host.World.Log.Count(LogLevel.Info, "AudioSource добавлен автоматически"));
        var a = lid.Audio!;
        Assert.Same(a, go.GetComponent<AudioSource>());
        // Compares the settings as one tuple, so a failure prints them side by side.
        Assert.Equal((0.6f, 1f, 1f, 10f, false), (a.Volume, a.SpatialBlend, a.MinDistance, a.MaxDistance, a.PlayOnAwake));
    }

    [Fact]
    public void The_prompt_is_Russian_by_default_follows_the_language_and_falls_back()
    {
        using var host = new HeadlessHost();
        var (door, _) = Yard(host);
        // Two ways to end up with the fallback text: this part is given no localized text at all,
        // while the next one names an entry its table lacks.
        var empty = new GameObject("Plain");
        empty.AddComponent<Rigidbody>();
        var plainJoint = empty.AddComponent<ConfigurableJoint>();
        var plain = empty.AddComponent<JointInteractable>(j => { j.configurableJoint = plainJoint; j.fallbackInteractText = "Калитка"; });
        var missing = new GameObject("Missing");
        missing.AddComponent<Rigidbody>();
        var missingJoint = missing.AddComponent<ConfigurableJoint>();
        var unknown = missing.AddComponent<JointInteractable>(j =>
        {
            j.configurableJoint = missingJoint;
            j.fallbackInteractText = "Погреб";
            j.interactTextLocalized = new LocalizedString(DoorPrefabs.Table, "no_such_entry");
        });
        host.StepFrames(3);
        Assert.Equal("Открыть / закрыть дверь", door.GetInteractText());
        Assert.Equal("Калитка", plain.GetInteractText());
        Assert.Equal("Погреб", unknown.GetInteractText());

        // Nothing is called on the door here: the new text has to reach it through the locale
        // change alone.
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales.GetLocale("en")!;
        host.StepFrames(2);
        Assert.Equal("Open / close the door", door.GetInteractText());

        // A switched-off door catches up only at the next change after it is back on.
        door.Enabled = false;
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales.GetLocale("hi")!;
        host.StepFrames(2);
        door.Enabled = true;
        host.StepFrames(2);
        Assert.Equal("Open / close the door", door.GetInteractText());
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales.GetLocale("ru")!;
        host.StepFrames(2);
        Assert.Equal("Открыть / закрыть дверь", door.GetInteractText());
    }
}
