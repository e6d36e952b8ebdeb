using System.Numerics;
using Raylib_cs;

namespace Sandbox.Engine.UI;

/// <summary>
/// The interface of the engine: it lays out the canvases, turns this frame's touches into presses, drags,
/// releases and clicks on the topmost control, scrolls lists with the wheel, lets Esc close the topmost
/// open panel, and draws every canvas over the 3D view. Add it after the 3D renderer so it draws on top;
/// events are handled at the start of the frame, before the components update.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    private readonly Host _host;
    private Input? _input;
    private readonly List<Canvas> _canvases = new();
    private readonly List<(SceneObject Target, Action Close)> _closables = new();
    private readonly Dictionary<int, Capture> _captures = new();
    private readonly List<Node> _nodes = new();
    private readonly ApproximateTextMeasurer _approximate = new();
    private readonly PointerEvent _event = new();
    private readonly List<Rect> _clipStack = new();
    private bool _nodesDirty = true;
    private long _registrations;
    private UiControl? _hovered;
    private bool _triedPainter;

    private sealed class Capture
    {
        public UiControl Target = null!;
        public Vector2 Press;
        public Vector2 Last;
        public bool TakenOver;
    }

    private readonly record struct Node(SceneObject Object, Rect? Rect, Rect? Clip, UiElement[] Elements);

    /// <param name="host">The engine.</param>
    /// <param name="input">Where touches and keys come from; the host's <see cref="Input"/> system when omitted.</param>
    /// <param name="painter">How to draw; the Raylib painter is made when a window is open and none is given.</param>
    public UiSystem(Host host, Input? input = null, IUiPainter? painter = null)
    {
        _host = host;
        _input = input;
        Painter = painter;
        foreach (var c in host.FindObjectsOfType<Canvas>())
            if (c.IsActiveAndEnabled) AddCanvas(c);
    }

    /// <summary>How the interface draws; null in headless runs until a window opens.</summary>
    public IUiPainter? Painter { get; set; }

    /// <summary>Text metrics of the painter, or the headless approximation.</summary>
    public ITextMeasurer Measurer => Painter?.Measurer ?? _approximate;

    /// <summary>How far (pixels) a finger must move on a button inside a scroll area before the drag scrolls instead.</summary>
    public float DragThreshold { get; set; } = 14f;

    /// <summary>True in a frame in which Esc closed a panel; the game opens its own menu only when this is false.</summary>
    public bool EscapeConsumed { get; private set; }

    /// <summary>The root canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    private Input? InputSystem => _input ??= _host.GetSystem<Input>();

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Registration = ++_registrations;
        _canvases.Add(c);
        _nodesDirty = true;
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        _nodesDirty = true;
    }

    /// <summary>
    /// Makes <paramref name="target"/> closable by Esc: while it is active and the topmost such object,
    /// Esc runs <paramref name="close"/>. (A <see cref="Panel"/> with <see cref="Panel.CloseOnEscape"/> needs no registration.)
    /// </summary>
    public void RegisterClosable(SceneObject target, Action close)
    {
        UnregisterClosable(target);
        _closables.Add((target, close));
    }

    /// <summary>Stops Esc from closing <paramref name="target"/>.</summary>
    public void UnregisterClosable(SceneObject target) => _closables.RemoveAll(c => ReferenceEquals(c.Target, target));

    // ------------------------------------------------------------------ frame

    void IEngineSystem.BeginFrame()
    {
        var input = InputSystem;
        input?.EnsurePolled();
        EscapeConsumed = false;
        RunLayout();
        _nodesDirty = true;
        DropStaleCaptures();
        if (input is null) return;

        foreach (var t in input.Touches) HandleTouch(t);

        if (input.MouseWheel != 0) ScrollAt(input.PointerPosition, input.MouseWheel);

        UpdateHover(input.PointerPosition);

        if (input.Bindings.WasPressed(KeyBindings.Back)) EscapeConsumed = CloseTopmostPanel();

        input.CursorForcedVisible = AnyClosableOpen();
    }

    void IEngineSystem.Render()
    {
        var painter = Painter;
        if (painter is null && !_triedPainter && Raylib.IsWindowReady())
        {
            _triedPainter = true;
            painter = Painter = new RaylibUiPainter();
        }
        if (painter is null) return;
        RunLayout();
        _nodesDirty = true;
        Draw(painter);
    }

    void IEngineSystem.SceneUnloaded()
    {
        _captures.Clear();
        _hovered = null;
        _canvases.RemoveAll(c => c.IsDestroyed);
        _closables.RemoveAll(c => c.Target.IsDestroyed);
        _nodesDirty = true;
    }

    /// <summary>Draws every canvas through <paramref name="painter"/> (the render step does this; tests may call it).</summary>
    public void Draw(IUiPainter painter)
    {
        var ctx = new UiDrawContext(painter);
        painter.Begin(_host.Screen.Width, _host.Screen.Height);
        _clipStack.Clear();
        foreach (var canvas in Canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            ctx.Canvas = canvas;
            ctx.Scale = canvas.ScaleFactor;
            DrawTree(canvas.SceneObject, ctx);
        }
        painter.End();
    }

    private void DrawTree(SceneObject o, UiDrawContext ctx)
    {
        if (!o.ActiveInHierarchy) return;
        var elements = ElementsOf(o);
        foreach (var e in elements)
            if (e is UiControl c) Call(c, x => ((UiControl)x).RefreshVisuals());
        foreach (var e in elements) Call(e, x => ((UiElement)x).Draw(ctx));
        bool clip = false;
        foreach (var e in elements)
            if (e.ClipsChildren) clip = true;
        if (clip)
        {
            var r = o.GetComponent<RectTransform>()!.ScreenRect;
            if (_clipStack.Count > 0) r = r.Intersect(_clipStack[^1]);
            _clipStack.Add(r);
            ctx.Painter.PushClip(r);
        }
        foreach (var child in o.Transform.Children.ToArray()) DrawTree(child.SceneObject, ctx);
        if (clip)
        {
            _clipStack.RemoveAt(_clipStack.Count - 1);
            ctx.Painter.PopClip();
        }
        foreach (var e in elements) Call(e, x => ((UiElement)x).DrawOver(ctx));
    }

    // ------------------------------------------------------------------ layout and nodes

    /// <summary>Runs the elements' layout step (grids size themselves, scroll areas clamp), children first.</summary>
    public void RunLayout()
    {
        foreach (var canvas in Canvases)
            if (canvas.IsActiveAndEnabled && canvas.IsRoot) LayoutTree(canvas.SceneObject);
    }

    private void LayoutTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var child in o.Transform.Children.ToArray()) LayoutTree(child.SceneObject);
        foreach (var e in ElementsOf(o)) Call(e, x => ((UiElement)x).Layout());
    }

    private static UiElement[] ElementsOf(SceneObject o)
    {
        int n = 0;
        foreach (var c in o.Components)
            if (c is UiElement { Enabled: true, IsDestroyed: false }) n++;
        if (n == 0) return Array.Empty<UiElement>();
        var list = new UiElement[n];
        int i = 0;
        foreach (var c in o.Components)
            if (c is UiElement { Enabled: true, IsDestroyed: false } e) list[i++] = e;
        return list;
    }

    private void SortCanvases()
    {
        _canvases.RemoveAll(c => c.IsDestroyed);
        _canvases.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Registration.CompareTo(b.Registration));
    }

    private List<Node> Nodes
    {
        get
        {
            if (!_nodesDirty) return _nodes;
            _nodesDirty = false;
            _nodes.Clear();
            foreach (var canvas in Canvases)
                if (canvas.IsActiveAndEnabled && canvas.IsRoot) Collect(canvas.SceneObject, null);
            return _nodes;
        }
    }

    private void Collect(SceneObject o, Rect? clip)
    {
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        Rect? rect = rt?.ScreenRect;
        var elements = ElementsOf(o);
        _nodes.Add(new Node(o, rect, clip, elements));
        Rect? childClip = clip;
        if (rect is { } r)
            foreach (var e in elements)
                if (e.ClipsChildren) childClip = clip is { } c ? c.Intersect(r) : r;
        foreach (var child in o.Transform.Children) Collect(child.SceneObject, childClip);
    }

    // ------------------------------------------------------------------ hit testing

    /// <summary>True when an element that stops the pointer (a control or an image) is under <paramref name="screenPosition"/> (bottom-left frame).</summary>
    public bool IsPointerOverControl(Vector2 screenPosition) => TopmostBlocking(screenPosition) >= 0;

    /// <summary>True when such an element is under the pointer now.</summary>
    public bool IsPointerOverControl() => InputSystem is { } i && IsPointerOverControl(i.PointerPosition);

    /// <summary>True while finger <paramref name="fingerId"/> holds a control (it went down on one).</summary>
    public bool IsFingerOnControl(int fingerId) => _captures.ContainsKey(fingerId);

    /// <summary>The control that a finger going down at <paramref name="screenPosition"/> would press, or null.</summary>
    public UiControl? ControlAt(Vector2 screenPosition)
    {
        var nodes = Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!Hits(n, screenPosition)) continue;
            var control = HandlerOf(n.Object);
            if (control is null) return null;
            if (!control.Interactable) continue;
            return control;
        }
        return null;
    }

    private int TopmostBlocking(Vector2 p)
    {
        var nodes = Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
            if (Hits(nodes[i], p)) return i;
        return -1;
    }

    private static bool Hits(Node n, Vector2 p)
    {
        if (n.Rect is not { } r || !r.Contains(p)) return false;
        if (n.Clip is { } c && !c.Contains(p)) return false;
        foreach (var e in n.Elements)
            if (e.BlocksPointer) return true;
        return false;
    }

    // The control that handles a hit on an object: the nearest enabled one on it or above it, within its canvas.
    private static UiControl? HandlerOf(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
                if (c is UiControl { Enabled: true, IsDestroyed: false } control) return control;
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas && canvas.IsRoot) break;
        }
        return null;
    }

    /// <summary>
    /// The first control, in drawing order, that is active, on screen and wired to <paramref name="handler"/>
    /// (for scripts that press "the jump button"), or null.
    /// </summary>
    public UiControl? FindControlByHandler(string handler)
    {
        foreach (var n in Nodes)
            foreach (var e in n.Elements)
                if (e is UiControl c && c.HasHandler(handler) && VisibleRect(n) is not null) return c;
        return null;
    }

    /// <summary>
    /// Like <see cref="FindControlByHandler(string)"/>, but also requiring that a label inside the control reads
    /// <paramref name="label"/> exactly, or that the control's own object is named so.
    /// </summary>
    public UiControl? FindControlByHandler(string handler, string? label)
    {
        if (label is null) return FindControlByHandler(handler);
        foreach (var n in Nodes)
            foreach (var e in n.Elements)
                if (e is UiControl c && c.HasHandler(handler) && VisibleRect(n) is not null && HasLabel(c, label)) return c;
        return null;
    }

    private static bool HasLabel(UiControl c, string label)
    {
        if (c.SceneObject.Name == label) return true;
        foreach (var t in c.SceneObject.GetComponentsInChildren<Text>())
            if (string.Equals(t.Value, label, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The middle of the part of <paramref name="control"/> that is on screen and not clipped, for a script's touch; null when none is.</summary>
    public Vector2? PressPoint(UiControl control)
    {
        foreach (var n in Nodes)
            if (ReferenceEquals(n.Object, control.SceneObject))
                return VisibleRect(n)?.Center;
        return null;
    }

    private Rect? VisibleRect(Node n)
    {
        if (n.Rect is not { } r) return null;
        r = r.Intersect(new Rect(0, 0, _host.Screen.Width, _host.Screen.Height));
        if (n.Clip is { } c) r = r.Intersect(c);
        return r.Width > 0 && r.Height > 0 ? r : null;
    }

    // ------------------------------------------------------------------ events

    private PointerEvent Event(int finger, Vector2 position, Vector2 delta, Vector2 press)
    {
        _event.FingerId = finger;
        _event.Position = position;
        _event.Delta = delta;
        _event.PressPosition = press;
        return _event;
    }

    private void HandleTouch(Touch t)
    {
        _captures.TryGetValue(t.FingerId, out var cap);
        switch (t.Phase)
        {
            case TouchPhase.Began:
            {
                if (cap is not null) EndCapture(t.FingerId, cap, t.Position, over: false);
                var target = ControlAt(t.Position);
                if (target is null) return;
                cap = new Capture { Target = target, Press = t.Position, Last = t.Position };
                _captures[t.FingerId] = cap;
                var e = Event(t.FingerId, t.Position, Vector2.Zero, t.Position);
                Call(target, x => ((UiControl)x).BeginPress(e));
                _nodesDirty = true;
                break;
            }
            case TouchPhase.Moved:
            {
                if (cap is null) return;
                var delta = t.Position - cap.Last;
                if (!cap.TakenOver && !cap.Target.KeepsDrags && !cap.Target.TakesOverDrags
                    && Vector2.Distance(t.Position, cap.Press) > DragThreshold && ScrollerAbove(cap.Target) is { } scroller)
                {
                    // The finger is scrolling the list, not pressing the button it started on.
                    var up = Event(t.FingerId, t.Position, Vector2.Zero, cap.Press);
                    Call(cap.Target, x => ((UiControl)x).EndPress(up, false));
                    cap.Target = scroller;
                    cap.TakenOver = true;
                    var down = Event(t.FingerId, cap.Press, Vector2.Zero, cap.Press);
                    Call(scroller, x => ((UiControl)x).BeginPress(down));
                    delta = t.Position - cap.Press;
                }
                cap.Last = t.Position;
                var e = Event(t.FingerId, t.Position, delta, cap.Press);
                Call(cap.Target, x => ((UiControl)x).PointerDrag(e));
                _nodesDirty = true;
                break;
            }
            case TouchPhase.Ended:
                if (cap is null) return;
                _nodesDirty = true;
                EndCapture(t.FingerId, cap, t.Position, over: ReferenceEquals(ControlAt(t.Position), cap.Target));
                break;
            case TouchPhase.Cancelled:
                if (cap is null) return;
                EndCapture(t.FingerId, cap, t.Position, over: false);
                break;
        }
    }

    private void EndCapture(int finger, Capture cap, Vector2 position, bool over)
    {
        _captures.Remove(finger);
        var e = Event(finger, position, Vector2.Zero, cap.Press);
        Call(cap.Target, x => ((UiControl)x).EndPress(e, over));
        _nodesDirty = true;
    }

    /// <summary>Forgets what finger <paramref name="fingerId"/> holds without raising anything (a control letting go by itself).</summary>
    public void ReleaseFinger(int fingerId) => _captures.Remove(fingerId);

    // A held control that vanished (hidden, disabled, destroyed) gets its release, so a held fire button stops firing.
    private void DropStaleCaptures()
    {
        if (_captures.Count == 0) return;
        foreach (var (finger, cap) in _captures.ToArray())
        {
            if (cap.Target.IsDestroyed)
            {
                _captures.Remove(finger);
                continue;
            }
            if (!cap.Target.IsActiveAndEnabled) EndCapture(finger, cap, cap.Last, over: false);
        }
    }

    private static UiControl? ScrollerAbove(UiControl control)
    {
        for (var t = control.Transform.Parent; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is UiControl { Enabled: true, IsDestroyed: false, TakesOverDrags: true, Interactable: true } s) return s;
        return null;
    }

    private void ScrollAt(Vector2 p, float notches)
    {
        int i = TopmostBlocking(p);
        if (i < 0) return;
        for (var t = Nodes[i].Object.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is UiControl { Enabled: true, IsDestroyed: false } control && control.Scroll(notches))
                {
                    _nodesDirty = true;
                    return;
                }
    }

    private void UpdateHover(Vector2 p)
    {
        var now = ControlAt(p);
        if (ReferenceEquals(now, _hovered)) return;
        if (_hovered is not null) _hovered.IsHovered = false;
        _hovered = now;
        if (now is not null) now.IsHovered = true;
    }

    // ------------------------------------------------------------------ panels

    /// <summary>
    /// Closes the topmost open closable panel (the last drawn active <see cref="Panel"/> with
    /// <see cref="Panel.CloseOnEscape"/>, or registered object); returns false when none is open.
    /// </summary>
    public bool CloseTopmostPanel()
    {
        var nodes = Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var o = nodes[i].Object;
            foreach (var e in nodes[i].Elements)
                if (e is Panel { CloseOnEscape: true } panel)
                {
                    CallAction(panel.Close);
                    _nodesDirty = true;
                    return true;
                }
            foreach (var (target, close) in _closables)
                if (ReferenceEquals(target, o))
                {
                    CallAction(close);
                    _nodesDirty = true;
                    return true;
                }
        }
        // Closable objects outside every canvas: the last registered active one.
        for (int i = _closables.Count - 1; i >= 0; i--)
        {
            var (target, close) = _closables[i];
            if (target.IsDestroyed || !target.ActiveInHierarchy) continue;
            CallAction(close);
            _nodesDirty = true;
            return true;
        }
        return false;
    }

    /// <summary>True while some closable panel is open (the pointer is then kept visible).</summary>
    public bool AnyClosableOpen()
    {
        foreach (var n in Nodes)
            foreach (var e in n.Elements)
                if (e is Panel { CloseOnEscape: true }) return true;
        foreach (var (target, _) in _closables)
            if (!target.IsDestroyed && target.ActiveInHierarchy) return true;
        return false;
    }

    // ------------------------------------------------------------------ error policy

    private void Call(Component c, Action<Component> callback) => _host.Invoke(c, callback);

    private void CallAction(Action a)
    {
        if (!_host.CatchCallbackErrors)
        {
            a();
            return;
        }
        try { a(); }
        catch (Exception e) { Log.Error($"closing a panel: {e}"); }
    }
}
