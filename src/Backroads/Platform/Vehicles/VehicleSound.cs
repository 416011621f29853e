using Backroads.Engine.Audio;

namespace Backroads.Platform.Vehicles;

/// <summary>
/// The car's sound: an engine note whose pitch follows the revs and whose loudness follows the throttle, and a
/// tyre hiss that grows with the wheels' sliding. Both loops are generated, not recorded.
/// </summary>
public sealed class VehicleSound
{
    public float masterVolume = 1;
    public float engineVolume = 0.6f, tyreVolume = 0.5f;
    /// <summary>Pitch of the engine loop at idle and at the maximum revs.</summary>
    public float idlePitch = 0.6f, maxPitch = 2.2f;
    /// <summary>Sliding speed (m/s) at which the tyres are fully loud.</summary>
    public float fullSlipSpeed = 4;

    public AudioSource? EngineSource { get; private set; }
    public AudioSource? TyreSource { get; private set; }

    // Made once and shared by every car of every host.
    static readonly Lazy<AudioClip> EngineLoop = new(MakeEngine), TyreLoop = new(MakeNoise);

    /// <summary>The engine loop's pitch and volume now (0 volume while the engine is off).</summary>
    public float EnginePitch { get; private set; }
    public float EngineLoudness { get; private set; }
    public float TyreLoudness { get; private set; }

    internal void Attach(VehicleController car)
    {
        var go = new GameObject("Car Sound");
        go.Transform.SetParent(car.Transform, false);
        EngineSource = Loop(go, EngineLoop.Value);
        TyreSource = Loop(go, TyreLoop.Value);
    }

    static AudioSource Loop(GameObject go, AudioClip clip)
    {
        var src = go.AddComponent<AudioSource>(s => { s.Clip = clip; s.Loop = true; s.PlayOnAwake = true; s.SpatialBlend = 1; s.MinDistance = 3; s.MaxDistance = 80; s.Volume = 0; });
        return src;
    }

    internal void Update(VehicleController car)
    {
        var e = car.Engine;
        float revShare = e.maxRpm > e.idleRpm ? Math.Clamp((e.Rpm - e.idleRpm) / (e.maxRpm - e.idleRpm), 0, 1) : 0;
        EnginePitch = idlePitch + (maxPitch - idlePitch) * revShare;
        float master = Math.Clamp(masterVolume, 0, 1);
        EngineLoudness = e.IsRunning || e.IsStarting ? master * engineVolume * (0.45f + 0.55f * Math.Max(car.Input.Throttle, revShare)) : 0;
        float slip = 0;
        foreach (var w in car.wheels)
            if (w.IsGrounded) slip = Math.Max(slip, w.SlipSpeed);
        TyreLoudness = master * tyreVolume * Math.Clamp((slip - 0.5f) / Math.Max(0.1f, fullSlipSpeed), 0, 1);
        if (EngineSource != null) { EngineSource.Pitch = EnginePitch; EngineSource.Volume = EngineLoudness; }
        if (TyreSource != null) TyreSource.Volume = TyreLoudness;
    }

    const int Rate = 22050;

    // Half a second of a four-stroke hum: a 50 Hz fundamental with its harmonics, a whole number of cycles so it loops cleanly.
    static AudioClip MakeEngine() => Make("Engine Loop", i =>
    {
        float t = i / (float)Rate;
        float w = 2 * MathF.PI * 50 * t;
        return 0.5f * MathF.Sin(w) + 0.25f * MathF.Sin(2 * w + 0.3f) + 0.15f * MathF.Sin(3 * w + 1.1f) + 0.08f * MathF.Sin(5 * w);
    });

    static AudioClip Make(string name, Func<int, float> sample)
    {
        var data = new float[Rate / 2];
        for (int i = 0; i < data.Length; i++) data[i] = sample(i) * 0.8f;
        return AudioClip.Create(name, data, 1, Rate);
    }

    // Noise smoothed to a hiss.
    static AudioClip MakeNoise()
    {
        var data = new float[Rate / 2];
        uint seed = 0x9E3779B9;
        float last = 0;
        for (int i = 0; i < data.Length; i++)
        {
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            float white = (seed / (float)uint.MaxValue) * 2 - 1;
            last += (white - last) * 0.35f;
            data[i] = last * 0.7f;
        }
        return AudioClip.Create("Tyre Loop", data, 1, Rate);
    }
}
