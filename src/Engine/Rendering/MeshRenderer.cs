namespace Sandbox.Engine;

/// <summary>Draws a <see cref="Mesh"/> at its object's transform. Holds no GPU state, so it works headless too.</summary>
public sealed class MeshRenderer : Component, IRegistered
{
    /// <summary>The shape; nothing is drawn while it is null.</summary>
    public Mesh? Mesh;

    /// <summary>The surface; <see cref="Material.Default"/> when null.</summary>
    public Material? Material;

    /// <summary>Multiplied with the material colour for this object alone (a highlight, a team colour) at no extra draw cost.</summary>
    public Color Tint = Color.White;

    /// <summary>Whether the object darkens what lies behind it from the sun.</summary>
    public bool CastShadows = true;

    /// <summary>
    /// Drawn after the world with its own near plane and in a depth range in front of everything, so a held gun
    /// never sinks into a wall or a prop. View models cast no shadows.
    /// </summary>
    public bool ViewModel;

    /// <summary>Marks or unmarks every renderer under <paramref name="root"/> as a view model.</summary>
    public static void SetViewModel(SceneObject root, bool viewModel)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.ViewModel = viewModel;
    }

    int IRegistered.RegistryIndex { get; set; } = -1;

    // The renderer's bookkeeping for the cached shadow map: where it was last seen and for how many frames.
    internal System.Numerics.Matrix4x4 ShadowLastWorld;
    internal Mesh? ShadowLastMesh;
    internal int ShadowStill;
    internal bool ShadowCached;
    // The stand-in drawn into the shadow map for this renderer's mesh at its size, as the last view picked it.
    internal Mesh? ShadowCaster;
    // The view (by the renderer's count) in which a figure drew this part; the part is not drawn on its own then.
    internal long BatchedView;

    protected override void OnEnable() => RenderRegistry.For(Host).Add(this);

    protected override void OnDisable()
    {
        RenderRegistry.For(Host).Remove(this);
        ShadowCached = false;
        ShadowStill = 0;
    }

    /// <summary>Sets mesh and material in one go (handy in builder code).</summary>
    public MeshRenderer Set(Mesh mesh, Material? material = null)
    {
        Mesh = mesh;
        Material = material;
        return this;
    }

    internal Color FinalColor => (Material ?? Material.Default).Color * Tint;
}
