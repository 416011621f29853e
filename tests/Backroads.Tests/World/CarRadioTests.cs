/*
 * Tests the car radio from the driver's seat, using the real car prefab and its fitted stations.
 * RadioFixture builds a host, a floor and a car, then finds the StationChanger, which holds the
 * slider and pause state, and through it the RadioManager, which holds the audio source and the
 * current station and track. Tests act through the UI buttons or by calling NextStation or
 * PrevStation and then ChangeStation, step the host and read the source. Settings live in a
 * MemoryPrefs passed in by the test, so two fixtures given the same one behave like two runs of
 * the game.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.Platform.Vehicles;
using Backroads.Tests.State;
using Backroads.World.Radio;

namespace Backroads.Tests.World;

public sealed class CarRadioTests
{
    /// <summary>One of the game's cars on a floor, someone at the wheel, on stored settings that outlive the host.</summary>
    sealed class RadioFixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly VehicleController Car;
        public readonly StationChanger Changer;
        public readonly RadioManager Radio;

        /// <summary>
        /// The host comes first because the objects made after it belong to its world. The floor
        /// box is 1 high and centred at -0.5, which puts its top at 0, where the car is placed.
        /// Without driving, the car is left as the prefab made it and nobody is at the wheel.
        /// </summary>
        public RadioFixture(MemoryPrefs prefs, bool driving = true)
        {
            Host = new HeadlessHost(new HostOptions { Prefs = prefs, ConsoleLog = false, LogFile = false });
            var floor = new GameObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(200, 1, 200));
            Car = CarPrefabs.Create(0, Vector3.Zero);
            // Looked up before the car is activated, so inactive objects have to be included in
            // the search.
            Changer = EngineObject.FindObjectOfType<StationChanger>(includeInactive: true)!;
            Radio = Changer.radioManager!;
            if (driving) Car.SetActive(true);
            Host.StepFrames(3);
        }

        /// <summary>
        /// Null when there is no source or no clip. A stopped source may still have a clip, so
        /// tests of silence read IsPlaying instead.
        /// </summary>
        public string? Playing => Radio.audioSource?.Clip?.Name;
        public Backroads.Engine.UI.Label? NameLabel => Radio.NamePlaylist;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Takes the expected name from the station list itself, so the tests compare names and not
    /// clip objects, and renaming a track does not break them.
    /// </summary>
    static string TrackName(int station, int track) => CarFittingsPrefab.Stations()[station].playlist[track].Name;

    [Fact]
    public void The_buttons_step_through_the_three_stations_in_order_and_stop_at_the_ends()
    {
        using var f = new RadioFixture(new MemoryPrefs());
        var parts = (Previous: EconomyFixture.FindButton("Previous Station"), Next: EconomyFixture.FindButton("Next Station"));
        Assert.True(f.Radio.audioSource!.IsPlaying);
        Assert.Equal(TrackName(0, 0), f.Playing);
        Assert.Equal(CarFittingsPrefab.StationNames[0], f.NameLabel!.Text);
        // Index 0 is the lower end, so only the next button can be pressed; after two presses the
        // roles are swapped at index 2.
        Assert.False(parts.Previous.Interactable);

        for (int i = 1; i <= 2; i++)
        {
            EconomyFixture.Click(f.Host, parts.Next);
            Assert.Equal(i, f.Radio.currenStationIndex);
            Assert.Equal(TrackName(i, 0), f.Playing);
            Assert.Equal(CarFittingsPrefab.StationNames[i], f.NameLabel!.Text);
        }
        Assert.False(parts.Next.Interactable);
        Assert.True(parts.Previous.Interactable);
        EconomyFixture.Click(f.Host, parts.Previous);
        Assert.Equal(1, f.Radio.currenStationIndex);
        Assert.Equal(TrackName(1, 0), f.Playing);

        // No track plays on two stations.
        var all = CarFittingsPrefab.Stations().SelectMany(s => s.playlist).Select(c => c.Name).ToList();
        // Compares the count before and after removing duplicates, so a name repeated within one
        // station fails as well.
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    [Fact]
    public void A_stations_first_track_is_made_on_a_worker_once_the_station_is_a_press_away_and_not_before()
    {
        // Starting on foot gives the test time to swap the playlists before the radio asks for any
        // samples.
        using var f = new RadioFixture(new MemoryPrefs(), driving: false);
        int main = Environment.CurrentManagedThreadId;
        var madeOn = new ConcurrentDictionary<string, int>();
        // The fill callback runs when the samples are made, not when the clip is created, so the
        // thread id it records shows where that work was done. Workers may write at the same time,
        // hence the concurrent dictionary.
        AudioClip Track(string name) => AudioClip.CreateDeferred(name, 64, 1, 8000, s =>
        {
            madeOn[name] = Environment.CurrentManagedThreadId;
            s.Fill(0.1f);
        });
        // Tracks of this test's own, so no other test's radio has asked for them.
        var stations = new[] { f.Changer.startStation!, f.Changer.newStation1!, f.Changer.newStation2! };
        // Names read station.track, with the station counted from 0 and the track from 1: "1.2" is
        // the second track of newStation1.
        for (int i = 0; i < stations.Length; i++) stations[i].playlist = new[] { Track($"{i}.1"), Track($"{i}.2") };
        var tracks = stations.SelectMany(s => s.playlist).ToArray();
        // Sorted, so the comparison does not depend on the order in which the tracks were
        // requested.
        string[] Requested() => tracks.Where(t => t.SamplesRequested).Select(t => t.Name).Order().ToArray();

        // On foot the car's radio is out of reach: nothing of it is made.
        f.Host.StepFrames(3);
        Assert.Empty(Requested());

        // At the wheel: the next track, and the station a press away; the last station is two presses away.
        f.Car.SetActive(true);
        f.Host.StepFrames(2);
        Assert.Equal("0.1", f.Playing);
        // "0.1" is playing yet is not listed: SamplesRequested marks tracks asked for ahead of
        // time, and this one was started directly.
        Assert.Equal(new[] { "0.2", "1.1" }, Requested());

        EconomyFixture.Click(f.Host, EconomyFixture.FindButton("Next Station"));
        Assert.Equal("1.1", f.Playing);
        // From station 1 both neighbours are a press away, which adds "0.1" and "2.1", and "1.2"
        // follows on the current station. Only "2.2" is still unasked for.
        Assert.Equal(new[] { "0.1", "0.2", "1.1", "1.2", "2.1" }, Requested());

        // Workers run in real time, not host time, so the test has to wait for the five fills
        // instead of stepping.
        Assert.True(SpinWait.SpinUntil(() => madeOn.Count == 5, TimeSpan.FromSeconds(10)));
        Assert.DoesNotContain(main, madeOn.Values);
    }

    [Fact]
    public void The_volume_is_stored_and_comes_back_after_a_restart()
    {
        var prefs = new MemoryPrefs();
        using (var f = new RadioFixture(prefs))
        {
            // The default volume of 1 is used without being written; the key appears only once the
            // slider moves.
            Assert.False(prefs.HasKey(StationChanger.VolumeKey));
            Assert.Equal(1f, f.Changer.volumeSlider!.Value);
            Assert.Equal(1f, f.Radio.audioSource!.Volume);
            // Setting the slider reaches both the source and the stored settings within this
            // assignment, with no step in between.
            f.Changer.volumeSlider.Value = 0.3f;
            Assert.Equal(0.3f, f.Radio.audioSource.Volume);
            Assert.Equal(0.3f, prefs.GetFloat(StationChanger.VolumeKey));
        }
        using (var f = new RadioFixture(prefs))
        {
            Assert.Equal(0.3f, f.Changer.volumeSlider!.Value);
            Assert.Equal(0.3f, f.Radio.audioSource!.Volume);
        }
        // A stored value out of range plays clamped and is left as it was.
        prefs.SetFloat(StationChanger.VolumeKey, 7f);
        using (var f = new RadioFixture(prefs))
        {
            Assert.Equal(1f, f.Radio.audioSource!.Volume);
            Assert.Equal(7f, prefs.GetFloat(StationChanger.VolumeKey));
            // One warning for the whole run, although three frames have passed: the value is not
            // reported again each frame.
            Assert.Equal(1, f.Host.Log.Count(LogLevel.Warning, "[StationChanger]"));
        }
    }

    [Fact]
    public void Many_station_changes_leave_one_wait_so_a_track_end_advances_one_track()
    {
        using var f = new RadioFixture(new MemoryPrefs());
        // Each round moves the index and then applies it with ChangeStation. The index goes 0, 1,
        // 0 and so on, so after ten rounds it is back at 0.
        for (int i = 0; i < 10; i++)
        {
            if (f.Radio.currenStationIndex == 0) f.Changer.NextStation();
            else f.Changer.PrevStation();
            f.Changer.ChangeStation();
            f.Host.Step();
        }
        Assert.Equal(0, f.Radio.currenStationIndex);
        var length = f.Radio.audioSource!.Clip!.Length;
        // Were a wait left over from each earlier change, several would run out in this stretch
        // and the index would pass 1.
        f.Host.StepSeconds(length + 0.2);
        Assert.Equal(1, f.Radio.currentTrackIndex);
        Assert.Equal(TrackName(0, 1), f.Playing);
        // The track began one step before the long wait, so its successor is a little over 0.2 s
        // in. A second restart or a skip would show up here.
        Assert.InRange(f.Radio.audioSource.Time, 0.05f, 0.5f);
    }

    [Fact]
    public void A_pause_holds_the_track_and_a_resume_plays_it_on_to_its_end_and_the_next()
    {
        using var f = new RadioFixture(new MemoryPrefs());
        var source = f.Radio.audioSource!;
        f.Host.StepSeconds(2);
        f.Changer.TurnONOFF();
        Assert.True(f.Changer.isPaused);
        Assert.True(f.Changer.PlayButton!.ActiveSelf);
        Assert.False(f.Changer.PauseButton!.ActiveSelf);
        float at = source.Time;
        f.Host.StepSeconds(30);
        Assert.Equal(at, source.Time);
        Assert.Equal(0, f.Radio.currentTrackIndex);

        f.Changer.TurnONOFF();
        Assert.True(source.IsPlaying);
        // Stops 0.3 s before the end of what was left when paused; the next 0.5 s then runs 0.2 s
        // past it. A wait that ignored the pause would advance too early.
        f.Host.StepSeconds(source.Clip!.Length - at - 0.3);
        Assert.Equal(0, f.Radio.currentTrackIndex);
        f.Host.StepSeconds(0.5);
        Assert.Equal(1, f.Radio.currentTrackIndex);
    }

    [Fact]
    public void A_station_without_tracks_plays_nothing_and_does_not_advance()
    {
        using var f = new RadioFixture(new MemoryPrefs());
        // Emptied before the station is chosen, so ChangeStation meets a playlist with no first
        // track.
        f.Changer.newStation1!.playlist = Array.Empty<Backroads.Engine.Audio.AudioClip>();
        f.Changer.NextStation();
        f.Changer.ChangeStation();
        f.Host.StepSeconds(20);
        Assert.False(f.Radio.audioSource!.IsPlaying);
        Assert.Equal(0, f.Radio.currentTrackIndex);
    }

    [Fact]
    public void The_radio_plays_on_through_the_pause_menu_and_stops_when_the_driver_leaves_the_car()
    {
        using var f = new RadioFixture(new MemoryPrefs());
        var source = f.Radio.audioSource!;
        // Zero time scale is what the pause menu amounts to here. The source must still move on by
        // about one second for each second stepped.
        Time.TimeScale = 0;
        float at = source.Time;
        f.Host.StepSeconds(1);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time - at, 0.9f, 1.1f);
        Time.TimeScale = 1;

        f.Car.SetActive(false);
        f.Host.Step();
        Assert.False(source.IsPlaying);
        // Longer than the whole track, so a track-end wait that survived the driver leaving would
        // have advanced the index by now.
        f.Host.StepSeconds(source.Clip!.Length + 1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, f.Radio.currentTrackIndex);

        // Back at the wheel the panel is there but silent until a station is picked.
        f.Car.SetActive(true);
        f.Host.StepFrames(2);
        Assert.True(f.Changer.GameObject.ActiveInHierarchy);
        Assert.False(source.IsPlaying);
        f.Changer.NextStation();
        f.Changer.ChangeStation();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Switching_the_panel_off_stops_the_music()
    {
        using var f = new RadioFixture(new MemoryPrefs());
        // Searches inactive parents too. The component must not sit under RadioSystem's own
        // switch, since it has to turn that object on again.
        var onOff = f.Radio.GetComponentInParent<TurnONOFFRadio>(true)!;
        onOff.TurnOffradio();
        f.Host.Step();
        Assert.False(onOff.RadioSystem!.ActiveSelf);
        Assert.False(f.Radio.audioSource!.IsPlaying);
        Assert.True(onOff.onButton!.ActiveSelf);
        onOff.TurnONradio();
        f.Host.Step();
        Assert.True(onOff.RadioSystem.ActiveSelf);
        Assert.False(onOff.onButton.ActiveSelf);
    }
}
