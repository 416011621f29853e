using System.Runtime.InteropServices;
using Backroads.Engine.Core;

namespace Backroads.Engine.Audio;

/// <summary>
/// A sound: samples made in code, or a WAV or Ogg Vorbis file. WAV files and made samples keep their samples;
/// an Ogg file keeps its encoded bytes (the sound device decodes it) and reads its length from its headers.
/// A clip made with <see cref="CreateDeferred"/> makes its samples the first time they are needed.
/// </summary>
public sealed class AudioClip
{
    float[]? _samples;
    Lazy<float[]>? _deferred;
    Lazy<NativeSamples>? _deferredNative;
    int _requested;

    /// <summary>The samples, made now if the clip was deferred and nothing asked for them yet.</summary>
    internal float[]? SampleData
    {
        get => _samples ?? _deferred?.Value;
        init => _samples = value;
    }

    /// <summary>
    /// The samples wherever they are kept (a managed array or native memory), made now if the clip was deferred;
    /// empty for a clip kept encoded.
    /// </summary>
    internal ReadOnlySpan<float> SampleSpan => _deferredNative is { } native ? native.Value.Span : SampleData;

    /// <summary>False while a deferred clip's samples are still to be made.</summary>
    public bool SamplesMade => _deferred is not { IsValueCreated: false } && _deferredNative is not { IsValueCreated: false };

    /// <summary>True once the samples are made or on their way on a worker (<see cref="PrepareInBackground"/>).</summary>
    public bool SamplesRequested => Volatile.Read(ref _requested) != 0 || SamplesMade;
    internal byte[]? Encoded;
    internal string EncodedType = "";

    AudioClip(string name, int channels, int frequency, int frames)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = frames;
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Length in sample frames (one frame holds a sample of every channel).</summary>
    public int Samples { get; }
    public float Length => Frequency > 0 ? Samples / (float)Frequency : 0;

