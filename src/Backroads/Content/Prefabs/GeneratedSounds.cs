using Backroads.Engine.Audio;

namespace Backroads.Content.Prefabs;

/// <summary>Short sounds made in code, so the drinking and smoking have a voice without shipping sound files.</summary>
public static class GeneratedSounds
{
    const int Rate = 22050;

    /// <summary>A can's hiss: a short burst of noise that fades fast.</summary>
    public static AudioClip Opening() => Make("Opening", 0.35f, (t, rnd) => Noise(rnd) * MathF.Exp(-t * 14f) * 0.7f);

    /// <summary>A gulp: a low tone that drops in pitch.</summary>
    public static AudioClip Gulp() => Make("Gulp", 0.22f, (t, _) =>
        MathF.Sin(2 * MathF.PI * (180f * t - 220f * t * t)) * MathF.Sin(MathF.PI * t / 0.22f) * 0.8f);

    /// <summary>A burp: a rough, wobbling low tone.</summary>
    public static AudioClip Burp() => Make("Burp", 0.5f, (t, rnd) =>
    {
        var f = 95f + 20f * MathF.Sin(2 * MathF.PI * 7f * t);
        var tone = MathF.Sign(MathF.Sin(2 * MathF.PI * f * t)) * 0.35f + Noise(rnd) * 0.15f;
        return tone * MathF.Sin(MathF.PI * t / 0.5f);
    });

    /// <summary>A drag on a cigarette: soft noise swelling and falling away.</summary>
    public static AudioClip Smoke() => Make("Smoke", 1.2f, (t, rnd) => Noise(rnd) * MathF.Sin(MathF.PI * t / 1.2f) * 0.25f);

    /// <summary>A rooster's call: a rising then long falling, buzzy cry with a hitch in the middle.</summary>
    public static AudioClip Rooster() => Make("Rooster", 1.4f, (t, rnd) =>
    {
        var f = t < 0.25f ? 500f + 900f * t : 725f - 180f * (t - 0.25f);
        var hitch = t is > 0.55f and < 0.62f ? 0.3f : 1f;
        var tone = MathF.Sin(2 * MathF.PI * f * t) * 0.6f + MathF.Sin(4 * MathF.PI * f * t) * 0.25f + Noise(rnd) * 0.08f;
        return tone * hitch * MathF.Sin(MathF.PI * t / 1.4f) * 0.5f;
    });

    static float Noise(Random rnd) => (float)(rnd.NextDouble() * 2 - 1);

    // Made when first played: most runs never drink, smoke or hear the rooster.
    static AudioClip Make(string name, float seconds, Func<float, Random, float> wave)
    {
        int frames = (int)(seconds * Rate);
        return AudioClip.CreateDeferred(name, frames, 1, Rate, () =>
        {
            // A fixed seed keeps every build of the sound the same.
            var rnd = new Random(name.Length * 7919);
            var samples = new float[frames];
            for (int i = 0; i < samples.Length; i++) samples[i] = wave(i / (float)Rate, rnd);
            return samples;
        });
    }
}
