using Sandbox.Game.Layout;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Guns;

/// <summary>What the constraint tool makes.</summary>
public enum ConstraintMode
{
    Weld,
    /// <summary>A rope as long as the two points were apart at the second click; slack when they come nearer.</summary>
    Rope,
    BallSocket,
    /// <summary>A hinge about the first click's surface normal.</summary>
    Hinge,
    /// <summary>A slider along the line from the first point to the second.</summary>
    Slider,
    /// <summary>A spring as long as the two points were apart.</summary>
    Elastic,
}

/// <summary>
/// Joins two items, or an item and the world: the first click picks a point on an item, the second a point on another
/// item or on the static world. The wheel (or its key) chooses what it makes; Delete on an item takes its joints away.
/// Until the second click a preview runs from the first point to the aim.
/// </summary>
public sealed class ConstraintTool : Gun
{
    /// <summary>Farthest the tool reaches.</summary>
    public const float Reach = 60f;

    /// <summary>An elastic's stiffness per kilogram of the lighter item (newtons per metre): about one swing a second.</summary>
    public const float ElasticStiffnessPerKg = 40f;

    /// <summary>An elastic's damping as a share of the critical: it swings a few times, then settles.</summary>
    public const float ElasticDampingRatio = 0.12f;

    public static readonly int ModeCount = Enum.GetValues<ConstraintMode>().Length;

    private static readonly string[] Names = ["Weld", "Rope", "Ball socket", "Hinge", "Slider", "Elastic"];
    private static readonly string[] FirstStatus = Array.ConvertAll(Names, n => $"{n}: click an item");
    private static readonly string[] SecondStatus = Array.ConvertAll(Names, n => $"{n}: click a second item or the world");

    public ParticleSystem? _ShotVFX;

    [Inject] private MapLayout _layout = null!;
    [Inject] private Toast _toast = null!;

    private SpawnItem? _first;
    private Vector3 _firstLocal, _firstNormalLocal;

    /// <summary>What the next joint will be.</summary>
    public ConstraintMode Mode { get; private set; }

    /// <summary>The mode's name as the HUD shows it.</summary>
    public static string NameOf(ConstraintMode mode) => Names[(int)mode];

    /// <summary>What the HUD says under the crosshair: the mode and the click it waits for (strings made once).</summary>
    public string Status => (FirstItem is null ? FirstStatus : SecondStatus)[(int)Mode];

    /// <summary>The item of the first click while it waits for the second.</summary>
    public SpawnItem? FirstItem => _first != null && Host.IsFindable(_first) && _layout.Contains(_first) ? _first : null;

    /// <summary>The first click's point, where its item is now.</summary>
    public Vector3 FirstPoint => FirstItem is { } item ? JointState.ToWorldPoint(item, _firstLocal) : Vector3.Zero;

    /// <summary>The first click's surface normal, as its item is turned now.</summary>
    public Vector3 FirstNormal => FirstItem is { } item ? Vector3.Transform(_firstNormalLocal, item.Transform.Rotation) : MathX.Up;

    /// <summary>The last joint the tool made.</summary>
    public LayoutJoint? LastJoint { get; private set; }

    public override void Init(InitData initData) => _spawnItemSO = initData.ItemSO;

    /// <summary>The next mode (or, for a negative step, the one before), dropping a first click.</summary>
    public void CycleMode(int step)
    {
        if (step == 0) return;
        SetMode((ConstraintMode)(((int)Mode + Math.Sign(step) + ModeCount) % ModeCount));
    }

    public void SetMode(ConstraintMode mode)
    {
        if (!Enum.IsDefined(mode)) return;
        Mode = mode;
        Cancel();
    }

    /// <summary>Forgets the first click.</summary>
    public void Cancel() => _first = null;

    public override bool TryShot()
    {
        if (ShotTimer > 0f) return false;
        MakeShot();
        var (c, f) = AimRay();
        Click(c, f);
        return true;
    }

