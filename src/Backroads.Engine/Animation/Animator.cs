/*
 * Turns a controller's layers, states and clips into local bone transforms. Ensure builds the
 * layer states and bone tables when they are first needed and again when the controller or its
 * override version changes; nearly all the layer and play methods go through it. Evaluate then
 * runs the frame: each layer takes a triggered transition and moves its times on, which raises
 * events and behaviour calls, then Pose samples, blends and writes the bones, and the rigs are
 * solved last. The bone arrays share one index, handed out by BindBones, so they must be rebuilt
 * together.
 */
using System.Numerics;
using System.Reflection;
using Backroads.Engine.Animation.Rigging;

namespace Backroads.Engine.Animation;

/// <summary>
/// Plays a controller's states on the bones below its object: parameters (float, int, bool, trigger), one
/// state per layer with cross-fades, layer weights with bone masks (override or additive), speed, animation
/// events that call a method by name on the object's components, and state behaviours. Evaluated by the
/// <see cref="AnimationSystem"/> once a frame; the object's <see cref="RigBuilder"/> is solved right after.
/// </summary>
public sealed class Animator : Component
{
    RuntimeAnimatorController? _controller;
    /// <summary>
    /// Scales the time step of all layers, so fades slow down with the states; at 0 the pose holds
    /// still but is still written.
    /// </summary>
    public float Speed = 1f;
    /// <summary>Plays on real time, so a paused game (time scale 0) still animates it.</summary>
    public bool UnscaledTime;

    /// <summary>
    /// Parameters are kept by name hash in one table per type, apart from the controller: they
    /// survive a controller swap, and one name can hold a float and a bool side by side.
    /// </summary>
    readonly Dictionary<int, float> _floats = new();
    readonly Dictionary<int, int> _ints = new();
    readonly Dictionary<int, bool> _bools = new();
    /// <summary>
    /// A set trigger stays here until a transition takes it or it is reset; setting it twice before
    /// then counts once.
    /// </summary>
    readonly HashSet<int> _triggers = new();
    LayerState[] _layers = Array.Empty<LayerState>();
    /// <summary>
    /// The controller and override version the tables below were built for; Ensure compares them
    /// with the present ones to see whether a rebuild is due.
    /// </summary>
    RuntimeAnimatorController? _built;
    int _builtVersion;
    RigBuilder? _rigs;

