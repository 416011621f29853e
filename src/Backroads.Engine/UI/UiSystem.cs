using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Rendering;

namespace Backroads.Engine.UI;

/// <summary>
/// The interface: canvases, the pointer events (read in the input phase, after device input) and the overlay
/// drawing (desktop only). Hit tests walk the elements in drawing order, so the topmost element that takes
/// pointers wins; a canvas group that does not block lets pointers through its whole subtree.
/// </summary>
public sealed class UiSystem : EngineSubsystem, IOverlayDrawer, Rendering.IWorldOverlayDrawer
{
    public override int Order => 50;
    public int OverlayOrder => 0;

    /// <summary>How far (pixels) a held pointer moves before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    readonly List<Canvas> _canvases = new();
    readonly List<Entry> _entries = new(256);
    readonly List<PointerState> _pointers = new(8);
    readonly Dictionary<int, PointerEventData> _data = new();
    readonly List<PointerEventData> _dataScratch = new(8);
    readonly List<int> _overlapping = new();
    readonly List<float> _cutsX = new(), _cutsY = new();
    int _registrations;
    bool _inPoll;
    IPointerSource? _source;

    struct Entry
    {
        public Graphic Graphic;
        public float Alpha;
        public bool Blocks;
        public bool Clipped;
        public UiRect Clip;
        public Outline? Outline;
    }

    public static UiSystem Current => World.Current.GetSubsystem<UiSystem>();

    /// <summary>Where pointers come from: the mouse on the desktop, a scripted source headless, unless set.</summary>
    public IPointerSource PointerSource
    {
        get => _source ??= World.App.IsHeadless ? new ScriptedPointerSource() : new InputPointerSource();
        set => _source = value;
    }

    /// <summary>The scripted source (headless default); null when another source is in use.</summary>
    public ScriptedPointerSource? Scripted => PointerSource as ScriptedPointerSource;

    public GameObject? CurrentSelected { get; private set; }
    public event Action<GameObject?>? SelectionChanged;