    /// <summary>A clip from interleaved samples in -1..1 (left, right, left, ... for two channels).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckFormat(channels, frequency);
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels", nameof(samples));
        return new AudioClip(name, channels, frequency, samples.Length / channels) { SampleData = Sanitized(samples, copy: true) };
    }

    /// <summary>
    /// A clip of <paramref name="frames"/> frames whose samples <paramref name="make"/> produces the first time
    /// they are needed (played on a sound device, or read), once, on the thread that asks. For long generated
    /// sounds that may never play in a run: they hold no memory until then.
    /// </summary>
    public static AudioClip CreateDeferred(string name, int frames, int channels, int frequency, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        CheckFormat(channels, frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var clip = new AudioClip(name, channels, frequency, frames);
        clip._deferred = new Lazy<float[]>(() => clip.MakeDeferred(make), LazyThreadSafetyMode.ExecutionAndPublication);
        return clip;
    }

    /// <summary>
    /// A deferred clip whose samples <paramref name="fill"/> writes, once, into a buffer of exactly
    /// <paramref name="frames"/> × <paramref name="channels"/> samples kept in native memory: for long sounds
    /// (the radio loops) that only go to the sound device, so they never land on the collector's large-object
    /// heap, whose growth at start-up sets off a full collection.
    /// </summary>
    public static AudioClip CreateDeferred(string name, int frames, int channels, int frequency, SampleFiller fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        CheckFormat(channels, frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var clip = new AudioClip(name, channels, frequency, frames);
        clip._deferredNative = new Lazy<NativeSamples>(() => clip.FillDeferred(fill), LazyThreadSafetyMode.ExecutionAndPublication);
        return clip;
    }

    /// <summary>
    /// Starts making a deferred clip's samples on a worker thread, so they are ready when it plays; asking again
    /// while they are on their way changes nothing.
    /// </summary>
    public void PrepareInBackground()
    {
        if (SamplesMade || Interlocked.Exchange(ref _requested, 1) != 0) return;
        if (_deferred is { IsValueCreated: false } deferred)
            ThreadPool.QueueUserWorkItem(static d => _ = d.Value, deferred, preferLocal: false);
        else if (_deferredNative is { IsValueCreated: false } native)
            ThreadPool.QueueUserWorkItem(static d => _ = d.Value, native, preferLocal: false);
    }

    NativeSamples FillDeferred(SampleFiller fill)
    {
        var buffer = new NativeSamples(checked(Samples * Channels));
        var span = buffer.Span;
        try
        {
            fill(span);
            SanitizeInPlace(span);
        }
        catch (Exception ex)
        {
            Log.Error($"[Audio] making the samples of {Name} failed: {ex.Message}; it stays silent");
            span.Clear();
        }
        return buffer;
    }

    float[] MakeDeferred(Func<float[]> make)
    {
        var expected = Samples * Channels;
        float[]? made = null;
        try { made = make(); }
        catch (Exception ex) { Log.Error($"[Audio] making the samples of {Name} failed: {ex.Message}; it stays silent"); }
        if (made != null && made.Length != expected)
        {
            Log.Error($"[Audio] {Name} was made with {made.Length} samples instead of {expected}; it stays silent");
            made = null;
        }
        return made == null ? new float[expected] : Sanitized(made, copy: false);
    }

    static void CheckFormat(int channels, int frequency)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 to 8 channels");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip plays at 1000 to 384000 frames per second");
    }

    // Out-of-range and non-finite samples would click or blow up the mix.
    static float[] Sanitized(float[] samples, bool copy)
    {
        var result = copy ? (float[])samples.Clone() : samples;
        SanitizeInPlace(result);
        return result;
    }

    static void SanitizeInPlace(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1, 1) : 0;
    }

    /// <summary>Reads a .wav or .ogg file; null, with a log line saying why, when it cannot be read.</summary>
    public static AudioClip? Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[Audio] cannot read the sound file {path}: {ex.Message}");
            return null;
        }
        return FromBytes(Path.GetFileNameWithoutExtension(path), bytes, Path.GetExtension(path), path);
    }

    /// <summary>A clip from a file's bytes; <paramref name="fileType"/> is ".wav" or ".ogg".</summary>
    public static AudioClip? FromBytes(string name, byte[] bytes, string fileType, string? source = null)
    {
        source ??= name;
        string error;
        switch (fileType.ToLowerInvariant())
        {
            case ".wav":
            case "wav":
                if (SoundFiles.TryReadWav(bytes, out var samples, out var channels, out var rate, out error))
                    return new AudioClip(name, channels, rate, samples.Length / channels) { SampleData = samples, Encoded = bytes, EncodedType = ".wav" };
                break;
            case ".ogg":
            case "ogg":
                if (SoundFiles.TryReadOggInfo(bytes, out var oggChannels, out var oggRate, out var frames, out error))
                    return new AudioClip(name, oggChannels, oggRate, frames) { Encoded = bytes, EncodedType = ".ogg" };
                break;
            default:
                error = $"\"{fileType}\" files are not supported (use .wav or .ogg)";
                break;
        }
        Log.Error($"[Audio] cannot load the sound {source}: {error}");
        return null;
    }

    /// <summary>Copies samples from <paramref name="offsetFrames"/> on into <paramref name="buffer"/>; false for a clip kept encoded.</summary>
    public bool GetData(float[] buffer, int offsetFrames)
    {
        if (_deferredNative == null && SampleData == null) return false;
        var data = SampleSpan;
        var start = Math.Clamp(offsetFrames, 0, Samples) * Channels;
        var n = Math.Min(buffer.Length, data.Length - start);
        data.Slice(start, n).CopyTo(buffer);
        GC.KeepAlive(this); // native samples live as long as their clip
        return true;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}

/// <summary>Writes a deferred clip's samples into the buffer it is given (interleaved, -1..1).</summary>
public delegate void SampleFiller(Span<float> samples);

/// <summary>Samples in native memory, freed with the clip that holds them.</summary>
internal sealed unsafe class NativeSamples
{
    readonly float* _data;
    readonly int _length;

    public NativeSamples(int length)
    {
        _length = length;
        _data = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length), sizeof(float));
    }

    public Span<float> Span => new(_data, _length);

    ~NativeSamples() => NativeMemory.Free(_data);
}
