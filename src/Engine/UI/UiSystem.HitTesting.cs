using System.Numerics;

namespace Sandbox.Engine.UI;

public sealed partial class UiSystem
{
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
}
