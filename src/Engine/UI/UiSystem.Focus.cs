using System.Numerics;

namespace Sandbox.Engine.UI;

public sealed partial class UiSystem
{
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
}
