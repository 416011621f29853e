using System.Globalization;
using System.Numerics;
using Backroads.Engine.Input;
using Backroads.Engine.UI;

namespace Backroads.Platform.Advertising;

/// <summary>
/// One advertisement on screen: a full-screen card over the game that takes every click, a close button (an
/// ordinary interface button), and a countdown on real time. An interstitial can be closed once its delay has
/// run; a rewarded one can be closed at any time, but only a view that ran to the end earns its reward.
/// The pointer is freed while it shows and put back as it was.
/// </summary>
public sealed class DesktopAdScreen : Component
{
    public const int SortingOrder = 30000;

    public AdKind kind;
    public Button? closeButton;
    public Label? closeCaption;
    public Label? countdownLabel;
    /// <summary>Interstitial: seconds before it can be closed. Rewarded: seconds to the reward.</summary>
    public float duration = 5f;

    float _elapsed;
    bool _rewarded, _closed;
    CursorLockMode _cursorBefore;
    bool _cursorVisibleBefore;

    public bool RewardGiven => _rewarded;
    public bool CanClose => closeButton != null && closeButton.GameObject.ActiveSelf;

    /// <summary>Raised once, on the main thread, when a rewarded view has run to its end.</summary>
    public event Action? RewardEarned;
    /// <summary>Raised once, on the main thread, when the player closes it.</summary>
    public event Action? Closed;

    protected override void Awake()
    {
        _cursorBefore = Cursor.LockState;
        _cursorVisibleBefore = Cursor.Visible;
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
        closeButton?.OnClick.AddPersistentListener(Close);
        Refresh();
    }

    protected override void Update()
    {
        if (_closed) return;
        _elapsed += Time.UnscaledDeltaTime;
        if (kind == AdKind.Rewarded && !_rewarded && _elapsed >= duration - 1e-3f)
        {
            _rewarded = true;
            RewardEarned?.Invoke();
        }
        Refresh();
    }

    void Refresh()
    {
        // Whole seconds left; the small allowance keeps summed frame times from showing one second too many.
        var left = (int)MathF.Ceiling(Math.Max(0f, duration - _elapsed - 1e-3f));
        if (kind == AdKind.Interstitial)
        {
            closeButton?.GameObject.SetActive(left == 0);
            if (countdownLabel != null) countdownLabel.Text = left > 0 ? string.Create(CultureInfo.InvariantCulture, $"Закрыть можно через {left} с") : "";
            return;
        }
        if (countdownLabel != null) countdownLabel.Text = _rewarded ? "Награда получена!" : string.Create(CultureInfo.InvariantCulture, $"Награда через {left} с");
        if (closeCaption != null) closeCaption.Text = _rewarded ? "Закрыть" : "Закрыть без награды";
    }

    /// <summary>What the close button does; an interstitial refuses while its delay runs.</summary>
    public void Close()
    {
        if (_closed || kind == AdKind.Interstitial && _elapsed < duration - 1e-3f) return;
        _closed = true;
        Closed?.Invoke();
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (!Engine.Core.World.HasCurrent) return;
        Cursor.LockState = _cursorBefore;
        Cursor.Visible = _cursorVisibleBefore;
    }

    static readonly Color Backdrop = new(0.04f, 0.05f, 0.07f, 1f);
    static readonly Color Plate = new(0.2f, 0.24f, 0.3f, 0.95f);
    static readonly Color Ink = new(0.97f, 0.96f, 0.92f, 1f);

    /// <summary>
    /// Builds the screen over everything else and keeps it across scene loads; <paramref name="creative"/>
    /// paints the picture area (number <paramref name="index"/> of the ads shown this run).
    /// </summary>
    public static DesktopAdScreen Open(AdKind kind, DesktopAdSettings settings, Action<RectTransform, AdKind, int>? creative, int index)
    {
        var go = new GameObject(kind == AdKind.Interstitial ? "Interstitial Advertisement" : "Rewarded Advertisement");
        Engine.Core.World.Current.BeginBuild();
        try
        {
            DontDestroyOnLoad(go);
            go.AddComponent<Canvas>(c => c.SortingOrder = SortingOrder);
            var back = Element(go.Transform, "Backdrop", Vector2.Zero, Vector2.One);
            back.GameObject.AddComponent<Image>(i => i.Color = Backdrop);
            back.Stretch();

            var picture = Element(go.Transform, "Picture", Vector2.Zero, Vector2.One);
            picture.Stretch(0, 110, 0, 0);
            if (creative != null) creative(picture, kind, index);
            else PlainCard(picture);

            var marker = Element(go.Transform, "Marker", new Vector2(0, 1), new Vector2(0, 1));
            marker.Pivot = new Vector2(0, 1);
            marker.AnchoredPosition = new Vector2(24, -20);
            marker.SizeDelta = new Vector2(220, 56);
            marker.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.55f); i.RaycastTarget = false; });
            Caption(marker, "Реклама", 30f);

            var bar = Element(go.Transform, "Countdown", new Vector2(0, 0), new Vector2(1, 0));
            bar.Pivot = new Vector2(0.5f, 0);
            bar.SizeDelta = new Vector2(0, 110);
            var countdown = Caption(bar, "", 40f);

            var close = Element(go.Transform, "Close", new Vector2(1, 1), new Vector2(1, 1));
            close.Pivot = new Vector2(1, 1);
            close.AnchoredPosition = new Vector2(-24, -20);
            close.SizeDelta = new Vector2(kind == AdKind.Rewarded ? 440 : 240, 80);
            var plate = close.GameObject.AddComponent<Image>(i => i.Color = Plate);
            var button = close.GameObject.AddComponent<Button>(b => b.TargetGraphic = plate);
            var caption = Caption(close, "Закрыть", 34f);

            return go.AddComponent<DesktopAdScreen>(s =>
            {
                s.kind = kind;
                s.duration = kind == AdKind.Interstitial ? settings.InterstitialCloseDelay : settings.RewardedLength;
                s.closeButton = button;
                s.closeCaption = caption;
                s.countdownLabel = countdown;
            });
        }
        catch
        {
            Destroy(go);
            throw;
        }
        finally
        {
            Engine.Core.World.Current.EndBuild();
        }
    }

    static RectTransform Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = new Vector2(0.5f);
        return rt;
    }

    static Label Caption(RectTransform parent, string text, float size)
    {
        var rt = Element(parent.Transform, "Text", Vector2.Zero, Vector2.One);
        rt.Stretch();
        return rt.GameObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Bold = true;
            l.Wrap = false;
            l.Alignment = TextAlign.MiddleCenter;
            l.Color = Ink;
            l.RaycastTarget = false;
        });
    }

    static void PlainCard(RectTransform area)
    {
        area.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.16f, 0.3f, 0.22f, 1f); i.RaycastTarget = false; });
        Caption(area, "Backroads", 120f);
    }
}
