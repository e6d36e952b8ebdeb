using System.Text;
using Sandbox.Game.Controls;
using Sandbox.Game.Frame;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Screens;

/// <summary>
/// The battle's result: the living mobs of each side along the top of the HUD while the battle goes on, and the
/// card at its end. The card has its own canvas over the dead screen, since the battle may end with the player down.
/// </summary>
public static class ResultScreen
{
    public static void Build(Host host, Icons icons)
    {
        var canvas = Ui.CanvasObject(host, "ResultCanvas", 12);
        var modal = Ui.Modal(canvas, "ResultCard", new Vector2(900, 640), out var panel);
        var window = panel.SceneObject;
        var card = canvas.AddComponent<ResultCard>();
        card._Panel = modal;
        // No icon by the title: the heading places it by the words it is built with, and these change with the winner.
        card._Title = Ui.Heading(window, "Draw", null, Ui.Gold);
        card._Length = Ui.Label(window, "Length", "", 30, Ui.TextMuted).At(new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(800, 40));
        card._Losses = Ui.Label(window, "Losses", "", 30, Ui.TextMain).At(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(800, 40));
        card._Kills = Ui.Label(window, "Kills", "", 30, Ui.TextMain).At(new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(800, 40));
        foreach (var t in new[] { card._Length, card._Losses, card._Kills })
        {
            t.Wrap = false;
            t.ShrinkToFit = true;
        }

        var rematch = Ui.Button(window, "Rematch", "Rematch", Ui.Amber, card.PressButtonResultRematch, 34, icons.Replay)
            .At(new Vector2(0.5f, 0), new Vector2(-200, 170), new Vector2(360, 104));
        Ui.KeyHint(rematch.SceneObject, k => k.Shown(GameKeys.Rematch), new Vector2(0.5f, 0), new Vector2(0, -4));
        Ui.Button(window, "KeepWatching", "Keep watching", Ui.Accent, card.PressButtonKeepWatching, 34, icons.Play)
            .At(new Vector2(0.5f, 0), new Vector2(200, 170), new Vector2(360, 104));
        Ui.Button(window, "BackToBuilding", "Back to building", Ui.Good, card.PressButtonBackToBuilding, 34, icons.Inventory)
            .At(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(760, 96));

        panel.CloseOnEscape = true;
        panel.Closing += card.PressButtonKeepWatching;
        modal.SetActive(false);
    }

    /// <summary>"Friends 4 · Enemies 3 · Neutral 2", top middle under the battle's speed bar, in the battle only.</summary>
    public static void SideCounts(SceneObject canvas)
    {
        var pill = Ui.Box(canvas, "SideCounts", Ui.Glass, 20);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -178), new Vector2(560, 52));
        var text = Ui.Label(pill.SceneObject, "Text", "", 28, Ui.TextMain, TextAlign.Center, FontStyle.Bold);
        text.Wrap = false;
        text.ShrinkToFit = true;
        text.RectTransform.Stretch(16, 0, 16, 0);
        var counts = canvas.AddComponent<SideCountsText>();
        counts._Pill = pill.SceneObject;
        counts._Text = text;
        pill.SceneObject.SetActive(false);
    }
}

/// <summary>The side counts' line, rebuilt only when a count changes; hidden in the build phase.</summary>
public sealed class SideCountsText : Component
{
    public SceneObject? _Pill;
    public Text? _Text;

    [Inject] private BattleResult _result = null!;

    private readonly StringBuilder _line = new();
    private int _f = -1, _e = -1, _n = -1;

    protected override void OnUpdate()
    {
        bool shown = _result.InBattle;
        if (_Pill is not null && _Pill.ActiveSelf != shown) _Pill.SetActive(shown);
        if (!shown || _Text is null) return;
        int f = _result.LivingFriends, e = _result.LivingEnemies, n = _result.LivingNeutrals;
        if (f == _f && e == _e && n == _n) return;
        (_f, _e, _n) = (f, e, n);
        _line.Clear().Append("Friends ").Append(f).Append(" · Enemies ").Append(e).Append(" · Neutral ").Append(n);
        _Text.Value = _line.ToString();
    }
}

/// <summary>
/// The result card: shown when the battle ends or is ended from the pause menu. The battle runs on under it, so the
/// last mobs standing are still there to watch once it closes.
/// </summary>
public sealed class ResultCard : Component
{
    public SceneObject? _Panel;
    public Text? _Title, _Length, _Losses, _Kills;

    [Inject] private BattleResult _result = null!;
    [Inject] private Keymap _keymap = null!;

    public bool IsOpen => _Panel is not null && _Panel.ActiveSelf;

    protected override void OnStart() => _result.Shown.AddListener(Show);

    protected override void OnDestroy() => _result.Shown.RemoveListener(Show);

    protected override void OnUpdate()
    {
        if (IsOpen && _keymap.Bindings.WasPressed(GameKeys.Rematch)) PressButtonResultRematch();
    }

    public static string TitleFor(BattleWinner winner) => winner switch
    {
        BattleWinner.Friends => "Friends win",
        BattleWinner.Enemies => "Enemies win",
        BattleWinner.Neutrals => "Neutrals win",
        _ => "Draw",
    };

    public static string LengthText(double seconds)
    {
        int s = (int)Math.Max(0, Math.Round(seconds));
        return $"Battle length {s / 60}:{s % 60:00}";
    }

    private void Show(BattleOutcome outcome)
    {
        if (_Title is not null) _Title.Value = TitleFor(outcome.Winner);
        if (_Length is not null) _Length.Value = LengthText(outcome.Duration);
        if (_Losses is not null) _Losses.Value = $"Losses: friends {outcome.FriendLosses} · enemies {outcome.EnemyLosses} · neutral {outcome.NeutralLosses}";
        if (_Kills is not null) _Kills.Value = outcome.PlayerKills == 1 ? "Your kills: 1" : $"Your kills: {outcome.PlayerKills}";
        if (IsOpen) return;
        Window.Switch(_Panel, true);
    }

    private void Close()
    {
        if (!IsOpen) return;
        Window.Switch(_Panel, false);
    }

    public void PressButtonKeepWatching() => Close();

    public void PressButtonResultRematch()
    {
        Close();
        _result.Rematch();
    }

    public void PressButtonBackToBuilding()
    {
        Close();
        _result.BackToBuilding();
    }
}
