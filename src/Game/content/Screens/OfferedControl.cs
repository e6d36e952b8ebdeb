namespace Sandbox.Game.Content.Screens;

/// <summary>
/// Shows a control only while what it offers is there, and lets a key press it meanwhile. It watches from an
/// object that is active whenever the control's screen is, since the control itself may be hidden.
/// </summary>
public sealed class OfferedControl : Component
{
    public SceneObject? Target;
    public Func<bool>? IsOffered;
    public Action? Press;
    public Raylib_cs.KeyboardKey Key = Raylib_cs.KeyboardKey.Null;
    /// <summary>Told when the offer comes or goes, to lay the screen out for it.</summary>
    public Action<bool>? Changed;

    private bool? _shown;

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate()
    {
        bool offered = Refresh();
        if (offered && Key != Raylib_cs.KeyboardKey.Null && Host.GetSystem<Input>() is { } input && input.GetKeyDown(Key)) Press?.Invoke();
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
