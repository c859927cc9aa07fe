using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Input;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui.Font;

namespace Stackway.Engine.Ui;

/// <summary>
/// The scene's interface: lays out every enabled <see cref="Canvas"/>, turns it into quads for
/// drawing, and delivers pointer events. In the input phase (after the touch model is
/// refreshed) it lays out at the touch model's screen size and delivers, in the order the
/// reports were applied, pointer down, up, click, enter and exit to the handler interfaces of
/// <see cref="PointerEvent"/>. Hits are tested in reverse draw order (children before their
/// parent, later siblings first, canvases of higher sort order first) against each element's
/// rectangle as placed by its rotation and scale; only images (visible or not) and texts with
/// a raycast target count. While the pointer rests, enter and exit still follow elements that
/// move under it.
/// </summary>
public sealed class UiSystem : SceneSystem
{
    private const int MaxPointers = 16;

    private readonly List<Canvas> _canvases = [];
    /// <summary>
    /// Enabled canvases in ascending sort order, rebuilt by each Layout. Drawing walks it forwards
    /// and Raycast backwards, so what is painted last is hit first.
    /// </summary>
    private readonly List<Canvas> _sorted = [];
    /// <summary>
    /// A fixed pool allocated once. A slot belongs to a pointer while its Id is not negative, and
    /// State hands slots out.
    /// </summary>
    private readonly PointerState[] _pointers = new PointerState[MaxPointers];
    /// <summary>
    /// Set in OnAttached, so BeforeUpdate must not run before the system is attached to a scene.
    /// </summary>
    private TouchSystem _touch = null!;
    /// <summary>
    /// Window size of the last Layout in pixels. The screen conversions depend on it, so it has to
    /// change together with the stored rectangles.
    /// </summary>
    private int _layoutWidth = 1080, _layoutHeight = 1920;

    public UiSystem()
    {
        for (int i = 0; i < MaxPointers; i++)
        {
            _pointers[i] = new PointerState();
        }
    }

    protected internal override int Order => -90;

    /// <summary>Glyph atlases of the interface font.</summary>
    public FontCache Fonts { get; } = new(StrokeFont.Default);

    /// <summary>Textures of the procedural image shapes.</summary>
    public ShapeTextures Shapes { get; } = new();

    /// <summary>The quads of the last <see cref="BuildDrawList"/>.</summary>
    public UiDrawList DrawList { get; } = new();

    public IReadOnlyList<Canvas> Canvases => _canvases;

    protected internal override void OnAttached() => _touch = Scene.GetSystem<TouchSystem>();

    internal void Register(Canvas c)
    {
        // A canvas is held once however often it registers; a second entry would be laid out and
        // drawn twice.
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
        }
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    protected internal override void BeforeUpdate()
    {
        // Layout must come first, because the hit tests during delivery read the rectangles and
        // matrices it stores.
        Layout(_touch.ScreenWidth, _touch.ScreenHeight);
        DeliverPointerEvents();
    }

    // ---- layout ----------------------------------------------------------------------------

    /// <summary>Lays out every canvas for a window of the given size (pixels).</summary>
    public void Layout(int width, int height)
    {
        _layoutWidth = width;
        _layoutHeight = height;
        SortCanvases();
        foreach (var canvas in _sorted)
        {
            // Resize comes before the rectangle is computed, since the rectangle is built from
            // canvas.Size.
            canvas.Resize(width, height);
            var ct = canvas.Transform;
            // Multiplying a descendant's world matrix by this inverse leaves its placement
            // relative to the canvas, so where the canvas itself stands in the world has no effect
            // on the interface.
            Matrix4x4.Invert(ct.LocalToWorldMatrix, out var toCanvas);
            var rt = canvas.GetComponent<RectTransform>();
            // For an outermost canvas ComputeRect ignores the parent it is given and returns the
            // canvas size centred on the origin, which is why a default parent will do. Without a
            // RectTransform the same centred rectangle is built here.
            var rect = rt is not null ? rt.ComputeRect(default) : new UiRect(-canvas.Size.X * 0.5f, -canvas.Size.Y * 0.5f, canvas.Size.X, canvas.Size.Y);
            if (rt is not null)
            {
                rt.LaidOutRect = rect;
                // The canvas's own local space is canvas space, so nothing has to be converted.
                rt.ToCanvas = Matrix3x2.Identity;
                rt.LaidOut = true;
            }
            var children = ct.Children;
            for (int i = 0; i < children.Count; i++)
            {
                LayoutNode(children[i], rect, toCanvas);
            }
        }
    }

