using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Rendering;

namespace Trekon;

/// <summary>
/// One set of step sounds and the surfaces (textures) it sounds on. Picks a random clip that differs from the
/// set's previous one, so two steps in a row never sound the same.
/// </summary>
public sealed class StepData : IComparable<StepData>
{
    /// <summary>The resources name under which the game's step sets are registered, as an array.</summary>
    public const string ResourcesName = "StepsData";

    public string Name { get; init; } = "Steps";

    readonly Texture2D?[] textures;
    readonly AudioClip[] stepSFX;
    int previousStepIndex;

    public StepData(string name, Texture2D?[] textures, AudioClip[] stepSFX)
    {
        Name = name;
        this.textures = textures ?? Array.Empty<Texture2D?>();
        this.stepSFX = stepSFX ?? Array.Empty<AudioClip>();
        TextureHashSet = new HashSet<Texture2D>();
        foreach (var t in this.textures)
            if (t != null) TextureHashSet.Add(t);
        if (this.stepSFX.Length < 2)
            World.Current.Log.Warning($"[StepData] '{name}' has {this.stepSFX.Length} step clip(s); at least two keep steps from repeating");
    }

    public IReadOnlyList<Texture2D?> GetTextures => textures;
    public IReadOnlyList<AudioClip> StepSFX => stepSFX;
    public HashSet<Texture2D> TextureHashSet { get; }

    public bool CompareTexture(Texture2D? texture) => texture != null && TextureHashSet.Contains(texture);

    /// <summary>The next clip, never the previous one (with at least two clips); none for a set without clips.</summary>
    public AudioClip? GetStepSFX()
    {
        var i = GetNewRandomValue();
        return i >= 0 ? stepSFX[i] : null;
    }

    public int GetNewRandomValue()
    {
        // With one clip there is nothing else to pick, and drawing until it differs would never end.
        if (stepSFX.Length == 0) return -1;
        if (stepSFX.Length == 1) return previousStepIndex = 0;
        int draw;
        do draw = Rand.Range(0, stepSFX.Length);
        while (draw == previousStepIndex);
        return previousStepIndex = draw;
    }

    /// <summary>
    /// 1 when <paramref name="other"/> is missing, is this set, or either has no textures; otherwise 0, after
    /// logging an error when the two sets list a texture in common.
    /// </summary>
    public int CompareTo(StepData? other)
    {
        if (other == null || ReferenceEquals(other, this) || TextureHashSet.Count == 0 || other.TextureHashSet.Count == 0) return 1;
        if (TextureHashSet.Overlaps(other.TextureHashSet))
            World.Current.Log.Error("In (" + Name + " => " + other.Name + ") repeating textures");
        return 0;
    }

    /// <summary>Compares every registered step set with every other, reporting the ones that share a surface.</summary>
    public static void CheckRegisteredSets()
    {
        var all = Resources.Load<StepData[]>(ResourcesName);
        if (all == null) return;
        foreach (var a in all)
            foreach (var b in all)
                a?.CompareTo(b);
    }
}
