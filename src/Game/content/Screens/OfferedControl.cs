using Sandbox.Game.Frame;

namespace Sandbox.Game.Screens;

/// <summary>
/// Shows a control only while what it offers is there, and lets its action's keys press it meanwhile. It watches from an
/// object that is active whenever the control's screen is, since the control itself may be hidden.
/// </summary>
public sealed class OfferedControl : Component
{
    public SceneObject? Target;
    public Func<bool>? IsOffered;
    public Action? Press;
    /// <summary>The action of <see cref="GameKeys"/> whose keys press it; none when empty.</summary>
    public string Action = "";
    /// <summary>Told when the offer comes or goes, to lay the screen out for it.</summary>
    public Action<bool>? Changed;

    [Inject] private Keymap _keymap = null!;

    private bool? _shown;

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate()
    {
        bool offered = Refresh();
        if (offered && Action.Length > 0 && _keymap.Bindings.WasPressed(Action)) Press?.Invoke();
    }

    private bool Refresh()
    {
        bool offered = IsOffered?.Invoke() ?? false;
        if (_shown == offered) return offered;
        _shown = offered;
        Target?.SetActive(offered);
        Changed?.Invoke(offered);
        return offered;
    }
}
