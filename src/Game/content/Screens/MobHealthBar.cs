using Sandbox.Game.Damage;
using Sandbox.Game.Frame;

namespace Sandbox.Game.Screens;

/// <summary>
/// A small bar over a mob's head during the battle: a dark back and a fill as long as the health left, turned to
/// face the camera. Hidden while building and once the mob is dead, so the layout screen stays clean.
/// </summary>
public sealed class MobHealthBar : Component
{
    public HealthController? _Health;
    /// <summary>The object turned to the camera; it carries the back and the fill and starts hidden.</summary>
    public Transform? _Bar;
    public Transform? _Fill;
    public float _Width = 0.7f;

    [Inject] private GameManager _gameManager = null!;

    private float _shownHealth = -1f;

    public const float Thickness = 0.09f;

    protected override void OnLateUpdate()
    {
        if (_Bar is null || _Fill is null || _Health == null) return;
        bool show = _gameManager != null && _gameManager.IsGameStarted && !_Health.IsDead && _Health.Health > 0f;
        var bar = _Bar.SceneObject;
        if (bar.ActiveSelf != show) bar.SetActive(show);
        if (!show) return;
        var cam = Camera.GetMain(Host);
        if (cam != null)
        {
            // Turned to the camera only where the camera can see it: a crowd behind the view keeps its last turn,
            // and the bar is turned again before the frame that shows it is drawn.
            var view = cam.Transform;
            var rotation = view.Rotation;
            if (Vector3.Dot(Transform.Position - view.Position, Vector3.Transform(MathX.Forward, rotation)) > -2f) _Bar.Rotation = rotation;
        }
        float health = _Health.Health;
        if (health == _shownHealth) return;
        _shownHealth = health;
        float f = Math.Clamp(health / 100f, 0f, 1f);
        // Shrinks toward the left end, as a bar empties.
        _Fill.LocalScale = new Vector3(MathF.Max(f, 0.001f) * (_Width - 0.04f), Thickness - 0.04f, 0.01f);
        _Fill.LocalPosition = new Vector3(-(1f - f) * (_Width - 0.04f) * 0.5f, 0f, -0.012f);
    }

    private static readonly Material Back = new(new Color(0.05f, 0.06f, 0.08f)) { Unlit = true };
    private static readonly Dictionary<Color, Material> Fills = new();

    /// <summary>Puts a bar <paramref name="height"/> above the feet of <paramref name="root"/>, filled in <paramref name="color"/>.</summary>
    public static MobHealthBar Build(Host host, SceneObject root, HealthController health, float height, Color color)
    {
        Material fill;
        lock (Fills)
            if (!Fills.TryGetValue(color, out fill!)) Fills[color] = fill = new Material(color) { Unlit = true };
        var bar = host.CreateObject("HealthBar", root.Transform);
        bar.Transform.LocalPosition = new Vector3(0, height, 0);
        var component = root.AddComponent<MobHealthBar>();
        component._Health = health;
        component._Bar = bar.Transform;
        var back = Piece(host, bar, "Back", Back);
        back.LocalScale = new Vector3(component._Width, Thickness, 0.01f);
        component._Fill = Piece(host, bar, "Fill", fill);
        component._Fill.LocalScale = new Vector3(component._Width - 0.04f, Thickness - 0.04f, 0.01f);
        component._Fill.LocalPosition = new Vector3(0, 0, -0.012f);
        // Shown by the battle; the icon and the build phase never see it.
        bar.SetActive(false);
        return component;
    }

    private static Transform Piece(Host host, SceneObject bar, string name, Material material)
    {
        var o = host.CreateObject(name, bar.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box();
        r.Material = material;
        r.CastShadows = false;
        return o.Transform;
    }
}
