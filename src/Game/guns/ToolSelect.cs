using Sandbox.Game.Frame;
using Sandbox.Game.Layout;

namespace Sandbox.Game.Guns;

/// <summary>
/// Picks items to act on together. A click selects what the crosshair is on (with Shift held it adds it or takes it
/// out); holding the trigger and moving the mouse draws a box from the crosshair instead of looking, and letting go
/// selects what the box covers. While a copy or a blueprint is being placed, its ghost stands at the aim point and a
/// click places it.
/// </summary>
public sealed class ToolSelect : Gun
{
    /// <summary>How far the mouse must move while held before the press draws a box rather than clicking, in pixels.</summary>
    public const float DragThreshold = 8f;

    /// <summary>The most items of a placed group shown as ghosts (a bigger group still places whole).</summary>
    public const int MaxGhosts = 120;

    /// <summary>The box drawn while dragging, on the tool's own canvas; set by its content.</summary>
    public Image? _Box;

    [Inject] private Selection _selection = null!;
    [Inject] private Keymap _keymap = null!;

    private readonly List<GhostPreview> _ghosts = new();
    private bool _held;
    private Vector2 _drag;
    private bool _dragging;
    private Canvas? _boxCanvas;
    private RectTransform? _boxRect;

    /// <summary>True while a press draws a box: the mouse moves the box, not the view.</summary>
    public bool Dragging => _dragging;

    /// <summary>True while the trigger is held: the mouse may be drawing a box, so it does not look.</summary>
    public bool TakesMouse => _held && _selection.Placing is null;

    public Selection Selection => _selection;

    public override void Init(InitData initData) => _spawnItemSO = initData.ItemSO;

    // The tool acts on press and release through its own update, not shot by shot.
    public override bool TryShot() => false;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        bool held = _gunManager is { } slot && slot.ShotDown;
        if (held && !_held) Press();
        // The mouse reports its motion y up; the box is kept in screen pixels, y down.
        else if (held && TakesMouse && Host.GetSystem<Input>() is { } input) DragBy(new Vector2(input.MouseDelta.X, -input.MouseDelta.Y));
        else if (!held && _held) Release();
        _held = held;
        UpdateGhosts();
        UpdateBox();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _held = _dragging = false;
        _drag = Vector2.Zero;
        for (int i = 0; i < _ghosts.Count; i++) _ghosts[i].Hide();
        UpdateBox();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        for (int i = 0; i < _ghosts.Count; i++) _ghosts[i].Destroy();
        _ghosts.Clear();
    }

    /// <summary>Moves the held press's box corner by <paramref name="pixels"/> on the screen (y down), as the mouse moves while held.</summary>
    public void DragBy(Vector2 pixels)
    {
        if (!_held) return;
        _drag += pixels;
        if (!_dragging && _drag.Length() > DragThreshold) _dragging = true;
    }

    private void Press()
    {
        _drag = Vector2.Zero;
        _dragging = false;
    }

    private void Release()
    {
        bool add = _keymap.Bindings.IsDown(GameKeys.SelectAdd);
        if (_selection.Placing is not null)
        {
            PlaceGroup();
        }
        else if (_dragging && Camera.GetMain(Host) is { } cam)
        {
            _selection.SelectOnScreen(cam, BoxOnScreen(cam), add);
        }
        else
        {
            var item = _selection.Aimed();
            if (add && item != null) _selection.Toggle(item);
            else if (!add) _selection.Set(item);
        }
        _dragging = false;
        _drag = Vector2.Zero;
    }

    /// <summary>The box the drag covers, in pixels from the top-left: from the crosshair to where the mouse has moved.</summary>
    public Rect BoxOnScreen(Camera cam)
    {
        var centre = new Vector2(cam.PixelWidth / 2f, cam.PixelHeight / 2f);
        var corner = centre + _drag;
        var min = Vector2.Min(centre, corner);
        var max = Vector2.Max(centre, corner);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Where the group being placed would stand now: its foot at the aim point and its turn.</summary>
    public (Vector3 At, Quaternion Turn) PlacingPose()
    {
        var (c, f) = AimRay();
        var at = Physics.Raycast(Host, c, f, out var hit, Selection.Reach, Physics.DefaultRaycastLayers) ? hit.Point : c + 10f * f;
        int turns = _gunManager?.PlacementTurns ?? 0;
        // Facing the way the player looks, in quarter-eighths as the spawn gun turns.
        var flat = new Vector3(f.X, 0f, f.Z);
        float yaw = flat.LengthSquared() > 1e-6f ? MathF.Atan2(flat.X, flat.Z) : 0f;
        float step = Placement.TurnStep * MathF.PI / 180f;
        yaw = MathF.Round(yaw / step) * step + turns * step;
        return (at, Quaternion.CreateFromAxisAngle(MathX.Up, yaw));
    }

    private void PlaceGroup()
    {
        var (at, turn) = PlacingPose();
        _selection.PlaceAt(at, turn);
    }

    private void UpdateGhosts()
    {
        var group = _selection.Placing;
        int shown = 0;
        if (group is not null && ShowsGhosts)
        {
            var (at, turn) = PlacingPose();
            int n = Math.Min(group.Count, MaxGhosts);
            for (int i = 0; i < n; i++)
            {
                if (_ghosts.Count <= i) _ghosts.Add(new GhostPreview(Host));
                var s = group.At(i, at, turn);
                _ghosts[i].Show(s.Item, new Placement.Pose(s.Position, s.Rotation, false, MathX.Up));
                shown++;
            }
        }
        for (int i = shown; i < _ghosts.Count; i++) _ghosts[i].Hide();
    }

    private bool ShowsGhosts => IsActiveAndEnabled && _gunManager is not null;

    private void UpdateBox()
    {
        if (_Box is null) return;
        bool show = _dragging && _held;
        if (_Box.SceneObject.ActiveSelf != show) _Box.SceneObject.SetActive(show);
        if (!show) return;
        _boxCanvas ??= _Box.GetComponentInParent<Canvas>();
        _boxRect ??= _Box.GetComponent<RectTransform>()!;
        float scale = _boxCanvas is { ScaleFactor: > 0f } canvas ? canvas.ScaleFactor : 1f;
        var rt = _boxRect;
        // The interface's y runs up, the mouse's down.
        var d = new Vector2(_drag.X, -_drag.Y) / scale;
        rt.AnchoredPosition = d / 2f;
        rt.SizeDelta = new Vector2(MathF.Abs(d.X), MathF.Abs(d.Y));
    }
}
