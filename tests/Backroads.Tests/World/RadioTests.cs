/*
 * Checks the radio prop and the audio clips behind it. Set builds a lone radio whose
 * ArcRadioInteractable is pressed directly and stepped in fixed frames, which lets the tests
 * predict its strength and pose by arithmetic. One test goes the long way round, from a key press
 * through the player's PersonInteract to the radio in the village. The others deal with clips made
 * late: later tracks produced when their data is first read, and a failing maker whose exception
 * has to wait for the first user of the clip.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Content.Sounds;
using Backroads.Content.World;
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Engine.Localization;
using Backroads.Tests.Content;
using Backroads.World.Interaction;
using Backroads.World.Radio;

namespace Backroads.Tests.WorldTests;

public class RadioTests
{
    /// <summary>
    /// Seconds per step, so 0.2 s is 10 frames and a fade of 0.5 s moves the strength by 0.02 / 0.5
    /// = 0.04 a frame.
    /// </summary>
    const double Frame = 0.02;

    /// <summary>
    /// The radio is given its notes and fade but not its source, which it has to find on its own
    /// object; the source is therefore added first. The place and yaw are not zero, so a motion
    /// that forgot the base pose would show.
    /// </summary>
    static (ArcRadioInteractable radio, AudioSource source, GameObject notes) Set(bool playing, float fade = 0.5f)
    {
        var go = new GameObject("Radio");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.Transform.LocalRotation = QuaternionMath.Euler(0, 30, 0);
        var source = go.AddComponent<AudioSource>(a => { a.Clip = RadioSounds.Stations[1]; a.Loop = true; a.PlayOnAwake = playing; });
        var notes = new GameObject("Notes", go.Transform);
        var radio = go.AddComponent<ArcRadioInteractable>(r => { r._notesEffect = notes; r._fadeDuration = fade; });
        return (radio, source, notes);
    }

    /// <summary>
    /// Skips the first track of each playlist and reads the others in full. Reading is what has
    /// them made, so the checks on loudness, length and the error log come after it.
    /// </summary>
    [Fact]
    public void The_car_radios_later_tracks_are_made_on_first_need_at_the_length_they_promised()
    {
        using var host = new HeadlessHost();
        foreach (var track in RadioSounds.StationPlaylists.SelectMany(list => list.Skip(1)))
        {
            // Samples counts one channel, so the buffer needs Samples times Channels values to
            // hold the whole track.
            var samples = new float[track.Samples * track.Channels];
            Assert.True(track.GetData(samples, 0));
            // A maker that missed its promised length would have left the track silent.
            var rms = MathF.Sqrt(samples.Average(v => v * v));
            // The root of the mean square is 0 for silence and 0.1 for a steady 0.1, so a track of
            // zeros can't pass.
            Assert.True(rms > 0.05f, $"{track.Name}: rms {rms}");
            Assert.True(track.Length > 5f, track.Name);
        }
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_set_playing_from_the_start_moves_fully_and_a_set_without_a_source_ignores_presses()
    {
        using var host = new HeadlessHost();
        var (radio, source, notes) = Set(playing: true);
        Assert.True(source.IsPlaying);
        Assert.True(radio.IsPlaying);
        // A radio that plays from the start has full strength before any frame is stepped: there
        // is no fade to wait for.
        Assert.Equal(1f, radio.AnimationProgress);
        Assert.True(notes.ActiveSelf);
        Assert.Equal("Turn Off", radio.GetInteractText());
        Assert.Same(radio.Transform, radio.GetTransform());

        // With no AudioSource on the object a press has nothing to play. The 0.3 s that follow
        // would show a strength that had begun to rise anyway.
        var bare = new GameObject("Bare").AddComponent<ArcRadioInteractable>();
        bare.Interact(null);
        host.StepSeconds(0.3, Frame);
        Assert.False(bare.IsPlaying);
        Assert.Equal(0f, bare.AnimationProgress);
        Assert.Equal("Turn On", bare.GetInteractText());
    }

    [Fact]
    public void Two_presses_start_and_stop_the_music_and_the_motion_fades_in_part_way_then_back_to_rest()
    {
        using var host = new HeadlessHost();
        var (radio, source, notes) = Set(playing: false);
        // Idle frames first, to show that a silent radio keeps its place and its notes hidden.
        host.StepFrames(3, Frame);
        Assert.False(source.IsPlaying);
        Assert.False(notes.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), radio.Transform.LocalPosition);

        radio.Interact(null);
        Assert.True(source.IsPlaying);
        Assert.True(notes.ActiveSelf);
        Assert.Equal("Turn Off", radio.GetInteractText());
        host.StepSeconds(0.2, Frame);
        // Ten frames of 0.04 make 0.4; the band leaves about one frame either side.
        Assert.InRange(radio.AnimationProgress, 0.35f, 0.45f);
        // The set moves off its base while the music plays.
        Assert.NotEqual(radio.BaseRotation, radio.Transform.LocalRotation);

        radio.Interact(null);
        Assert.False(source.IsPlaying);
        Assert.False(notes.ActiveSelf);
        var reached = radio.AnimationProgress;
        host.StepSeconds(0.25, Frame);
        // The fall is no mirror of the rise. At the rise's 2 a second, 0.4 would be gone after 0.2
        // s, yet some strength must be left here at 0.25 s. By 0.55 s, just past the 0.5 s fade,
        // it has to be exactly 0.
        Assert.InRange(radio.AnimationProgress, 0.01f, reached);
        host.StepSeconds(0.3, Frame);
        Assert.Equal(0f, radio.AnimationProgress);
        // Compared exactly, so the last frame must put the base pose back and not leave a small
        // remainder that would add up over many presses.
        Assert.Equal(radio.BasePosition, radio.Transform.LocalPosition);
        Assert.Equal(radio.BaseRotation, radio.Transform.LocalRotation);
        Assert.Equal("Turn On", radio.GetInteractText());
    }

    [Fact]
    public void With_no_fade_the_strength_jumps_at_the_press_and_the_motion_stays_in_its_bounds_and_freezes_with_time()
    {
        using var host = new HeadlessHost();
        var (radio, _, _) = Set(playing: false, fade: 0f);
        radio.Interact(null);
        // No frame has been stepped yet: a fade of 0 sets the strength in the press itself, with
        // no division by the duration to go wrong.
        Assert.Equal(1f, radio.AnimationProgress);

        float top = 0f, maxTiltZ = 0f;
        // 400 frames of 0.02 s are 8 s of motion, enough for the hop and the sideways tilt to come
        // near their peaks.
        for (int i = 0; i < 400; i++)
        {
            host.Step(Frame);
            var lp = radio.Transform.LocalPosition;
            // The hop is vertical only, so X and Z must match the base to four decimals in each
            // frame.
            Assert.Equal(radio.BasePosition.X, lp.X, 4);
            Assert.Equal(radio.BasePosition.Z, lp.Z, 4);
            top = MathF.Max(top, lp.Y - radio.BasePosition.Y);
            // Taking the base rotation off first leaves the tilt alone; the radio's own 30 degree
            // yaw would otherwise mix into the angles.
            var tilt = Quaternion.Inverse(radio.BaseRotation) * radio.Transform.LocalRotation;
            var e = QuaternionMath.ToEuler(tilt);
            // Folds an angle to its size whichever way it leans: 350 becomes 10, and 10 stays 10.
            float z = e.Z > 180 ? 360 - e.Z : e.Z, x = e.X > 180 ? 360 - e.X : e.X;
            Assert.InRange(x, 0f, 3.6f + 0.01f);
            maxTiltZ = MathF.Max(maxTiltZ, z);
        }
        // The upper limit is the bound itself; the lower one proves that the motion really got
        // near it. The same holds for the tilt below.
        Assert.InRange(top, 0.14f, 0.15f + 1e-4f);
        Assert.InRange(maxTiltZ, 11f, 12.01f);

        // Frames go on but scaled time stands still, so the pose must not change. The scale is
        // static and is put back to 1 at the end.
        Time.TimeScale = 0f;
        var pose = radio.Transform.LocalPosition;
        host.StepFrames(10, Frame);
        Assert.Equal(pose, radio.Transform.LocalPosition);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_porch_radio_in_the_village_is_switched_on_and_off_by_the_player_with_translated_prompts()
    {
        using var f = new MainSceneFixture();
        var radio = Assert.Single(EngineObject.FindObjectsOfType<ArcRadioInteractable>());
        Assert.False(radio.IsPlaying);
        // Its loop is made ahead by the build, and is the car radio's first station, so sitting in a car makes
        // nothing on the spot either.
        var loop = radio.GetComponent<AudioSource>()!.Clip!;
        Assert.True(loop.SamplesRequested);
        Assert.Same(RadioSounds.StationPlaylists[0][0], loop);
        // Both prompts are read from the same table the radio uses, so the test holds in whatever
        // language is selected.
        var on = LocalizationSettings.StringDatabase.GetLocalizedString(RadioPrefabs.Table, "turn_on");
        var off = LocalizationSettings.StringDatabase.GetLocalizedString(RadioPrefabs.Table, "turn_off");
        Assert.Equal(on, radio.GetInteractText());

        // On the porch, in front of the radio, looking at it (the house turns its front by its yaw).
        var spot = Village.Houses[0];
        var house = QuaternionMath.Euler(0, spot.Yaw, 0);
        // Centre is a point on the ground plan: its Y is the world's Z.
        var centre = new Vector3(spot.Centre.X, 0, spot.Centre.Y);
        // The offset of 1 m towards the house's local -Z is added before the turn, so it follows
        // the yaw. For a house turned by 180 degrees it becomes 1 m towards the world's +Z.
        var stand = centre + Vector3.Transform(Village.PorchRadioLocal + new Vector3(0, 0.1f, -1.0f), house);
        f.Place(stand, spot.Yaw);
        var finder = f.Player.GetComponentInChildren<PersonInteract>()!;
        // Checked before the key is tapped, so a failure tells a badly placed player from a radio
        // that ignores the press.
        Assert.Same(radio, finder.GetInteractableObject());
        f.Tap(KeyCode.B);
        Assert.True(radio.IsPlaying);
        Assert.True(radio.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(off, radio.GetInteractText());
        f.Host.StepSeconds(1);
        Assert.Equal(1f, radio.AnimationProgress);
        f.Tap(KeyCode.B);
        Assert.False(radio.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(on, radio.GetInteractText());
    }

    /// <summary>
    /// A Lazy in this mode keeps the exception its factory threw and throws it again at each read
    /// of Value. MakeAhead may thus swallow it on the worker and return false, and the error still
    /// reaches the code that needs the clip. An exception let out of the thread would end the whole
    /// test process.
    /// </summary>
    [Fact]
    public void A_loop_that_fails_to_make_ahead_fails_where_it_is_used_not_on_the_worker()
    {
        var broken = new Lazy<AudioClip>(() => throw new InvalidOperationException("no samples"), LazyThreadSafetyMode.ExecutionAndPublication);
        // Begins as true, so false afterwards can only have come from the worker.
        var made = true;
        var worker = new Thread(() => made = RadioSounds.MakeAhead(broken));
        worker.Start();
        // The result is read after the thread has ended, never while it may still be written.
        worker.Join();
        Assert.False(made);
        Assert.Equal("no samples", Assert.Throws<InvalidOperationException>(() => broken.Value).Message);
    }
}
