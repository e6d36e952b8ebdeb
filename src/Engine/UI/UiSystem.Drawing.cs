/*
 * Paints one frame of the interface from the node trees that layout built. Draw updates the
 * layout, refreshes the elements, then hands each canvas's root to DrawNode, in sort order so
 * later canvases cover earlier ones. DrawNode recurses depth-first, relying on the context and
 * clip stack Draw has prepared.
 */
namespace Sandbox.Engine.UI;

public sealed partial class UiSystem
{
    // ------------------------------------------------------------------ drawing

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
            // DrawNode reads node 0 straight away, so an empty tree has to be skipped.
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
            // The painter receives the rectangle already cut by the enclosing clip: x 0 to 100
            // inside 50 to 200 leaves 50 to 100.
            if (_clipStack.Count > 0) r = r.Intersect(_clipStack[^1]);
            _clipStack.Add(r);
            _context!.Painter.PushClip(r);
        }
        // End is the index just past a node's subtree, so this steps over grandchildren: a child
        // at 1 with End 4 is followed by its sibling at 4.
        for (int child = index + 1; child < n.End; child = tree.Nodes[child].End) DrawNode(tree, child);
        if (clip)
        {
            _clipStack.RemoveAt(_clipStack.Count - 1);
            _context!.Painter.PopClip();
        }
        for (int e = n.FirstElement; e < last; e++) Call(elements[e], _drawOverCall);
    }
}
