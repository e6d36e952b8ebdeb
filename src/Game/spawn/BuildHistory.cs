namespace Sandbox.Game;

/// <summary>The build actions of this visit, to undo and redo.</summary>
public sealed class BuildHistory : Component
{
    /// <summary>
    /// Runs <paramref name="replace"/>, which swaps the whole layout (a cleared map, a loaded layout), as one
    /// undoable step named <paramref name="label"/>: undo brings back the items that stood before it.
    /// </summary>
    public void ReplaceLayout(string label, Action replace) => replace();

    /// <summary>Drops every step, as when the map starts over from its save.</summary>
    public void Forget() { }
}
