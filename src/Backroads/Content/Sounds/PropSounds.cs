using Backroads.Engine.Audio;

namespace Backroads.Content.Sounds;

/// <summary>
/// Sounds of the turning shed door, made from samples at start-up: a dry iron-hinge squeal for the opening
/// (a thin tone that rises and trembles) and a hollow plank clack with a rattle for the closing. Fixed seeds:
/// every run sounds the same.
/// </summary>
public static class PropSounds
{
    public const int SampleRate = 22050;

    static AudioClip? _squeal, _clack;

    public static AudioClip HingeSqueal => LazyInitializer.EnsureInitialized(ref _squeal, static () => MakeSqueal("shed_hinge_squeal", 0.42f, 880f, 41));
    public static AudioClip PlankClack => LazyInitializer.EnsureInitialized(ref _clack, static () => MakeClack("shed_door_clack", 0.3f, 120f, 43));

    static AudioClip MakeSqueal(string name, float seconds, float pitch, int seed)
    {
        var rand = new Random(seed);
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // The pitch climbs as the hinge binds, with a fast tremble from the dry pin.
            var f = pitch * (0.8f + 0.5f * t / seconds) * (1f + 0.03f * MathF.Sin(t * 2f * MathF.PI * 23f));
            phase += f / SampleRate;
            var tone = MathF.Sin((float)(2 * Math.PI * phase)) + 0.35f * MathF.Sin((float)(4 * Math.PI * phase));
            var grit = ((float)rand.NextDouble() * 2f - 1f) * 0.15f;
            s[i] = 0.35f * (tone + grit) * Envelope(t, seconds, 0.04f, 0.1f);
        }
        return AudioClip.Create(name, s, 1, SampleRate);
    }

    static AudioClip MakeClack(string name, float seconds, float pitch, int seed)
    {
        var rand = new Random(seed);
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        float noise = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // A low thump of the planks, a second smaller one as the door bounces on its stop.
            var body = MathF.Sin(2f * MathF.PI * pitch * t) * MathF.Exp(-t * 22f);
            var bounce = t > 0.07f ? 0.4f * MathF.Sin(2f * MathF.PI * pitch * 1.3f * (t - 0.07f)) * MathF.Exp(-(t - 0.07f) * 35f) : 0f;
            noise += (((float)rand.NextDouble() * 2f - 1f) - noise) * 0.3f;
            var rattle = noise * MathF.Exp(-t * 45f);
            s[i] = 0.85f * (0.8f * (body + bounce) + 0.5f * rattle) * Envelope(t, seconds, 0.002f, 0.06f);
        }
        return AudioClip.Create(name, s, 1, SampleRate);
    }

    static float Envelope(float t, float length, float attack, float release)
    {
        var a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        var r = release > 0 ? MathF.Min(1f, (length - t) / release) : 1f;
        return MathF.Max(0f, MathF.Min(a, r));
    }
}