    /// <summary>One click of the tool along the ray; the joint made by a second click, or null.</summary>
    public LayoutJoint? Click(Vector3 origin, Vector3 direction)
    {
        if (!Aim(origin, direction, out var pick))
        {
            _toast.Show(pick.Refusal ?? "Nothing to join there");
            return null;
        }
        if (FirstItem is not { } first)
        {
            if (pick.Item is null)
            {
                _toast.Show($"{NameOf(Mode)}: click an item first, then another item or the world");
                return null;
            }
            _first = pick.Item;
            _firstLocal = JointState.ToLocalPoint(pick.Item, pick.Point);
            _firstNormalLocal = JointState.ToLocalDirection(pick.Item, pick.Normal);
            _ShotVFX?.Play();
            return null;
        }
        if (ReferenceEquals(pick.Item, first))
        {
            _toast.Show("Click another item, or the world, for the second point");
            return null;
        }
        var state = StateFor(Mode, first, FirstPoint, FirstNormal, pick.Item, pick.Point);
        _first = null;
        var joint = _layout.Join(state);
        if (joint is null)
        {
            _toast.Show($"Could not join {first.ItemSO?.ItemName} there");
            return null;
        }
        LastJoint = joint;
        _ShotVFX?.Play();
        _toast.Show(pick.Item is null ? $"{NameOf(Mode)}: {first.ItemSO?.ItemName} to the world" : $"{NameOf(Mode)}: {first.ItemSO?.ItemName} to {pick.Item.ItemSO?.ItemName}");
        return joint;
    }

    /// <summary>Takes away the joints of the item the view is on; how many went.</summary>
    public int RemoveAtAim()
    {
        var (c, f) = AimRay();
        return RemoveAt(c, f);
    }

    /// <summary>Takes away the joints of the item along the ray; how many went.</summary>
    public int RemoveAt(Vector3 origin, Vector3 direction)
    {
        if (!Aim(origin, direction, out var pick) || pick.Item is not { } item)
        {
            _toast.Show("Aim at a joined item to take its joints away");
            return 0;
        }
        if (ReferenceEquals(item, FirstItem)) Cancel();
        int n = _layout.UnjoinAll(item);
        _toast.Show(n == 0 ? $"{item.ItemSO?.ItemName} has no joints" : $"Removed {n} joint{(n == 1 ? "" : "s")} of {item.ItemSO?.ItemName}");
        return n;
    }

    /// <summary>What a ray finds for the tool: an item of the layout, the static world, or something it refuses.</summary>
    public readonly record struct Pick(SpawnItem? Item, Vector3 Point, Vector3 Normal, string? Refusal);

    /// <summary>Where the ray meets something the tool can join; false (with the reason, when there is one) otherwise.</summary>
    public bool Aim(Vector3 origin, Vector3 direction, out Pick pick)
    {
        pick = default;
        if (!Physics.Raycast(Host, origin, direction, out var hit, Reach, Physics.DefaultRaycastLayers)) return false;
        var item = hit.Collider.SceneObject.GetComponentInParent<SpawnItem>();
        if (item != null)
        {
            if (!_layout.Contains(item) || !item.CanHold || item.GetComponentInParent<GunManager>() != null)
            {
                pick = new Pick(null, hit.Point, hit.Normal, $"Can't join {item.ItemSO?.ItemName ?? "that"}");
                return false;
            }
            pick = new Pick(item, hit.Point, hit.Normal, null);
            return true;
        }
        if (hit.RigidBody is not null)
        {
            pick = new Pick(null, hit.Point, hit.Normal, "Can't join that");
            return false;
        }
        pick = new Pick(null, hit.Point, hit.Normal, null);
        return true;
    }

