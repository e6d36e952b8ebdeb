namespace Sandbox.Game.Frame;

/// <summary>The social platform the start-up scene keeps activated.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    void Init(Action? onInitComplete, Action<bool>? onHideUnity);
    void ActivateApp();
}

/// <summary>
/// The desktop build has no social network to talk to: this one initialises at once and counts
/// activations, so the start-up flow runs exactly as it would with a real one.
/// </summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }
    public int Initializations { get; private set; }

    /// <summary>The last shown/hidden callback handed over, so a host can report the window hiding.</summary>
    public Action<bool>? HideCallback { get; private set; }

    public void Init(Action? onInitComplete, Action<bool>? onHideUnity)
    {
        Initializations++;
        IsInitialized = true;
        if (onHideUnity is not null) HideCallback = onHideUnity;
        onInitComplete?.Invoke();
    }

    public void ActivateApp() => Activations++;
}
