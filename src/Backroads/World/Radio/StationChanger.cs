using Backroads.Engine.UI;

namespace Backroads.World.Radio;

/// <summary>
/// The car radio's controls: previous and next station, the pause and resume pair (one shown at a time) and the
/// volume slider, whose value is stored under <see cref="VolumeKey"/>. <see cref="Pause"/> resumes and
/// <see cref="Play"/> pauses: the names are those of the buttons' pictures, not of what they do.
/// </summary>
#pragma warning disable IDE1006 // member names are the scene data's
[ExecutionOrder(10)] // after the radio's own start, which sets its start volume
public sealed class StationChanger : Component
{
    public const string VolumeKey = "Volume";
    /// <summary>The volume when none is stored yet.</summary>
    public const float DefaultVolume = 1f;

    public RadioManager? radioManager;
    public RadioStation? startStation, newStation1, newStation2;
    public Button? NextButton, PreviousButton;
    public GameObject? PlayButton, PauseButton;
    public Slider? volumeSlider;
    public bool isPaused;

    protected override void Start()
    {
        float stored = Prefs.GetFloat(VolumeKey, DefaultVolume);
        if (!float.IsFinite(stored) || stored < 0 || stored > 1)
        {
            Log.Warning($"[StationChanger] stored volume {stored} is outside 0..1; playing at {Math.Clamp(float.IsFinite(stored) ? stored : DefaultVolume, 0, 1)}");
            stored = Math.Clamp(float.IsFinite(stored) ? stored : DefaultVolume, 0, 1);
        }
        volumeSlider?.SetValueWithoutNotify(stored);
        if (radioManager?.audioSource != null) radioManager.audioSource.Volume = volumeSlider?.Value ?? stored;
        volumeSlider?.OnValueChanged.AddListener(SetVolume);
        if (radioManager == null) return;
        radioManager.PlayCurrentTrack();
        radioManager.UpdateCoverImage();
        radioManager.UpdateNameAlbum();
        PrepareStationsAPressAway();
    }

    protected override void OnDestroy() => volumeSlider?.OnValueChanged.RemoveListener(SetVolume);

    protected override void Update()
    {
        if (radioManager == null) return;
        int i = radioManager.currenStationIndex;
        if (PreviousButton != null) PreviousButton.Interactable = i != 0;
        if (NextButton != null) NextButton.Interactable = i != 2;
    }

    public void NextStation()
    {
        if (radioManager != null) radioManager.currenStationIndex++;
    }

    public void PrevStation()
    {
        if (radioManager != null) radioManager.currenStationIndex--;
    }

    public void ChangeStation()
    {
        if (radioManager == null) return;
        if (isPaused) Pause();
        if (radioManager.currenStationIndex is < 0 or > 2) return;
        radioManager.ChangeStation(StationAt(radioManager.currenStationIndex));
        radioManager.UpdateCoverImage();
        radioManager.UpdateNameAlbum();
        PrepareStationsAPressAway();
    }

    RadioStation? StationAt(int index) => index switch
    {
        0 => startStation,
        1 => newStation1,
        2 => newStation2,
        _ => null,
    };

    // A station's tracks may make their samples on first need, each most of a megabyte: the stations next to the
    // current one start theirs on a worker now, so a change of station finds its track made (in the tens of
    // milliseconds it takes, well before a second press), and a station the player never comes near holds none.
    void PrepareStationsAPressAway()
    {
        if (radioManager == null) return;
        int i = radioManager.currenStationIndex;
        foreach (var near in (ReadOnlySpan<int>)[i - 1, i + 1])
            if (StationAt(near) is { playlist: [var first, ..] }) first?.PrepareInBackground();
    }

    /// <summary>Resumes.</summary>
    public void Pause()
    {
        isPaused = false;
        PlayButton?.SetActive(false);
        PauseButton?.SetActive(true);
        radioManager?.audioSource?.UnPause();
    }

    /// <summary>Pauses.</summary>
    public void Play()
    {
        isPaused = true;
        PlayButton?.SetActive(true);
        PauseButton?.SetActive(false);
        radioManager?.audioSource?.Pause();
    }

    public void TurnONOFF()
    {
        if (isPaused) Pause();
        else Play();
    }

    public void SetVolume(float volume)
    {
        if (radioManager?.audioSource != null) radioManager.audioSource.Volume = volume;
        Prefs.SetFloat(VolumeKey, volume);
    }
}
