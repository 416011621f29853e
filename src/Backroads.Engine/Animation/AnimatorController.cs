namespace Backroads.Engine.Animation;

/// <summary>
/// One state of a layer. It plays a <see cref="Motion"/> (a clip or a blend) at its speed, or, without one, stands
/// for a fixed length and applies its <see cref="Pose"/> by code (the interface flashes use that).
/// </summary>
public sealed class AnimatorState
{
    readonly float _length;
    readonly bool _loop;

    public AnimatorState(string name, float length = 1f, bool loop = false)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        _length = Math.Max(0.0001f, length);
        _loop = loop;
    }

    /// <summary>A state that plays a clip or a blend; its length and loop come from the motion.</summary>
    public AnimatorState(string name, Motion motion) : this(name)
    {
        Motion = motion;
    }

    public string Name { get; }
    public int NameHash { get; }
    /// <summary>"Layer.State", hashed; set when the state is added to a layer.</summary>
    public int FullPathHash { get; internal set; }
    public Motion? Motion { get; set; }

    /// <summary>The length as authored (the clip's, or the first clip's of a blend); overrides may play other clips.</summary>
    public float Length => Motion switch
    {
        AnimationClip c => c.Length,
        BlendTree1D { Children.Count: > 0 } b => b.Children[0].Clip.Length,
        _ => _length,
    };

    public bool Loop => Motion switch
    {
        AnimationClip c => c.Loop,
        BlendTree1D { Children.Count: > 0 } b => b.Children[0].Clip.Loop,
        _ => _loop,
    };

    public float Speed { get; set; } = 1f;
    /// <summary>State events, in seconds, besides the events of the clip it plays.</summary>
    public List<AnimationEvent> Events { get; } = new();
    /// <summary>Played next when a non-looping clip ends (null stays on the last frame).</summary>
    public string? Next { get; set; }
    /// <summary>Applied to the object's transforms each frame while the state plays, given the state's normalised time.</summary>
    public Action<Core.GameObject, float>? Pose { get; set; }
    /// <summary>Told when the state is entered, on every evaluation while it plays, and when it is left.</summary>
    public List<StateMachineBehaviour> Behaviours { get; } = new();

    public override string ToString() => Name;
}

public enum AnimatorLayerBlendingMode
{
    /// <summary>The layer's pose replaces what the layers below made, by its weight.</summary>
    Override,
    /// <summary>The layer's difference from the rest pose is added on top, by its weight.</summary>
    Additive,
}

/// <summary>The bones a layer may move: each path with everything below it.</summary>
public sealed class AvatarMask
{
    readonly List<string> _paths = new();

    public AvatarMask(params string[] paths) => _paths.AddRange(paths);

    public IReadOnlyList<string> Paths => _paths;

    public void Add(string path) => _paths.Add(path);

    public bool Includes(string bonePath)
    {
        foreach (var p in _paths)
            if (bonePath == p || p.Length == 0 || bonePath.Length > p.Length && bonePath.StartsWith(p, StringComparison.Ordinal) && bonePath[p.Length] == '/')
                return true;
        return false;
    }
}

/// <summary>A fade to <paramref name="To"/> taken when the trigger is set, from any state or only from <paramref name="From"/>.</summary>
public sealed record AnimatorTransition(int TriggerHash, string To, float FadeSeconds, string? From);

public sealed class AnimatorLayer
{
    public AnimatorLayer(string name, float defaultWeight = 1f)
    {
        Name = name;
        DefaultWeight = defaultWeight;
    }

    public string Name { get; }
    public float DefaultWeight { get; }
    public AnimatorLayerBlendingMode BlendingMode { get; set; } = AnimatorLayerBlendingMode.Override;
    /// <summary>Null moves every bone.</summary>
    public AvatarMask? Mask { get; set; }
    public List<AnimatorState> States { get; } = new();
    public string? DefaultState { get; set; }
    /// <summary>Fades started by triggers, checked in order before the layer advances; the first that fits takes its trigger.</summary>
    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>When <paramref name="trigger"/> is set (and the layer plays <paramref name="from"/>, if given), fade to <paramref name="to"/>.</summary>
    public AnimatorLayer AddTransition(string trigger, string to, float fadeSeconds = 0.15f, string? from = null)
    {
        Transitions.Add(new AnimatorTransition(Animator.StringToHash(trigger), to, fadeSeconds, from));
        return this;
    }

    public AnimatorState AddState(string name, Motion motion)
    {
        var s = new AnimatorState(name, motion);
        States.Add(s);
        return s;
    }

    public AnimatorState? Find(string name)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == name) return States[i];
        return null;
    }

    /// <summary>The state with that short-name or full-path hash.</summary>
    public AnimatorState? Find(int hash)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].NameHash == hash || States[i].FullPathHash == hash) return States[i];
        return null;
    }
}

