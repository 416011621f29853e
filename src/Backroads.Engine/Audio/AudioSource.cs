using Backroads.Engine.Core;

namespace Backroads.Engine.Audio;

/// <summary>
/// Plays clips from its object: one clip at a time (play, pause, stop, loop) plus any number of one-shots on
/// top. <see cref="IsPlaying"/> is true while either plays. With <see cref="SpatialBlend"/> above 0 the
/// sound fades with distance from the listener between <see cref="MinDistance"/> and <see cref="MaxDistance"/>.
/// </summary>
public sealed class AudioSource : Component
{
    sealed class Voice
    {
        public AudioClip Clip = null!;
        public double Time;
        public float Scale = 1;
        public int Id;
    }

    Voice? _main;
    bool _mainPaused;
    readonly List<Voice> _oneShots = new();
    float _volume = 1, _pitch = 1;
    AudioSystem? _system;

    public AudioClip? Clip { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : _volume; }
    /// <summary>Playback speed (0 holds the sound, up to 3).</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0, 3) : _pitch; }
    /// <summary>0 plays flat (2D), 1 fully in the world (3D).</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1;
    public float MaxDistance { get; set; } = 500;

    /// <summary>Playing now: the clip (not paused) or any one-shot.</summary>
    public bool IsPlaying => _main != null && !_mainPaused || _oneShots.Count > 0;
    public bool IsPaused => _main != null && _mainPaused;
    /// <summary>How many one-shots this source started.</summary>
    public int OneShotsPlayed { get; private set; }
    public int ActiveOneShots => _oneShots.Count;

    /// <summary>Seconds into the clip. Setting it moves the clock; a raylib sound keeps playing where it was.</summary>
    public float Time
    {
        get => _main != null ? (float)_main.Time : 0;
        set
        {
            if (_main == null) return;
            _main.Time = Math.Clamp(value, 0, _main.Clip.Length);
        }
    }

    AudioSystem Sys => _system ??= World.GetSubsystem<AudioSystem>();

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        // Disabling also silences the one-shots.
    }

    protected internal override void OnDestroy() => ReleaseVoices();

    public void Play()
    {
        StopMain();
        if (Clip == null) return;
        if (!IsActiveAndEnabled && Awoken) return;
        var (gain, pan) = Spatialize();
        _main = new Voice { Clip = Clip, Id = Sys.Backend.Start(Clip, EffectiveVolume(1) * gain, _pitch, pan) };
        _mainPaused = false;
        if (Sys.Paused) Sys.Backend.Pause(_main.Id);
        Sys.Track(this);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip == null) return;
        if (!IsActiveAndEnabled && Awoken) return;
        var scale = float.IsFinite(volumeScale) ? Math.Max(0, volumeScale) : 1;
        var (gain, pan) = Spatialize();
        var v = new Voice { Clip = clip, Scale = scale, Id = Sys.Backend.Start(clip, EffectiveVolume(scale) * gain, _pitch, pan) };
        if (Sys.Paused) Sys.Backend.Pause(v.Id);
        _oneShots.Add(v);
        OneShotsPlayed++;
        Sys.OneShotsPlayed++;
        Sys.Track(this);
    }

    public void Pause()
    {
        if (_main == null || _mainPaused) return;
        _mainPaused = true;
        Sys.Backend.Pause(_main.Id);
    }

    public void UnPause()
    {
        if (_main == null || !_mainPaused) return;
        _mainPaused = false;
        if (!Sys.Paused) Sys.Backend.Resume(_main.Id);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots) _system?.Backend.Stop(v.Id);
        _oneShots.Clear();
        _system?.Untrack(this);
    }

    void StopMain()
    {
        if (_main == null) return;
        _system?.Backend.Stop(_main.Id);
        _main = null;
        _mainPaused = false;
    }

    float EffectiveVolume(float scale) => Mute ? 0 : _volume * scale;

    (float gain, float pan) Spatialize() => SpatialBlend > 0 ? Sys.Spatial(Transform.Position, Math.Clamp(SpatialBlend, 0, 1), MinDistance, MaxDistance) : (1, 0);

    internal void ApplyGlobalPause(bool paused)
    {
        if (_main != null && !_mainPaused)
        {
            if (paused) Sys.Backend.Pause(_main.Id);
            else Sys.Backend.Resume(_main.Id);
        }
        foreach (var v in _oneShots)
            if (paused) Sys.Backend.Pause(v.Id);
            else Sys.Backend.Resume(v.Id);
    }

    /// <summary>Advances the clocks by <paramref name="dt"/> real seconds and keeps the device's volume and pan current.</summary>
    internal void Tick(float dt)
    {
        var backend = Sys.Backend;
        var (gain, pan) = Spatialize();
        var step = dt * _pitch;
        if (_main != null && !_mainPaused)
        {
            _main.Time += step;
            var length = _main.Clip.Length;
            if (_main.Time >= length)
            {
                if (Loop && length > 0)
                {
                    _main.Time %= length;
                    backend.Restart(_main.Id);
                }
                else StopMain();
            }
            if (_main != null) backend.Set(_main.Id, EffectiveVolume(1) * gain, _pitch, pan);
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            v.Time += step;
            if (v.Time >= v.Clip.Length)
            {
                backend.Stop(v.Id);
                _oneShots.RemoveAt(i);
            }
            else backend.Set(v.Id, EffectiveVolume(v.Scale) * gain, _pitch, pan);
        }
        if (_main == null && _oneShots.Count == 0) Sys.Untrack(this);
    }

    internal void ReleaseVoices()
    {
        StopMain();
        foreach (var v in _oneShots) _system?.Backend.Stop(v.Id);
        _oneShots.Clear();
        _system?.Untrack(this);
    }
}
