using System.Reflection;
using Backroads.Engine.Core;

namespace Backroads.Engine.Animation;

/// <summary>What an animator tells of the state a layer plays.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/>: parameters (float, int, bool, trigger), one current
/// state per layer with cross-fades, layer weights, speed, and animation events that call a method by name on
/// the object's components.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    public float Speed = 1f;

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    LayerState[] _layers = Array.Empty<LayerState>();
    AnimatorController? _built;

    sealed class LayerState
    {
        public AnimatorState? State;
        public float Time;
        public float Weight;
        public AnimatorState? FadingFrom;
        public float FadeLeft, FadeTotal;
    }

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => _ints[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Takes a set trigger, as a transition that fires on it would.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    public int LayerCount => Ensure().Length;

    public int GetLayerIndex(string name)
    {
        var layers = Controller?.Layers;
        if (layers == null) return -1;
        for (int i = 0; i < layers.Count; i++)
            if (layers[i].Name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => Layer(layer)?.Weight ?? 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (Layer(layer) is { } l) l.Weight = Math.Clamp(weight, 0f, 1f);
    }

    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (Layer(layer) is not { } l) return;
        var state = Controller!.Layers[layer].Find(stateName);
        if (state == null)
        {
            Log.Warning($"[Animator] '{Name}' has no state '{stateName}' in layer {layer}");
            return;
        }
        l.FadingFrom = null;
        l.State = state;
        l.Time = normalizedTime * state.Length;
    }

    public void CrossFade(string stateName, float duration, int layer = 0)
    {
        if (Layer(layer) is not { } l) return;
        var from = l.State;
        Play(stateName, layer);
        if (duration > 0 && from != null && from != l.State)
        {
            l.FadingFrom = from;
            l.FadeTotal = l.FadeLeft = duration;
        }
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var l = Layer(layer);
        if (l?.State is not { } s) return default;
        return new AnimatorStateInfo(s.Name, l.Time / s.Length, s.Length, s.Loop);
    }

    public bool IsInTransition(int layer) => Layer(layer)?.FadingFrom != null;

    LayerState? Layer(int index)
    {
        var layers = Ensure();
        return index >= 0 && index < layers.Length ? layers[index] : null;
    }

    LayerState[] Ensure()
    {
        if (_built == Controller) return _layers;
        _built = Controller;
        if (Controller == null) return _layers = Array.Empty<LayerState>();
        _layers = new LayerState[Controller.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var def = Controller.Layers[i];
            _layers[i] = new LayerState
            {
                Weight = def.DefaultWeight,
                State = def.DefaultState != null ? def.Find(def.DefaultState) : def.States.FirstOrDefault(),
            };
        }
        return _layers;
    }

    protected internal override void Update()
    {
        var layers = Ensure();
        var dt = Time.DeltaTime * Speed;
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            if (l.FadingFrom != null && (l.FadeLeft -= Time.DeltaTime) <= 0) l.FadingFrom = null;
            if (l.State is not { } s) continue;
            var before = l.Time;
            l.Time += dt * s.Speed;
            RaiseEvents(s, before, l.Time);
            if (l.Time >= s.Length)
            {
                if (s.Loop) l.Time %= s.Length;
                else if (s.Next != null && Controller!.Layers[i].Find(s.Next) is { } next) { l.State = next; l.Time = 0; }
                else l.Time = s.Length;
            }
            s.Pose?.Invoke(GameObject, l.Time / s.Length);
        }
    }

    void RaiseEvents(AnimatorState s, float from, float to)
    {
        if (s.Events.Count == 0 || to <= from) return;
        foreach (var e in s.Events)
        {
            var t = e.Time;
            bool crossed = s.Loop
                ? Crossed(from % s.Length, from % s.Length + (to - from), t, s.Length)
                : from < t && to >= t || from == 0 && t == 0;
            if (crossed) SendMessage(e.FunctionName);
        }
    }

    static bool Crossed(float from, float to, float t, float length)
    {
        for (var k = t; k <= to; k += length)
            if (k > from || from == 0 && k == 0) return true;
        return false;
    }

    /// <summary>Calls the parameterless method of that name on every component of the object that has one.</summary>
    public void SendMessage(string method)
    {
        foreach (var c in GameObject.Components.ToArray())
        {
            var mi = c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (mi == null) continue;
            try { mi.Invoke(c, null); }
            catch (TargetInvocationException ex) { Log.Error($"[{c.GetType().Name}] {method} failed: {ex.InnerException?.Message}"); }
        }
    }
}
