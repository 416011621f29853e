using Backroads.Engine.Audio;

namespace Backroads.Content.Sounds;

/// <summary>
/// Short music loops for the radio sets, made from samples at start-up: each is a chord progression of
/// soft organ-like chords with a plucked bass on the beat, cut to a whole number of bars so it loops without
/// a click. Every run sounds the same.
/// </summary>
public static class RadioSounds
{
    public const int SampleRate = 22050;

    // Made once per process, each loop on its own: clips that make their samples once, when first needed (or
    // when asked ahead), so a warm-up under way is waited for rather than repeated. Most runs never reach a
    // station's later tracks, nor the car radio's other stations, and each loop holds most of a megabyte, kept in
    // native memory (it only goes to the sound device), off the collector's large-object heap.
    static readonly Lazy<AudioClip>[][] Loops =
    {
        new[]
        {
            Loop("radio_station_1", 96f, 3, new[] { new[] { 60, 64, 67 }, new[] { 65, 69, 72 }, new[] { 67, 71, 74 }, new[] { 60, 64, 67 } }),
            Loop("radio_waltz_2", 108f, 3, new[] { new[] { 65, 69, 72 }, new[] { 70, 74, 77 }, new[] { 72, 76, 79 }, new[] { 65, 69, 72 }, new[] { 62, 65, 69 }, new[] { 70, 74, 77 }, new[] { 72, 76, 79 }, new[] { 65, 69, 72 } }),
            Loop("radio_waltz_3", 90f, 3, new[] { new[] { 67, 71, 74 }, new[] { 64, 67, 71 }, new[] { 60, 64, 67 }, new[] { 62, 66, 69 }, new[] { 67, 71, 74 }, new[] { 60, 64, 67 }, new[] { 62, 66, 69 }, new[] { 67, 71, 74 } }),
        },
        new[]
        {
            Loop("radio_station_2", 72f, 4, new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 }, new[] { 52, 56, 59 } }),
            Loop("radio_ballad_2", 66f, 4, new[] { new[] { 62, 65, 69 }, new[] { 58, 62, 65 }, new[] { 60, 64, 67 }, new[] { 57, 61, 64 } }),
            Loop("radio_ballad_3", 76f, 4, new[] { new[] { 55, 58, 62 }, new[] { 51, 55, 58 }, new[] { 53, 57, 60 }, new[] { 50, 54, 57 }, new[] { 55, 58, 62 }, new[] { 48, 51, 55 }, new[] { 50, 54, 57 }, new[] { 55, 58, 62 } }),
        },
        new[]
        {
            Loop("radio_station_3", 132f, 4, new[] { new[] { 62, 66, 69 }, new[] { 67, 71, 74 }, new[] { 69, 73, 76 }, new[] { 62, 66, 69 } }),
            Loop("radio_country_2", 140f, 4, new[] { new[] { 64, 68, 71 }, new[] { 69, 73, 76 }, new[] { 71, 75, 78 }, new[] { 64, 68, 71 }, new[] { 69, 73, 76 }, new[] { 64, 68, 71 }, new[] { 71, 75, 78 }, new[] { 64, 68, 71 } }),
            Loop("radio_country_3", 124f, 4, new[] { new[] { 60, 64, 67 }, new[] { 65, 69, 72 }, new[] { 60, 64, 67 }, new[] { 67, 71, 74 }, new[] { 60, 64, 67 }, new[] { 65, 69, 72 }, new[] { 67, 71, 74 }, new[] { 60, 64, 67 } }),
        },
    };

    // Every loop makes its samples when first needed, or on a worker when a radio asks for it ahead.
    static Lazy<AudioClip> Loop(string name, float bpm, int beats, int[][] chords)
        => new(() => AudioClip.CreateDeferred(name, FramesPerBar(bpm, beats) * chords.Length, 1, SampleRate, s => LoopSamples(s, bpm, beats, chords)),
            LazyThreadSafetyMode.ExecutionAndPublication);

    static AudioClip[]? _stations;
    static AudioClip[][]? _playlists;

    /// <summary>Three loops: a bright waltz-like major, a slow minor ballad and a quick country shuffle.</summary>
    public static AudioClip[] Stations => LazyInitializer.EnsureInitialized(ref _stations, static () => Loops.Select(l => l[0].Value).ToArray());

    /// <summary>
    /// Starts making <paramref name="station"/>'s first loop on a worker, so it is ready before a radio needs it:
    /// the village asks for the porch set's, which is also the car radio's first station, the only loop a radio
    /// can play from the start. The car radio asks for its other stations itself, once one is a press away; the
    /// later tracks wait until they are first needed. A loop that fails to make takes nothing down: a clip that
    /// can't be made keeps its failure, and the radio that first asks for it gets it where its failure is logged
    /// (a clip whose samples fail plays silence, logged).
    /// </summary>
    public static void WarmUp(int station)
    {
        var loop = Loops[Math.Clamp(station, 0, Loops.Length - 1)][0];
        if (MakeAhead(loop)) loop.Value.PrepareInBackground();
    }

    internal static bool MakeAhead(Lazy<AudioClip> loop)
    {
        try
        {
            _ = loop.Value;
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The car radio's three stations, three tracks each and no track on two stations: the waltz station (the
    /// porch's first loop and two more in three-four), the ballad station (slow minor) and the country station
    /// (quick major shuffles). Every track makes its samples when first needed: the car radio asks in the
    /// background for the next track while one plays, and for the first track of each station a press away.
    /// </summary>
    public static AudioClip[][] StationPlaylists => LazyInitializer.EnsureInitialized(ref _playlists,
        static () => Loops.Select(station => station.Select(l => l.Value).ToArray()).ToArray());

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static int FramesPerBar(float bpm, int beats)
    {
        float beat = 60f / bpm, bar = beat * beats;
        return (int)(bar * SampleRate);
    }

    /// <summary>One bar per chord at <paramref name="bpm"/> with <paramref name="beats"/> beats a bar.</summary>
    static void LoopSamples(Span<float> s, float bpm, int beats, int[][] chords)
    {
        float beat = 60f / bpm, bar = beat * beats;
        int perBar = FramesPerBar(bpm, beats);
        for (int c = 0; c < chords.Length; c++)
        {
            var chord = chords[c];
            float bass = Hz(chord[0] - 12);
            for (int i = 0; i < perBar; i++)
            {
                float t = i / (float)SampleRate;
                // Chord: a swell at each bar's start that decays a little and fades out before the next bar.
                float chordEnv = MathF.Min(1f, t / 0.03f) * (0.6f + 0.4f * MathF.Exp(-t * 2f)) * MathF.Min(1f, (bar - t) / 0.03f);
                float v = 0f;
                foreach (var note in chord)
                {
                    float f = Hz(note);
                    v += MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(4f * MathF.PI * f * t);
                }
                v *= 0.09f * chordEnv;
                // Bass pluck on every beat, a fifth up on the off beats.
                float inBeat = t % beat;
                int beatIndex = (int)(t / beat);
                float bf = beatIndex % 2 == 0 ? bass : bass * 1.5f;
                v += 0.3f * MathF.Sin(2f * MathF.PI * bf * inBeat) * MathF.Exp(-inBeat * 9f) * MathF.Min(1f, inBeat / 0.004f);
                s[c * perBar + i] = v;
            }
        }
    }
}