    /// <summary>
    /// Places one object and then its subtree, parents first, because a child's rectangle and world
    /// matrix both depend on its parent's. An object without a rectangle hands parentRect on
    /// unchanged.
    /// </summary>
    private static void LayoutNode(Transform t, UiRect parentRect, Matrix4x4 toCanvas)
    {
        var obj = t.GameObject;
        // Skips the whole subtree of an inactive object. Its previous layout values stay stored,
        // so the later walks test ActiveSelf again themselves.
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        var rect = parentRect;
        var rt = obj.GetComponent<RectTransform>();
        if (rt is null && (obj.GetComponent<Image>() is not null || obj.GetComponent<Text>() is not null))
        {
            // An image or text needs a rectangle; give it the default one (100 × 100, centred) once.
            rt = obj.AddComponent<RectTransform>();
        }
        if (rt is not null)
        {
            // Sync may move the Transform, so it has to run before LocalToWorldMatrix is read
            // below; otherwise the stored matrix would lag behind the anchors.
            rt.Sync(parentRect, absorbOnly: false);
            rect = rt.ComputeRect(parentRect);
            rt.LaidOutRect = rect;
            rt.ToCanvas = To2D(t.LocalToWorldMatrix * toCanvas);
            rt.LaidOut = true;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            LayoutNode(children[i], rect, toCanvas);
        }
    }