    public void SetSelected(GameObject? go)
    {
        if (CurrentSelected == go) return;
        CurrentSelected = go;
        try { SelectionChanged?.Invoke(go); }
        catch (Exception ex) { UiLog.Error($"selection listener failed: {ex.Message}"); }
    }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        _textAheadDue = true;
        c.registrationIndex = _registrations++;
        _canvases.Add(c);
        _canvases.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.registrationIndex.CompareTo(b.registrationIndex));
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public IReadOnlyList<Canvas> Canvases => _canvases;

    // ---------------- element list ----------------

    /// <summary>Walks every screen canvas in drawing order and lists its graphics with their group alpha and clip.</summary>
    void Rebuild()
    {
        _entries.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || c.RenderMode != CanvasRenderMode.ScreenSpaceOverlay) continue;
            c.ApplyRoot();
            Walk(c.Transform, 1f, true, false, default);
        }
    }

    void Walk(Transform t, float alpha, bool blocks, bool clipped, UiRect clip)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        Graphic? graphic = null;
        Outline? outline = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case RectTransform rt:
                    rt.CheckSizeChanged();
                    break;
                case Graphic gr when graphic == null && gr.Enabled:
                    graphic = gr;
                    break;
                case Outline o when o.Enabled:
                    outline = o;
                    break;
            }
        }
        if (graphic != null)
            _entries.Add(new Entry { Graphic = graphic, Alpha = alpha, Blocks = blocks, Clipped = clipped, Clip = clip, Outline = outline });
        // A mask clips what is below it, not itself.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask m && m.Enabled)
            {
                var bounds = RectTransform.Of(go).ScreenBounds;
                clip = clipped ? clip.Intersect(bounds) : bounds;
                clipped = true;
                break;
            }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], alpha, blocks, clipped, clip);
    }

    // ---------------- hit tests ----------------

    /// <summary>The topmost element taking pointers at a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        if (!_inPoll) Rebuild();
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (Hits(_entries[i], screenPoint)) return _entries[i].Graphic.GameObject;
        return null;
    }

    /// <summary>Every element taking pointers at a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<GameObject> results)
    {
        results.Clear();
        Rebuild();
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (Hits(_entries[i], screenPoint)) results.Add(_entries[i].Graphic.GameObject);
    }

    /// <summary>
    /// The share (0 to 1) of <paramref name="element"/>'s screen rectangle where the topmost element taking
    /// pointers is not the element or one of its children: how much of it another element takes the presses
    /// from. Exact for upright elements, whose hit areas are rectangles; a turned one counts by its bounds.
    /// </summary>
    public float CoveredShare(GameObject element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (!_inPoll) Rebuild();
        var area = RectTransform.Of(element).ScreenBounds;
        if (area.Width <= 0f || area.Height <= 0f) return 0f;
        // The edges of every hit area over the rectangle cut it into cells, each with one topmost element.
        _overlapping.Clear();
        _cutsX.Clear();
        _cutsY.Clear();
        _cutsX.Add(area.XMin); _cutsX.Add(area.XMax);
        _cutsY.Add(area.YMin); _cutsY.Add(area.YMax);
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Graphic.RaycastTarget || !e.Blocks || e.Graphic.IsDestroyed) continue;
            var b = RectTransform.Of(e.Graphic.GameObject).ScreenBounds;
            if (e.Clipped) b = b.Intersect(e.Clip);
            b = b.Intersect(area);
            if (b.Width <= 0f || b.Height <= 0f) continue;
            _overlapping.Add(i);
            _cutsX.Add(b.XMin); _cutsX.Add(b.XMax);
            _cutsY.Add(b.YMin); _cutsY.Add(b.YMax);
        }
        _cutsX.Sort();
        _cutsY.Sort();
        float covered = 0f;
        for (int x = 0; x + 1 < _cutsX.Count; x++)
        {
            float w = _cutsX[x + 1] - _cutsX[x];
            if (w <= 0f) continue;
            for (int y = 0; y + 1 < _cutsY.Count; y++)
            {
                float h = _cutsY[y + 1] - _cutsY[y];
                if (h <= 0f) continue;
                var centre = new Vector2(_cutsX[x] + w / 2f, _cutsY[y] + h / 2f);
                for (int k = _overlapping.Count - 1; k >= 0; k--)
                {
                    var e = _entries[_overlapping[k]];
                    if (!Hits(e, centre)) continue;
                    if (!e.Graphic.Transform.IsChildOf(element.Transform)) covered += w * h;
                    break;
                }
            }
        }
        return Math.Clamp(covered / (area.Width * area.Height), 0f, 1f);
    }

    static bool Hits(in Entry e, Vector2 p)
    {
        if (!e.Graphic.RaycastTarget || !e.Blocks || e.Graphic.IsDestroyed) return false;
        if (e.Clipped && !e.Clip.Contains(p)) return false;
        return e.Graphic.HitTest(p);
    }

    /// <summary>Whether the pointer with this id is over an interface element that takes pointers.</summary>
    public bool IsPointerOverElement(int pointerId) =>
        _data.TryGetValue(pointerId, out var d) && d.present && d.CurrentHit != null && !d.CurrentHit.IsDestroyed;

    public PointerEventData? GetPointerData(int pointerId) => _data.TryGetValue(pointerId, out var d) && d.present ? d : null;

    // ---------------- pointer events ----------------

    protected internal override void PollInput()
    {
        try { PointerSource.GetPointers(_pointers); }
        catch (Exception ex)
        {
            UiLog.Error($"pointer source failed: {ex.Message}");
            _pointers.Clear();
        }
        Rebuild();
        _inPoll = true;
        try
        {
            foreach (var d in _data.Values) d.present = false;
            for (int i = 0; i < _pointers.Count; i++) Process(_pointers[i]);
        }
        finally { _inPoll = false; }

        // Pointers that vanished without a release are released where they were.
        _dataScratch.Clear();
        foreach (var d in _data.Values) if (!d.present) _dataScratch.Add(d);
        foreach (var d in _dataScratch)
        {
            if (d.IsHeld) Release(d, d.CurrentHit);
            SetHover(d, null);
            d.CurrentHit = null;
        }
    }

    void Process(in PointerState p)
    {
        if (!_data.TryGetValue(p.Id, out var d))
        {
            d = new PointerEventData { PointerId = p.Id, Position = p.Position };
            _data[p.Id] = d;
        }
        d.present = true;
        d.Delta = p.Position - d.Position;
        d.Position = p.Position;
        var hit = Raycast(p.Position);
        d.CurrentHit = hit;
        SetHover(d, hit);

        if (p.Pressed) Press(d, hit);
        if (d.IsHeld && d.PointerDrag != null && !d.PointerDrag.IsDestroyed)
        {
            if (!d.Dragging && Vector2.Distance(d.Position, d.PressPosition) >= DragThreshold)
            {
                d.Dragging = true;
                Send<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
                if (d.PointerPress != null && d.PointerPress != d.PointerDrag)
                {
                    Send<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
                    d.PointerPress = null;
                    d.EligibleForClick = false;
                }
            }
            if (d.Dragging && d.Delta != Vector2.Zero) Send<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
        }
        if (p.Released && d.IsHeld) Release(d, hit);
        if (!p.Hovers && !p.Held && !p.Pressed) SetHover(d, null);
        if (p.Released && !p.Hovers) SetHover(d, null);
    }

    void Press(PointerEventData d, GameObject? hit)
    {
        d.IsHeld = true;
        d.PressPosition = d.Position;
        d.Dragging = false;
        d.EligibleForClick = true;
        var down = Send<IPointerDownHandler>(hit, d, static (h, e) => h.OnPointerDown(e));
        var click = FindHandler<IPointerClickHandler>(hit);
        d.PointerPress = down ?? click;
        d.PointerClick = click;
        d.PointerDrag = FindHandler<IDragHandler>(hit);
        var selectable = FindHandler<Selectable>(hit);
        SetSelected(selectable);
    }

    void Release(PointerEventData d, GameObject? hit)
    {
        d.IsHeld = false;
        if (d.PointerPress != null) Send<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
        var clickNow = FindHandler<IPointerClickHandler>(hit);
        if (d.EligibleForClick && d.PointerClick != null && d.PointerClick == clickNow)
            Send<IPointerClickHandler>(clickNow, d, static (h, e) => h.OnPointerClick(e));
        if (d.Dragging && d.PointerDrag != null) Send<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        d.Dragging = false;
        d.PointerPress = null;
        d.PointerClick = null;
        d.PointerDrag = null;
        d.EligibleForClick = false;
    }

    /// <summary>Exit for the elements left (up to the common parent), enter for those reached.</summary>
    void SetHover(PointerEventData d, GameObject? hit)
    {
        var old = d.PointerEnter;
        if (old != null && old.IsDestroyed) old = null;
        if (old == hit) return;
        var common = CommonAncestor(old, hit);
        for (var t = old?.Transform; t != null && t != common; t = t.Parent)
            Send<IPointerExitHandler>(t.GameObject, d, static (h, e) => h.OnPointerExit(e), bubble: false);
        d.PointerEnter = hit;
        for (var t = hit?.Transform; t != null && t != common; t = t.Parent)
            Send<IPointerEnterHandler>(t.GameObject, d, static (h, e) => h.OnPointerEnter(e), bubble: false);
    }

    static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var x = a.Transform; x != null; x = x.Parent)
            for (var y = b.Transform; y != null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    /// <summary>The first object from <paramref name="go"/> up that has an enabled component of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls every enabled T on the first object (from <paramref name="go"/> up, when bubbling) that has one.</summary>
    static GameObject? Send<T>(GameObject? go, PointerEventData e, Action<T, PointerEventData> call, bool bubble = true) where T : class
    {
        var target = bubble ? FindHandler<T>(go) : go;
        if (target == null || target.IsDestroyed) return null;
        var comps = target.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            try { call(h, e); }
            catch (Exception ex) { World.Current.Log.Error($"[{comps[i].GetType().Name}] {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
        return any ? target : null;
    }

    // ---------------- drawing ----------------

    // A new canvas or world label (the first frame, a scene loaded, a panel made) brings new texts, often many at
    // once: their bitmaps are drawn on workers while the cameras draw.
    bool _textAheadDue = true;

    internal void TextAheadDue() => _textAheadDue = true;
    readonly List<TextRenderer.Key> _aheadKeys = new();

    public void PrepareOverlay()
    {
        if (World.App.IsHeadless || !_textAheadDue) return;
        _textAheadDue = false;
        Rebuild();
        _aheadKeys.Clear();
        foreach (var e in _entries)
        {
            if (e.Alpha <= 0f || e.Graphic.Color.A <= 0f && e.Outline == null) continue;
            e.Graphic.AddTextKeys(e.Graphic.RectTransform.LocalToScreen, e.Outline != null, _aheadKeys);
        }
        var labels = WorldLabel.Active;
        for (int i = 0; i < labels.Count; i++)
            if (labels[i].IsActiveAndEnabled) _aheadKeys.Add(labels[i].TextKey());
        if (_aheadKeys.Count > 1) TextRenderer.DrawAhead(_aheadKeys);
    }

    public void DrawOverlay()
    {
        if (World.App.IsHeadless) return;
        try { DrawOverlayEntries(); }
        finally { TextRenderer.DropAhead(); }
    }

    void DrawOverlayEntries()
    {
        Rebuild();
        var h = Screen.Height;
        bool scissor = false;
        UiRect current = default;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Clipped != scissor || e.Clipped && e.Clip != current)
            {
                if (scissor) Raylib_cs.Raylib.EndScissorMode();
                scissor = e.Clipped;
                current = e.Clip;
                if (scissor)
                    Raylib_cs.Raylib.BeginScissorMode((int)current.X, (int)(h - current.YMax), (int)MathF.Ceiling(current.Width), (int)MathF.Ceiling(current.Height));
            }
            // Fully clear elements (a flash or an overlay at rest) draw nothing, and skipping them saves fill rate.
            if (e.Alpha <= 0f || e.Graphic.Color.A <= 0f && e.Outline == null) continue;
            try
            {
                var m = e.Graphic.RectTransform.LocalToScreen;
                if (e.Outline != null) e.Graphic.DrawOutline(m, e.Alpha, h, e.Outline);
                e.Graphic.Draw(m, e.Alpha, h);
            }
            catch (Exception ex) { UiLog.Error($"drawing {e.Graphic.Name} failed: {ex.Message}"); }
        }
        if (scissor) Raylib_cs.Raylib.EndScissorMode();
    }

    public override void Dispose()
    {
        TextRenderer.ClearCache();
        _canvases.Clear();
        _entries.Clear();
        _data.Clear();
    }

    /// <summary>Draws every world label as a quad facing the way its transform faces (desktop only).</summary>
    public void DrawInWorld(Rendering.Camera camera)
    {
        var labels = WorldLabel.Active;
        if (labels.Count == 0) return;
        Raylib_cs.Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!label.IsActiveAndEnabled || label.GetTexture() is not { } tex || !tex.TryGetGpu(out var gpu)) continue;
            var t = label.Transform;
            var c = t.Position;
            var r = t.Right * (label.Width * 0.5f);
            var u = t.Up * (label.Height * 0.5f);
            Raylib_cs.Rlgl.SetTexture(gpu.Id);
            Raylib_cs.Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            Raylib_cs.Rlgl.Color4ub(255, 255, 255, 255);
            Corner(c - r + u, 0, 0);
            Corner(c - r - u, 0, 1);
            Corner(c + r - u, 1, 1);
            Corner(c + r + u, 1, 0);
            Raylib_cs.Rlgl.End();
            Raylib_cs.Rlgl.SetTexture(0);
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.EnableBackfaceCulling();

        static void Corner(System.Numerics.Vector3 p, float uvX, float uvY)
        {
            Raylib_cs.Rlgl.TexCoord2f(uvX, uvY);
            Raylib_cs.Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }
}
