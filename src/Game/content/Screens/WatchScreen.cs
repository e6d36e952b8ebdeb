using System.Text;
using Sandbox.Game.Controls;
using Sandbox.Game.Damage;
using Sandbox.Game.Frame;
using Sandbox.Game.Mobs;
using Sandbox.Game.Player;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Screens;

/// <summary>
/// The spectator seat's controls on the HUD: the Watch button in the build phase, and while watching a line of
/// reminders, the followed mob's name, side and health, and (on a touch screen) Next and Back.
/// </summary>
public static class WatchScreen
{
    /// <param name="canvas">The in-game canvas.</param>
    /// <param name="touchHud">The group only a touch screen shows.</param>
    /// <param name="hidden">What the view shows only from the body: the crosshair, the thumbs' action buttons.</param>
    public static WatchHud Build(SceneObject canvas, SceneObject touchHud, GameScreenRefs refs, Icons icons, params SceneObject[] hidden)
    {
        var state = refs.Input.PlayerInputInGameState;
        var hud = canvas.AddComponent<WatchHud>();
        hud._Hidden.AddRange(hidden);
        hud._KeyHints = refs.Desktop._KeyHints;
        hud.DesktopMode = () => refs.Desktop.DesktopMode;

        // The other way to start the battle, beside the weapon: on a desktop in the weapon's slot along the top (the
        // slots are the touch screen's), on a touch screen beside the fire button.
        var watch = Ui.Tile(canvas, "Watch", "Watch", icons.Eye, Ui.Violet.WithAlpha(0.86f), new Vector2(1, 1), new Vector2(-196, -48), 116);
        watch.WireClick(state.PressButtonWatch);
        Ui.KeyHint(watch.SceneObject, k => k.Shown(GameKeys.Watch), new Vector2(0.5f, 0), new Vector2(0, -12));
        hud._WatchButton = watch.SceneObject;
        var watchTouch = Ui.RoundButton(touchHud, "WatchTouch", "Watch", icons.Eye, Ui.Violet, new Vector2(1, 0), new Vector2(-95, 530), 140);
        watchTouch.WireClick(state.PressButtonWatch);
        Ui.KeyHint(watchTouch.SceneObject, k => k.Shown(GameKeys.Watch), new Vector2(0.5f, 0));
        hud._WatchTouch = watchTouch.SceneObject;

        // Bottom centre, where the key hints are (they give way to it while watching).
        var hint = Ui.Box(canvas, "WatchHint", new Color(0.05f, 0.06f, 0.09f, 0.62f), 14);
        hint.RaycastTarget = false;
        hint.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(1100, 50));
        var hintText = Ui.Label(hint.SceneObject, "Text", "", 26, new Color(0.92f, 0.94f, 0.98f), TextAlign.Center, FontStyle.Bold);
        hintText.Wrap = false;
        hintText.ShrinkToFit = true;
        hintText.RectTransform.Stretch(16, 0, 16, 0);
        hud._Hint = hint.SceneObject;
        hud._HintText = hintText;

        var label = Ui.Box(canvas, "Followed", Ui.Glass, 16);
        label.RaycastTarget = false;
        label.OutlineWidth = 2;
        label.OutlineColor = new Color(1, 1, 1, 0.25f);
        label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(620, 64));
        var labelText = Ui.Label(label.SceneObject, "Text", "", 34, Ui.TextMain, TextAlign.Center, FontStyle.Bold);
        labelText.Wrap = false;
        labelText.ShrinkToFit = true;
        labelText.RectTransform.Stretch(18, 0, 18, 0);
        hud._Label = label.SceneObject;
        hud._LabelText = labelText;

        // Where the fire and jump buttons were: the thumbs' way to follow and to go back.
        var buttons = Ui.Child(touchHud, "WatchButtons");
        buttons.RectTransform().Stretch();
        var corner = new Vector2(1, 0);
        var next = Ui.RoundButton(buttons, "WatchNext", "Next", icons.Play, Ui.Accent, corner, new Vector2(-200, 200), 160);
        next.WireClick(state.PressButtonWatchNext);
        Ui.KeyHint(next.SceneObject, k => k.Shown(GameKeys.WatchNext), new Vector2(0.5f, 0));
        var back = Ui.RoundButton(buttons, "WatchBack", "Back", icons.Replay, Ui.Violet, corner, new Vector2(-400, 140), 130);
        back.WireClick(state.PressButtonWatchBack);
        Ui.KeyHint(back.SceneObject, k => k.Shown(GameKeys.Watch), new Vector2(0.5f, 0));
        hud._TouchButtons = buttons;
        return hud;
    }
}

