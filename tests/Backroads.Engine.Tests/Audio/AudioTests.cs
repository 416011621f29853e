/*
 * Checks sound loading, playback timing, distance fading and deferred sample making on a headless
 * host with no sound device. AudioTests shares one host and one temporary folder per test, and
 * builds small WAV and Ogg files byte by byte so that no sound assets are needed.
 * DeferredClipTests makes its own host in each test and watches when, and how often, a clip's
 * samples are produced. Playback is driven by stepping the host, so expected times follow from the
 * step lengths.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Audio;

/// <summary>Headless runs have no sound device: the silent back end must keep the same state a device would.</summary>
public sealed class AudioTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// The random last part gives each test instance its own folder, so tests running at the same
    /// time cannot disturb each other's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "backroads-audio-tests", Guid.NewGuid().ToString("N"));

    public AudioTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host.Dispose();
        // An IOException, such as from a file still in use, is swallowed: leftover temporary files
        // must not fail a test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A mono sine at half amplitude. Its length sets the sample count, for example 0.5 s at 8000
    /// Hz gives 4000 samples.
    /// </summary>
    static AudioClip Tone(float seconds, int rate = 8000) =>
        AudioClip.Create("tone", Enumerable.Range(0, (int)(seconds * rate)).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray(), 1, rate);

    /// <summary>
    /// Builds a 16-bit PCM file: a 44-byte header followed by the samples, interleaved by channel.
    /// All numbers are little-endian, as the format demands.
    /// </summary>
    static byte[] Wav(short[] samples, int channels, int rate)
    {
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        var b = new byte[44 + data.Length];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out its own first 8 bytes, hence 36 and not 44. Eight samples are
        // 16 data bytes, so the field holds 52 in a file of 60 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data.Length);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, then bytes per frame: stereo at 8000 Hz gives 32000 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data.Length);
        data.CopyTo(b, 44);
        return b;
    }

    /// <summary>The two pages an Ogg Vorbis reader needs for the format and length (no audio packets).</summary>
    static byte[] OggHeaders(int channels, int rate, long frames)
    {
        // A 27-byte page header, one segment length, the 30-byte identification packet, and a
        // second page header with no segments.
        var b = new byte[27 + 1 + 30 + 27];
        Encoding.ASCII.GetBytes("OggS").CopyTo(b, 0);
        // One segment of 30 bytes, which is the packet that starts at offset 28.
        b[26] = 1;
        b[27] = 30;
        b[28] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(b, 29);
        b[28 + 11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28 + 12), rate);
        // The second page starts right after the first: 27 + 1 + 30 = 58.
        var last = 58;
        Encoding.ASCII.GetBytes("OggS").CopyTo(b, last);
        // Marks the last page of the stream. Its position field, written next, holds the total
        // frame count, from which the clip's length is found.
        b[last + 5] = 4;
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(last + 6), frames);
        return b;
    }

    [Fact]
    public void Without_a_device_files_and_made_clips_load_and_play_and_the_log_says_once_it_is_silent()
    {
        var wavPath = Path.Combine(_dir, "click.wav");
        // Eight samples over two channels make four frames, the count expected below.
        File.WriteAllBytes(wavPath, Wav(new short[] { 0, 16384, -16384, 32767, 0, 0, 0, 0 }, 2, 8000));
        var oggPath = Path.Combine(_dir, "song.ogg");
        File.WriteAllBytes(oggPath, OggHeaders(2, 44100, 44100 * 3));

        var wav = AudioClip.Load(wavPath)!;
        Assert.Equal((2, 8000, 4), (wav.Channels, wav.Frequency, wav.Samples));
        var frame = new float[2];
        // The offset counts frames, not samples: frame 1 is the third and fourth values, -16384
        // and 32767, each divided by 32768.
        wav.GetData(frame, 1);
        Assert.Equal(new[] { -0.5f, 32767 / 32768f }, frame);
        var ogg = AudioClip.Load(oggPath)!;
        Assert.Equal((2, 44100), (ogg.Channels, ogg.Frequency));
        // 132300 frames at 44100 Hz are 3 s, worked out from the headers alone as the file has no
        // audio packets.
        Assert.Equal(3f, ogg.Length, 4);

        // This source is started by its default play-on-awake, without a Play call; the other has
        // that turned off and sounds only through one-shots.
        var a = new GameObject("Radio").AddComponent<AudioSource>(s => { s.Clip = ogg; s.Loop = true; });
        var b = new GameObject("Step").AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        b.PlayOneShot(wav);
        b.PlayOneShot(Tone(0.5f), 0.7f);
        _host.StepFrames(3);
        Assert.True(a.IsPlaying);
        Assert.False(_host.World.GetSubsystem<AudioSystem>().HasDevice);
        // Two sources and several frames still give a single line in the log.
        Assert.Equal(1, _host.Log.Count(LogLevel.Info, "runs silent"));
        Assert.Equal(0, _host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Play_pause_stop_and_loop_keep_time_on_the_real_clock()
    {
        var src = new GameObject("S").AddComponent<AudioSource>(s => { s.Clip = Tone(1f); s.PlayOnAwake = false; });
        src.Play();
        Time.TimeScale = 0; // the music goes on while the game is paused
        _host.StepSeconds(0.5, 0.05);
        Assert.Equal(0.5f, src.Time, 3);
        src.Pause();
        // Time passes while paused, yet the position must stay at 0.5 s.
        _host.StepSeconds(0.5, 0.05);
        Assert.Equal((false, true), (src.IsPlaying, src.IsPaused));
        Assert.Equal(0.5f, src.Time, 3);
        src.UnPause();
        // 0.5 s already played plus 0.6 s exceeds the 1 s clip. A source that does not loop then
        // stops and goes back to time 0.
        _host.StepSeconds(0.6, 0.05);
        Assert.False(src.IsPlaying); // it ran out
        Assert.Equal(0f, src.Time);

        src.Loop = true;
        src.Pitch = 2;
        src.Play();
        _host.StepSeconds(0.75, 0.05);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, src.Time, 3); // 1.5 s of clip at double speed, wrapped once
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void One_shots_count_and_keep_the_source_playing_until_they_end()
    {
        var src = new GameObject("S").AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        Assert.False(src.IsPlaying);
        src.PlayOneShot(Tone(0.3f));
        src.PlayOneShot(Tone(0.1f));
        src.PlayOneShot(null); // nothing to play, nothing counted
        Assert.True(src.IsPlaying);
        Assert.Equal(2, src.OneShotsPlayed);
        // After 0.2 s the 0.1 s tone is over and the 0.3 s one still sounds; another 0.2 s ends
        // that too. The active count falls, while the played count stays at 2.
        _host.StepSeconds(0.2, 0.05);
        Assert.Equal(1, src.ActiveOneShots);
        _host.StepSeconds(0.2, 0.05);
        Assert.False(src.IsPlaying);
        Assert.Equal(2, _host.World.GetSubsystem<AudioSystem>().OneShotsPlayed);

        src.PlayOneShot(Tone(1));
        src.GameObject.SetActive(false); // switching off silences it
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Distance_fades_a_3d_source_between_min_and_max_and_pans_it_to_its_side()
    {
        // The listener sits at the origin facing +z, so the positions below are also offsets from
        // the ears.
        var ears = new GameObject("Ears").AddComponent<AudioListener>();
        var audio = _host.World.GetSubsystem<AudioSystem>();
        Assert.Same(ears, audio.Listener);
        Assert.Equal((1f, 0f), audio.Spatial(new Vector3(0, 0, 0.5f), 1, 1, 10));
        // Gain is the minimum distance over the actual one: 1 / 2 = 0.5. Past the maximum of 10 it
        // stops falling, so 50 m gives 1 / 10, not 1 / 50.
        Assert.Equal(0.5f, audio.Spatial(new Vector3(0, 0, 2), 1, 1, 10).gain, 4);
        Assert.Equal(0.1f, audio.Spatial(new Vector3(0, 0, 50), 1, 1, 10).gain, 4);
        // The second argument blends between flat and spatial sound: half way between 1 and 0.5 is
        // 0.75, and at 0 distance has no effect.
        Assert.Equal(0.75f, audio.Spatial(new Vector3(0, 0, 2), 0.5f, 1, 10).gain, 4);
        Assert.Equal(1f, audio.Spatial(new Vector3(0, 0, 50), 0, 1, 10).gain);
        Assert.True(audio.Spatial(new Vector3(5, 0, 0), 1, 1, 10).pan > 0.99f);
        ears.Transform.Rotation = QuaternionMath.Euler(0, 180, 0); // turned round, right is left
        Assert.True(audio.Spatial(new Vector3(5, 0, 0), 1, 1, 10).pan < -0.99f);
    }

    [Fact]
    public void Bad_sounds_and_settings_are_refused_or_clamped()
    {
        Assert.Null(AudioClip.Load(Path.Combine(_dir, "missing.wav")));
        File.WriteAllText(Path.Combine(_dir, "fake.wav"), "not a sound");
        Assert.Null(AudioClip.Load(Path.Combine(_dir, "fake.wav")));
        // Starts like an Ogg file but holds only zeros after the mark, so no Vorbis header is
        // found and the load is refused.
        File.WriteAllBytes(Path.Combine(_dir, "opus.ogg"), Encoding.ASCII.GetBytes("OggS" + new string('\0', 60)));
        Assert.Null(AudioClip.Load(Path.Combine(_dir, "opus.ogg")));
        Assert.Null(AudioClip.Load(Path.Combine(_dir, "tune.mp3")));
        // One error for each of the four failed loads: missing, not a sound, no Vorbis header, and
        // an unsupported extension.
        Assert.Equal(4, _host.Log.Count(LogLevel.Error, "[Audio]"));
        // Three samples cannot be shared out evenly over two channels, and a clip needs at least
        // one channel.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("none", new float[2], 0, 44100));

        AudioListener.Volume = 3;
        Assert.Equal(1f, AudioListener.Volume);
        AudioListener.Volume = -1;
        Assert.Equal(0f, AudioListener.Volume);
        var src = new GameObject("S").AddComponent<AudioSource>(s => { s.Volume = 2; s.Pitch = float.NaN; });
        // Too high a volume is held to 1, and a pitch that is not a number falls back to normal
        // speed.
        Assert.Equal((1f, 1f), (src.Volume, src.Pitch));
        src.Play(); // no clip: nothing happens
        Assert.False(src.IsPlaying);
    }
}

/// <summary>
/// Deferred clips state their length and format up front and make their samples when first read;
/// the tests count calls to the maker to hold them to that.
/// </summary>
public sealed class DeferredClipTests
{
    [Fact]
    public void A_deferred_clip_makes_its_samples_once_on_first_need_and_plays_before_that()
    {
        using var host = new HeadlessHost();
        int made = 0;
        var clip = AudioClip.CreateDeferred("loop", 4, 1, 8000, () => { made++; return new[] { 0.5f, 2f, float.NaN, -3f }; });
        // Both are known before any sample exists: 4 frames at 8000 Hz last 0.0005 s.
        Assert.Equal((4, 0.0005f), (clip.Samples, clip.Length));
        var source = new GameObject("Radio").AddComponent<AudioSource>(s => { s.Clip = clip; s.Loop = true; });
        host.StepFrames(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, made); // no device asked for them
        Assert.False(clip.SamplesMade);

        var buffer = new float[4];
        Assert.True(clip.GetData(buffer, 0));
        // The second read must be served from the samples already made, so the count stays at 1.
        clip.GetData(buffer, 0);
        Assert.Equal(1, made);
        Assert.True(clip.SamplesMade);
        Assert.Equal(new[] { 0.5f, 1f, 0f, -1f }, buffer); // held in range like a made clip
    }

    [Fact]
    public void A_clip_filled_in_place_makes_its_samples_once_holds_them_in_range_and_a_failing_filler_leaves_silence()
    {
        using var host = new HeadlessHost();
        int made = 0;
        // This overload fills a buffer supplied by the clip: 2 frames of 2 channels make 4
        // samples. Out-of-range values are clamped and NaN becomes 0.
        var clip = AudioClip.CreateDeferred("loop", 2, 2, 8000, s => { made++; s[0] = 0.5f; s[1] = 2f; s[2] = float.NaN; s[3] = -3f; });
        Assert.False(clip.SamplesMade);
        var buffer = new float[4];
        Assert.True(clip.GetData(buffer, 0));
        Assert.True(clip.GetData(buffer, 0));
        Assert.Equal((1, true), (made, clip.SamplesMade));
        Assert.Equal(new[] { 0.5f, 1f, 0f, -1f }, buffer);
        var tail = new float[4];
        Assert.True(clip.GetData(tail, 1)); // from the second frame on: what is left, the rest untouched
        Assert.Equal(new[] { 0f, -1f, 0f, 0f }, tail);

        // The filler writes one sample before it throws. Silence in both places shows that a
        // half-filled buffer is not played.
        var broken = AudioClip.CreateDeferred("broken", 2, 1, 8000, s => { s[0] = 0.7f; throw new InvalidOperationException("no"); });
        // The buffer still holds values from the earlier reads, so zeros here were really written
        // by this call.
        Assert.True(broken.GetData(buffer, 0));
        Assert.Equal(new[] { 0f, 0f }, buffer[..2]);
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "broken"));
    }

    /// <summary>
    /// The first maker returns 3 samples where 2 frames of 2 channels need 4; the second throws.
    /// The name is shown when the silence check fails.
    /// </summary>
    public static TheoryData<string, Func<float[]>> BadMakers => new()
    {
        { "too short", () => new float[3] },
        { "throws", () => throw new InvalidOperationException("no") },
    };

    [Theory]
    [MemberData(nameof(BadMakers))]
    public void A_maker_that_fails_leaves_a_silent_clip_of_the_promised_length_and_says_so(string why, Func<float[]> make)
    {
        using var host = new HeadlessHost();
        var clip = AudioClip.CreateDeferred("broken", 2, 2, 8000, make);
        // Filled with 9 so that silence can only come from GetData overwriting all four places,
        // not from a fresh array's zeros.
        var buffer = new float[] { 9, 9, 9, 9 };
        Assert.True(clip.GetData(buffer, 0));
        Assert.True(buffer.All(v => v == 0), why);
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "broken"));
    }
}
