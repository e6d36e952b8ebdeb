using System.Numerics;

namespace Sandbox.Engine.UI;

/// <summary>
/// One active object of a canvas as the last layout pass saw it. Nodes are kept depth-first, so a node's
/// subtree is the run of nodes up to <see cref="End"/> and its children are found by hopping from end to end.
/// </summary>
internal struct UiNode
{
    public SceneObject Object;
    public RectTransform? RectTransform;
    public Rect? Rect;
    public Rect? Clip;
    public int FirstElement;
    public int ElementCount;
    public int End;
    public bool ClipsChildren;

    // Index of the parent node (-1 for the canvas) and the frame this node hands its children: its own
    // rectangle and map, or its parent's when it has no rectangle. A scale change re-places from these.
    public int Parent;
    public Rect FrameRect;
    public RectTransform.Map FrameMap;

    // The transform's scale the layout read, to notice a tween or a script changing it.
    public Vector2 Scale;
}

/// <summary>The laid-out nodes of one canvas and their enabled elements, reused from pass to pass.</summary>
internal sealed class UiTree
{
    public readonly List<UiNode> Nodes = new();
    public readonly List<UiElement> Elements = new();

    public void Clear()
    {
        Nodes.Clear();
        Elements.Clear();
    }
}
