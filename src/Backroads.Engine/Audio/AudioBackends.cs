/*
 * Turns voice commands into sound on a raylib device, or discards them when the silent back end
 * stands in. Start hands out an id, and the other voice calls look that id up and ignore one they
 * do not know, so the 0 of an unheard voice can be passed to them. Each voice is an alias that
 * shares the sample data of its clip's base sound, which is loaded at the clip's first start and
 * kept until Dispose. Aliases therefore have to be unloaded before the base sounds.
 */
using Backroads.Engine.Core;
using Raylib_cs;
using Color = Backroads.Engine.Core.Color;

namespace Backroads.Engine.Audio;

/// <summary>
/// What plays the voices the sources keep track of. The sources hold the state (playing, paused, time);
/// a back end only mirrors it on a device, so the game behaves the same with and without sound.
/// </summary>
internal interface IAudioBackend : IDisposable
{
    bool HasDevice { get; }
    /// <summary>Starts a voice; returns its id, or 0 when nothing is heard.</summary>
    int Start(AudioClip clip, float volume, float pitch, float pan);
    void Restart(int voice);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void Set(int voice, float volume, float pitch, float pan);
    void SetMasterVolume(float volume);
}

internal sealed class SilentAudioBackend : IAudioBackend
{
    public bool HasDevice => false;
    public int Start(AudioClip clip, float volume, float pitch, float pan) => 0;
    public void Restart(int voice) { }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Set(int voice, float volume, float pitch, float pan) { }
    public void SetMasterVolume(float volume) { }
    public void Dispose() { }
}

/// <summary>raylib's audio device: one loaded sound per clip, one alias of it per voice.</summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    readonly Logger _log;
    /// <summary>
    /// Keyed by clip instance; a null value marks a clip that failed to load, so it is neither
    /// tried nor logged again.
    /// </summary>
    readonly Dictionary<AudioClip, Sound?> _clips = new();
    readonly Dictionary<int, Sound> _voices = new();
    /// <summary>
    /// Starts at 1 because 0 means that nothing is heard.
    /// </summary>
    int _next = 1;

    RaylibAudioBackend(Logger log) => _log = log;

    public bool HasDevice => true;

    /// <summary>Opens the device; null when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(Logger log)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend(log);
            // Initialisation does not throw when no device opens, so readiness is checked and the
            // attempt undone here.
            Raylib.CloseAudioDevice();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"[Audio] the audio library is missing: {ex.Message}");
        }
        return null;
    }

    Sound? Base(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known)) return known;
        Sound? sound = null;
        // Samples win over encoded bytes, so a WAV clip, which has both, takes this branch and an
        // Ogg clip, whose span is empty, the next. Reading the span makes a deferred clip's
        // samples on this thread, or waits for the worker making them.
        if (clip.SampleSpan is { Length: > 0 } data)
        {
            fixed (float* p = data)
            {
                // Samples counts frames: a stereo clip of 48000 frames passes 48000 though its
                // span holds 96000 floats. The wave only borrows the clip's memory, so it is not
                // unloaded.
                var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = p };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        else if (clip.Encoded is { Length: > 0 } bytes)
        {
            var wave = Raylib.LoadWaveFromMemory(clip.EncodedType, bytes);
            if (Raylib.IsWaveValid(wave))
            {
                sound = Raylib.LoadSoundFromWave(wave);
                // The sound has its own copy of the data by now, so the decoded wave can go.
                Raylib.UnloadWave(wave);
            }
        }
        if (sound is { } s && !Raylib.IsSoundValid(s)) sound = null;
        if (sound == null) _log.Error($"[Audio] the sound device cannot play {clip}: it stays silent");
        _clips[clip] = sound;
        return sound;
    }

    public int Start(AudioClip clip, float volume, float pitch, float pan)
    {
        if (Base(clip) is not { } b) return 0;
        var alias = Raylib.LoadSoundAlias(b);
        var id = _next++;
        _voices[id] = alias;
        // Set finds the alias through _voices, so it must be stored first; setting before playing
        // keeps the voice from starting at default volume, pitch and pan.
        Set(id, volume, pitch, pan);
        Raylib.PlaySound(alias);
        return id;
    }

    public void Restart(int voice)
    {
        if (_voices.TryGetValue(voice, out var s)) Raylib.PlaySound(s);
    }

    public void Stop(int voice)
    {
        // Removing the entry first makes a second Stop of the same id do nothing.
        if (!_voices.Remove(voice, out var s)) return;
        Raylib.StopSound(s);
        Raylib.UnloadSoundAlias(s);
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var s)) Raylib.PauseSound(s);
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var s)) Raylib.ResumeSound(s);
    }

    public void Set(int voice, float volume, float pitch, float pan)
    {
        if (!_voices.TryGetValue(voice, out var s)) return;
        Raylib.SetSoundVolume(s, volume);
        // The floor keeps a zero or negative pitch from reaching raylib.
        Raylib.SetSoundPitch(s, Math.Max(0.01f, pitch));
        // This raylib takes 1 as fully left and 0 as fully right; ours is -1 left, +1 right.
        Raylib.SetSoundPan(s, 0.5f - 0.5f * Math.Clamp(pan, -1, 1));
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Dispose()
    {
        // Voices go first, since their aliases point into the base sounds' data, and the device
        // closes last.
        foreach (var s in _voices.Values)
        {
            Raylib.StopSound(s);
            Raylib.UnloadSoundAlias(s);
        }
        _voices.Clear();
        foreach (var s in _clips.Values)
            if (s is { } sound) Raylib.UnloadSound(sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
