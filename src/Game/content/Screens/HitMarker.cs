using Sandbox.Game.Guns;
using Sandbox.Game.Player;

namespace Sandbox.Game.Screens;

/// <summary>
/// A short cross round the crosshair when one of the player's shots hurts a character: white for a hit, red for a
/// kill, fading over a quarter of a second of real time. It counts on the player's gun slot, so it costs nothing
/// while nothing is hit.
/// </summary>
public sealed class HitMarker : Component
{
    public Image? _Mark;

    [Inject] private PlayerController _player = null!;

    /// <summary>Seconds of real time a mark takes to fade.</summary>
    public const float Duration = 0.25f;

    private int _seen;
    private float _left;
    private Color _color = Color.White;

    public static readonly Color HitColor = Color.White, KillColor = Color.FromHex("#FF4D5E");

    /// <summary>The mark's strength now, 0 when none shows.</summary>
    public float Strength => _left / Duration;

    protected override void OnLateUpdate()
    {
        var guns = _player.GunManager;
        if (guns == null || _Mark == null) return;
        if (guns.Hits != _seen)
        {
            _seen = guns.Hits;
            _left = Duration;
            _color = guns.LastHitKilled ? KillColor : HitColor;
        }
        else if (_left > 0f) _left = MathF.Max(0f, _left - Time.UnscaledDeltaTime);
        bool show = _left > 0f;
        if (_Mark.SceneObject.ActiveSelf != show) _Mark.SceneObject.SetActive(show);
        if (!show) return;
        _Mark.Color = _color.WithAlpha(Strength);
        // A kill's mark opens out a little as it fades.
        float grow = guns.LastHitKilled ? 1f + 0.3f * (1f - Strength) : 1f;
        _Mark.Transform.LocalScale = new Vector3(grow, grow, 1f);
    }
}
