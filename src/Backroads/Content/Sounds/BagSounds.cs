using Backroads.Engine.Audio;

namespace Backroads.Content.Sounds;

/// <summary>
/// The money bag's strip: a ratchet that ticks fast and slows to a stop over a spin's length, and a bright
/// three-note chime for the win. Made from samples once; fixed seeds, so every run sounds the same.
/// </summary>
public static class BagSounds
{
    public const int SampleRate = 22050;
    /// <summary>About the longest spin with its settle.</summary>
    public const float SpinSeconds = 3.8f;

    static AudioClip? _spin, _win;

    public static AudioClip SpinTicks => LazyInitializer.EnsureInitialized(ref _spin, static () => MakeTicks("bag_spin_ticks", SpinSeconds, 61));
    public static AudioClip WinChime => LazyInitializer.EnsureInitialized(ref _win, static () => MakeChime("bag_win_chime"));

    static AudioClip MakeTicks(string name, float seconds, int seed)
        => AudioClip.CreateDeferred(name, (int)(seconds * SampleRate), 1, SampleRate, () => Ticks(seconds, seed));

    static float[] Ticks(float seconds, int seed)
    {
        var rand = new Random(seed);
        var s = new float[(int)(seconds * SampleRate)];
        // The gap between ticks grows as the strip slows: 35 ms at the start, about 320 ms at the end.
        float next = 0f;
        while (next < seconds - 0.05f)
        {
            float progress = next / seconds;
            int start = (int)(next * SampleRate);
            int len = (int)(0.018f * SampleRate);
            float pitch = 2400f + (float)rand.NextDouble() * 300f;
            for (int i = 0; i < len && start + i < s.Length; i++)
            {
                float t = i / (float)SampleRate;
                var click = MathF.Sin(2f * MathF.PI * pitch * t) * 0.6f + ((float)rand.NextDouble() * 2f - 1f) * 0.4f;
                s[start + i] += 0.45f * click * MathF.Exp(-t * 260f);
            }
            next += 0.035f + 0.285f * progress * progress;
        }
        return s;
    }

    const float ChimeSeconds = 1.1f;

    static AudioClip MakeChime(string name) => AudioClip.CreateDeferred(name, (int)(ChimeSeconds * SampleRate), 1, SampleRate, Chime);

    static float[] Chime()
    {
        const float seconds = ChimeSeconds;
        float[] notes = { 784f, 988f, 1319f }; // G5, B5, E6
        var s = new float[(int)(seconds * SampleRate)];
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(n * 0.11f * SampleRate);
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                float f = notes[n];
                var bell = MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(2f * MathF.PI * 2.01f * f * t);
                s[i] += 0.22f * bell * MathF.Exp(-t * 4.5f) * MathF.Min(1f, t / 0.004f);
            }
        }
        return s;
    }
}
