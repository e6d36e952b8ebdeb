using Sandbox.Game.Layout;

namespace Sandbox.Game.Guns;

/// <summary>
/// A see-through copy of the selected item where the spawn gun would place it, red when it would land inside
/// something. It is only looks: no colliders, no item, never saved.
/// </summary>
public sealed class GhostPreview
{
    /// <summary>The ghost's colour where the item fits.</summary>
    public static readonly Color Clear = new(0.6f, 0.9f, 1f, 0.4f);
    /// <summary>The ghost's colour where the item would overlap something.</summary>
    public static readonly Color Blocked = new(1f, 0.3f, 0.25f, 0.45f);

    // Touching the surface it rests on is not overlapping it: the test box is a little smaller and lifted off it.
    private const float Slack = 0.04f;

    private readonly Host _host;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Collider> _hits = new();
    private SceneObject? _root;
    private SpawnItemSO? _item;
    private bool _blocked;

    public GhostPreview(Host host) => _host = host;

    /// <summary>Whether the ghost is on screen.</summary>
    public bool IsShown => _root != null && _root.ActiveSelf;

    /// <summary>Whether the item would overlap something where the ghost stands.</summary>
    public bool IsBlocked => IsShown && _blocked;

    /// <summary>The ghost's object, while it has one.</summary>
    public SceneObject? Root => _root;

    /// <summary>Shows <paramref name="item"/> at <paramref name="pose"/>, building its copy when the item changed.</summary>
    public void Show(SpawnItemSO item, in Placement.Pose pose)
    {
        if (!ReferenceEquals(item, _item) || _root == null) Build(item);
        if (_root == null) return;
        if (!_root.ActiveSelf) _root.SetActive(true);
        var t = _root.Transform;
        t.Position = pose.Position;
        t.Rotation = pose.Rotation;
        SetBlocked(Overlaps(item, pose));
    }

    public void Hide()
    {
        if (_root != null && _root.ActiveSelf) _root.SetActive(false);
    }

    public void Destroy()
    {
        if (_root != null) Component.Destroy(_root);
        _root = null;
        _item = null;
        _renderers.Clear();
    }

    private bool Overlaps(SpawnItemSO item, in Placement.Pose pose)
    {
        var (min, max) = Placement.LocalBounds(_host, item);
        var scale = Placement.Scale(item);
        var half = (max - min) * scale / 2f - new Vector3(Slack);
        if (half.X <= 0f || half.Y <= 0f || half.Z <= 0f) return false;
        var center = pose.Position + Vector3.Transform((min + max) / 2f * scale, pose.Rotation) + (pose.OnSurface ? Slack * pose.Normal : Vector3.Zero);
        int n = Physics.OverlapBox(_host, center, half, pose.Rotation, _hits, Physics.DefaultRaycastLayers, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            // The player's own gun, drawn in the hand, is no obstacle.
            var so = _hits[i].SceneObject;
            if (so.GetComponentInParent<GunManager>() is null) return true;
        }
        return false;
    }

    private void SetBlocked(bool blocked)
    {
        if (blocked == _blocked && _renderers.Count > 0 && _renderers[0].Tint == (blocked ? Blocked : Clear)) return;
        _blocked = blocked;
        var tint = blocked ? Blocked : Clear;
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].Tint = tint;
    }

    // The template itself is kept hidden, so a part is judged by the switches between it and the template: what the
    // placed item hides until something happens (a mob's health bar, shown by the battle) has no place in its ghost.
    private static bool ShownAtRest(Transform part, Transform root)
    {
        for (var t = part; t is not null && !ReferenceEquals(t, root); t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }

    private void Build(SpawnItemSO item)
    {
        Destroy();
        _item = item;
        if (item.ItemPrefab is not { } prefab) return;
        _root = _host.CreateObject($"Ghost {item.ItemName}");
        var toRoot = prefab.Transform.WorldToLocal;
        var scale = Placement.Scale(item);
        foreach (var r in prefab.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh is null || !ShownAtRest(r.Transform, prefab.Transform)) continue;
            var m = r.Transform.LocalToWorld * toRoot * Matrix4x4.CreateScale(scale);
            if (!Matrix4x4.Decompose(m, out var s, out var q, out var p)) continue;
            var part = _host.CreateObject(r.SceneObject.Name, _root.Transform);
            part.Transform.LocalPosition = p;
            part.Transform.LocalRotation = q;
            part.Transform.LocalScale = s;
            var copy = part.AddComponent<MeshRenderer>();
            copy.Set(r.Mesh, r.Material);
            copy.CastShadows = false;
            copy.Tint = Clear;
            _renderers.Add(copy);
        }
        _blocked = false;
    }
}
