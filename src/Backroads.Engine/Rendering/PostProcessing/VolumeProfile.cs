using System.Diagnostics.CodeAnalysis;

namespace Backroads.Engine.Rendering;

/// <summary>The effects a volume carries: at most one override of each kind.</summary>
public sealed class VolumeProfile
{
    readonly List<VolumeOverride> _overrides = new();

    public string Name { get; set; }

    public VolumeProfile(string name = "Profile") => Name = name;

    public IReadOnlyList<VolumeOverride> Overrides => _overrides;

    /// <summary>Adds an override of type <typeparamref name="T"/>, or returns the one already there.</summary>
    public T Add<T>() where T : VolumeOverride, new()
    {
        if (TryGet<T>(out var existing)) return existing;
        var o = new T();
        _overrides.Add(o);
        return o;
    }

    public bool TryGet<T>([NotNullWhen(true)] out T? value) where T : VolumeOverride
    {
        foreach (var o in _overrides)
            if (o is T t) { value = t; return true; }
        value = null;
        return false;
    }

    public bool Has<T>() where T : VolumeOverride => TryGet<T>(out _);

    public bool Remove<T>() where T : VolumeOverride => _overrides.RemoveAll(o => o is T) > 0;

    /// <summary>A profile with every effect present and doing nothing, the way a scene's volume starts.</summary>
    public static VolumeProfile WithEveryEffect(string name = "Profile")
    {
        var p = new VolumeProfile(name);
        p.Add<Bloom>();
        p.Add<Vignette>();
        p.Add<ChromaticAberration>();
        p.Add<MotionBlur>();
        p.Add<LensDistortion>();
        p.Add<DepthOfField>();
        return p;
    }
}
