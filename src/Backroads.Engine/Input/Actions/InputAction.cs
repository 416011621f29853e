/*
 * Keeps the state of one action and reports its changes. Enable links the action to the running
 * InputSystem and resolves its entries; from then on each Update refreshes the bindings if needed,
 * takes the strongest entry and moves the phase by the rules of the action's type. State is stored
 * before a callback is raised, so handlers see the new value. Each change also records the frame
 * number, which the polling methods compare with the current frame. A handler may disable the
 * action in the middle of an update, so the code checks Enabled again between two callbacks.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Backroads.Engine.Core;

namespace Backroads.Engine.Input;

/// <summary>
/// A named thing the player does (Move, Look, Jump), bound to controls. Enabled actions are updated once per
/// frame right after the devices are read; their callbacks run then, on the main thread.
/// </summary>
public sealed class InputAction
{
    public const float DefaultPressPoint = 0.5f;

    /// <summary>
    /// The rows as read, including composite rows and their parts, for callers to list. Entries
    /// holds what is evaluated: a composite with four parts is five rows here but one entry there.
    /// </summary>
    readonly List<InputBinding> _bindings = new();
    internal readonly List<BindingEntry> Entries = new();
    InputSystem? _system;
    int _resolvedVersion = -1;
    /// <summary>
    /// True while a button that was already held at Enable is being ignored; UpdateButton clears it
    /// at the first reading of zero.
    /// </summary>
    bool _mustRelease;
    Vector2 _value;
    float _magnitude;
    /// <summary>
    /// Frame numbers of the latest changes. The start value -1 differs from the -2 that FrameNow
    /// gives without a system, so an action that was never enabled reports no change.
    /// </summary>
    int _startedFrame = -1, _performedFrame = -1, _canceledFrame = -1;

    internal InputAction(InputActionMap map, string name, InputActionType type, string id, string expectedControlType, string processors, string interactions, bool initialStateCheck)
    {
        ActionMap = map;
        Name = name;
        Type = type;
        Id = id;
        ExpectedControlType = expectedControlType;
        Processors = processors;
        Interactions = interactions;
        InitialStateCheck = initialStateCheck;
    }

    public string Name { get; }
    public InputActionType Type { get; }
    public string Id { get; }
    public string ExpectedControlType { get; }
    public string Processors { get; }
    public string Interactions { get; }
    public bool InitialStateCheck { get; }
    public InputActionMap ActionMap { get; }
    public IReadOnlyList<InputBinding> Bindings => _bindings;
    public bool Enabled { get; private set; }
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;
    /// <summary>The control driving the action now (the most actuated one), or null at rest.</summary>
    public InputControl? ActiveControl { get; private set; }
    /// <summary>
    /// The magnitude at which a button performs. It is released below three quarters of this: with
    /// 0.5, below 0.375.
    /// </summary>
    public float PressPoint { get; set; } = DefaultPressPoint;

    /// <summary>"Player/Move".</summary>
    public override string ToString() => $"{ActionMap.Name}/{Name}";

    public event Action<CallbackContext>? Started;
    public event Action<CallbackContext>? Performed;
    public event Action<CallbackContext>? Canceled;

    internal void AddBinding(InputBinding b) => _bindings.Add(b);

    public void Enable()
    {
        if (Enabled) return;
        // Checked before any state changes, so a failed Enable leaves the action as it was. The
        // same holds for the missing system below.
        ActionMap.Asset.ThrowIfDisposed();
        var system = InputSystem.CurrentOrNull ?? throw new InvalidOperationException($"Cannot enable {this}: no engine world is running");
        _system = system;
        Enabled = true;
        Phase = InputActionPhase.Waiting;
        _value = Vector2.Zero;
        _magnitude = 0;
        ActiveControl = null;
        // Forced, because the stored version may come from an earlier system whose numbers happen
        // to match. It must also come before the held-button test below, which reads the resolved
        // controls.
        Resolve(force: true);
        // A button held while its action switches on does not count as a press until it is let go.
        _mustRelease = Type == InputActionType.Button && !InitialStateCheck && Evaluate(out _, out _) > 0;
        system.EnableAction(this);
    }

    public void Disable()
    {
        if (!Enabled) return;
        // Switched off before the callback below, so a handler that calls Disable again returns at
        // once.
        Enabled = false;
        _system?.DisableAction(this);
        var wasActive = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        // Kept before the state is cleared, so the Canceled callback can still name the control
        // that was driving the action.
        var control = ActiveControl;
        Phase = InputActionPhase.Disabled;
        _value = Vector2.Zero;
        _magnitude = 0;
        ActiveControl = null;
        // Only an action in progress gets the callback, and since the value is already cleared the
        // handler reads zero.
        if (wasActive) Raise(Canceled, InputActionPhase.Canceled, control, _system?.World.Time.UnscaledTime ?? 0);
    }

    /// <summary>The world went away: drop the link without callbacks.</summary>
    internal void ForgetSystem()
    {
        Enabled = false;
        Phase = InputActionPhase.Disabled;
        // Without a system, FrameNow gives -2 and Resolve returns at once.
        _system = null;
        _value = Vector2.Zero;
        ActiveControl = null;
    }

    // ---------------- reading ----------------

    /// <summary>The action's value now: float (x, or the length of a two-float value), Vector2 or bool.</summary>
    public T ReadValue<T>() where T : struct => Convert<T>(_value, IsVectorValued);

    public float Magnitude => _magnitude;
    /// <summary>
    /// Compares with the full press point, while the phase of a button has a lower release point.
    /// At 0.4 with a press point of 0.5, a performed button is still in progress but IsPressed is
    /// false.
    /// </summary>
    public bool IsPressed() => Enabled && _magnitude >= PressPoint;
    public bool IsInProgress() => Phase is InputActionPhase.Started or InputActionPhase.Performed;
    public bool WasPerformedThisFrame() => _performedFrame == FrameNow;
    /// <summary>Went past the press point this frame.</summary>
    public bool WasPressedThisFrame() => Type == InputActionType.Button ? _performedFrame == FrameNow : _startedFrame == FrameNow;
    public bool WasReleasedThisFrame() => _canceledFrame == FrameNow;
    public bool Triggered => WasPerformedThisFrame();

    int FrameNow => _system?.World.Time.FrameCount ?? -2;

    /// <summary>
    /// Decides how a value is reduced to one number: by its length for these control types, by x
    /// for others. The value (0.6, 0.8) reads as the float 1 in the first case and 0.6 in the
    /// second.
    /// </summary>
    bool IsVectorValued => ExpectedControlType.Equals("Vector2", StringComparison.OrdinalIgnoreCase) ||
                           ExpectedControlType.Equals("Stick", StringComparison.OrdinalIgnoreCase) ||
                           ExpectedControlType.Equals("Dpad", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Each branch runs only when T is exactly the type of the local, so the reinterpreting cast
    /// keeps size and layout and avoids boxing the value.
    /// </summary>
    internal static T Convert<T>(Vector2 value, bool vector) where T : struct
    {
        if (typeof(T) == typeof(Vector2)) return Unsafe.As<Vector2, T>(ref value);
        if (typeof(T) == typeof(float))
        {
            float f = vector ? value.Length() : value.X;
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(double))
        {
            double d = value.X;
            return Unsafe.As<double, T>(ref d);
        }
        if (typeof(T) == typeof(bool))
        {
            // A scalar counts by its size, so -1 reads as true. The threshold is the default one,
            // because this static method has no action to ask.
            bool b = (vector ? value.Length() : Math.Abs(value.X)) >= DefaultPressPoint;
            return Unsafe.As<bool, T>(ref b);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var v3 = new Vector3(value, 0);
            return Unsafe.As<Vector3, T>(ref v3);
        }
        throw new InvalidOperationException($"An input value cannot be read as {typeof(T).Name}: use float, Vector2 or bool");
    }

    // ---------------- binding resolution ----------------

    internal void Resolve(bool force = false)
    {
        var system = _system;
        if (system == null) return;
        // One number stands for both the devices and the asset's settings, so the check made in
        // every update is a single comparison. Device version 2 with settings version 3 gives
        // 15841. Anything new that affects resolving must raise one of the two, or enabled actions
        // keep their old controls.
        var version = system.DeviceVersion * 7919 + ActionMap.Asset.SettingsVersion;
        if (!force && version == _resolvedVersion) return;
        _resolvedVersion = version;
        // A mask or device list on the map replaces that of the asset; the two are not combined.
        // Null on the map means the asset's is used.
        var mask = ActionMap.BindingMask ?? ActionMap.Asset.BindingMask;
        var devices = ActionMap.Devices ?? ActionMap.Asset.Devices;
        foreach (var e in Entries) e.Resolve(system, mask, devices);
    }

    /// <summary>The most actuated binding's value; returns its actuation (0 at rest).</summary>
    float Evaluate(out Vector2 value, out InputControl? control)
    {
        float best = 0;
        value = Vector2.Zero;
        control = null;
        for (int i = 0; i < Entries.Count; i++)
        {
            var m = Entries[i].Evaluate(out var v, out var c);
            // On a tie the entry added first wins, which is the one that comes first in the JSON.
            if (m > best)
            {
                best = m;
                value = v;
                control = c;
            }
        }
        return best;
    }

    // ---------------- the per-frame update ----------------

    internal void Update(double now)
    {
        // Must come before Evaluate, so that a device or mask change since the last update is
        // already in effect for this reading.
        Resolve();
        var magnitude = Evaluate(out var value, out var control);
        var frame = FrameNow;
        switch (Type)
        {
            case InputActionType.Value:
                UpdateValue(magnitude, value, control, now);
                break;
            case InputActionType.Button:
                UpdateButton(magnitude, value, control, now);
                break;
            default:
                // A pass-through action performs on each change of value, the return to zero
                // included, or when another control takes over. It has no Started, and its phase
                // stays Performed until it is disabled.
                if (value != _value || control != ActiveControl && control != null)
                {
                    Set(magnitude, value, control);
                    Phase = InputActionPhase.Performed;
                    _performedFrame = frame;
                    Raise(Performed, InputActionPhase.Performed, control ?? ActiveControl, now);
                }
                break;
        }
    }

    /// <summary>
    /// Leaving rest raises Started and Performed in the same frame; later changes raise Performed
    /// alone, and a return to zero raises Canceled. The press point plays no part here.
    /// </summary>
    void UpdateValue(float magnitude, Vector2 value, InputControl? control, double now)
    {
        var frame = FrameNow;
        if (!IsInProgress())
        {
            if (magnitude <= 0) return;
            Set(magnitude, value, control);
            Phase = InputActionPhase.Started;
            _startedFrame = frame;
            Raise(Started, InputActionPhase.Started, control, now);
            // The Started handler may have disabled the action. Going on would set the phase of a
            // disabled action to Performed and raise one more callback.
            if (!Enabled) return;
            Phase = InputActionPhase.Performed;
            _performedFrame = frame;
            Raise(Performed, InputActionPhase.Performed, control, now);
            return;
        }
        if (magnitude <= 0)
        {
            Cancel(control ?? ActiveControl, now);
            return;
        }
        // A delta control (the mouse) reports fresh movement every frame, even the same amount.
        bool fresh = value != _value || control != ActiveControl || control?.Kind == InputControlKind.Delta;
        // Stored even when nothing is fresh, so that the magnitude stays current; only the
        // callback and the frame number depend on a change.
        Set(magnitude, value, control);
        if (!fresh) return;
        Phase = InputActionPhase.Performed;
        _performedFrame = frame;
        Raise(Performed, InputActionPhase.Performed, control, now);
    }

    void UpdateButton(float magnitude, Vector2 value, InputControl? control, double now)
    {
        var frame = FrameNow;
        if (_mustRelease)
        {
            // Only a full return to zero ends the wait; falling under the release point is not
            // enough.
            if (magnitude > 0) return;
            _mustRelease = false;
        }
        bool pressed = magnitude >= PressPoint;
        switch (Phase)
        {
            case InputActionPhase.Waiting:
                // Any touch starts a button, but only the press point performs it. With a press
                // point of 0.5, a trigger at 0.2 raises Started, 0.6 raises Performed, 0.4 changes
                // no phase and 0.3 raises Canceled.
                if (magnitude <= 0) return;
                Set(magnitude, value, control);
                Phase = InputActionPhase.Started;
                _startedFrame = frame;
                Raise(Started, InputActionPhase.Started, control, now);
                if (!Enabled || !pressed) return;
                Phase = InputActionPhase.Performed;
                _performedFrame = frame;
                Raise(Performed, InputActionPhase.Performed, control, now);
                return;
            case InputActionPhase.Started:
                // At rest Evaluate gives no control, so the last one is kept for the Canceled
                // callback below.
                Set(magnitude, value, control ?? ActiveControl);
                if (pressed)
                {
                    Phase = InputActionPhase.Performed;
                    _performedFrame = frame;
                    Raise(Performed, InputActionPhase.Performed, control, now);
                }
                else if (magnitude <= 0) Cancel(ActiveControl, now);
                return;
            case InputActionPhase.Performed:
                // Released once it falls back under three quarters of the press point.
                if (magnitude < PressPoint * 0.75f) Cancel(control ?? ActiveControl, now);
                else Set(magnitude, value, control);
                return;
        }
    }

    void Cancel(InputControl? control, double now)
    {
        // The value is zeroed before the callback so handlers read zero, but the control stays set
        // until they have run.
        Set(0, Vector2.Zero, control);
        Phase = InputActionPhase.Waiting;
        _canceledFrame = FrameNow;
        Raise(Canceled, InputActionPhase.Canceled, control, now);
        ActiveControl = null;
    }

    /// <summary>
    /// Stores a reading without raising anything. Call it before Raise, which hands the stored
    /// value to the handlers.
    /// </summary>
    void Set(float magnitude, Vector2 value, InputControl? control)
    {
        _magnitude = magnitude;
        _value = value;
        ActiveControl = control;
    }

    void Raise(Action<CallbackContext>? handler, InputActionPhase phase, InputControl? control, double now)
    {
        if (handler == null) return;
        // An exception is logged here, so a failing handler does not break off the update. It
        // still skips the handlers after it in the same event.
        try { handler(new CallbackContext(this, control, phase, now, _value)); }
        catch (Exception ex) { Log.Error($"[Input] {phase} callback of {this} failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
    }

    /// <summary>What an action callback receives: the action, the phase, the control that caused it and the value.</summary>
    public readonly struct CallbackContext
    {
        /// <summary>
        /// A copy taken when the callback was raised, so a context kept for later still gives that
        /// value after the action has moved on.
        /// </summary>
        readonly Vector2 _value;

        internal CallbackContext(InputAction action, InputControl? control, InputActionPhase phase, double time, Vector2 value)
        {
            Action = action;
            Control = control;
            Phase = phase;
            Time = time;
            _value = value;
        }

        public InputAction Action { get; }
        /// <summary>The control (and through it the device) that caused the callback.</summary>
        public InputControl? Control { get; }
        public InputActionPhase Phase { get; }
        public double Time { get; }
        public bool Started => Phase == InputActionPhase.Started;
        public bool Performed => Phase == InputActionPhase.Performed;
        public bool Canceled => Phase == InputActionPhase.Canceled;

        public T ReadValue<T>() where T : struct => Convert<T>(_value, Action.IsVectorValued);
        public bool ReadValueAsButton() => Convert<bool>(_value, Action.IsVectorValued);
    }
}
