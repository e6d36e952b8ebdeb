using System.Numerics;

namespace Sandbox.Engine.UI;

public sealed partial class UiSystem
{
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
}