    // Bones: every path a clip of the controller animates, found below this object.
    readonly List<Transform> _bones = new();
    readonly List<string> _bonePaths = new();
    /// <summary>
    /// The pose in which a bone was first bound. Entries are not overwritten by later binds, so an
    /// animated pose is not mistaken for the rest pose when clips are swapped.
    /// </summary>
    readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation)> _rest = new();
    /// <summary>
    /// For a clip, the bone index of each of its curves, in curve order; -1 marks a curve whose
    /// bone was not found.
    /// </summary>
    readonly Dictionary<AnimationClip, int[]> _clipBones = new();
    readonly List<AnimationClip> _scratchClips = new();
    /// <summary>
    /// All indexed by bone: the rest pose, the pose built up over the layers, and the weighted sums
    /// of the layer being sampled, with the weight each sum has gathered so far.
    /// </summary>
    Vector3[] _restPos = Array.Empty<Vector3>(), _pos = Array.Empty<Vector3>(), _accPos = Array.Empty<Vector3>();
    Quaternion[] _restRot = Array.Empty<Quaternion>(), _rot = Array.Empty<Quaternion>(), _accRot = Array.Empty<Quaternion>();
    float[] _accWp = Array.Empty<float>(), _accWr = Array.Empty<float>();
    /// <summary>
    /// Whether some bound clip has position or rotation keys for the bone; Pose leaves the other
    /// channels to the game.
    /// </summary>
    bool[] _hasPos = Array.Empty<bool>(), _hasRot = Array.Empty<bool>();

    sealed class LayerState
    {
        public AnimatorLayer Def = null!;
        public AnimatorState? State;
        public float Time; // normalized: whole loops count up; a one-shot stops at 1
        public float Weight;
        /// <summary>
        /// The state being left, set just while a fade runs. State is then already the target, and
        /// both keep their own time.
        /// </summary>
        public AnimatorState? From;
        public float FromTime;
        public float FadeElapsed, FadeTotal;
        /// <summary>
        /// One flag per bone index, or null when the layer covers the whole body; it has to be
        /// remade whenever the bones are bound again.
        /// </summary>
        public bool[]? Mask;
    }

    /// <summary>The controller played; a new one (or an override of it) takes effect at once, from its default states.</summary>
    public RuntimeAnimatorController? Controller
    {
        get => _controller;
        // Only stores the reference. The rebuild happens in the next call that reaches Ensure, at
        // the latest in the next Evaluate.
        set => _controller = value;
    }

    /// <summary>The engine's hash of a state or parameter name; the same name always gives the same number.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 units: stable across runs and machines, no allocation.
        uint h = 2166136261;
        foreach (var ch in name)
        {
            // Low byte first, then the high byte, so characters that differ only in the upper half
            // still give different input. The multiplication is meant to wrap around in 32 bits.
            h = (h ^ (byte)ch) * 16777619;
            h = (h ^ (byte)(ch >> 8)) * 16777619;
        }
        return (int)h;
    }

    // ---------------- parameters ----------------
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    /// <summary>
    /// A parameter that was never set reads as 0 (false for a bool), and a misspelt name gives no
    /// warning.
    /// </summary>
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) => _floats[id] = value;
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => _ints.GetValueOrDefault(id);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int id, int value) => _ints[id] = value;
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => _bools.GetValueOrDefault(id);
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) => _bools[id] = value;
    public void SetTrigger(string name) => _triggers.Add(StringToHash(name));
    public void SetTrigger(int id) => _triggers.Add(id);
    public void ResetTrigger(string name) => _triggers.Remove(StringToHash(name));
    public void ResetTrigger(int id) => _triggers.Remove(id);
    public bool IsTriggerSet(string name) => _triggers.Contains(StringToHash(name));

    /// <summary>Takes a set trigger, as a transition that fires on it would.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(StringToHash(name));

    // ---------------- layers ----------------
    public int LayerCount => Ensure().Length;

    /// <summary>
    /// Reads the controller directly, so asking for an index neither binds bones nor enters states,
    /// unlike the calls that go through Layer.
    /// </summary>
    public int GetLayerIndex(string name)
    {
        var layers = _controller?.StateMachine?.Layers;
        if (layers == null) return -1;
        for (int i = 0; i < layers.Count; i++)
            if (layers[i].Name == name) return i;
        return -1;
    }

    public string? GetLayerName(int layer) => Layer(layer)?.Def.Name;

    public float GetLayerWeight(int layer) => Layer(layer)?.Weight ?? 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        // Clamp lets NaN through, and a NaN weight would spread into the bones it blends, so it
        // counts as 0. A layer that doesn't exist is ignored.
        if (Layer(layer) is { } l) l.Weight = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
    }

    public bool HasState(int layer, int stateHash) => Layer(layer)?.Def.Find(stateHash) != null;

    // ---------------- playing ----------------
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f) => Play(stateHash, layer, normalizedTime, null);

    void Play(int stateHash, int layer, float normalizedTime, string? nameForLog)
    {
        // TryFind replaces a negative layer by the one it found, so the behaviours below are told
        // the real index.
        if (!TryFind(stateHash, ref layer, nameForLog, out var l, out var state)) return;
        // A running fade has two entered states, and both must get their exit call before the new
        // one is entered. Playing the state that already plays also exits and enters it again.
        if (l.From != null) ExitState(l, layer, l.From, l.FromTime);
        l.From = null;
        if (l.State != null) ExitState(l, layer, l.State, l.Time);
        l.State = state;
        l.Time = Math.Max(0f, normalizedTime);
        EnterState(l, layer);
    }

    /// <summary>Fades to the state over a share of its length, starting it at a normalized time.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = 0, float normalizedTimeOffset = 0f) =>
        FadeTo(StringToHash(stateName), normalizedTransitionDuration, share: true, layer, normalizedTimeOffset, stateName);

    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer = 0, float normalizedTimeOffset = 0f) =>
        FadeTo(stateHash, normalizedTransitionDuration, share: true, layer, normalizedTimeOffset, null);

    /// <summary>Fades to the state over fixed seconds, starting it at a normalized time.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = 0, float normalizedTimeOffset = 0f) =>
        FadeTo(StringToHash(stateName), seconds, share: false, layer, normalizedTimeOffset, stateName);

    public void CrossFadeInFixedTime(int stateHash, float seconds, int layer = 0, float normalizedTimeOffset = 0f) =>
        FadeTo(stateHash, seconds, share: false, layer, normalizedTimeOffset, null);

    void FadeTo(int stateHash, float duration, bool share, int layer, float offset, string? nameForLog)
    {
        if (!TryFind(stateHash, ref layer, nameForLog, out var l, out var state)) return;
        // A share is measured against the target's length, not that of the state being left: 0.25
        // of a 2 s clip fades for 0.5 s.
        Fade(l, layer, state, share ? duration * EffectiveLength(state) : duration, offset);
    }

    void Fade(LayerState l, int layer, AnimatorState state, float seconds, float offset)
    {
        // Written as a negated comparison so that NaN, like zero or a negative time, becomes a
        // plain cut; Pose can then divide by FadeTotal. With nothing playing there is no source to
        // fade from either.
        if (!(seconds > 0) || l.State == null)
        {
            Play(state.NameHash, layer, offset);
            return;
        }
        // A fade started during a fade leaves the older source behind: the state being faded to becomes the source.
        if (l.From != null) ExitState(l, layer, l.From, l.FromTime);
        // The source gets no exit call yet: it keeps advancing and being sampled until Advance
        // sees the fade end.
        l.From = l.State;
        l.FromTime = l.Time;
        l.State = state;
        l.Time = Math.Max(0f, offset);
        l.FadeElapsed = 0;
        l.FadeTotal = seconds;
        EnterState(l, layer);
    }

    /// <summary>
    /// On success the state and its layer are set and the layer index is valid; on failure a
    /// warning is logged and both outputs are null, so callers must return at once.
    /// </summary>
    bool TryFind(int hash, ref int layer, string? nameForLog, out LayerState l, out AnimatorState state)
    {
        var layers = Ensure();
        l = null!;
        state = null!;
        if (layer < 0)
        {
            // Any layer: the first that has the state.
            for (int i = 0; i < layers.Length; i++)
                if (layers[i].Def.Find(hash) is { } s) { layer = i; l = layers[i]; state = s; return true; }
        }
        else if (layer < layers.Length && layers[layer].Def.Find(hash) is { } s)
        {
            l = layers[layer];
            state = s;
            return true;
        }
        Log.Warning($"[Animator] '{Name}' has no state '{nameForLog ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' in layer {layer}");
        return false;
    }

    // ---------------- what plays ----------------
    /// <summary>The state a layer plays; during a fade, the one being left.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var l = Layer(layer);
        if (l == null) return default;
        // Until the fade ends the source counts as current, even when the target already has the
        // greater share of the pose.
        return l.From != null ? Info(l.From, l.FromTime) : l.State != null ? Info(l.State, l.Time) : default;
    }

    /// <summary>During a fade, the state being faded to; otherwise nothing (a default info, hash 0).</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var l = Layer(layer);
        return l is { From: not null, State: not null } ? Info(l.State, l.Time) : default;
    }

    public bool IsInTransition(int layer) => Layer(layer)?.From != null;

    public int GetCurrentAnimatorClipInfoCount(int layer) => Layer(layer) is { } l ? ClipCount(l.From ?? l.State) : 0;
    public int GetNextAnimatorClipInfoCount(int layer) => Layer(layer) is { From: not null } l ? ClipCount(l.State) : 0;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the clips of the current state and their shares.</summary>
    public void GetCurrentAnimatorClipInfo(int layer, List<AnimatorClipInfo> into)
    {
        into.Clear();
        if (Layer(layer) is { } l) Clips(l.From ?? l.State, into);
    }

    public void GetNextAnimatorClipInfo(int layer, List<AnimatorClipInfo> into)
    {
        into.Clear();
        if (Layer(layer) is { From: not null } l) Clips(l.State, into);
    }

    /// <summary>The first behaviour of that type on any state of the controller.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        var sm = _controller?.StateMachine;
        if (sm == null) return null;
        foreach (var layer in sm.Layers)
            foreach (var s in layer.States)
                foreach (var b in s.Behaviours)
                    if (b is T t) return t;
        return null;
    }

    AnimatorStateInfo Info(AnimatorState s, float time) =>
        new(s.Name, s.NameHash, s.FullPathHash, time, EffectiveLength(s), s.Speed, LoopOf(s));

    int ClipCount(AnimatorState? s) => s?.Motion switch
    {
        AnimationClip => 1,
        BlendTree1D b => b.Children.Count == 0 ? 0 : PickedTwo(b) ? 2 : 1,
        _ => 0,
    };

    void Clips(AnimatorState? s, List<AnimatorClipInfo> into)
    {
        switch (s?.Motion)
        {
            case AnimationClip c: into.Add(new AnimatorClipInfo(Resolve(c), 1f)); break;
            case BlendTree1D { Children.Count: > 0 } b:
                Pick(b, out var i, out var j, out var t);
                // The shares are those within the blend and leave fades out. With thresholds 0 and
                // 4 and a value of 1, t is 0.25 and the clips get 0.75 and 0.25.
                into.Add(new AnimatorClipInfo(Resolve(b.Children[i].Clip), i == j ? 1f : 1f - t));
                if (i != j) into.Add(new AnimatorClipInfo(Resolve(b.Children[j].Clip), t));
                break;
        }
    }

    void Pick(BlendTree1D b, out int i, out int j, out float t) => b.Pick(GetFloat(b.ParameterHash), out i, out j, out t);

    bool PickedTwo(BlendTree1D b)
    {
        Pick(b, out var i, out var j, out _);
        return i != j;
    }

    AnimationClip Resolve(AnimationClip c) => _controller?.Resolve(c) ?? c;

    /// <summary>The length played now: the (overridden) clip's, or the blend's mix of its two clips.</summary>
    float EffectiveLength(AnimatorState s)
    {
        switch (s.Motion)
        {
            case AnimationClip c: return Resolve(c).Length;
            case BlendTree1D { Children.Count: > 0 } b:
                Pick(b, out var i, out var j, out var t);
                // Clips of 1 s and 0.6 s at t = 0.25 play as 1 * 0.75 + 0.6 * 0.25 = 0.9 s, so the
                // cycle shortens smoothly as the parameter rises. Both clips share one normalized
                // time.
                return Resolve(b.Children[i].Clip).Length * (1 - t) + Resolve(b.Children[j].Clip).Length * t;
            default: return s.Length;
        }
    }

    /// <summary>
    /// For a single clip its own flag decides, after overrides; a blend or a state without a clip
    /// goes by the state's flag.
    /// </summary>
    bool LoopOf(AnimatorState s) => s.Motion is AnimationClip c ? Resolve(c).Loop : s.Loop;

    // ---------------- lifecycle ----------------
    protected internal override void Awake() => _rigs ??= GetComponent<RigBuilder>();

    protected internal override void OnEnable() => World.Current.GetSubsystem<AnimationSystem>().Add(this);

    protected internal override void OnDisable() => World.Current.FindSubsystem<AnimationSystem>()?.Remove(this);

    internal void AttachRigs(RigBuilder? rigs) => _rigs = rigs;

    /// <summary>Binds the controller's clips to the bones again (after bones were added or renamed).</summary>
    public void Rebind()
    {
        // Forgetting the built controller also loses the link to its state machine, so with a
        // controller set, layers and states start again from their defaults. Parameters stay.
        _built = null;
        Ensure();
    }

    LayerState? Layer(int index)
    {
        var layers = Ensure();
        return index >= 0 && index < layers.Length ? layers[index] : null;
    }

    LayerState[] Ensure()
    {
        // An override controller can change its clips while staying the same object, so the
        // reference alone would miss it; the version shows it.
        var version = _controller is AnimatorOverrideController o ? o.Version : 0;
        if (_built == _controller && _builtVersion == version) return _layers;
        // Must be worked out before _built is overwritten in the next line.
        var sameMachine = _built?.StateMachine == _controller?.StateMachine && _layers.Length > 0;
        // Noted before the work below, because behaviours entered there may call back into this
        // animator and would otherwise start another rebuild.
        _built = _controller;
        _builtVersion = version;
        BindBones();
        var sm = _controller?.StateMachine;
        if (sm == null) return _layers = Array.Empty<LayerState>();
        sm.AssignFullPaths();
        if (sameMachine)
        {
            // Only the clips changed (an override): the states keep playing where they are.
            foreach (var l in _layers) l.Mask = MaskOf(l.Def);
            return _layers;
        }
        _layers = new LayerState[sm.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var def = sm.Layers[i];
            _layers[i] = new LayerState
            {
                Def = def,
                Weight = def.DefaultWeight,
                State = def.DefaultState != null ? def.Find(def.DefaultState) : def.States.FirstOrDefault(),
                Mask = MaskOf(def),
            };
        }
        // A loop of its own, so that a behaviour's enter call finds all the layers in place.
        for (int i = 0; i < _layers.Length; i++) EnterState(_layers[i], i);
        return _layers;
    }

    bool[]? MaskOf(AnimatorLayer def)
    {
        if (def.Mask == null) return null;
        var mask = new bool[_bones.Count];
        for (int b = 0; b < mask.Length; b++) mask[b] = def.Mask.Includes(_bonePaths[b]);
        return mask;
    }

    void BindBones()
    {
        // Bones bound before go back to their rest pose, so a swap never leaves a limb where the old clips put it.
        for (int b = 0; b < _bones.Count; b++)
            if (!_bones[b].IsDestroyed) _bones[b].SetLocalPositionAndRotation(_restPos[b], _restRot[b]);
        _bones.Clear();
        _bonePaths.Clear();
        _clipBones.Clear();
        _scratchClips.Clear();
        // SampleClip looks clips up after overrides are applied, so this list has to hold the
        // overriding clips; one that is absent from it is not sampled.
        _controller?.CollectClips(_scratchClips);
        var hasPos = new List<bool>();
        var hasRot = new List<bool>();
        foreach (var clip in _scratchClips)
        {
            var map = new int[clip.Curves.Count];
            for (int i = 0; i < map.Length; i++)
            {
                var curve = clip.Curves[i];
                // Clips that animate the same path share one bone index, which is what lets their
                // samples be summed.
                var b = _bonePaths.IndexOf(curve.Path);
                if (b < 0)
                {
                    // An empty path stands for the animator's own object.
                    var t = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
                    if (t == null)
                    {
                        Log.Warning($"[Animator] '{Name}': clip '{clip.Name}' animates '{curve.Path}', which is not below the animator");
                        map[i] = -1;
                        continue;
                    }
                    b = _bones.Count;
                    _bones.Add(t);
                    _bonePaths.Add(curve.Path);
                    hasPos.Add(false);
                    hasRot.Add(false);
                    if (!_rest.ContainsKey(t)) _rest[t] = (t.LocalPosition, t.LocalRotation);
                }
                map[i] = b;
                hasPos[b] |= curve.HasPosition;
                hasRot[b] |= curve.HasRotation;
            }
            _clipBones[clip] = map;
        }
        var n = _bones.Count;
        _restPos = new Vector3[n];
        _restRot = new Quaternion[n];
        for (int b = 0; b < n; b++) (_restPos[b], _restRot[b]) = _rest[_bones[b]];
        _pos = new Vector3[n];
        _accPos = new Vector3[n];
        _rot = new Quaternion[n];
        _accRot = new Quaternion[n];
        _accWp = new float[n];
        _accWr = new float[n];
        _hasPos = hasPos.ToArray();
        _hasRot = hasRot.ToArray();
    }

    // ---------------- the frame ----------------
    internal void Evaluate()
    {
        var layers = Ensure();
        var dt = (UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        for (int i = 0; i < layers.Length; i++)
        {
            // Before Advance, so a state entered by a trigger already moves on in this frame.
            TakeTransition(layers[i], i);
            Advance(layers[i], i, dt);
        }
        if (_bones.Count > 0) Pose(layers);
        _rigs?.Solve();
    }

    void TakeTransition(LayerState l, int index)
    {
        var transitions = l.Def.Transitions;
        if (transitions.Count == 0 || _triggers.Count == 0) return;
        for (int t = 0; t < transitions.Count; t++)
        {
            var tr = transitions[t];
            // Triggers are shared by the layers, and the first match takes the trigger away: an
            // earlier layer wins over a later one, and within a layer the list order decides. A
            // trigger that matches nothing stays set.
            if (!_triggers.Contains(tr.TriggerHash)) continue;
            // During a fade this compares with the state being faded to. Without a From the
            // transition applies in any state.
            if (tr.From != null && l.State?.Name != tr.From) continue;
            if (l.Def.Find(tr.To) is not { } to) continue;
            _triggers.Remove(tr.TriggerHash);
            Fade(l, index, to, tr.FadeSeconds, 0f);
            return;
        }
    }

    void Advance(LayerState l, int index, float dt)
    {
        if (l.From != null)
        {
            l.FromTime = Step(l.From, l.FromTime, dt);
            if ((l.FadeElapsed += dt) >= l.FadeTotal)
            {
                var from = l.From;
                // Cleared before the exit call, so a behaviour that asks then sees the fade as
                // over.
                l.From = null;
                ExitState(l, index, from, l.FromTime);
            }
        }
        if (l.State is not { } s) return;
        var before = l.Time;
        var length = EffectiveLength(s);
        l.Time = Step(s, before, dt);
        // Times go in as seconds, since events are placed in seconds. The methods called may start
        // another state, which the checks below look for.
        RaiseEvents(s, before * length, l.Time * length, length);
        // A finished one-shot cuts to its follower without a fade, and time beyond its end is
        // dropped.
        if (!LoopOf(s) && l.Time >= 1f && s.Next != null && l.Def.Find(s.Next) is { } next && l.State == s)
        {
            ExitState(l, index, s, l.Time);
            l.State = next;
            l.Time = 0;
            EnterState(l, index);
            s = next;
        }
        if (l.State != s) return; // an event or behaviour started another state
        // A loop at 2.25 is passed on as 0.25; a one-shot stops at 1.
        s.Pose?.Invoke(GameObject, LoopOf(s) ? l.Time - MathF.Floor(l.Time) : Math.Min(l.Time, 1f));
        if (s.Behaviours.Count > 0)
        {
            var info = Info(s, l.Time);
            for (int b = 0; b < s.Behaviours.Count; b++) s.Behaviours[b].OnStateUpdate(this, info, index);
        }
    }

    float Step(AnimatorState s, float normalized, float dt)
    {
        // Seconds become a share of the length: 0.02 s of a 0.5 s clip adds 0.04.
        var t = normalized + dt * s.Speed / EffectiveLength(s);
        return LoopOf(s) ? t : Math.Min(t, 1f);
    }

    void EnterState(LayerState l, int index)
    {
        if (l.State is not { } s || s.Behaviours.Count == 0) return;
        var info = Info(s, l.Time);
        for (int b = 0; b < s.Behaviours.Count; b++) s.Behaviours[b].OnStateEnter(this, info, index);
    }

    void ExitState(LayerState l, int index, AnimatorState s, float time)
    {
        if (s.Behaviours.Count == 0) return;
        var info = Info(s, time);
        for (int b = 0; b < s.Behaviours.Count; b++) s.Behaviours[b].OnStateExit(this, info, index);
    }

    void RaiseEvents(AnimatorState s, float from, float to, float length)
    {
        // Nothing is raised while time stands still or runs backwards. This also keeps a one-shot
        // resting at 1 from raising its end event again.
        if (to <= from) return;
        // Only a state with a single clip raises clip events; for a blend just the state's own
        // events count.
        var clipEvents = s.Motion is AnimationClip c ? Resolve(c).Events : null;
        if (s.Events.Count > 0) Raise(s.Events, from, to, length, LoopOf(s));
        if (clipEvents is { Count: > 0 }) Raise(clipEvents, from, to, length, LoopOf(s));
    }

    void Raise(List<AnimationEvent> events, float from, float to, float length, bool loop)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var t = events[i].Time;
            // A step covers the times after its start up to and including its end: going from 0.48
            // to 0.5 raises an event at 0.5, and the next step does not. Time 0 has no step before
            // it, so it is let in when the step starts there.
            bool crossed = loop
                ? Crossed(from % length, from % length + (to - from), t, length)
                : from < t && to >= t || from == 0 && t == 0;
            if (crossed) SendMessage(events[i].FunctionName);
        }
    }

    static bool Crossed(float from, float to, float t, float length)
    {
        // Tries the event in this and the following loops. With length 2 and a step from 1.9 to
        // 2.1, an event at 0 is tried at 0, then found at 2. A step over several loops still
        // raises it once.
        for (var k = t; k <= to; k += length)
            if (k > from || from == 0 && k == 0) return true;
        return false;
    }

    // ---------------- the pose ----------------
    void Pose(LayerState[] layers)
    {
        var n = _bones.Count;
        // Starting from rest makes the result independent of the last frame's pose; the layers
        // then build on it in order.
        Array.Copy(_restPos, _pos, n);
        Array.Copy(_restRot, _rot, n);
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            if (l.State == null || l.Weight <= 0f) continue;
            Array.Clear(_accPos, 0, n);
            Array.Clear(_accRot, 0, n);
            Array.Clear(_accWp, 0, n);
            Array.Clear(_accWr, 0, n);
            var fade = l.From != null ? Math.Clamp(l.FadeElapsed / l.FadeTotal, 0f, 1f) : 1f;
            if (l.From != null) Sample(l.From, l.FromTime, 1f - fade);
            Sample(l.State, l.Time, fade);
            // The first layer has nothing below it to blend with, so any weight above 0 counts in
            // full.
            Combine(l, i == 0 ? 1f : l.Weight);
        }
        for (int b = 0; b < n; b++)
        {
            var t = _bones[b];
            // Only animated channels are written, so a position the game sets on a bone that clips
            // merely rotate is kept.
            if (_hasPos[b] && _hasRot[b]) t.SetLocalPositionAndRotation(_pos[b], _rot[b]);
            else if (_hasRot[b]) t.LocalRotation = _rot[b];
            else if (_hasPos[b]) t.LocalPosition = _pos[b];
        }
    }

    void Sample(AnimatorState s, float normalized, float weight)
    {
        if (weight <= 0f) return;
        switch (s.Motion)
        {
            case AnimationClip c:
                SampleClip(Resolve(c), normalized, weight);
                break;
            case BlendTree1D { Children.Count: > 0 } b:
                Pick(b, out var i, out var j, out var t);
                SampleClip(Resolve(b.Children[i].Clip), normalized, weight * (i == j ? 1f : 1f - t));
                if (i != j) SampleClip(Resolve(b.Children[j].Clip), normalized, weight * t);
                break;
        }
    }

    void SampleClip(AnimationClip clip, float normalized, float weight)
    {
        // A clip that was not bound has no map and adds nothing.
        if (weight <= 0f || !_clipBones.TryGetValue(clip, out var map)) return;
        var n = clip.Loop ? normalized - MathF.Floor(normalized) : Math.Clamp(normalized, 0f, 1f);
        var time = n * clip.Length;
        var curves = clip.Curves;
        // Runs over the map, not the curves: a curve added to the clip after binding is ignored
        // until the next bind.
        for (int i = 0; i < map.Length; i++)
        {
            var b = map[i];
            if (b < 0) continue;
            var curve = curves[i];
            if (curve.HasRotation)
            {
                var q = curve.SampleRotation(time);
                // q and -q are one rotation; keep every sample on the rest pose's side so sums don't cancel.
                if (Quaternion.Dot(q, _restRot[b]) < 0f) q = -q;
                _accRot[b] += q * weight;
                _accWr[b] += weight;
            }
            if (curve.HasPosition)
            {
                _accPos[b] += curve.SamplePosition(time) * weight;
                _accWp[b] += weight;
            }
        }
    }

    void Combine(LayerState l, float weight)
    {
        var mask = l.Mask;
        var additive = l.Def.BlendingMode == AnimatorLayerBlendingMode.Additive;
        for (int b = 0; b < _bones.Count; b++)
        {
            if (mask != null && !mask[b]) continue;
            var wr = _accWr[b];
            if (wr > 0f)
            {
                // Within a layer, what its states leave unanimated stands at rest.
                var q = wr < 1f ? _accRot[b] + _restRot[b] * (1f - wr) : _accRot[b];
                q = Quaternion.Normalize(q);
                // An additive layer puts its turn away from rest on top of the layers below,
                // scaled from no turn at all by the weight. An override layer moves the result
                // towards its own rotation.
                _rot[b] = additive
                    ? Quaternion.Normalize(_rot[b] * QuaternionMath.Slerp(Quaternion.Identity, Quaternion.Inverse(_restRot[b]) * q, weight))
                    : weight >= 1f ? q : QuaternionMath.Slerp(_rot[b], q, weight);
            }
            var wp = _accWp[b];
            if (wp > 0f)
            {
                var p = wp < 1f ? _accPos[b] + _restPos[b] * (1f - wp) : _accPos[b] / wp;
                // Additive example: 0.4 away from rest at weight 0.5 shifts the bone by 0.2.
                _pos[b] = additive ? _pos[b] + (p - _restPos[b]) * weight : Vector3.Lerp(_pos[b], p, weight);
            }
        }
    }

    /// <summary>Calls the parameterless method of that name on every component of the object that has one.</summary>
    public void SendMessage(string method)
    {
        // Walks a copy, as the method called may add or remove components.
        foreach (var c in GameObject.Components.ToArray())
        {
            // The name must match exactly, case included, and overloads with parameters are passed
            // over. Reflection does not return a base class's private methods here.
            var mi = c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (mi == null) continue;
            // An exception thrown inside the method is logged, and the remaining components still
            // get their call.
            try { mi.Invoke(c, null); }
            catch (TargetInvocationException ex) { Log.Error($"[{c.GetType().Name}] {method} failed: {ex.InnerException?.Message}"); }
        }
    }
}