/// <summary>
/// Shows the spectator's controls as the seat is offered and used, and hides what only the body's view needs. The
/// texts are rebuilt only when what they say changes (the keys, the way of playing, the mob, its whole hit points).
/// </summary>
public sealed class WatchHud : Component
{
    public SceneObject? _WatchButton;
    public SceneObject? _WatchTouch;
    public SceneObject? _Hint;
    public Text? _HintText;
    public SceneObject? _Label;
    public Text? _LabelText;
    public SceneObject? _TouchButtons;
    public SceneObject? _KeyHints;
    public List<SceneObject> _Hidden = new();
    public Func<bool>? DesktopMode;

    [Inject] private WatchCamera _spectator = null!;
    [Inject] private Keymap _keymap = null!;

    private int _hintShown = -1;
    private bool _watchingShown;
    private Mob? _labelMob;
    private int _labelHealth = -1;
    private readonly StringBuilder _text = new();

    protected override void OnUpdate()
    {
        bool watching = _spectator.IsWatching;
        bool desktop = DesktopMode?.Invoke() ?? true;
        bool offered = _spectator.CanWatch;
        Show(_WatchButton, offered && desktop);
        Show(_WatchTouch, offered);
        Show(_Hint, watching);
        Show(_TouchButtons, watching);
        if (watching != _watchingShown)
        {
            _watchingShown = watching;
            for (int i = 0; i < _Hidden.Count; i++) Show(_Hidden[i], !watching);
            if (!watching) Show(_KeyHints, desktop);
        }
        // The key hints name the body's keys: they give way to the spectator's line, and come back with the body.
        if (watching) Show(_KeyHints, false);
        if (watching) UpdateHint(desktop);
        UpdateLabel(watching ? _spectator.Followed : null);
    }

    private static void Show(SceneObject? o, bool show)
    {
        if (o is not null && o.ActiveSelf != show) o.SetActive(show);
    }

    private void UpdateHint(bool desktop)
    {
        if (_HintText is null) return;
        int key = _keymap.Bindings.Version * 2 + (desktop ? 1 : 0);
        if (key == _hintShown) return;
        _hintShown = key;
        var k = _keymap;
        _text.Clear().Append("Watching");
        if (desktop)
        {
            Hint(k.ShownWalk(), "fly");
            Hint(Keymap.Either(k.Shown(GameKeys.FlyUp), k.Shown(GameKeys.FlyDown)), "up / down");
            Hint(k.Shown(GameKeys.FlyFast), "fast");
            Hint(k.Shown(GameKeys.WatchNext), "follow");
            Hint(k.Shown(GameKeys.Watch), "back");
        }
        else
        {
            Hint("Stick", "fly");
            Hint("Drag", "look");
            Hint("Next", "follow");
            Hint("Back", "to your body");
        }
        _HintText.Value = _text.ToString();
    }

    private void Hint(string keys, string what)
    {
        if (keys.Length == 0) return;
        _text.Append(" · ").Append(keys).Append(' ').Append(what);
    }

    private void UpdateLabel(Mob? mob)
    {
        Show(_Label, mob is not null);
        if (mob is null || _LabelText is null)
        {
            _labelMob = null;
            return;
        }
        int health = mob.HealthController.IsDead ? 0 : Math.Max(0, (int)MathF.Ceiling(mob.HealthController.Health));
        if (ReferenceEquals(mob, _labelMob) && health == _labelHealth) return;
        _labelMob = mob;
        _labelHealth = health;
        _text.Clear().Append(mob.ItemSO?.Title ?? mob.SceneObject.Name).Append(" · ").Append(SideName(mob.MobType)).Append(" · ");
        if (health > 0) _text.Append(health).Append(" HP");
        else _text.Append("down");
        _LabelText.Value = _text.ToString();
    }

    /// <summary>What the label calls a side.</summary>
    public static string SideName(MobType side) => side switch
    {
        MobType.Friend => "Friend",
        MobType.Enemy => "Enemy",
        _ => "Neutral",
    };
}