/// <summary>What an animator plays: a controller of its own, or an override of one that swaps clips.</summary>
public abstract class RuntimeAnimatorController
{
    protected RuntimeAnimatorController(string name) => Name = name;

    public string Name { get; }

    /// <summary>The layers and states this controller plays.</summary>
    public abstract AnimatorController? StateMachine { get; }

    /// <summary>The clip that plays where the state machine names <paramref name="clip"/>.</summary>
    public abstract AnimationClip Resolve(AnimationClip clip);

    /// <summary>Every clip the states name, as played by this controller (overrides applied).</summary>
    public void CollectClips(List<AnimationClip> into)
    {
        var sm = StateMachine;
        if (sm == null) return;
        foreach (var l in sm.Layers)
            foreach (var s in l.States)
                switch (s.Motion)
                {
                    case AnimationClip c: AddOnce(into, Resolve(c)); break;
                    case BlendTree1D b:
                        foreach (var (_, c) in b.Children) AddOnce(into, Resolve(c));
                        break;
                }
    }

    static void AddOnce(List<AnimationClip> list, AnimationClip c)
    {
        if (!list.Contains(c)) list.Add(c);
    }

    public override string ToString() => Name;
}

/// <summary>The layers and states an <see cref="Animator"/> plays; shared by every animator that uses it.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public AnimatorController(string name) : base(name) { }

    public List<AnimatorLayer> Layers { get; } = new();

    public override AnimatorController StateMachine => this;

    public override AnimationClip Resolve(AnimationClip clip) => clip;

    public AnimatorLayer AddLayer(string name, float defaultWeight = 1f)
    {
        var layer = new AnimatorLayer(name, defaultWeight);
        Layers.Add(layer);
        return layer;
    }

    /// <summary>Gives every state its "Layer.State" hash; cheap, called whenever an animator binds.</summary>
    internal void AssignFullPaths()
    {
        foreach (var l in Layers)
            foreach (var s in l.States)
                if (s.FullPathHash == 0) s.FullPathHash = Animator.StringToHash(l.Name + "." + s.Name);
    }

    /// <summary>A copy whose states of the given names are replaced by other states, the rest unchanged.</summary>
    public AnimatorController Override(string name, IReadOnlyDictionary<string, AnimatorState> replacements)
    {
        var copy = new AnimatorController(name);
        foreach (var l in Layers)
        {
            var nl = copy.AddLayer(l.Name, l.DefaultWeight);
            nl.DefaultState = l.DefaultState;
            nl.BlendingMode = l.BlendingMode;
            nl.Mask = l.Mask;
            foreach (var s in l.States) nl.States.Add(replacements.TryGetValue(s.Name, out var r) ? r : s);
        }
        return copy;
    }
}

/// <summary>
/// Another controller's states and layers with some of its clips swapped (a car model's own way in and out).
/// Clips are swapped by the original clip or by its name; a swap to null plays the original again.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    readonly Dictionary<AnimationClip, AnimationClip> _overrides = new();

    public AnimatorOverrideController(RuntimeAnimatorController baseController, string? name = null)
        : base(name ?? baseController.Name + " (override)") => RuntimeController = baseController;

    public RuntimeAnimatorController RuntimeController { get; }

    /// <summary>Bumped on every change, so animators playing this controller bind the new clips.</summary>
    public int Version { get; private set; }

    public override AnimatorController? StateMachine => RuntimeController.StateMachine;

    public AnimationClip? this[AnimationClip original]
    {
        get => _overrides.GetValueOrDefault(original);
        set
        {
            if (value == null || value == original) _overrides.Remove(original);
            else _overrides[original] = value;
            Version++;
        }
    }

    /// <summary>By the original clip's name; an unknown name changes nothing.</summary>
    public AnimationClip? this[string originalName]
    {
        get => FindOriginal(originalName) is { } c ? this[c] : null;
        set
        {
            if (FindOriginal(originalName) is { } c) this[c] = value;
            else Log.Warning($"[Animator] override '{Name}': the controller plays no clip '{originalName}'");
        }
    }

    public int OverridesCount => _overrides.Count;

    public override AnimationClip Resolve(AnimationClip clip)
    {
        var inner = RuntimeController.Resolve(clip);
        return _overrides.TryGetValue(clip, out var mine) ? mine : inner;
    }

    AnimationClip? FindOriginal(string name)
    {
        var sm = StateMachine;
        if (sm == null) return null;
        foreach (var l in sm.Layers)
            foreach (var s in l.States)
                switch (s.Motion)
                {
                    case AnimationClip c when c.Name == name: return c;
                    case BlendTree1D b:
                        foreach (var (_, c) in b.Children)
                            if (c.Name == name) return c;
                        break;
                }
        return null;
    }
}

/// <summary>
/// Code told about a state's life: entered, evaluated (with its normalized time) and left. One behaviour object
/// serves every animator that plays the state; the animator comes with each call.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
