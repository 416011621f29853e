using Backroads.Engine.Audio;

namespace Backroads.Content.Sounds;

/// <summary>
/// Short door and lid sounds made from samples at start-up, so the game ships no sound files for them:
/// a hinge creak (a rough tone whose pitch wanders, broken into stick-slip pulses), a soft wooden knock for
/// a closing, a latch click and a short squeak for the moving part. Fixed seeds: every run sounds the same.
/// </summary>
public static class DoorSounds
{
    public const int SampleRate = 22050;

    static AudioClip? _creak, _creakLow, _knock, _latch, _squeak, _lidThud;

    public static AudioClip Creak => LazyInitializer.EnsureInitialized(ref _creak, static () => MakeCreak("door_creak", 0.55f, 420f, 11));
    public static AudioClip CreakLow => LazyInitializer.EnsureInitialized(ref _creakLow, static () => MakeCreak("door_creak_low", 0.6f, 300f, 23));
    public static AudioClip Knock => LazyInitializer.EnsureInitialized(ref _knock, static () => MakeKnock("door_close", 0.22f, 95f, 0.9f, 5));
    public static AudioClip Latch => LazyInitializer.EnsureInitialized(ref _latch, static () => MakeLatch("door_latch", 7));
    public static AudioClip Squeak => LazyInitializer.EnsureInitialized(ref _squeak, static () => MakeCreak("hinge_squeak", 0.16f, 650f, 31));
    public static AudioClip LidThud => LazyInitializer.EnsureInitialized(ref _lidThud, static () => MakeKnock("lid_close", 0.18f, 140f, 0.7f, 9));

    public static AudioClip[] StartOpen => new[] { Latch };
    public static AudioClip[] Moving => new[] { Squeak, Creak, CreakLow };
    public static AudioClip[] FinishOpen => Array.Empty<AudioClip>();
    public static AudioClip[] StartClose => new[] { CreakLow };
    public static AudioClip[] FinishClose => new[] { Knock };
    public static AudioClip[] LidFinishClose => new[] { LidThud };

    static AudioClip MakeCreak(string name, float seconds, float pitch, int seed)
    {
        var rand = new Random(seed);
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        double phase = 0;
        float wander = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // The pitch drifts slowly, as a hinge's friction does.
            wander += ((float)rand.NextDouble() - 0.5f) * 0.02f;
            wander *= 0.999f;
            var f = pitch * (1f + 0.25f * MathF.Sin(t * 7f) + wander);
            phase += f / SampleRate;
            var saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
            // Stick-slip: the tone comes in quick pulses about 35 times a second.
            var pulse = MathF.Pow(MathF.Max(0f, MathF.Sin(t * 2f * MathF.PI * 35f)), 3f);
            var env = Envelope(t, seconds, 0.03f, 0.12f);
            s[i] = 0.45f * saw * (0.35f + 0.65f * pulse) * env;
        }
        return AudioClip.Create(name, s, 1, SampleRate);
    }

    static AudioClip MakeKnock(string name, float seconds, float pitch, float loudness, int seed)
    {
        var rand = new Random(seed);
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        float noise = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            var body = MathF.Sin(2f * MathF.PI * pitch * t) * MathF.Exp(-t * 28f);
            // Low-passed noise for the wood's rattle, gone after a few hundredths of a second.
            noise += (((float)rand.NextDouble() * 2f - 1f) - noise) * 0.25f;
            var rattle = noise * MathF.Exp(-t * 60f);
            s[i] = loudness * (0.8f * body + 0.6f * rattle) * Envelope(t, seconds, 0.002f, 0.05f);
        }
        return AudioClip.Create(name, s, 1, SampleRate);
    }

    static AudioClip MakeLatch(string name, int seed)
    {
        var rand = new Random(seed);
        const float seconds = 0.09f;
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // Two metal ticks: the latch lifting and falling off its catch.
            var click = Tick(t, 0f, rand) + 0.6f * Tick(t, 0.045f, rand);
            s[i] = 0.7f * click;
        }
        return AudioClip.Create(name, s, 1, SampleRate);
    }

    static float Tick(float t, float at, Random rand)
    {
        var dt = t - at;
        if (dt < 0) return 0;
        return (((float)rand.NextDouble() * 2f - 1f) * 0.5f + MathF.Sin(2f * MathF.PI * 2400f * dt)) * MathF.Exp(-dt * 220f);
    }

    static float Envelope(float t, float length, float attack, float release)
    {
        var a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        var r = release > 0 ? MathF.Min(1f, (length - t) / release) : 1f;
        return MathF.Max(0f, MathF.Min(a, r));
    }
}
