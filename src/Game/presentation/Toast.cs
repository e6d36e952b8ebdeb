namespace Sandbox.Game.Presentation;

/// <summary>A short message at the top of the screen that fades by itself (what was undone, what was saved).</summary>
public sealed class Toast : Component
{
    public SceneObject? _Panel;
    public Text? _Text;
    public Image? _Background;

    /// <summary>Seconds of real time a message stays, the last of them fading.</summary>
    public const float Duration = 2.5f, Fade = 0.4f;

    private float _left;
    private Color _textColor = Color.White;
    private Color _backColor = Color.Black;

    /// <summary>The message shown now, or null.</summary>
    public string? Text { get; private set; }

    private bool _colorsTaken;

    public void Show(string text)
    {
        // The band's own colours are what the fade starts from; taken once, before any fade has touched them.
        if (!_colorsTaken)
        {
            _colorsTaken = true;
            if (_Text != null) _textColor = _Text.Color;
            if (_Background != null) _backColor = _Background.Color;
        }
        Text = text;
        _left = Duration;
        Log.Info(text);
        if (_Text != null)
        {
            _Text.Value = text;
            _Text.Color = _textColor;
        }
        if (_Background != null) _Background.Color = _backColor;
        _Panel?.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (Text is null) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            Text = null;
            _Panel?.SetActive(false);
            return;
        }
        // A window on top has the player's attention; the band would only sit over its title.
        bool covered = Host.GetSystem<UiSystem>()?.AnyClosableOpen() ?? false;
        if (_Panel != null && _Panel.ActiveSelf == covered) _Panel.SetActive(!covered);
        if (_left >= Fade) return;
        float a = _left / Fade;
        if (_Text != null) _Text.Color = _textColor.WithAlpha(_textColor.A * a);
        if (_Background != null) _Background.Color = _backColor.WithAlpha(_backColor.A * a);
    }
}
