using Sandbox.Engine;
using Sandbox.Engine.Animation;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Presentation;

/// <summary>
/// A panel that opens with its animator's "show" state and a sound, over an optional dimming backdrop,
/// hiding what it covers while it is open. It vanishes at once on closing: nobody waits for a closing
/// animation when they asked the panel to go away.
/// </summary>
public sealed class Window : Component
{
    public Animator? Anim;
    public SoundManager? SoundShow;
    public SoundManager? SoundHide;
    public SceneObject[] HidedObjects = Array.Empty<SceneObject>();
    public SceneObject? FadeObj;

    public const string ShowParameter = "show";

    public void ShowWindow()
    {
        if (Anim is not null)
        {
            Anim.SceneObject.SetActive(true);
            Anim.SetBool(ShowParameter, true);
        }
        SoundShow?.PlaySound(false, false);
        FadeObj?.SetActive(true);
        foreach (var o in HidedObjects) o?.SetActive(false);
    }

    public void HideWindow()
    {
        Anim?.SetBool(ShowParameter, false);
        SoundHide?.PlaySound(1f, 0f, 1f);
        FadeObj?.SetActive(false);
        Anim?.SceneObject.SetActive(false);
        foreach (var o in HidedObjects) o?.SetActive(true);
    }

    /// <summary>
    /// Opens or closes <paramref name="panel"/> through its window when it has one, else just shows or hides it.
    /// Closing a panel that is not open does nothing, so a manager tidying up at start plays no closing sound.
    /// </summary>
    public static void Switch(SceneObject? panel, bool show)
    {
        if (panel is null) return;
        var window = panel.GetComponent<Window>();
        if (window is null) { panel.SetActive(show); return; }
        if (show) window.ShowWindow();
        else if (panel.ActiveSelf) window.HideWindow();
    }

    /// <summary>
    /// The opening of a panel at <paramref name="panelPath"/> under the animator: it grows from a little smaller,
    /// overshoots a touch and settles. The animator runs on real time, because most panels pause the world.
    /// </summary>
    public static AnimatorController ShowController(string panelPath)
    {
        var hidden = new AnimationClip("WindowHidden").ScaleKey(panelPath, 0f, 0.82f);
        var open = new AnimationClip("WindowShow")
            .ScaleKey(panelPath, 0f, 0.82f)
            .ScaleKey(panelPath, 0.2f, 1.03f, Ease.InOutQuad)
            .ScaleKey(panelPath, 0.3f, 1f, Ease.InOutQuad);
        var c = new AnimatorController("Window").AddBool(ShowParameter);
        var hiddenState = c.AddState("Hidden", hidden);
        var shown = c.AddState("Shown", open);
        hiddenState.To(shown).When(ShowParameter, true);
        shown.To(hiddenState).When(ShowParameter, false);
        return c;
    }
}

/// <summary>A counter badge: the number always goes to the label, the badge shows only for a positive count.</summary>
public sealed class Notify : Component
{
    public SceneObject? _Vis;
    public Text? _TextCount;

    public void Init() => ShowNotify(0);

    public void ShowNotify(int count)
    {
        if (_TextCount is not null) _TextCount.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _Vis?.SetActive(count > 0);
    }
}

/// <summary>Gives a button a squeeze and a click when pressed; on real time, since menus pause the world.</summary>
public sealed class ButtonPressAnim : Component
{
    public SoundDirector? _sounds;

    public const string PressSound = "Sound_PressButton";

    /// <summary>How many presses started their squeeze; each runs on its own.</summary>
    public int Presses { get; private set; }

    private Tween? _punch;

    public void Press()
    {
        var rect = Transform;
        Presses++;
        // A press during a press first finishes the old squeeze, so the new one starts from the resting scale
        // and the rewind at its end has that scale to go back to.
        if (_punch is { IsActive: true }) _punch.Kill(complete: true);
        _punch = rect.TweenPunchScale(new Vector3(-0.1f, -0.1f, -0.1f), 0.1f, 10, 1f)
            .SetEase(Ease.InOutQuad)
            .SetRealTime()
            .SetLink(SceneObject)
            .OnComplete(() => rect.RewindTweens());
        // The lobby has no sound director; a press there is silent.
        _sounds ??= Host.Container?.TryResolve<SoundDirector>();
        _sounds?.PlaySound(PressSound, false, false, false);
    }
}

/// <summary>Breathes a control's scale there and back for ever, so the eye goes to it.</summary>
public sealed class ButtonAttention : Component
{
    public float _ScaleFactor = 1.1f;

    protected override void OnStart()
    {
        var start = Transform.LocalScale;
        Transform.TweenScale(start * _ScaleFactor, 0.3f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>Turns an image endlessly: one whole turn about <see cref="_Axis"/> every <see cref="_Speed"/> seconds.</summary>
public sealed class RotateImage : Component
{
    public float _Speed = 10f;
    public Vector3 _Axis = new(0, 0, -1);

    private Transform? _rect;

    protected override void OnCreate() => _rect = Transform;

    protected override void OnStart()
    {
        if (_rect is null) return;
        if (!(_Speed > 0f))
        {
            Log.Warning($"'{Name}': a turn of {_Speed} s cannot be shown; using 10 s");
            _Speed = 10f;
        }
        _rect.TweenLocalRotate(_Axis * 360f, _Speed, RotateMode.WholeAngle).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }
}

/// <summary>Turns an object about its vertical axis for ever: one turn every <see cref="_Speed"/> seconds.</summary>
public sealed class RotateObj : Component
{
    public float _Speed = 3f;

    private Transform? _transform;

    protected override void OnCreate() => _transform = Transform;

    protected override void OnStart()
    {
        if (_transform is null) return;
        if (!(_Speed > 0f))
        {
            Log.Warning($"'{Name}': a turn of {_Speed} s cannot be shown; using 3 s");
            _Speed = 3f;
        }
        _transform.TweenLocalRotate(new Vector3(0, 360, 0), _Speed, RotateMode.WholeAngle).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }
}
