using System.Collections;
using Backroads.Engine.Audio;
using Backroads.Engine.UI;

namespace Backroads.World.Radio;

/// <summary>
/// The car radio's player: plays the current station's playlist in order, one track after another, wrapping at
/// the end. It owns the audio source of its object (made at creation). At most one routine waits for the track
/// to end; a pause does not end the wait, and starting any track replaces the routine.
/// </summary>
#pragma warning disable IDE1006 // member names are the scene data's
public sealed class RadioManager : Component
{
    public const float StartVolume = 0.099f;

    public int currenStationIndex;
    public RadioStation? currentStation;
    /// <summary>Made when the radio wakes; none before.</summary>
    public AudioSource? audioSource;
    public int currentTrackIndex;
    public StationChanger? changer;
    public Image? coverImage;
    public Label? NamePlaylist;

    Coroutine? _waitForEnd;

    protected override void Awake()
    {
        // The radio's own source: whatever the scene put here is replaced.
        var old = GetComponent<AudioSource>();
        if (old != null) Destroy(old);
        audioSource = AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
        audioSource.Loop = false;
    }

    protected override void Start()
    {
        currenStationIndex = 0;
        if (audioSource != null) audioSource.Volume = StartVolume;
    }

    public void PlayCurrentTrack()
    {
        if (currentStation is not { playlist.Length: > 0 } station || changer == null || changer.isPaused || audioSource == null) return;
        var index = Math.Clamp(currentTrackIndex, 0, station.playlist.Length - 1);
        audioSource.Clip = station.playlist[index];
        audioSource.Play();
        // Tracks may make their samples on first need: have the next one ready before this one ends.
        station.playlist[(index + 1) % station.playlist.Length]?.PrepareInBackground();
        if (_waitForEnd != null) StopCoroutine(_waitForEnd);
        _waitForEnd = StartCoroutine(WaitForTrackEnd());
    }

    IEnumerator WaitForTrackEnd()
    {
        var source = audioSource!;
        yield return new WaitUntil(() => !source.IsPlaying && (changer == null || !changer.isPaused));
        _waitForEnd = null;
        NextTrack();
    }

    public void NextTrack()
    {
        if (currentStation is not { playlist.Length: > 0 } station) return;
        currentTrackIndex = (currentTrackIndex + 1) % station.playlist.Length;
        PlayCurrentTrack();
    }

    public void ChangeStation(RadioStation? newStation)
    {
        if (audioSource is { IsPlaying: true }) audioSource.Stop();
        currentStation = newStation;
        currentTrackIndex = 0;
        PlayCurrentTrack();
    }

    public void UpdateCoverImage()
    {
        if (coverImage != null && currentStation != null) coverImage.Texture = currentStation.coverImage;
    }

    public void UpdateNameAlbum()
    {
        if (NamePlaylist != null && currentStation != null) NamePlaylist.Text = currentStation.stationName;
    }
}
