/*
 * Tests props that turn on hinges: a door with one moving part, and a trunk whose two flaps move
 * one after the other. Door and Trunk build bare props at 90 degrees a second without smoothing,
 * so one second is a quarter turn and expected times can be worked out by hand. Other tests use
 * the built shed, cart and curtains, press B through a finder, or read the prompts. The usual path
 * is a press, some stepped time, then a check of the rotation, the MotionCompleted calls and the
 * count of sounds played. The selected language outlives a prop, so tests that change it set
 * Russian again at the end.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.Engine.Tweening;
using Backroads.World.Props;

namespace Backroads.Tests.WorldTests;

public class RotateAndTrunkTests
{
    /// <summary>
    /// A hundred zero samples each: the tests count how often a clip is started and never listen to
    /// it.
    /// </summary>
    static readonly AudioClip Open = AudioClip.Create("open", new float[100], 1, 22050);
    static readonly AudioClip Close = AudioClip.Create("close", new float[100], 1, 22050);

    /// <summary>A door turning 90 degrees about Y at 90 degrees a second, linear, with both sounds on.</summary>
    static RotateInteractable Door(Action<RotateInteractable>? tune = null)
    {
        var go = new GameObject("Door");
        go.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 2, 0.05f));
        go.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        return go.AddComponent<RotateInteractable>(r =>
        {
            r.targetLocalEulerAngles = new Vector3(0, 90, 0);
            r.rotationSpeed = 90f;
            r.smooth = false;
            r.enableSounds = true;
            r.openSfx = Open;
            r.closedSfx = Close;
            // Runs after the defaults, so a test can replace any of them.
            tune?.Invoke(r);
        });
    }

    /// <summary>
    /// Uses the props' own angle measure, in degrees, so the tests and the code that sets a turn's
    /// duration agree on what an angle is.
    /// </summary>
    static float Angle(Quaternion a, Quaternion b) => JointInteractable.AngleBetween(a, b);

    [Fact]
    public void B_turns_the_shed_door_to_exactly_its_target_and_back_with_its_sounds_and_one_completion_each()
    {
        using var host = new HeadlessHost();
        var door = PropPrefabs.BuildShed(null, Vector3.Zero);
        // Stands 2 m in front of the shed on the -Z side, the side towards which the door opens.
        var finder = Fx.Finder(new Vector3(0.2f, 1f, -2f));
        var audio = door.GetComponent<AudioSource>()!;
        var done = new List<bool>();
        // The flag tells which end was reached: true for the target, false for the starting
        // rotation.
        door.MotionCompleted += done.Add;
        host.Step();
        Assert.Same(door, finder.GetInteractableObject());

        host.Keyboard.Tap(KeyCode.B);
        // One step carries the tap through the finder to the door and begins the turn.
        host.Step();
        Assert.True(door.IsMoving);
        Assert.Equal(1, audio.OneShotsPlayed); // the squeal at the start
        // The limit of 300 steps turns a door that never stops into a failed check and not an
        // endless loop.
        Assert.True(host.StepUntil(() => !door.IsMoving, 300));
        // Compared exactly: the turn must end by setting the target itself, not at the last value
        // worked out on the way.
        Assert.Equal(door.TargetLocalRotation, door.Transform.LocalRotation);
        Assert.True(door.IsRotated);
        // Turned outward: the free edge swings to the front (-Z).
        Assert.True(door.Transform.TransformPoint(new Vector3(0.85f, 1, 0)).Z < -0.8f);

        host.Keyboard.Tap(KeyCode.B);
        host.Step();
        // Still one right after the press: unlike the opening clip, the closing one waits for a
        // point late in the turn.
        Assert.Equal(1, audio.OneShotsPlayed);
        Assert.True(host.StepUntil(() => !door.IsMoving, 300));
        Assert.Equal(2, audio.OneShotsPlayed); // the clack near the end of the turn
        Assert.Equal(door.InitialLocalRotation, door.Transform.LocalRotation);
        // Extra frames, in which a completion reported twice would add a third entry to the list.
        host.StepFrames(5);
        Assert.Equal(new[] { true, false }, done);
    }

    [Fact]
    public void A_press_mid_turn_reverses_from_the_rotation_reached_taking_the_angle_left_over_the_speed()
    {
        using var host = new HeadlessHost();
        var door = Door();
        door.Interact(null);
        host.StepSeconds(0.5);
        var reached = Angle(door.Transform.LocalRotation, door.InitialLocalRotation);
        // Half a second at 90 degrees a second gives about 45; the band allows for a few frames
        // either way.
        Assert.InRange(reached, 40f, 50f);

        door.Interact(null);
        Assert.False(door.IsMovingToTarget);
        // The press changes the direction but must not move the door: the way back begins where
        // the way out was broken off.
        Assert.Equal(reached, Angle(door.Transform.LocalRotation, door.InitialLocalRotation), 3);
        // The way back lasts the angle left over the speed, for example 45 / 90 = 0.5 s, and not
        // the full second. The door is checked 0.05 s before that moment and 0.02 s after it, the
        // latter being a little more than one frame of 1/60 s.
        host.StepSeconds(reached / 90f - 0.05f);
        Assert.True(door.IsMoving);
        host.StepSeconds(0.07f);
        Assert.False(door.IsMoving);
        Assert.False(door.IsRotated);
        Assert.Equal(door.InitialLocalRotation, door.Transform.LocalRotation);
    }

    /// <summary>
    /// The first count is taken straight after the press with no step between, which separates a
    /// sound started by the press from one started by an update. The second is a running total, so
    /// 1, 1 means that nothing more was played after the press.
    /// </summary>
    [Theory]
    // moment, progress, closing?, plays at the press, plays by the end
    [InlineData(SfxMoment.OnStart, 0f, false, 1, 1)]
    [InlineData(SfxMoment.AtProgress, 0f, false, 1, 1)]   // progress 0 plays at the start, not on the first update
    [InlineData(SfxMoment.AtProgress, 0.9f, false, 0, 1)]
    [InlineData(SfxMoment.OnComplete, 0f, false, 0, 1)]
    public void Sounds_play_once_at_their_moment(SfxMoment moment, float progress, bool closing, int atPress, int atEnd)
    {
        using var host = new HeadlessHost();
        var door = Door(r => { r.openSfxMoment = moment; r.openSfxProgress = progress; });
        var audio = door.GetComponent<AudioSource>()!;
        if (closing) { door.Interact(null); host.StepSeconds(1.1); }
        // Counts are taken as differences from here, so sounds of an earlier turn don't matter.
        var before = audio.OneShotsPlayed;
        door.Interact(null);
        Assert.Equal(atPress, audio.OneShotsPlayed - before);
        // Longer than the 1 s turn, so a clip due at completion has had its chance.
        host.StepSeconds(1.2);
        Assert.Equal(atEnd, audio.OneShotsPlayed - before);
    }

    [Fact]
    public void The_closing_sound_at_progress_plays_in_the_first_update_reaching_it_and_not_when_the_turn_is_stopped_before()
    {
        using var host = new HeadlessHost();
        // Just the closing clip is moved to 0.9. Opening keeps its default, which plays at the
        // start and accounts for the first sound counted below.
        var door = Door(r => { r.closeSfxMoment = SfxMoment.AtProgress; r.closeSfxProgress = 0.9f; });
        var audio = door.GetComponent<AudioSource>()!;
        door.Interact(null);
        host.StepSeconds(1.1);
        Assert.Equal(1, audio.OneShotsPlayed);

        door.Interact(null); // closing, 1 s linear: 0.9 is reached at 0.8999 s
        // A negative value means not heard yet. It ends the loop once set, and fails the range
        // check if the clip never plays.
        float heard = -1;
        // The turn needs about 60 steps of 1/60 s; ten more leave room without hiding a clip that
        // is far too late.
        for (int i = 0; i < 70 && heard < 0; i++)
        {
            host.Step();
            // Once the turn is over the motion no longer tells its progress, so a clip heard in
            // that last step counts as 1.
            if (audio.OneShotsPlayed == 2) heard = door.Motion!.IsActive ? door.Motion.EasedProgress : 1f;
        }
        // The clip may come up to one update late: in a 1 s turn a frame of 1/60 s moves the
        // progress by 1/60. The remaining 0.0001 is for rounding.
        Assert.InRange(heard, 0.8999f, 0.8999f + 1f / 60f + 1e-4f);

        // Opening again and pressing before the end: the interrupted closing never sounds.
        door.Interact(null);
        // The loop left the door about nine tenths closed, so this press reverses it. Some 81
        // degrees take 0.9 s, and 1.1 s sees it fully open.
        host.StepSeconds(1.1);
        var before = audio.OneShotsPlayed;
        door.Interact(null);
        // Half-way is well short of 0.9, so the closing clip has not been due when the next press
        // breaks the turn off.
        host.StepSeconds(0.5);
        door.Interact(null); // back to open from half-way: its open sound plays at its start
        Assert.Equal(before + 1, audio.OneShotsPlayed);
        host.StepSeconds(1);
        // The second that follows runs past the moment when the abandoned closing would have
        // reached 0.9; a trigger left behind would add a sound here.
        Assert.Equal(before + 1, audio.OneShotsPlayed);
    }

    [Fact]
    public void A_door_already_at_its_target_completes_at_once_and_a_switched_off_door_stops_where_it_is()
    {
        using var host = new HeadlessHost();
        // The target equals the starting rotation, so there is no angle to turn. The press must
        // finish the motion by itself, and the checks below follow it without a step.
        var door = Door(r => r.targetLocalEulerAngles = Vector3.Zero);
        var audio = door.GetComponent<AudioSource>()!;
        int done = 0;
        door.MotionCompleted += _ => done++;
        // Set so that an opening which wrongly used the closing clip's settings at its completion
        // would play a second sound.
        door.closeSfxMoment = SfxMoment.OnComplete;
        door.Interact(null);
        Assert.True(door.IsRotated);
        Assert.Equal(1, done);
        Assert.Equal(1, audio.OneShotsPlayed); // the opening's start clip; nothing configured for its completion

        var turning = Door();
        turning.Interact(null);
        host.StepSeconds(0.4);
        // About 36 degrees into the turn. Switching off neither finishes the turn nor takes it
        // back, so the door counts as not moving and not rotated.
        turning.Enabled = false;
        var at = turning.Transform.LocalRotation;
        host.StepSeconds(1);
        Assert.Equal(at, turning.Transform.LocalRotation);
        Assert.False(turning.IsMoving);
        Assert.False(turning.IsRotated);
        // Counts running tweens as a whole, so one left behind by either door would show.
        Assert.Equal(0, Tween.ActiveCount);
    }

    // ---------------- trunk ----------------

    /// <summary>Flaps turning about X: upper 0 to 90, lower 0 to -90, at 90 degrees a second, linear.</summary>
    static TrunkInteractable Trunk(bool upper = true, bool lower = true, Action<TrunkInteractable>? tune = null)
    {
        var go = new GameObject("Trunk");
        go.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 1));
        // A flap left out stays null, which the trunk has to accept. One that is made has the
        // identity rotation, and the tests take that as closed.
        Transform? u = upper ? new GameObject("U", go.Transform).Transform : null;
        Transform? l = lower ? new GameObject("L", go.Transform).Transform : null;
        return go.AddComponent<TrunkInteractable>(k =>
        {
            k.upperFlap = u;
            k.lowerFlap = l;
            k.upperOpenedEuler = new Vector3(90, 0, 0);
            k.lowerOpenedEuler = new Vector3(-90, 0, 0);
            k.rotationSpeed = 90f;
            k.smooth = false;
            tune?.Invoke(k);
        });
    }

    [Fact]
    public void B_opens_the_cart_box_lid_first_then_the_back_board_and_closes_them_in_the_other_order()
    {
        using var host = new HeadlessHost();
        var box = PropPrefabs.BuildCart(null, Vector3.Zero);
        var finder = Fx.Finder(new Vector3(0, 1f, -1.5f));
        var done = new List<bool>();
        box.MotionCompleted += done.Add;
        host.Step();
        Assert.Same(box, finder.GetInteractableObject());
        var lid = box.upperFlap!;
        var board = box.lowerFlap!;

        host.Keyboard.Tap(KeyCode.B);
        // Early enough that the first flap is still turning: the lid must have moved while the
        // board has not stirred from its exact start.
        host.StepSeconds(0.2);
        Assert.True(Angle(lid.LocalRotation, Quaternion.Identity) > 1f);
        Assert.Equal(Quaternion.Identity, board.LocalRotation);
        Assert.True(host.StepUntil(() => !box.IsMoving, 300));
        Assert.True(box.IsOpened);
        Assert.Equal(QuaternionMath.Euler(box.upperOpenedEuler), lid.LocalRotation);
        Assert.Equal(QuaternionMath.Euler(box.lowerOpenedEuler), board.LocalRotation);
        // The lid's free edge went up, the board's top edge down and out to the back.
        Assert.True(lid.TransformPoint(new Vector3(0, 0, -PropPrefabs.CartLength)).Y > PropPrefabs.CartBoxTop + 1f);
        // A point half a metre up the board from its hinge. When the board drops open, this point
        // must lie beyond the cart's rear end and below its former height.
        var boardTop = board.TransformPoint(new Vector3(0, 0.5f, 0));
        Assert.True(boardTop.Z < -PropPrefabs.CartLength / 2 - 0.4f && boardTop.Y < 0.5f, $"board top at {boardTop}");

        host.Keyboard.Tap(KeyCode.B);
        host.StepSeconds(0.2);
        // The lid is still exactly open 0.2 s after the press, which proves that closing begins
        // with the board.
        Assert.Equal(QuaternionMath.Euler(box.upperOpenedEuler), lid.LocalRotation);
        Assert.True(host.StepUntil(() => !box.IsMoving, 300));
        Assert.Equal(Quaternion.Identity, lid.LocalRotation);
        Assert.Equal(Quaternion.Identity, board.LocalRotation);
        host.StepFrames(5);
        Assert.Equal(new[] { true, false }, done);
    }

    /// <summary>
    /// The expected time is the sum over the present flaps of angle / speed, but at least 0.18 s
    /// each, plus the gap. Two quarter turns give 1 + 1 = 2 s, and with a gap of 0.3 it is 2.3 s.
    /// One flap gives 1 + 0.3 = 1.3 s, and two that need not move give 0.18 + 0.18 = 0.36 s.
    /// </summary>
    [Theory]
    // upper, lower, gap, flaps' start angles already open?, expected seconds
    [InlineData(true, true, 0f, false, 2f)]
    [InlineData(true, true, 0.3f, false, 2.3f)]
    [InlineData(false, true, 0.3f, false, 1.3f)]   // a missing flap: the other turns alone, the pause still counts
    [InlineData(true, true, 0f, true, 0.36f)]     // flaps already at their targets still take 0.18 s each
    public void Durations_follow_the_angles_with_the_floor_and_the_pause(bool upper, bool lower, float gap, bool alreadyOpen, float seconds)
    {
        using var host = new HeadlessHost();
        var k = Trunk(upper, lower, t => t.gapBetween = gap);
        if (alreadyOpen)
        {
            // Puts the flaps at their open angles without a motion, so the trunk still regards
            // itself as closed and the press opens it.
            k.SetRot(k.upperFlap, QuaternionMath.Euler(k.upperOpenedEuler));
            k.SetRot(k.lowerFlap, QuaternionMath.Euler(k.lowerOpenedEuler));
        }
        // If the motion never completes, end - t0 stays below zero and the range check fails.
        float end = -1;
        k.MotionCompleted += _ => end = Time.GameTime;
        var t0 = Time.GameTime;
        k.Interact(null);
        host.StepSeconds(seconds + 0.5f);
        // Completion is noticed in an update, so it can come up to one frame of 1/60 s after the
        // exact time, but not before it.
        Assert.InRange(end - t0, seconds - 0.001f, seconds + 1f / 60f + 0.001f);
        Assert.True(k.IsOpened);
    }

    [Fact]
    public void A_press_mid_way_reverses_with_the_remaining_angles_and_switching_off_stops_the_lid()
    {
        using var host = new HeadlessHost();
        var k = Trunk();
        k.Interact(null);
        host.StepSeconds(0.5); // upper at 45
        var reached = k.upperFlap!.LocalRotation;
        k.Interact(null); // back: lower flap first (closed already: 0.18 s), then the upper's 45 degrees (0.5 s)
        // The direction changes in the press itself, while the flap keeps the angle it had
        // reached.
        Assert.False(k.IsMovingToOpen);
        Assert.Equal(reached, k.upperFlap.LocalRotation);
        float end = -1;
        k.MotionCompleted += _ => end = Time.GameTime;
        var t0 = Time.GameTime;
        host.StepSeconds(1.0);
        // 0.18 s for the lower flap, which is already closed, plus 45 / 90 = 0.5 s for the upper
        // one. No time passes between the press and t0, so the whole way back is measured.
        Assert.InRange(end - t0, 0.68f - 0.001f, 0.68f + 1f / 60f + 0.001f);
        Assert.False(k.IsOpened);
        Assert.Equal(Quaternion.Identity, k.upperFlap.LocalRotation);

        k.Interact(null);
        host.StepSeconds(0.3);
        // At 0.3 s the lid stands at about 27 degrees. The trunk must drop the rest of the
        // sequence too, or the lower flap would start later on.
        k.Enabled = false;
        var at = k.upperFlap.LocalRotation;
        host.StepSeconds(1);
        Assert.Equal(at, k.upperFlap.LocalRotation);
        Assert.False(k.IsMoving);
        Assert.False(k.IsOpened);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Prompts_follow_the_selected_language_and_fall_back_when_the_entry_is_missing()
    {
        using var host = new HeadlessHost();
        // Fixes the random numbers, so that the props are built alike in each run.
        Rand.InitState(1);
        var curtains = PropPrefabs.BuildCurtainWindow(null, new Vector3(0, 1.5f, 0), 0f);
        var door = PropPrefabs.BuildShed(null, new Vector3(5, 0, 0));
        var box = PropPrefabs.BuildCart(null, new Vector3(-5, 0, 0));
        // The table exists and the key doesn't, which is a different case from the bare door,
        // where no entry has been chosen at all.
        var missing = Trunk(tune: t => { t.interactTextLocalized = new LocalizedString(PropPrefabs.Table, "no_such_entry"); t.fallbackInteractText = "Ящик"; });
        var bare = Door();
        // Prompts are kept by the props and refreshed when the language changes, so frames are
        // stepped before they are read here and after each switch below.
        host.StepFrames(3);
        Assert.Equal("Открыть / закрыть шторы", curtains.GetInteractText());
        Assert.Equal("Открыть / закрыть дверь сарая", door.GetInteractText());
        Assert.Equal("Открыть / закрыть ящик телеги", box.GetInteractText());
        Assert.Equal("Ящик", missing.GetInteractText());
        Assert.Equal("", bare.GetInteractText()); // no entry chosen and no fallback

        var expected = new Dictionary<string, string[]>
        {
            ["en"] = new[] { "Open / close the curtains", "Open / close the shed door", "Open / close the cart box" },
            ["hi"] = new[] { "पर्दे खोलें / बंद करें", "शेड का दरवाज़ा खोलें / बंद करें", "गाड़ी का बक्सा खोलें / बंद करें" },
            ["ru"] = new[] { "Открыть / закрыть шторы", "Открыть / закрыть дверь сарая", "Открыть / закрыть ящик телеги" },
        };
        // Russian stands last in the table, and the part after the loop counts on the props
        // showing Russian when it begins.
        foreach (var (code, texts) in expected)
        {
            LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales.GetLocale(code)!;
            host.StepFrames(2);
            Assert.Equal(texts, new[] { curtains.GetInteractText(), door.GetInteractText(), box.GetInteractText() });
        }

        // Switched off, a prop catches up only at the next change after it is back on.
        door.Enabled = false;
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales.GetLocale("en")!;
        host.StepFrames(2);
        door.Enabled = true;
        // The change to English came while the door was off. Switching it on again doesn't refresh
        // the prompt, so the Russian text is still there.
        Assert.Equal("Открыть / закрыть дверь сарая", door.GetInteractText());
        Assert.Equal("Open / close the curtains", curtains.GetInteractText());
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales.GetLocale("ru")!;
    }

    /// <summary>
    /// Guards against a copy that shares state with its source: each door needs its own motion, its
    /// own completion event and its own link to the language.
    /// </summary>
    [Fact]
    public void A_copied_door_turns_to_its_end_and_keeps_a_prompt_of_its_own()
    {
        using var host = new HeadlessHost();
        var shed = PropPrefabs.BuildShed(null, Vector3.Zero);
        var copy = EngineObject.Instantiate(shed.GameObject, new Vector3(5, 0, 0), Quaternion.Identity).GetComponent<RotateInteractable>()!;
        host.StepFrames(3);
        var done = new List<bool>();
        copy.MotionCompleted += done.Add;
        copy.Interact(null);
        Assert.True(host.StepUntil(() => !copy.IsMoving, 300));
        Assert.True(copy.IsRotated);
        Assert.Equal(copy.TargetLocalRotation, copy.Transform.LocalRotation);
        // One entry: the copy reports its own turn once, while the shed below has not turned.
        Assert.Equal(new[] { true }, done);
        Assert.False(shed.IsRotated);

        // Switching the copy off leaves the original following the language, and the other way round.
        copy.Enabled = false;
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales.GetLocale("en")!;
        host.StepFrames(2);
        Assert.Equal("Open / close the shed door", shed.GetInteractText());
        // The copy was off during the change and keeps its Russian text, while the shed moved on
        // to English.
        Assert.Equal("Открыть / закрыть дверь сарая", copy.GetInteractText());
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales.GetLocale("ru")!;
    }
}
