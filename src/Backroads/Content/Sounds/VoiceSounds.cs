using Backroads.Engine.Audio;

namespace Backroads.Content.Sounds;

/// <summary>
/// The villagers' voices: a short mumble of syllables (a buzzing tone through two vowel-like resonances, its
/// pitch rising and falling like speech). Each voice has its own pitch and rhythm; fixed seeds keep them the same.
/// </summary>
public static class VoiceSounds
{
    public const int SampleRate = 22050;

    // Villagers share voices by index; each is made once, when first heard (most are never heard in a run).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, AudioClip> Made = new();

    /// <summary>Voice <paramref name="index"/> (any number; a few distinct ones repeat), about 1 to 1.6 s long.</summary>
    public static AudioClip Voice(int index) => Made.GetOrAdd(index, static i =>
        AudioClip.CreateDeferred($"voice_{i}", (int)(Syllables(i) * SyllableSeconds(i) * SampleRate), 1, SampleRate, () => Samples(i)));

    static int Syllables(int index) => 4 + index % 3;
    static float SyllableSeconds(int index) => 0.2f + (index % 2) * 0.05f;

    static float[] Samples(int index)
    {
        var rnd = new Random(5003 + index * 97);
        float pitch = 95f + (index % 4) * 35f;
        int syllables = Syllables(index);
        float syllable = SyllableSeconds(index);
        var samples = new float[(int)(syllables * syllable * SampleRate)];
        var formants = new float[syllables];
        for (int s = 0; s < syllables; s++) formants[s] = 500f + (float)rnd.NextDouble() * 900f;
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            int s = Math.Min(syllables - 1, (int)(t / syllable));
            float inSyllable = (t - s * syllable) / syllable;
            float f0 = pitch * (1f + 0.12f * MathF.Sin(2 * MathF.PI * t * 1.3f) - 0.1f * t);
            phase += f0 / SampleRate;
            float saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
            float vowel = MathF.Sin(2 * MathF.PI * formants[s] * t) * 0.5f + 0.5f;
            float envelope = MathF.Sin(MathF.PI * inSyllable);
            samples[i] = saw * (0.4f + 0.6f * vowel) * envelope * 0.35f;
        }
        return samples;
    }
}
