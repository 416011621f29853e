using Backroads.Engine.Input;
using Backroads.Engine.UI;
using Backroads.Shell.Menu;
using Trekon;
using Trekon.Input;

namespace Backroads.Shell.Ui;

/// <summary>
/// Makes every on-screen button reachable without touch. With keyboard and mouse, holding Alt frees the cursor
/// over the HUD while the view stays still, so a click presses a button; letting go locks the cursor again where
/// the view was. With a gamepad, the D-pad moves a highlight over the buttons the pointer could press (top to
/// bottom, left to right), A presses the highlighted one and B lets go of it; while a button is highlighted the
/// player's jump and sit presses are dropped.
/// </summary>
public sealed class HudNavigator : Component
{
    public static readonly Color HighlightColor = new(1f, 0.82f, 0.2f, 1f);

    TrekonBootstrap? _bootstrap;
    bool _bootstrapLooked;
    bool _freed;
    Vector2Int _lastDpad;
    bool _southHeld, _eastHeld;
    Button? _highlighted;
    Outline? _outline;
    readonly List<Button> _candidates = new();

    /// <summary>The button the gamepad highlight is on, or null.</summary>
    public Button? Highlighted => _highlighted;

    /// <summary>Whether Alt has the cursor free over the HUD now.</summary>
    public bool CursorFreed => _freed;

    ProxyPlayerInputHandler? Proxy
    {
        get
        {
            if (!_bootstrapLooked || (_bootstrap != null && _bootstrap.IsDestroyed))
            {
                _bootstrapLooked = true;
                _bootstrap = FindObjectOfType<TrekonBootstrap>();
            }
            var tuner = _bootstrap?.playerInputTuner;
            return tuner != null && !tuner.IsDestroyed && tuner.IsInitialized ? tuner.Proxy : null;
        }
    }

    InputType? Mode => _bootstrap?.CurrentInputType?.Value;

    protected override void Update()
    {
        var proxy = Proxy;
        UpdateAltCursor(proxy);
        UpdateGamepad(proxy);
    }

    void UpdateAltCursor(ProxyPlayerInputHandler? proxy)
    {
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        // Only over the game itself: the pause menu and the control settings free the cursor on their own.
        bool busy = proxy == null || proxy.IsLocked || Time.TimeScale == 0;
        bool want = alt && Mode == InputType.KeyboardMouse && !busy;
        if (want == _freed) return;
        if (want)
        {
            _freed = true;
            if (proxy != null) proxy.IsLookHeld = true;
            Cursor.LockState = CursorLockMode.None;
            Cursor.Visible = true;
            return;
        }
        if (busy && alt) return; // a menu opened over the freed cursor: leave it to the menu until Alt is let go
        _freed = false;
        if (proxy != null) proxy.IsLookHeld = false;
        if (!busy && Mode == InputType.KeyboardMouse) Cursor.LockState = CursorLockMode.Locked;
    }

    void UpdateGamepad(ProxyPlayerInputHandler? proxy)
    {
        var pad = Gamepad.Current;
        if (_highlighted != null && !Reachable(_highlighted)) MoveHighlight(0);
        if (pad == null || proxy?.IsLocked == true)
        {
            _lastDpad = default;
            return;
        }
        var v = pad.TryGetControl("dpad")?.ReadVector() ?? default;
        var dpad = new Vector2Int(Math.Sign(v.X), Math.Sign(v.Y));
        if (dpad != _lastDpad && dpad != default)
            MoveHighlight(dpad.X > 0 || dpad.Y < 0 ? 1 : -1);
        _lastDpad = dpad;

        bool south = pad.TryGetControl("buttonSouth")?.IsPressed == true;
        bool east = pad.TryGetControl("buttonEast")?.IsPressed == true;
        if (south && !_southHeld && _highlighted != null) _highlighted.Press();
        if (east && !_eastHeld && _highlighted != null) SetHighlight(null);
        _southHeld = south;
        _eastHeld = east;
        if (proxy != null) proxy.ArePressesHeld = _highlighted != null || south || east;
    }

    /// <summary>Moves the highlight <paramref name="step"/> buttons on (0: onto the first reachable one if it was lost).</summary>
    void MoveHighlight(int step)
    {
        _candidates.Clear();
        foreach (var b in FindObjectsOfType<Button>())
            if (Reachable(b)) _candidates.Add(b);
        _candidates.Sort(static (a, b) =>
        {
            var pa = Centre(a);
            var pb = Centre(b);
            // Rows first (screen y grows upwards), a few pixels of slack for buttons meant to stand in a line.
            if (Math.Abs(pa.Y - pb.Y) > 8) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        if (_candidates.Count == 0)
        {
            SetHighlight(null);
            return;
        }
        int at = _highlighted == null ? -1 : _candidates.IndexOf(_highlighted);
        int next = at < 0 ? (step < 0 ? _candidates.Count - 1 : 0) : ((at + step) % _candidates.Count + _candidates.Count) % _candidates.Count;
        SetHighlight(_candidates[next]);
    }

    void SetHighlight(Button? button)
    {
        if (_highlighted == button) return;
        if (_outline != null && !_outline.IsDestroyed) Destroy(_outline);
        _outline = null;
        _highlighted = button;
        if (button != null)
        {
            var target = button.TargetGraphic?.GameObject ?? button.GameObject;
            _outline = target.AddComponent<Outline>(o => { o.EffectColor = HighlightColor; o.EffectDistance = new System.Numerics.Vector2(6, -6); });
        }
        UiSystem.Current.SetSelected(button?.GameObject);
    }

    static System.Numerics.Vector2 Centre(Button b) => RectTransform.Of(b.GameObject).ScreenBounds.Center;

    /// <summary>A button the pointer could press now: active, interactable and on top at its own centre.</summary>
    static bool Reachable(Button b)
    {
        if (b.IsDestroyed || !b.IsActiveAndEnabled || !b.IsInteractable()) return false;
        if (b.GetComponentInParent<Canvas>() is not { RenderMode: CanvasRenderMode.ScreenSpaceOverlay }) return false;
        var hit = UiSystem.Current.Raycast(Centre(b));
        return UiSystem.FindHandler<Button>(hit) == b.GameObject;
    }

    protected override void OnDisable()
    {
        SetHighlight(null);
        var proxy = _bootstrap != null && !_bootstrap.IsDestroyed ? Proxy : null;
        if (proxy != null)
        {
            proxy.IsLookHeld = false;
            proxy.ArePressesHeld = false;
        }
        _freed = false;
    }

    readonly record struct Vector2Int(int X, int Y);
}
