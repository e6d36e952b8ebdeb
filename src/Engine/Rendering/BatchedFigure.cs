namespace Sandbox.Engine;

/// <summary>
/// Draws the mesh renderers under its object as one figure: every figure built from the same meshes (one kind of
/// character, however many are about) goes to the GPU in one instanced draw, each part moved by its own transform.
/// A part that is hidden stays out of the picture; a part that turns see-through or into a view model, or a figure
/// whose parts change mesh, is drawn part by part as before until it is back to its build.
/// </summary>
public sealed class BatchedFigure : Component, IRegistered
{
    int IRegistered.RegistryIndex { get; set; } = -1;

    // The parts as the renderer found them; null until it first looks, and again when one changes mesh.
    internal MeshRenderer[]? Parts;
    internal object? Kind;

    protected override void OnEnable() => RenderRegistry.For(Host).Add(this);

    protected override void OnDisable()
    {
        RenderRegistry.For(Host).Remove(this);
        Parts = null;
        Kind = null;
    }
}