    /// <summary>
    /// The joint a mode makes from the first click (<paramref name="a"/> at <paramref name="p1"/>, its surface facing
    /// <paramref name="n1"/>) to the second (<paramref name="b"/>, or the world for null, at <paramref name="p2"/>).
    /// </summary>
    public static JointState StateFor(ConstraintMode mode, SpawnItem a, Vector3 p1, Vector3 n1, SpawnItem? b, Vector3 p2)
    {
        var kind = mode switch
        {
            ConstraintMode.Weld => JointKind.Weld,
            ConstraintMode.Rope => JointKind.Rope,
            ConstraintMode.BallSocket => JointKind.BallSocket,
            ConstraintMode.Hinge => JointKind.Hinge,
            ConstraintMode.Slider => JointKind.Slider,
            _ => JointKind.Spring,
        };
        // Welds hold between the two points; sockets at the second (the first item swings about it); hinges and
        // sliders at the first; ropes and elastics from point to point.
        var anchor = mode switch
        {
            ConstraintMode.Weld => (p1 + p2) * 0.5f,
            ConstraintMode.BallSocket => p2,
            ConstraintMode.Hinge or ConstraintMode.Slider => p1,
            _ => p1,
        };
        var secondAnchor = mode is ConstraintMode.Rope or ConstraintMode.Elastic ? p2 : anchor;
        var axisWorld = mode switch
        {
            ConstraintMode.Hinge => n1,
            ConstraintMode.Slider => p2 - p1,
            _ => n1,
        };
        if (!(axisWorld.LengthSquared() > 1e-8f)) axisWorld = n1.LengthSquared() > 1e-8f ? n1 : MathX.Up;
        axisWorld = Vector3.Normalize(axisWorld);
        float length = Vector3.Distance(p1, p2);
        float mass = MathF.Min(Mass(a), b is null ? Mass(a) : Mass(b));
        float stiffness = mode == ConstraintMode.Elastic ? ElasticStiffnessPerKg * mass : 0f;
        float damping = mode == ConstraintMode.Elastic ? 2f * ElasticDampingRatio * MathF.Sqrt(stiffness * mass) : 0f;
        return new JointState(kind, a.Handle, b?.Handle ?? ItemHandle.None,
            JointState.ToLocalPoint(a, anchor),
            b is null ? secondAnchor : JointState.ToLocalPoint(b, secondAnchor),
            JointState.ToLocalDirection(a, axisWorld),
            mode is ConstraintMode.Rope or ConstraintMode.Elastic ? length : 0f, stiffness, damping);
    }

    private static float Mass(SpawnItem item) => item.GetComponent<RigidBody>()?.Mass ?? 1f;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_first != null && FirstItem is null) _first = null;
        if (FirstItem is null) return;
        var (c, f) = AimRay();
        var p1 = FirstPoint;
        var p2 = Physics.Raycast(Host, c, f, out var hit, Reach, Physics.DefaultRaycastLayers) ? hit.Point : c + f * 8f;
        DrawPreview(Host, Mode, p1, FirstNormal, p2);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Cancel();
    }

    /// <summary>The colour each mode draws in.</summary>
    public static Color ColorOf(ConstraintMode mode) => mode switch
    {
        ConstraintMode.Weld => new Color(1f, 0.62f, 0.2f, 0.95f),
        ConstraintMode.Rope => new Color(0.85f, 0.72f, 0.5f, 0.95f),
        ConstraintMode.BallSocket => new Color(0.45f, 0.85f, 1f, 0.95f),
        ConstraintMode.Hinge => new Color(0.55f, 1f, 0.55f, 0.95f),
        ConstraintMode.Slider => new Color(0.85f, 0.6f, 1f, 0.95f),
        _ => new Color(1f, 0.45f, 0.7f, 0.95f),
    };

    // The line (and, for hinges and sliders, the axis) the next joint would have.
    private static void DrawPreview(Host host, ConstraintMode mode, Vector3 p1, Vector3 n1, Vector3 p2)
    {
        var color = ColorOf(mode);
        switch (mode)
        {
            case ConstraintMode.Hinge:
                Lines.Draw(host, p1, p2, color.WithAlpha(0.5f), 0.02f);
                Lines.Draw(host, p1 - n1 * 0.6f, p1 + n1 * 0.6f, color, 0.05f);
                break;
            case ConstraintMode.Slider:
            {
                var d = p2 - p1;
                var dir = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : n1;
                Lines.Draw(host, p1 - dir * 0.5f, p2 + dir * 0.5f, color, 0.04f);
                break;
            }
            case ConstraintMode.Elastic:
                JointDrawing.Zigzag(host, p1, p2, color, 0.03f);
                break;
            default:
                Lines.Draw(host, p1, p2, color, mode == ConstraintMode.Rope ? 0.03f : 0.04f);
                break;
        }
    }
}
