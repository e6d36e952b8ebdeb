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
    // A layout step that moves what an earlier step read (a grid sizing the list a scroll area clamps to) gets
    // another round in the same pass; a layout that keeps changing itself is cut off here.
    private const int MaxLayoutRounds = 4;

    private static readonly Action<Component> LayoutCall = static c => ((UiElement)c).Layout();
    private static readonly Action<Component> RefreshCall = static c => ((UiElement)c).RefreshVisuals();

    private readonly Host _host;
    private Input? _input;
    private readonly List<Canvas> _canvases = new();
    private readonly List<(SceneObject Target, Action Close)> _closables = new();
    private readonly Dictionary<int, Capture> _captures = new();
    private readonly List<KeyValuePair<int, Capture>> _captureScratch = new();
    private readonly ApproximateTextMeasurer _approximate = new();
    private readonly PointerEvent _event = new();
    private readonly List<Rect> _clipStack = new();
    private long _registrations;
    private UiControl? _hovered;
    private bool _triedPainter;

    // Callbacks made once, so that calling an element through the host's error policy allocates nothing.
    private readonly Action<Component> _drawCall, _drawOverCall, _beginPressCall, _endPressCall, _dragCall;
    private UiDrawContext? _context;
    private bool _releasedOver;

    // Counts marks from elements, so a layout round can tell whether its steps moved anything.
    private long _changes;
    private long _verifiedFrame = -1;
    private long _verifiedTransforms = -1;

    private sealed class Capture
    {
        public UiControl Target = null!;
        public Vector2 Press;
        public Vector2 Last;
        public bool TakenOver;
    }

    /// <param name="host">The engine.</param>
    /// <param name="input">Where touches and keys come from; the host's <see cref="Input"/> system when omitted.</param>
    /// <param name="painter">How to draw; the Raylib painter is made when a window is open and none is given.</param>
    public UiSystem(Host host, Input? input = null, IUiPainter? painter = null)
    {
        _host = host;
        _input = input;
        Painter = painter;
        _drawCall = c => ((UiElement)c).Draw(_context!);
        _drawOverCall = c => ((UiElement)c).DrawOver(_context!);
        _beginPressCall = c => ((UiControl)c).BeginPress(_event);
        _endPressCall = c => ((UiControl)c).EndPress(_event, _releasedOver);
        _dragCall = c => ((UiControl)c).PointerDrag(_event);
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

    /// <summary>Layout passes run so far (a pass lays out every canvas that changed).</summary>
    internal int LayoutPasses { get; private set; }

    /// <summary>Subtrees placed again because a transform's scale changed, without a layout pass.</summary>
    internal int ScaledPlacements { get; private set; }

    /// <summary>Bumped around every layout pass; an element's mark older than this is forgotten.</summary>
    internal long LayoutGeneration { get; private set; }

    private Input? InputSystem => _input ??= _host.GetSystem<Input>();

    internal void AddCanvas(Canvas c)
    {
        MarkCanvasDirty(c);
        if (_canvases.Contains(c)) return;
        c.Registration = ++_registrations;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void MarkCanvasDirty(Canvas c)
    {
        c.LayoutDirty = true;
        _changes++;
    }

    /// <summary>
    /// Lays every canvas out again before the next hit test or drawing, for changes the interface cannot see
    /// (a sibling moved with <see cref="Transform.SetSiblingIndex"/> between two frames, say).
    /// </summary>
    public void SetLayoutDirty()
    {
        for (int i = 0; i < _canvases.Count; i++) MarkCanvasDirty(_canvases[i]);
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
        EnsureLayout();
        DropStaleCaptures();
        if (input is null) return;

        for (int i = 0; i < input.TouchCount; i++) HandleTouch(input.GetTouch(i));

        if (input.MouseWheel != 0) ScrollAt(input.PointerPosition, input.MouseWheel);

        UpdateHover(input.PointerPosition);

        if (input.Bindings.WasPressed(KeyBindings.Back)) EscapeConsumed = CloseTopmostPanel();

        input.CursorForcedVisible = AnyClosableOpen();
    }

    void IEngineSystem.Render()
    {
        var painter = Painter;
        if (painter is null && !_triedPainter && Rendering.Gl.ContextCurrent)
        {
            _triedPainter = true;
            painter = Painter = new RaylibUiPainter();
        }
        if (painter is null) return;
        Draw(painter);
    }

    void IEngineSystem.SceneUnloaded()
    {
        _captures.Clear();
        _hovered = null;
        _canvases.RemoveAll(c => c.IsDestroyed);
        _closables.RemoveAll(c => c.Target.IsDestroyed);
        SetLayoutDirty();
    }

    /// <summary>Draws every canvas through <paramref name="painter"/> (the render step does this; tests may call it).</summary>
    public void Draw(IUiPainter painter)
    {
        EnsureLayout();
        var ctx = _context ??= new UiDrawContext(painter);
        ctx.Painter = painter;
        painter.Begin(_host.Screen.Width, _host.Screen.Height);
        _clipStack.Clear();
        // Every look is settled before anything draws, so a state one element reads shows the same everywhere.
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (!IsLaidOut(canvas)) continue;
            var elements = canvas.Tree.Elements;
            for (int i = 0; i < elements.Count; i++) Call(elements[i], RefreshCall);
        }
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (!IsLaidOut(canvas) || canvas.Tree.Nodes.Count == 0) continue;
            ctx.Canvas = canvas;
            ctx.Scale = canvas.LaidScale;
            DrawNode(canvas.Tree, 0);
        }
        painter.End();
    }

    private void DrawNode(UiTree tree, int index)
    {
        var n = tree.Nodes[index];
        var elements = tree.Elements;
        int last = n.FirstElement + n.ElementCount;
        for (int e = n.FirstElement; e < last; e++) Call(elements[e], _drawCall);
        bool clip = n.ClipsChildren && n.Rect is not null;
        if (clip)
        {
            var r = n.Rect!.Value;
            if (_clipStack.Count > 0) r = r.Intersect(_clipStack[^1]);
            _clipStack.Add(r);
            _context!.Painter.PushClip(r);
        }
        for (int child = index + 1; child < n.End; child = tree.Nodes[child].End) DrawNode(tree, child);
        if (clip)
        {
            _clipStack.RemoveAt(_clipStack.Count - 1);
            _context!.Painter.PopClip();
        }
        for (int e = n.FirstElement; e < last; e++) Call(elements[e], _drawOverCall);
    }

    // ------------------------------------------------------------------ layout

    /// <summary>
    /// Brings the layout up to date: runs the elements' layout step (grids size themselves, scroll areas clamp),
    /// children first, and places every element, on the canvases where something changed. Hit tests and drawing
    /// do this by themselves; a script may call it before looking for a control.
    /// </summary>
    public void RunLayout() => EnsureLayout();

    private static bool IsLaidOut(Canvas c) => c.IsActiveAndEnabled && c.IsRoot;

    private void EnsureLayout()
    {
        SortCanvases();
        int width = _host.Screen.Width, height = _host.Screen.Height;
        // The transform is not ours to watch, so its scale (press tweens) and the order of children are
        // compared with the last pass: once a frame, and again whenever some transform changed.
        bool verify = _verifiedFrame != _host.Time.FrameCount || _verifiedTransforms != _host.TransformVersion;
        bool any = false;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!IsLaidOut(c)) continue;
            if (!c.LayoutDirty && (c.LaidWidth != width || c.LaidHeight != height || c.LaidScale != c.ScaleFactor)) c.LayoutDirty = true;
            if (!c.LayoutDirty && verify)
            {
                if (!TreeMatches(c)) c.LayoutDirty = true;
                else ReplaceScaled(c);
            }
            any |= c.LayoutDirty;
        }
        if (any)
        {
            LayoutPasses++;
            for (int i = 0; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                if (IsLaidOut(c) && c.LayoutDirty) LayoutCanvas(c, width, height);
            }
        }
        _verifiedFrame = _host.Time.FrameCount;
        _verifiedTransforms = _host.TransformVersion;
    }

    private void LayoutCanvas(Canvas c, int width, int height)
    {
        for (int round = 0; round < MaxLayoutRounds; round++)
        {
            // A new generation, so that what the steps change is marked all the way up and counted.
            LayoutGeneration++;
            long before = _changes;
            LayoutTree(c.SceneObject);
            if (_changes == before) break;
        }
        float scale = c.ScaleFactor;
        var tree = c.Tree;
        tree.Clear();
        Collect(tree, c.SceneObject, -1, c.Rect, RectTransform.Map.Identity, null, scale);
        c.LayoutDirty = false;
        c.LaidWidth = width;
        c.LaidHeight = height;
        c.LaidScale = scale;
        LayoutGeneration++;
    }

    private void LayoutTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) LayoutTree(t.GetChild(i).SceneObject);
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiElement { Enabled: true, IsDestroyed: false } e) Call(e, LayoutCall);
    }

    // Places the object and its active subtree in the parent's frame, depth-first, reusing the tree's lists.
    private static void Collect(UiTree tree, SceneObject o, int parent, Rect parentRect, RectTransform.Map parentMap, Rect? clip, float scale)
    {
        int index = tree.Nodes.Count;
        var rt = o.GetComponent<RectTransform>();
        var node = new UiNode { Object = o, RectTransform = rt, Parent = parent, Clip = clip, FirstElement = tree.Elements.Count };
        Place(ref node, parentRect, parentMap, scale);

        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiElement { Enabled: true, IsDestroyed: false } e) continue;
            tree.Elements.Add(e);
            if (e.ClipsChildren) node.ClipsChildren = true;
        }
        node.ElementCount = tree.Elements.Count - node.FirstElement;
        tree.Nodes.Add(node);

        var childClip = ClipForChildren(node);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveInHierarchy) Collect(tree, child, index, node.FrameRect, node.FrameMap, childClip, scale);
        }
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tree.Nodes)[index].End = tree.Nodes.Count;
    }

    // The node's screen rectangle and the frame for its children, from its parent's frame.
    private static void Place(ref UiNode n, Rect parentRect, RectTransform.Map parentMap, float scale)
    {
        var ls = n.Object.Transform.LocalScale;
        n.Scale = new Vector2(ls.X, ls.Y);
        n.FrameRect = parentRect;
        n.FrameMap = parentMap;
        n.Rect = null;
        var rt = n.RectTransform;
        if (rt is null) return;
        Rect local;
        RectTransform.Map map;
        if (n.Parent < 0)
        {
            // The root canvas's rectangle is the canvas, whatever its own transform says.
            local = parentRect;
            map = RectTransform.Map.Identity;
        }
        else rt.ResolveIn(parentRect, parentMap, out local, out map);
        var screen = map.Apply(local).Scaled(scale);
        rt.LaidScreenRect = screen;
        rt.LaidScreenScale = map.Scale * scale;
        n.Rect = screen;
        n.FrameRect = local;
        n.FrameMap = map;
    }

    private static Rect? ClipForChildren(in UiNode n)
    {
        if (!n.ClipsChildren || n.Rect is not { } r) return n.Clip;
        return n.Clip is { } c ? c.Intersect(r) : r;
    }

    // True when the active objects under the canvas, in order, are the ones the last pass laid out.
    private static bool TreeMatches(Canvas c)
    {
        var nodes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c.Tree.Nodes);
        int next = 0;
        return Matches(c.SceneObject, nodes, ref next) && next == nodes.Length;
    }

    private static bool Matches(SceneObject o, ReadOnlySpan<UiNode> nodes, ref int next)
    {
        if (next >= nodes.Length || !ReferenceEquals(nodes[next++].Object, o)) return false;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveInHierarchy && !Matches(child, nodes, ref next)) return false;
        }
        return true;
    }

    /// <summary>
    /// A scaled element (a press tween, a pulsing badge) only moves the rectangles of its own subtree: those are
    /// placed again from their parents' frames, with no layout steps, since sizes in the parent's frame stay.
    /// </summary>
    private void ReplaceScaled(Canvas c)
    {
        var nodes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c.Tree.Nodes);
        float scale = c.LaidScale;
        int start = -1, until = 0;
        for (int i = 1; i < nodes.Length; i++)
        {
            ref var n = ref nodes[i];
            if (i >= until)
            {
                var ls = n.Object.Transform.LocalScale;
                if (ls.X == n.Scale.X && ls.Y == n.Scale.Y) continue;
                start = i;
                until = n.End;
                ScaledPlacements++;
            }
            ref readonly var parent = ref nodes[n.Parent];
            // The scaled node keeps the clip from above it; below it, clips follow the moved rectangles.
            if (i > start) n.Clip = ClipForChildren(parent);
            Place(ref n, parent.FrameRect, parent.FrameMap, scale);
        }
    }

    private void SortCanvases()
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (_canvases[i].IsDestroyed) _canvases.RemoveAt(i);
        // Insertion sort: stable, allocation-free, and the list is nearly always sorted already.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(_canvases[j], c))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Registration > b.Registration;

    // ------------------------------------------------------------------ hit testing

    /// <summary>True when an element that stops the pointer (a control or an image) is under <paramref name="screenPosition"/> (bottom-left frame).</summary>
    public bool IsPointerOverControl(Vector2 screenPosition) => TopmostBlocking(screenPosition, out _, out _);

    /// <summary>True when such an element is under the pointer now.</summary>
    public bool IsPointerOverControl() => InputSystem is { } i && IsPointerOverControl(i.PointerPosition);

    /// <summary>True while finger <paramref name="fingerId"/> holds a control (it went down on one).</summary>
    public bool IsFingerOnControl(int fingerId) => _captures.ContainsKey(fingerId);

    /// <summary>The control that a finger going down at <paramref name="screenPosition"/> would press, or null.</summary>
    public UiControl? ControlAt(Vector2 screenPosition)
    {
        EnsureLayout();
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (!IsLaidOut(canvas)) continue;
            var tree = canvas.Tree;
            for (int i = tree.Nodes.Count - 1; i >= 0; i--)
            {
                var n = tree.Nodes[i];
                if (!Hits(tree, n, screenPosition)) continue;
                var control = HandlerOf(n.Object);
                if (control is null) return null;
                if (!control.Interactable) continue;
                return control;
            }
        }
        return null;
    }

    private bool TopmostBlocking(Vector2 p, out UiTree? tree, out int index)
    {
        EnsureLayout();
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (!IsLaidOut(canvas)) continue;
            var nodes = canvas.Tree.Nodes;
            for (int i = nodes.Count - 1; i >= 0; i--)
                if (Hits(canvas.Tree, nodes[i], p))
                {
                    tree = canvas.Tree;
                    index = i;
                    return true;
                }
        }
        tree = null;
        index = -1;
        return false;
    }

    private static bool Hits(UiTree tree, in UiNode n, Vector2 p)
    {
        if (n.Rect is not { } r || !r.Contains(p)) return false;
        if (n.Clip is { } c && !c.Contains(p)) return false;
        int last = n.FirstElement + n.ElementCount;
        for (int e = n.FirstElement; e < last; e++)
            if (tree.Elements[e].BlocksPointer) return true;
        return false;
    }

    // The control that handles a hit on an object: the nearest enabled one on it or above it, within its canvas.
    private static UiControl? HandlerOf(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UiControl { Enabled: true, IsDestroyed: false } control) return control;
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas && canvas.IsRoot) break;
        }
        return null;
    }

    /// <summary>
    /// The first control, in drawing order, that is active, on screen and wired to <paramref name="handler"/>
    /// (for scripts that press "the jump button"), or null.
    /// </summary>
    public UiControl? FindControlByHandler(string handler) => FindControl(handler, null);

    /// <summary>
    /// Like <see cref="FindControlByHandler(string)"/>, but also requiring that a label inside the control reads
    /// <paramref name="label"/> exactly, or that the control's own object is named so.
    /// </summary>
    public UiControl? FindControlByHandler(string handler, string? label) => FindControl(handler, label);

    private UiControl? FindControl(string handler, string? label)
    {
        EnsureLayout();
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (!IsLaidOut(canvas)) continue;
            var tree = canvas.Tree;
            for (int i = 0; i < tree.Nodes.Count; i++)
            {
                var n = tree.Nodes[i];
                int last = n.FirstElement + n.ElementCount;
                for (int e = n.FirstElement; e < last; e++)
                    if (tree.Elements[e] is UiControl control && control.HasHandler(handler) && VisibleRect(n) is not null
                        && (label is null || HasLabel(control, label)))
                        return control;
            }
        }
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
        EnsureLayout();
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (!IsLaidOut(canvas)) continue;
            var nodes = canvas.Tree.Nodes;
            for (int i = 0; i < nodes.Count; i++)
                if (ReferenceEquals(nodes[i].Object, control.SceneObject))
                    return VisibleRect(nodes[i])?.Center;
        }
        return null;
    }

    private Rect? VisibleRect(in UiNode n)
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
                Event(t.FingerId, t.Position, Vector2.Zero, t.Position);
                Call(target, _beginPressCall);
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
                    Event(t.FingerId, t.Position, Vector2.Zero, cap.Press);
                    _releasedOver = false;
                    Call(cap.Target, _endPressCall);
                    cap.Target = scroller;
                    cap.TakenOver = true;
                    Event(t.FingerId, cap.Press, Vector2.Zero, cap.Press);
                    Call(scroller, _beginPressCall);
                    delta = t.Position - cap.Press;
                }
                cap.Last = t.Position;
                Event(t.FingerId, t.Position, delta, cap.Press);
                Call(cap.Target, _dragCall);
                break;
            }
            case TouchPhase.Ended:
                if (cap is null) return;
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
        Event(finger, position, Vector2.Zero, cap.Press);
        _releasedOver = over;
        Call(cap.Target, _endPressCall);
    }

    /// <summary>Forgets what finger <paramref name="fingerId"/> holds without raising anything (a control letting go by itself).</summary>
    public void ReleaseFinger(int fingerId) => _captures.Remove(fingerId);

    // A held control that vanished (hidden, disabled, destroyed) gets its release, so a held fire button stops firing.
    private void DropStaleCaptures()
    {
        if (_captures.Count == 0) return;
        _captureScratch.Clear();
        foreach (var pair in _captures) _captureScratch.Add(pair);
        for (int i = 0; i < _captureScratch.Count; i++)
        {
            var (finger, cap) = _captureScratch[i];
            if (cap.Target.IsDestroyed)
            {
                _captures.Remove(finger);
                continue;
            }
            if (!cap.Target.IsActiveAndEnabled) EndCapture(finger, cap, cap.Last, over: false);
        }
        _captureScratch.Clear();
    }

    private static UiControl? ScrollerAbove(UiControl control)
    {
        for (var t = control.Transform.Parent; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UiControl { Enabled: true, IsDestroyed: false, TakesOverDrags: true, Interactable: true } s) return s;
        }
        return null;
    }

    private void ScrollAt(Vector2 p, float notches)
    {
        if (!TopmostBlocking(p, out var tree, out int index)) return;
        for (var t = tree!.Nodes[index].Object.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UiControl { Enabled: true, IsDestroyed: false } control && control.Scroll(notches)) return;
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

    // ------------------------------------------------------------------ focus

    private Button? _focused;

    /// <summary>The button a gamepad's D-pad moved to, if it is still on screen and on top.</summary>
    public Button? Focused => _focused is { } f && IsReachable(f, out _) ? f : null;

    /// <summary>
    /// Moves the focus to the nearest reachable button in <paramref name="direction"/> (y up) from the focused one,
    /// or, with none focused, to the reachable button nearest the middle of the screen. Reachable: active, on screen,
    /// and the topmost thing at its centre, so buttons behind an open panel are skipped. False when nothing moved.
    /// </summary>
    public bool MoveFocus(Vector2 direction)
    {
        EnsureLayout();
        var from = Focused is { } f && IsReachable(f, out var fc) ? fc : new Vector2(_host.Screen.Width, _host.Screen.Height) * 0.5f;
        bool fresh = Focused is null;
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (!IsLaidOut(canvas)) continue;
            var tree = canvas.Tree;
            for (int i = 0; i < tree.Nodes.Count; i++)
            {
                var n = tree.Nodes[i];
                int last = n.FirstElement + n.ElementCount;
                for (int e = n.FirstElement; e < last; e++)
                {
                    if (tree.Elements[e] is not Button b || ReferenceEquals(b, _focused) || !IsReachable(b, out var center)) continue;
                    var d = center - from;
                    float score;
                    if (fresh) score = d.Length();
                    else
                    {
                        float along = Vector2.Dot(d, direction);
                        if (along <= 1f) continue;
                        float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
                        score = along + 2f * across;
                    }
                    if (score < bestScore)
                    {
                        bestScore = score;
                        best = b;
                    }
                }
            }
        }
        if (best is null) return false;
        SetFocus(best);
        return true;
    }

    /// <summary>Clicks the focused button; false when none is focused.</summary>
    public bool ActivateFocus()
    {
        if (Focused is not { } f) return false;
        f.Click();
        return true;
    }

    /// <summary>Drops the focus (the pointer or a touch took over).</summary>
    public void ClearFocus() => SetFocus(null);

    private void SetFocus(Button? b)
    {
        if (_focused is not null && !_focused.IsDestroyed) _focused.IsFocused = false;
        _focused = b;
        if (b is not null) b.IsFocused = true;
    }

    private bool IsReachable(Button b, out Vector2 center)
    {
        center = default;
        if (b.IsDestroyed || !b.IsActiveAndEnabled || !b.Interactable) return false;
        if (PressPoint(b) is not { } p) return false;
        center = p;
        return ReferenceEquals(ControlAt(p), b);
    }

    // ------------------------------------------------------------------ panels

    /// <summary>
    /// Closes the topmost open closable panel (the last drawn active <see cref="Panel"/> with
    /// <see cref="Panel.CloseOnEscape"/>, or registered object); returns false when none is open.
    /// </summary>
    public bool CloseTopmostPanel()
    {
        EnsureLayout();
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (!IsLaidOut(canvas)) continue;
            var tree = canvas.Tree;
            for (int i = tree.Nodes.Count - 1; i >= 0; i--)
            {
                var n = tree.Nodes[i];
                int last = n.FirstElement + n.ElementCount;
                for (int e = n.FirstElement; e < last; e++)
                    if (tree.Elements[e] is Panel { CloseOnEscape: true } panel)
                    {
                        CallAction(panel.Close);
                        return true;
                    }
                foreach (var (target, close) in _closables)
                    if (ReferenceEquals(target, n.Object))
                    {
                        CallAction(close);
                        return true;
                    }
            }
        }
        // Closable objects outside every canvas: the last registered active one.
        for (int i = _closables.Count - 1; i >= 0; i--)
        {
            var (target, close) = _closables[i];
            if (target.IsDestroyed || !target.ActiveInHierarchy) continue;
            CallAction(close);
            return true;
        }
        return false;
    }

    /// <summary>True while some closable panel is open (the pointer is then kept visible).</summary>
    public bool AnyClosableOpen()
    {
        EnsureLayout();
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (!IsLaidOut(canvas)) continue;
            var elements = canvas.Tree.Elements;
            for (int e = 0; e < elements.Count; e++)
                if (elements[e] is Panel { CloseOnEscape: true }) return true;
        }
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
