namespace Sandbox.Engine.UI;

public sealed partial class UiSystem
{
    // ------------------------------------------------------------------ panels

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
}