    /// <summary>
    /// Keeps the x and y axes and the translation of a row-vector matrix and drops z, so depth has
    /// no influence on placement.
    /// </summary>
    private static Matrix3x2 To2D(Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    /// <summary>
    /// Stable insertion sort: a canvas moves only past strictly greater sort orders, so equal ones
    /// keep their registration order. Canvases registered with orders 0, 5, 0 come out as first,
    /// third, second.
    /// </summary>
    private void SortCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            int i = _sorted.Count;
            while (i > 0 && _sorted[i - 1].SortOrder > c.SortOrder)
            {
                i--;
            }
            _sorted.Insert(i, c);
        }
    }

    /// <summary>
    /// Scales, flips y (canvas y points up, screen y down) and moves the origin to the middle of
    /// the window. At scale 0.5 in a 540 × 960 window, canvas point (100, 200) lands on pixel (320,
    /// 380).
    /// </summary>
    private static Matrix3x2 CanvasToScreen(Canvas c, int width, int height) =>
        new(c.Scale, 0f, 0f, -c.Scale, width * 0.5f, height * 0.5f);

    /// <summary>
    /// Walks to the root without stopping at the first match, so with nested canvases the outermost
    /// one is returned, and null when there is none.
    /// </summary>
    private static Canvas? CanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Canvas>() is { } c)
            {
                found = c;
            }
        }
        return found;
    }

    /// <summary>Where the element's rectangle lies on a screen of the given size, pixels (lays the interface out first).</summary>
    public ScreenQuad GetScreenQuad(RectTransform rt, int width, int height)
    {
        Layout(width, height);
        return GetScreenQuad(rt);
    }

    /// <summary>Where the element's rectangle lay on the screen at the last layout, pixels.</summary>
    public ScreenQuad GetScreenQuad(RectTransform rt)
    {
        var canvas = CanvasOf(rt.Transform);
        if (canvas is null)
        {
            // An element outside any canvas has no place on the screen and yields a quad with all
            // corners at zero.
            return default;
        }
        // Row vectors apply the left matrix first: local to canvas, then canvas to screen. The
        // upper edge is r.Y + r.Height because canvas y points up.
        var m = rt.ToCanvas * CanvasToScreen(canvas, _layoutWidth, _layoutHeight);
        var r = rt.LaidOutRect;
        return new ScreenQuad(
            Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m),
            Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m),
            Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m),
            Vector2.Transform(new Vector2(r.X, r.Y), m));
    }

    /// <summary>A screen position (pixels) in the canvas space of <paramref name="canvas"/> at the last layout.</summary>
    public Vector2 ScreenToCanvas(Canvas canvas, Vector2 screen) =>
        new((screen.X - _layoutWidth * 0.5f) / canvas.Scale, (_layoutHeight * 0.5f - screen.Y) / canvas.Scale);

    /// <summary>A canvas-space position of <paramref name="canvas"/> on the screen (pixels) at the last layout.</summary>
    public Vector2 CanvasToScreen(Canvas canvas, Vector2 point) => Vector2.Transform(point, CanvasToScreen(canvas, _layoutWidth, _layoutHeight));

    // ---- hit testing -----------------------------------------------------------------------

    /// <summary>The topmost pointer target under a screen position (pixels) at the last layout, or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        for (int c = _sorted.Count - 1; c >= 0; c--)
        {
            var canvas = _sorted[c];
            // Tested again although the list held only enabled canvases when built, since a
            // handler may have disabled one after the layout.
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }
            var p = ScreenToCanvas(canvas, screen);
            var hit = HitNode(canvas.Transform, p);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>
    /// Depth-first search for the topmost target. Children are searched before the parent's own
    /// rectangle is looked at, so a child that sticks out of its parent can still be hit there.
    /// </summary>
    private static GameObject? HitNode(Transform t, Vector2 canvasPoint)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return null;
        }
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(children[i], canvasPoint);
            if (hit is not null)
            {
                return hit;
            }
        }
        // An element that is no target, or has not been laid out yet, lets the pointer through to
        // whatever lies below.
        if (!IsTarget(obj) || obj.GetComponent<RectTransform>() is not { LaidOut: true } rt)
        {
            return null;
        }
        // A matrix without an inverse, such as one with a scale of zero on an axis, covers no area
        // and cannot be hit.
        if (!Matrix3x2.Invert(rt.ToCanvas, out var inv))
        {
            return null;
        }
        // The point is taken into the element's local space rather than the rectangle onto the
        // screen, so a plain axis-aligned test also works for rotated and scaled elements.
        return rt.LaidOutRect.Contains(Vector2.Transform(canvasPoint, inv)) ? obj : null;
    }

    /// <summary>
    /// Checks Enabled only, because HitNode has already turned back at inactive objects on the way
    /// down. One enabled image or text with its raycast flag set is enough.
    /// </summary>
    private static bool IsTarget(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled)
            {
                continue;
            }
            if ((c is Image { RaycastTarget: true }) || (c is Text { RaycastTarget: true }))
            {
                return true;
            }
        }
        return false;
    }

    // ---- pointer events --------------------------------------------------------------------

    private sealed class PointerState
    {
        /// <summary>
        /// -1 marks a free slot.
        /// </summary>
        public int Id = -1;
        /// <summary>
        /// False after a leave or a lifted touch, which keeps the pass for resting pointers from
        /// testing an outdated position.
        /// </summary>
        public bool HasPosition;
        public bool UpdatedThisFrame;
        public Vector2 Position;
        public Vector2 PressPosition;
        public bool Pressed;
        public GameObject? Hover;
        public GameObject? Press;
        /// <summary>
        /// Chosen when the press begins and kept until it ends, so the release is compared with the
        /// object that would have taken the click at that time.
        /// </summary>
        public GameObject? ClickHandler;
    }

    /// <summary>The element under pointer <paramref name="pointerId"/> (0 is the mouse), or null.</summary>
    public GameObject? GetHovered(int pointerId = PointerInput.MouseId)
    {
        foreach (var s in _pointers)
        {
            if (s.Id == pointerId)
            {
                return s.Hover.IsAlive() ? s.Hover : null;
            }
        }
        return null;
    }

    /// <summary>
    /// Returns the slot already held by this pointer, or claims the first free one and resets it.
    /// When all slots are taken the last one is reassigned, and its former hover and press are
    /// forgotten.
    /// </summary>
    private PointerState State(int id)
    {
        PointerState? free = null;
        foreach (var s in _pointers)
        {
            if (s.Id == id)
            {
                return s;
            }
            if (free is null && s.Id < 0)
            {
                free = s;
            }
        }
        free ??= _pointers[MaxPointers - 1];
        free.Id = id;
        free.HasPosition = false;
        free.Pressed = false;
        free.Hover = free.Press = free.ClickHandler = null;
        return free;
    }

    private void DeliverPointerEvents()
    {
        foreach (var s in _pointers)
        {
            s.UpdatedThisFrame = false;
        }
        var events = _touch.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var s = State(e.PointerId);
            s.UpdatedThisFrame = true;
            if (e.Action == PointerAction.Leave)
            {
                // Hover ends but the press stays recorded, so a later up event still reaches the
                // element where the press began.
                SetHover(s, null);
                s.HasPosition = false;
                continue;
            }
            s.Position = e.Position;
            s.HasPosition = true;
            // Each event gets its own hit test, so objects that an earlier handler switched on or
            // off already count. Hover is updated before the switch, which makes enter and exit
            // arrive ahead of down, up and click.
            var hit = Raycast(e.Position);
            SetHover(s, hit);
            switch (e.Action)
            {
                case PointerAction.Down:
                    s.Pressed = true;
                    // Press and PressPosition are stored before the event is built, because Event
                    // copies them into it.
                    s.Press = hit;
                    s.PressPosition = e.Position;
                    s.ClickHandler = Nearest<ClickCall>(hit);
                    Deliver<DownCall>(Nearest<DownCall>(hit), Event(s, hit));
                    break;
                case PointerAction.Up:
                case PointerAction.Cancel:
                    // An up or cancel without a recorded press calls no up or click handler.
                    if (s.Pressed)
                    {
                        var ev = Event(s, hit);
                        Deliver<UpCall>(Nearest<UpCall>(s.Press), ev);
                        // A cancel delivers the up call but no click. The click handler's liveness
                        // is tested here, after the up handlers have run, because one of them may
                        // have destroyed it.
                        if (e.Action == PointerAction.Up && s.ClickHandler is { } clicker && clicker.IsAlive() && hit is not null && hit.Transform.IsChildOf(clicker.Transform))
                        {
                            Deliver<ClickCall>(clicker, ev);
                        }
                    }
                    s.Pressed = false;
                    s.Press = s.ClickHandler = null;
                    // A lifted touch no longer points at anything, so its hover ends and its slot
                    // is freed; the mouse keeps both. The exit events go out before Id is cleared
                    // because they carry it.
                    if (e.PointerId != PointerInput.MouseId)
                    {
                        SetHover(s, null);
                        s.HasPosition = false;
                        s.Id = -1;
                    }
                    break;
            }
        }
        // Pointers without an event this frame are tested again at their last position against the
        // new layout, which is how a moving element gets enter and exit under a still pointer.
        foreach (var s in _pointers)
        {
            if (s.Id >= 0 && s.HasPosition && !s.UpdatedThisFrame)
            {
                SetHover(s, Raycast(s.Position));
            }
        }
    }

    /// <summary>
    /// A press target destroyed in the meantime is reported as null.
    /// </summary>
    private static PointerEvent Event(PointerState s, GameObject? target) =>
        new(s.Id, s.Position, s.PressPosition, target, s.Press.IsAlive() ? s.Press : null);

    private static void SetHover(PointerState s, GameObject? hit)
    {
        // A destroyed element counts as nothing hovered, so no exit is sent for it.
        var old = s.Hover.IsAlive() ? s.Hover : null;
        if (old == hit)
        {
            return;
        }
        // Stored before any handler runs, so GetHovered already gives the new element inside enter
        // and exit handlers.
        s.Hover = hit;
        var ev = Event(s, hit);
        // The nearest object that holds both the old and the new element (null: none).
        Transform? common = null;
        if (old is not null && hit is not null)
        {
            // Climbs from the new element to the first object whose subtree also holds the old
            // one. With B and C both under A, moving from B to C makes A the common object: B gets
            // exit, C gets enter, A gets neither.
            for (var t = hit.Transform; t is not null; t = t.Parent)
            {
                if (old.Transform.IsChildOf(t))
                {
                    common = t;
                    break;
                }
            }
        }
        for (var t = old?.Transform; t is not null && t != common; t = t.Parent)
        {
            Deliver<ExitCall>(t.GameObject, ev);
        }
        // Enter runs from the innermost object outwards, as exit does above.
        for (var t = hit?.Transform; t is not null && t != common; t = t.Parent)
        {
            Deliver<EnterCall>(t.GameObject, ev);
        }
    }

    /// <summary>The nearest object from <paramref name="from"/> upwards with an enabled handler of the call's kind.</summary>
    private static GameObject? Nearest<TCall>(GameObject? from) where TCall : struct, IHandlerCall
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                // The first object with a matching enabled handler ends the climb, so handlers
                // further up do not see the event.
                if (comps[i].IsActiveAndEnabled && default(TCall).Handles(comps[i]))
                {
                    return t.GameObject;
                }
            }
        }
        return null;
    }

    /// <summary>Calls every enabled handler of the call's kind on <paramref name="obj"/>.</summary>
    private static void Deliver<TCall>(GameObject? obj, PointerEvent e) where TCall : struct, IHandlerCall
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        var comps = obj.Components;
        // The count is fixed up front so components added by a handler are not called for this
        // event; the second test in the loop covers components removed meanwhile.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsActiveAndEnabled && default(TCall).Handles(c))
            {
                default(TCall).Call(c, e);
            }
        }
    }

    /// <summary>
    /// Lets Nearest and Deliver be written once for all event kinds. The implementations are empty
    /// structs passed as type arguments, so default(TCall) supplies the type test and the call
    /// without a delegate or an allocation.
    /// </summary>
    private interface IHandlerCall
    {
        bool Handles(Component c);

        void Call(Component c, PointerEvent e);
    }

    private readonly struct DownCall : IHandlerCall
    {
        public bool Handles(Component c) => c is IPointerDownHandler;

        public void Call(Component c, PointerEvent e) => ((IPointerDownHandler)c).OnPointerDown(e);
    }

    private readonly struct UpCall : IHandlerCall
    {
        public bool Handles(Component c) => c is IPointerUpHandler;

        public void Call(Component c, PointerEvent e) => ((IPointerUpHandler)c).OnPointerUp(e);
    }

    private readonly struct EnterCall : IHandlerCall
    {
        public bool Handles(Component c) => c is IPointerEnterHandler;

        public void Call(Component c, PointerEvent e) => ((IPointerEnterHandler)c).OnPointerEnter(e);
    }

    private readonly struct ExitCall : IHandlerCall
    {
        public bool Handles(Component c) => c is IPointerExitHandler;

        public void Call(Component c, PointerEvent e) => ((IPointerExitHandler)c).OnPointerExit(e);
    }

    private readonly struct ClickCall : IHandlerCall
    {
        public bool Handles(Component c) => c is IPointerClickHandler;

        public void Call(Component c, PointerEvent e) => ((IPointerClickHandler)c).OnPointerClick(e);
    }

    // ---- drawing ---------------------------------------------------------------------------

    /// <summary>Lays out for a screen of the given size and fills <see cref="DrawList"/> with the interface, back to front.</summary>
    public UiDrawList BuildDrawList(int width, int height)
    {
        Layout(width, height);
        var list = DrawList;
        list.Clear();
        list.Width = width;
        list.Height = height;
        foreach (var canvas in _sorted)
        {
            var toScreen = CanvasToScreen(canvas, width, height);
            DrawNode(canvas.Transform, toScreen, canvas.Scale);
        }
        PrepareTexts();
        return list;
    }

    // ---- text preparation ------------------------------------------------------------------

    /// <summary>Milliseconds of each <see cref="BuildDrawList"/> that rasterising glyphs ahead of use may take.</summary>
    public double PrepareBudgetMs { get; set; } = 2.0;

    /// <summary>Texts (with the canvas scale they were queued at) whose glyphs are still to be rasterised ahead of use.</summary>
    public int PreparePending => _prepare.Count - _prepareNext;

    private readonly List<(Text Text, float CanvasScale)> _prepare = [];
    private readonly Dictionary<Canvas, float> _preparedScale = new(ReferenceEqualityComparer.Instance);
    private int _prepareNext;

    /// <summary>Every character a text that shows a number may show next (its digits change).</summary>
    private const string Digits = "0123456789";

    /// <summary>What a text with no value yet may come to show: printable ASCII.</summary>
    private static readonly string Printable = MakePrintable();

    private static string MakePrintable()
    {
        var chars = new char[126 - 33 + 1];
        for (int i = 0; i < chars.Length; i++)
        {
            chars[i] = (char)(33 + i);
        }
        return new string(chars);
    }

    /// <summary>
    /// Rasterises, a little in every drawn frame, the glyphs every text of every canvas will
    /// need, shown or hidden: its characters (every digit too when it shows one, printable
    /// ASCII when it shows nothing yet: its value comes when it is shown) at the canvas
    /// scale, in each atlas its scale animations draw from (<see cref="AtlasScale"/>), fill
    /// and outline. A result screen that comes up later then finds its glyphs made and its
    /// atlas pages uploaded, instead of making them in the frame it appears. A canvas is queued
    /// again when its scale changes (the window was resized); the work per frame stays within
    /// <see cref="PrepareBudgetMs"/>, one text at a time, and a text drawn before its turn
    /// still gets its glyphs at once.
    /// </summary>
    private void PrepareTexts()
    {
        foreach (var canvas in _sorted)
        {
            if (!_preparedScale.TryGetValue(canvas, out float done) || done != canvas.Scale)
            {
                _preparedScale[canvas] = canvas.Scale;
                QueueTexts(canvas.Transform, canvas.Scale);
            }
        }
        if (_prepareNext >= _prepare.Count)
        {
            return;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_prepareNext < _prepare.Count)
        {
            var (text, canvasScale) = _prepare[_prepareNext++];
            if (!text.IsDestroyed)
            {
                Prepare(text, canvasScale);
            }
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= PrepareBudgetMs)
            {
                break;
            }
        }
        if (_prepareNext >= _prepare.Count)
        {
            _prepare.Clear();
            _prepareNext = 0;
        }
    }

    private void QueueTexts(Transform t, float canvasScale)
    {
        if (t.GameObject.IsDestroyed)
        {
            return;
        }
        if (t.GameObject.GetComponent<Text>() is { } text)
        {
            _prepare.Add((text, canvasScale));
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            QueueTexts(children[i], canvasScale);
        }
    }

    /// <summary>The glyphs of <paramref name="text"/> in every atlas its drawing may use, from its own size down to a few pixels.</summary>
    private void Prepare(Text text, float canvasScale)
    {
        string s = text.Value;
        if (text.FontSize <= 0f)
        {
            return;
        }
        if (string.IsNullOrEmpty(s))
        {
            s = Printable;
        }
        bool number = s.AsSpan().IndexOfAny(Digits) >= 0;
        for (float scale = 1f; text.FontSize * canvasScale * scale >= 4f; scale *= 0.5f)
        {
            float capPx = text.FontSize * canvasScale * scale;
            PrepareAtlas(Fonts.Get(capPx), s, number);
            if (text.OutlineColor.A > 0f && text.OutlineWidth > 0f)
            {
                PrepareAtlas(Fonts.Get(capPx, text.OutlineWidth * capPx), s, number);
            }
        }
    }

    private static void PrepareAtlas(FontAtlas atlas, string s, bool number)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\n')
            {
                atlas.Get(s[i]);
            }
        }
        if (number)
        {
            for (int i = 0; i < Digits.Length; i++)
            {
                atlas.Get(Digits[i]);
            }
        }
    }

    /// <summary>
    /// The element scale whose atlas text drawn at <paramref name="scale"/> (its own scale
    /// against the canvas) uses: 1 within 2 % of 1 and up to 1.5 (an overshoot is drawn a
    /// little enlarged), and otherwise the next power of two at or above it (a shrunk text
    /// is drawn from an atlas at most twice its size). Scale animations thus draw from the few
    /// atlases <see cref="PrepareTexts"/> fills ahead, instead of making new ones as they play.
    /// </summary>
    public static float AtlasScale(float scale)
    {
        if (!(scale > 0f) || MathF.Abs(scale - 1f) <= 0.02f || (scale > 1f && scale <= 1.5f))
        {
            return 1f;
        }
        float log = MathF.Log2(scale);
        return MathF.Pow(2f, MathF.Ceiling(scale > 1f ? log - MathF.Log2(1.5f) : log - 1e-4f));
    }

    /// <summary>
    /// Adds an object's own quads before those of its children, so children cover their parent and
    /// later siblings cover earlier ones.
    /// </summary>
    private void DrawNode(Transform t, Matrix3x2 canvasToScreen, float canvasScale)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        if (obj.GetComponent<RectTransform>() is { LaidOut: true } rt)
        {
            var m = rt.ToCanvas * canvasToScreen;
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed || !c.Enabled)
                {
                    continue;
                }
                if (c is Image img)
                {
                    DrawImage(img, rt.LaidOutRect, m);
                }
            }
            // A second pass over the same components puts text above images on one object,
            // whatever order they were added in.
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsDestroyed && c.Enabled && c is Text text)
                {
                    DrawText(text, rt.LaidOutRect, m, canvasScale);
                }
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], canvasToScreen, canvasScale);
        }
    }

    /// <summary>
    /// Length of a transformed unit step along one local axis, independent of rotation: a first row
    /// of (3, 4) gives 5 pixels per unit.
    /// </summary>
    private static float AxisScale(Matrix3x2 m, bool x) =>
        x ? MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) : MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);

    private void DrawImage(Image img, UiRect r, Matrix3x2 m)
    {
        // Zero sizes must stop here, because the rounded case divides by the width.
        if (!img.Visible || img.Color.A <= 0f || r.Width == 0f || r.Height == 0f)
        {
            return;
        }
        float pxW = MathF.Abs(r.Width) * AxisScale(m, true), pxH = MathF.Abs(r.Height) * AxisScale(m, false);
        if (img.Picture is { } pic)
        {
            AddQuad(pic, r, Vector2.Zero, Vector2.One, img.Color, m);
            return;
        }
        switch (img.Shape)
        {
            case ImageShape.Rectangle:
                // Both texture corners lie at the middle of the white block, so the quad samples a
                // single point and never its edge.
                AddQuad(Shapes.White, r, new Vector2(0.5f), new Vector2(0.5f), img.Color, m);
                break;
            case ImageShape.Circle:
                // The longer side picks the texture so neither axis is short of detail: an ellipse
                // of 200 × 100 pixels takes the 256 disc.
                AddQuad(Shapes.Disc(MathF.Max(pxW, pxH)), r, Vector2.Zero, Vector2.One, img.Color, m);
                break;
            case ImageShape.Gem:
                AddQuad(Shapes.Gem(MathF.Max(pxW, pxH)), r, Vector2.Zero, Vector2.One, img.Color, m);
                break;
            case ImageShape.RoundedRectangle:
                DrawRounded(img, r, m, pxW / MathF.Abs(r.Width));
                break;
        }
    }

    /// <summary>Texture coordinates of the nine-slice cuts of a disc: corners from its quarters, edges and centre from its middle.</summary>
    private static readonly float[] NineSliceUv = [0f, 0.5f, 0.5f, 1f];

    /// <summary>
    /// Cuts the rectangle into a 3 × 3 grid over one disc texture, so the corners stay round while
    /// edges and centre stretch.
    /// </summary>
    private void DrawRounded(Image img, UiRect r, Matrix3x2 m, float pxPerUnit)
    {
        float w = MathF.Abs(r.Width), h = MathF.Abs(r.Height);
        // At most half the shorter side, so opposite corners cannot overlap: a radius of 48 on a
        // 200 × 80 rectangle becomes 40.
        float rad = Math.Clamp(img.CornerRadius, 0f, MathF.Min(w, h) * 0.5f);
        // Rounding of less than half a pixel would not show, so a single plain quad is enough.
        if (rad * pxPerUnit < 0.5f)
        {
            AddQuad(Shapes.White, r, new Vector2(0.5f), new Vector2(0.5f), img.Color, m);
            return;
        }
        // Each corner shows a quarter of the disc, so the disc has to span two radii: radius 32 at
        // 1.5 pixels per unit asks for 96 pixels and gets the 128 texture.
        var tex = Shapes.Disc(2f * rad * pxPerUnit);
        float x0 = r.X, x1 = r.X + rad, x2 = r.X + w - rad, x3 = r.X + w;
        float y0 = r.Y, y1 = r.Y + rad, y2 = r.Y + h - rad, y3 = r.Y + h;
        // Rows from the top (y3) down; texture v grows downwards.
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        xs[0] = x0;
        xs[1] = x1;
        xs[2] = x2;
        xs[3] = x3;
        ys[0] = y3;
        ys[1] = y2;
        ys[2] = y1;
        ys[3] = y0;
        var us = NineSliceUv;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var cell = new UiRect(xs[col], ys[row + 1], xs[col + 1] - xs[col], ys[row] - ys[row + 1]);
                // With the radius at its limit the middle row or column has no extent. The 200 ×
                // 80 example with radius 40 loses its middle row and needs six quads instead of
                // nine.
                if (cell.Width <= 0f || cell.Height <= 0f)
                {
                    continue;
                }
                AddQuad(tex, cell, new Vector2(us[col], us[row]), new Vector2(us[col + 1], us[row + 1]), img.Color, m);
            }
        }
    }

    /// <summary>Adds the local rectangle <paramref name="r"/> placed by <paramref name="m"/> (local → screen).</summary>
    private void AddQuad(Texture tex, UiRect r, Vector2 uvMin, Vector2 uvMax, Color color, Matrix3x2 m)
    {
        DrawList.Add(new UiQuad
        {
            Texture = tex,
            TopLeft = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m),
            TopRight = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m),
            BottomRight = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m),
            BottomLeft = Vector2.Transform(new Vector2(r.X, r.Y), m),
            UvMin = uvMin,
            UvMax = uvMax,
            Color = color,
        });
    }

    private void DrawText(Text text, UiRect r, Matrix3x2 m, float canvasScale)
    {
        string s = text.Value;
        if (string.IsNullOrEmpty(s) || text.FontSize <= 0f)
        {
            return;
        }
        var font = Fonts.Font;
        float k = text.FontSize / font.CapHeight; // canvas units per letter unit
        // Pixels per canvas unit along the text: the canvas scale times the element's own
        // scale, the latter in octaves (AtlasScale) so scale animations reuse the prepared atlases.
        float elementScale = AtlasScale(MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21)) / canvasScale);
        float capPx = text.FontSize * canvasScale * elementScale;
        if (capPx < 1f)
        {
            return;
        }
        if (text.ShadowColor.A > 0f)
        {
            var off = text.ShadowOffset * text.FontSize;
            var shifted = Matrix3x2.CreateTranslation(off) * m;
            DrawGlyphs(text, s, r, shifted, k, Fonts.Get(capPx), text.ShadowColor);
        }
        if (text.OutlineColor.A > 0f && text.OutlineWidth > 0f)
        {
            DrawGlyphs(text, s, r, m, k, Fonts.Get(capPx, text.OutlineWidth * capPx), text.OutlineColor);
        }
        if (text.Color.A > 0f)
        {
            DrawGlyphs(text, s, r, m, k, Fonts.Get(capPx), text.Color);
        }
    }

    private void DrawGlyphs(Text text, string s, UiRect r, Matrix3x2 m, float k, FontAtlas atlas, Color color)
    {
        var font = Fonts.Font;
        int lines = StrokeFont.CountLines(s);
        float lineH = font.LineHeight * k;
        // Baseline of the first line. One line sits half a cap height below the middle; each
        // further line raises the start by half a line height, so with three lines the first is
        // one line height above the single-line position and the last one below.
        float baseline = r.Y + r.Height * 0.5f - font.CapHeight * k * 0.5f + (lines - 1) * lineH * 0.5f;
        // Axis-aligned text whose size matches the atlas lands on whole pixels, unscaled.
        bool axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0f && m.M22 < 0f;
        float pxPerLetterX = k * m.M11;
        // M22 is negative for upright text because screen y points down. Snapping also needs equal
        // scale on both axes, since the glyph picture is then copied pixel for pixel; anything
        // else goes through the matrix.
        bool snap = axisAligned && MathF.Abs(pxPerLetterX / atlas.PxPerUnit - 1f) < 0.03f && MathF.Abs(-m.M22 / m.M11 - 1f) < 0.001f;
        float unitsPerPx = k / atlas.PxPerUnit; // canvas units per atlas pixel
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = s.IndexOf('\n', start);
            if (end < 0)
            {
                end = s.Length;
            }
            float width = 0f;
            for (int i = start; i < end; i++)
            {
                // Measured with the same advances the drawing loop adds to the pen, so
                // right-aligned and centred lines end where expected. A line wider than the
                // rectangle gives a centred start left of it: width 140 in 100 starts 20 units
                // outside.
                width += font.GlyphOrFallback(s[i]).Advance;
            }
            width *= k;
            float pen = text.Alignment switch
            {
                TextAlignment.Left => r.X,
                TextAlignment.Right => r.X + r.Width - width,
                _ => r.X + (r.Width - width) * 0.5f,
            };
            for (int i = start; i < end; i++)
            {
                char c = s[i];
                var glyph = font.GlyphOrFallback(c);
                var g = atlas.Get(c);
                // A glyph without a picture adds no quad but still moves the pen below.
                if (!g.IsEmpty)
                {
                    var page = g.Page!;
                    var uvMin = new Vector2(g.X / (float)page.Width, g.Y / (float)page.Height);
                    var uvMax = new Vector2((g.X + g.Width) / (float)page.Width, (g.Y + g.Height) / (float)page.Height);
                    if (snap)
                    {
                        // Only the placed position is rounded, while the pen keeps its fraction,
                        // so rounding errors do not add up along the line.
                        var p = Vector2.Transform(new Vector2(pen, baseline), m);
                        float left = MathF.Round(p.X) + g.OriginX, top = MathF.Round(p.Y) + g.OriginY;
                        DrawList.Add(new UiQuad
                        {
                            Texture = page,
                            TopLeft = new Vector2(left, top),
                            TopRight = new Vector2(left + g.Width, top),
                            BottomRight = new Vector2(left + g.Width, top + g.Height),
                            BottomLeft = new Vector2(left, top + g.Height),
                            UvMin = uvMin,
                            UvMax = uvMax,
                            Color = color,
                        });
                    }
                    else
                    {
                        // OriginY counts downwards in pixels, hence the minus sign in canvas
                        // space, where y points up.
                        float left = pen + g.OriginX * unitsPerPx, top = baseline - g.OriginY * unitsPerPx;
                        // UiRect is given by its lower-left corner, so the glyph's height is taken
                        // off its top edge.
                        var cell = new UiRect(left, top - g.Height * unitsPerPx, g.Width * unitsPerPx, g.Height * unitsPerPx);
                        AddQuad(page, cell, uvMin, uvMax, color, m);
                    }
                }
                pen += glyph.Advance * k;
            }
            baseline -= lineH;
            // Steps over the line break itself. After the last line this passes the end of the
            // string, but the loop has finished by then.
            start = end + 1;
        }
    }
}
