using Backroads.Engine.Audio;

namespace Backroads.Content.Sounds;

/// <summary>
/// Footsteps and the ladder's rung sound, made from samples at start-up: grass swishes, crunching dirt, hollow
/// boards, a dull thud for anything else. Four takes per surface, each from its own seed, so steps vary but
/// every run sounds the same.
/// </summary>
public static class StepSounds
{
    public const int SampleRate = 22050;
    public const int Takes = 4;

    static AudioClip[]? _grass, _dirt, _wood, _ground;
    static AudioClip? _rung;

    public static AudioClip[] Grass => LazyInitializer.EnsureInitialized(ref _grass, static () => Make("step_grass", seed => MakeGrass(seed)));
    public static AudioClip[] Dirt => LazyInitializer.EnsureInitialized(ref _dirt, static () => Make("step_dirt", seed => MakeDirt(seed)));
    public static AudioClip[] Wood => LazyInitializer.EnsureInitialized(ref _wood, static () => Make("step_wood", seed => MakeWood(seed)));
    public static AudioClip[] Ground => LazyInitializer.EnsureInitialized(ref _ground, static () => Make("step_ground", seed => MakeThud(seed)));
    /// <summary>A foot and a hand on the rungs; replayed while climbing whenever it has finished.</summary>
    public static AudioClip LadderRung => LazyInitializer.EnsureInitialized(ref _rung, static () => MakeRung());

    static AudioClip[] Make(string name, Func<int, float[]> take)
    {
        var clips = new AudioClip[Takes];
        for (int i = 0; i < Takes; i++) clips[i] = AudioClip.Create($"{name}_{i + 1}", take(101 + i * 37 + name.Length), 1, SampleRate);
        return clips;
    }

    // Heel then toe: two bursts of brushed, high noise.
    static float[] MakeGrass(int seed)
    {
        var rand = new Random(seed);
        const float seconds = 0.22f;
        var s = new float[(int)(seconds * SampleRate)];
        float prev = 0, toe = 0.06f + (float)rand.NextDouble() * 0.03f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = (float)rand.NextDouble() * 2 - 1;
            float high = n - prev; // a first difference tilts the noise toward the swish of blades
            prev = n;
            float env = Burst(t, 0f, 0.012f, 22f) + 0.7f * Burst(t, toe, 0.01f, 26f);
            s[i] = 0.32f * high * env;
        }
        return s;
    }

    // A low scuff under scattered grit clicks.
    static float[] MakeDirt(int seed)
    {
        var rand = new Random(seed);
        const float seconds = 0.2f;
        var s = new float[(int)(seconds * SampleRate)];
        float low = 0, grit = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = (float)rand.NextDouble() * 2 - 1;
            low += (n - low) * 0.08f;
            // Grains crack at random, thicker just after the foot lands.
            if (rand.NextDouble() < 0.012 * MathF.Exp(-t * 14f)) grit = 1f;
            grit *= 0.86f;
            float clicks = grit * ((float)rand.NextDouble() * 2 - 1);
            s[i] = (0.9f * low * Burst(t, 0f, 0.006f, 30f) + 0.55f * clicks) * Fade(t, seconds);
        }
        return s;
    }

    // A board's hollow knock: two damped tones and a short click of the heel.
    static float[] MakeWood(int seed)
    {
        var rand = new Random(seed);
        const float seconds = 0.24f;
        var s = new float[(int)(seconds * SampleRate)];
        float pitch = 150f + (float)rand.NextDouble() * 40f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float body = MathF.Sin(2 * MathF.PI * pitch * t) * MathF.Exp(-t * 24f)
                       + 0.5f * MathF.Sin(2 * MathF.PI * pitch * 2.7f * t) * MathF.Exp(-t * 40f);
            float click = ((float)rand.NextDouble() * 2 - 1) * MathF.Exp(-t * 180f);
            s[i] = (0.55f * body + 0.35f * click) * Fade(t, seconds);
        }
        return s;
    }

    // A dull, low-passed thump.
    static float[] MakeThud(int seed)
    {
        var rand = new Random(seed);
        const float seconds = 0.15f;
        var s = new float[(int)(seconds * SampleRate)];
        float low = 0;
        float pitch = 70f + (float)rand.NextDouble() * 20f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += (((float)rand.NextDouble() * 2 - 1) - low) * 0.05f;
            float tone = MathF.Sin(2 * MathF.PI * pitch * t) * MathF.Exp(-t * 35f);
            s[i] = (0.6f * tone + 1.4f * low * MathF.Exp(-t * 30f)) * Fade(t, seconds);
        }
        return s;
    }

    static AudioClip MakeRung()
    {
        var rand = new Random(5);
        const float seconds = 0.45f;
        var s = new float[(int)(seconds * SampleRate)];
        // The boot on a rung, then the hand a little later and softer.
        var knocks = new[] { (at: 0f, pitch: 210f, gain: 0.6f), (at: 0.22f, pitch: 260f, gain: 0.35f) };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float k = 0;
            foreach (var (at, pitch, gain) in knocks)
            {
                float dt = t - at;
                if (dt < 0) continue;
                k += gain * (MathF.Sin(2 * MathF.PI * pitch * dt) * MathF.Exp(-dt * 30f)
                           + 0.5f * ((float)rand.NextDouble() * 2 - 1) * MathF.Exp(-dt * 150f));
            }
            s[i] = k * Fade(t, seconds);
        }
        return AudioClip.Create("ladder_rung", s, 1, SampleRate);
    }

    static float Burst(float t, float at, float attack, float decay)
    {
        var dt = t - at;
        if (dt < 0) return 0;
        return MathF.Min(1f, dt / attack) * MathF.Exp(-dt * decay);
    }

    static float Fade(float t, float length) => MathF.Max(0f, MathF.Min(1f, (length - t) / 0.02f));
}
