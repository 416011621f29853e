using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Audio;

/// <summary>
/// Keeps the playing sources' clocks (real time times pitch, so sound goes on while the game is paused by
/// time scale) and mirrors them on the sound device. On the desktop it opens raylib's device; without one, and
/// in every headless run, the game runs silent with the same state, and says so once in the log.
/// </summary>
public sealed class AudioSystem : EngineSubsystem
{
    IAudioBackend _backend = null!;
    readonly List<AudioSource> _active = new();
    readonly List<AudioSource> _scratch = new();
    readonly List<AudioListener> _listeners = new();
    float _volume = 1;
    bool _paused;

    public override int Order => 300;

    /// <summary>False when the game runs silent.</summary>
    public bool HasDevice => _backend.HasDevice;
    /// <summary>Every one-shot started in this world (silent or not).</summary>
    public int OneShotsPlayed { get; internal set; }

    // The sound device being opened on a worker (see OpenDeviceAhead), for the next desktop world's sound to take.
    static readonly MadeAhead<RaylibAudioBackend?> DeviceAhead = new();

    /// <summary>
    /// Starts opening the sound device on a worker, for a desktop host whose sound is made next: opening it is
    /// a good part of the start, and nothing else waits on it until the first scene's sounds do.
    /// </summary>
    public static void OpenDeviceAhead(Logger log) => DeviceAhead.Start(() => RaylibAudioBackend.TryOpen(log));

    static RaylibAudioBackend? OpenDevice(Logger log) => DeviceAhead.Take(() => RaylibAudioBackend.TryOpen(log));

    protected internal override void OnAttached()
    {
        IAudioBackend? device = World.App.IsHeadless ? null : OpenDevice(World.Log);
        if (device == null)
        {
            _backend = new SilentAudioBackend();
            World.Log.Info(World.App.IsHeadless
                ? "[Audio] no sound device in a headless run: the game runs silent"
                : "[Audio] no sound device could be opened: the game runs silent");
        }
        else
        {
            _backend = device;
            World.Log.Info("[Audio] sound device ready");
        }
    }

    internal IAudioBackend Backend => _backend;

    /// <summary>The global volume every source is heard at, 0..1.</summary>
    public float ListenerVolume
    {
        get => _volume;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1;
            if (v == _volume) return;
            _volume = v;
            _backend.SetMasterVolume(v);
        }
    }

    /// <summary>While set, every source is held where it is.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            foreach (var s in _active) s.ApplyGlobalPause(value);
        }
    }

    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    internal void AddListener(AudioListener l)
    {
        if (!_listeners.Contains(l)) _listeners.Add(l);
        if (_listeners.Count > 1) World.Log.Warning($"[Audio] {_listeners.Count} audio listeners are on; the one on \"{l.GameObject.Name}\" hears");
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    internal void Track(AudioSource s)
    {
        if (!_active.Contains(s)) _active.Add(s);
    }

    internal void Untrack(AudioSource s) => _active.Remove(s);

    /// <summary>Gain and pan of a point for the current listener (1 and 0 without one or for a 2D source).</summary>
    internal (float gain, float pan) Spatial(Vector3 position, float blend, float minDistance, float maxDistance)
    {
        if (blend <= 0 || Listener is not { } l) return (1, 0);
        var lt = l.Transform;
        var offset = position - lt.Position;
        var d = offset.Length();
        var min = Math.Max(0.001f, minDistance);
        var max = Math.Max(min, maxDistance);
        var g3 = d <= min ? 1 : min / Math.Min(d, max);
        var pan3 = d > 1e-4f ? Vector3.Dot(offset / d, lt.Right) : 0;
        return (1 + (g3 - 1) * blend, pan3 * blend);
    }

    protected internal override void LateUpdate()
    {
        if (_active.Count == 0) return;
        var dt = (float)World.Time.UnscaledDeltaTime;
        _scratch.Clear();
        _scratch.AddRange(_active);
        foreach (var s in _scratch) s.Tick(_paused ? 0 : dt);
    }

    public override void Dispose()
    {
        foreach (var s in _active.ToArray()) s.ReleaseVoices();
        _active.Clear();
        _backend.Dispose();
    }
}
