using Sandbox.Game.Frame;
using Sandbox.Game.Player;

namespace Sandbox.Game.Screens;

/// <summary>
/// The player's health under the corner buttons during the battle, and a red rim that flashes with each hit
/// and glows on while health is low. Hidden while building: only a fall can hurt the player then, and the
/// screen stays the builder's.
/// </summary>
public sealed class PlayerHealthHud : Component
{
    public SceneObject? _Panel;
    public RectTransform? _Fill;
    public Image? _FillImage;
    public Text? _Label;
    public Image? _HurtRim;
    /// <summary>The fill's length at full health, in reference units.</summary>
    public float _FillWidth = 200f;

    [Inject] private GameManager _gameManager = null!;
    [Inject] private PlayerController _player = null!;

    /// <summary>How the rim answers a hit: a floor for any hit, more per point lost, at most this strong.</summary>
    public const float FlashBase = 0.35f, FlashPerPoint = 0.015f, FlashMax = 0.8f;
    /// <summary>How fast the flash fades, in alpha per second of real time (stopped time does not hold it).</summary>
    public const float FlashFade = 1.4f;
    /// <summary>At or under this much health the rim stays faintly on, pulsing.</summary>
    public const float LowHealth = 30f;
    // The fill runs down to a hit over about a sixth of a second, so the loss reads as a loss.
    private const float DrainPerSecond = 240f;

    private float _last = 100f, _shown = 100f, _flash;
    private int _labelValue = int.MinValue;
    private double _clock;

    /// <summary>The flash's strength now, 0 to <see cref="FlashMax"/>.</summary>
    public float Flash => _flash;

    /// <summary>The health the fill shows now (it eases down to a hit, jumps up on revival).</summary>
    public float ShownHealth => _shown;

    /// <summary>The rim's alpha now: the flash, or the low-health glow, whichever is stronger.</summary>
    public float RimAlpha { get; private set; }

    protected override void OnLateUpdate()
    {
        var health = _player._HealthPlayer;
        if (health == null) return;
        float dt = Time.UnscaledDeltaTime;
        _clock += dt;
        float now = Math.Clamp(health.Health, 0f, 100f);
        if (now < _last) _flash = MathF.Min(FlashMax, _flash + FlashBase + (_last - now) * FlashPerPoint);
        else _flash = MathF.Max(0f, _flash - FlashFade * dt);
        _last = now;
        _shown = now >= _shown ? now : MathF.Max(now, _shown - DrainPerSecond * dt);

        bool show = _gameManager.IsGameStarted && !health.IsDead;
        if (_Panel != null && _Panel.ActiveSelf != show) _Panel.SetActive(show);
        float glow = show && now <= LowHealth ? 0.22f + 0.1f * MathF.Sin((float)(_clock * 5.0)) : 0f;
        RimAlpha = show ? MathF.Max(_flash, glow) : 0f;
        if (_HurtRim != null)
        {
            bool rim = RimAlpha > 0.003f;
            if (_HurtRim.SceneObject.ActiveSelf != rim) _HurtRim.SceneObject.SetActive(rim);
            if (rim) _HurtRim.Color = HurtColor.WithAlpha(RimAlpha);
        }
        if (!show) return;

        if (_Fill != null)
        {
            var size = _Fill.SizeDelta;
            float width = _FillWidth * _shown / 100f;
            if (size.X != width) _Fill.SizeDelta = new Vector2(width, size.Y);
        }
        if (_FillImage != null) _FillImage.Color = ColorFor(now);
        // Rounded up: a player on 0.4 is still alive, and 0 would say otherwise.
        int value = (int)MathF.Ceiling(now);
        if (_Label != null && value != _labelValue)
        {
            _labelValue = value;
            _Label.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public static readonly Color HurtColor = Color.FromHex("#E01E32");

    /// <summary>Green when healthy, amber when hurt, red when close to death.</summary>
    public static Color ColorFor(float health) => health > 60f ? Healthy : health > LowHealth ? Hurt : Critical;

    private static readonly Color Healthy = Color.FromHex("#34C98A"), Hurt = Color.FromHex("#F2A03D"), Critical = Color.FromHex("#F0566A");
}
