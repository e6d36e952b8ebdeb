using System.Numerics;
using Raylib_cs;

namespace Sandbox.Engine.UI;

/// <summary>
/// The interface of the engine: it lays out the canvases, turns this frame's touches into presses, drags,
/// releases and clicks on the topmost control, scrolls lists with the wheel, lets Esc close the topmost
/// open panel, and draws every canvas over the 3D view. Add it after the 3D renderer so it draws on top;
/// events are handled at the start of the frame, before the components update.
/// </summary>
public sealed partial class UiSystem : IEngineSystem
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
