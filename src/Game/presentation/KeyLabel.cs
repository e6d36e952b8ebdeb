using Sandbox.Game.Frame;

namespace Sandbox.Game.Presentation;

/// <summary>
/// A text naming the player's keys (a key chip, a hint): rewritten only when the bindings change, so a rebound key
/// shows at once and a frame makes no garbage. A chip sizes itself to its text and hides while the text is empty.
/// </summary>
public sealed class KeyLabel : Component
{
    public Text? _Text;
    /// <summary>The chip the text sits on, when it is one.</summary>
    public Image? _Chip;
    /// <summary>What the text says, from the bindings.</summary>
    public Func<Keymap, string>? Compose;
    /// <summary>A text that follows just right of the chip, sharing <see cref="_Room"/> units of width with it.</summary>
    public Text? _After;
    public float _Room;

    [Inject] private Keymap _keymap = null!;

    private int _version = -1;

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (_Text is null || Compose is null) return;
        int version = _keymap.Bindings.Version;
        if (version == _version) return;
        _version = version;
        string value = Compose(_keymap);
        _Text.Value = value;
        if (_Chip is null) return;
        float width = Ui.KeyHintWidth(value);
        var chip = _Chip.RectTransform;
        chip.SizeDelta = new Vector2(width, chip.SizeDelta.Y);
        _Chip.Enabled = _Text.Enabled = value.Length > 0;
        if (_After is null) return;
        var after = _After.RectTransform;
        after.AnchoredPosition = new Vector2(chip.AnchoredPosition.X + width + 12, after.AnchoredPosition.Y);
        after.SizeDelta = new Vector2(_Room - width, after.SizeDelta.Y);
    }
}
