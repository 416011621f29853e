namespace Backroads.Engine.Animation;

/// <summary>A timed call into the object's components by method name, raised when a state's clip passes its time.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);

/// <summary>One state of a layer: a clip of a given length, looping or not, with its events.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, bool loop = false)
    {
        Name = name;
        Length = Math.Max(0.0001f, length);
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; set; } = 1f;
    public List<AnimationEvent> Events { get; } = new();
    /// <summary>Played next when a non-looping clip ends (null stays on the last frame).</summary>
    public string? Next { get; set; }
    /// <summary>Applied to the object's transforms each frame while the state plays, given the state's normalised time.</summary>
    public Action<Core.GameObject, float>? Pose { get; set; }
}

public sealed class AnimatorLayer
{
    public AnimatorLayer(string name, float defaultWeight = 1f)
    {
        Name = name;
        DefaultWeight = defaultWeight;
    }

    public string Name { get; }
    public float DefaultWeight { get; }
    public List<AnimatorState> States { get; } = new();
    public string? DefaultState { get; set; }

    public AnimatorState? Find(string name)
    {
        // A plain loop: states are looked up by name every time a state is played.
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == name) return States[i];
        return null;
    }
}

/// <summary>The layers and states an <see cref="Animator"/> plays; shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public List<AnimatorLayer> Layers { get; } = new();

    public AnimatorLayer AddLayer(string name, float defaultWeight = 1f)
    {
        var layer = new AnimatorLayer(name, defaultWeight);
        Layers.Add(layer);
        return layer;
    }

    /// <summary>A copy whose states of the given names play other clips (lengths), the rest unchanged.</summary>
    public AnimatorController Override(string name, IReadOnlyDictionary<string, AnimatorState> replacements)
    {
        var copy = new AnimatorController(name);
        foreach (var l in Layers)
        {
            var nl = copy.AddLayer(l.Name, l.DefaultWeight);
            nl.DefaultState = l.DefaultState;
            foreach (var s in l.States) nl.States.Add(replacements.TryGetValue(s.Name, out var r) ? r : s);
        }
        return copy;
    }
}
