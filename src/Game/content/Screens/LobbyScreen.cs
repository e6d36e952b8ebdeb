/*
 * Builds the lobby's whole interface in code and wires it to the LobbyManager. Build lays out the
 * backdrop, title, buttons and hints on one canvas, sizes a row of cards from the number of
 * levels, and has MapCard make each one. Presses go to handlers on the lobby, on each card's
 * LobbyButtonSelectMap and on a RateUS component. At the end the lobby receives the card container
 * and the hidden loading splash. SplashMapName sits on that splash and fills in the selected map's
 * name when it is enabled.
 */
using Sandbox.Game.Frame;
using Sandbox.Game.Lobby;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Screens;

/// <summary>The lobby's screen: a card per map with its preview and name, the Play button, the loading splash.</summary>
public static class LobbyScreen
{
    /// <summary>
    /// The cap matters for short rows: three maps would otherwise get cards about 547 wide.
    /// </summary>
    private const float MaxCardWidth = 440f;
    private const float RowWidth = 1720f;
    private const float Gap = 40f;

    /// <summary>
    /// The level list is read only during this call, so a level added to it later gets no card.
    /// </summary>
    public static void Build(Host host, LobbyManager lobby, IReadOnlyList<LevelSO> levels)
    {
        var icons = new Icons();
        var canvas = Ui.CanvasObject(host, "LobbyCanvas", 0);
        // See-through at the top, so the map turning behind the menu shows.
        var bg = Ui.Box(canvas, "Backdrop", Color.FromHex("#1A2742").WithAlpha(0.45f), 0);
        bg.GradientBottom = Color.FromHex("#090C12").WithAlpha(0.88f);
        bg.RaycastTarget = false;
        bg.RectTransform.Stretch();
        var glow = Ui.Picture(canvas, "Glow", icons.Glow, Ui.Accent.WithAlpha(0.22f));
        // Lets the glow fill its wide 1900 by 700 area instead of keeping the picture's own
        // proportions.
        glow.PreserveAspect = false;
        glow.At(new Vector2(0.5f, 1f), new Vector2(0, 60), new Vector2(1900, 700));

        var title = Ui.Label(canvas, "Title", GameInfo.Title, 76, Ui.TextMain, TextAlign.Center, FontStyle.Bold);
        title.At(new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(1400, 100));
        title.Shadow = true;
        Ui.Label(canvas, "Subtitle", "Choose a map", 36, Ui.TextMuted).At(new Vector2(0.5f, 1f), new Vector2(0, -218), new Vector2(1000, 50));

        var container = Ui.Child(canvas, "MapButtons");
        container.RectTransform().Stretch();
        // At least one, so an empty list does not divide by zero below; the loop then adds no
        // cards.
        int n = Math.Max(1, levels.Count);
        // The gaps come off the row before it is shared out. Five maps give (1720 - 160) / 5 = 312
        // each; three are held to 440.
        float width = MathF.Min(MaxCardWidth, (RowWidth - (n - 1) * Gap) / n);
        // The 36 is an 18 margin on both sides and must match the preview well's width in MapCard.
        float previewH = (width - 36) * 0.72f;
        // 18 above the preview and 92 below it for the name: 56 of text with 18 over and under. A
        // 440 card gets a preview of 290.88 and a height of 400.88.
        float height = previewH + 18 + 92;
        // Width of the whole row, used to centre it. Three 440 cards make 1400, so their centres
        // fall at -480, 0 and 480.
        float total = n * width + (n - 1) * Gap;
        for (int i = 0; i < levels.Count; i++)
            MapCard(container, levels[i], new Vector2(-total / 2 + width / 2 + i * (width + Gap), 0), new Vector2(width, height), previewH, icons);

        // The corner radius set below is half the button's height of 124, which rounds its ends
        // fully; change the two together.
        var play = Ui.Button(canvas, "StartButton", "Play", Ui.Good, lobby.PressButtonStartGame, 50, icons.Play)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(460, 124));
        ((Image)play.Target!).CornerRadius = 62;
        play.SceneObject.AddComponent<ButtonAttention>();
        Ui.Label(canvas, "Hint", "Every map keeps its own build between visits", 26, Ui.TextMuted).At(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(1200, 40));

        var quit = Ui.Button(canvas, "QuitButton", "Quit", Ui.Secondary, lobby.PressButtonQuit, 32)
            .At(new Vector2(1f, 1f), new Vector2(-130, -70), new Vector2(200, 84));
        // Lives on the lobby's object rather than on the button, and is made first so that the
        // button can take its handler.
        var rate = lobby.SceneObject.AddComponent<RateUS>();
        Ui.Button(canvas, "RateButton", "Rate", Ui.Gold.WithAlpha(0.22f), rate.PressRateUS, 32, icons.Star)
            .At(new Vector2(0f, 1f), new Vector2(130, -70), new Vector2(200, 84));
        // Under the button, left of the title: where the review page is, once Rate is pressed.
        var notice = Ui.Label(canvas, "RateNotice", "", 22, Ui.TextMuted, TextAlign.Left);
        notice.At(new Vector2(0f, 1f), new Vector2(30, -166), new Vector2(560, 60));
        notice.ShrinkToFit = true;
        // Starts empty and hidden; the RateUS component gets the reference on the next line.
        notice.SceneObject.SetActive(false);
        rate._Notice = notice;
        var keysHint = Ui.Label(canvas, "KeysHint", "", 24, Ui.TextMuted).At(new Vector2(0.5f, 0f), new Vector2(0, 32), new Vector2(1200, 36));
        var keys = keysHint.SceneObject.AddComponent<KeyLabel>();
        keys._Text = keysHint;
        // A function rather than finished text, so the hint is worded from the keymap passed in
        // and names the keys bound there.
        keys.Compose = k => $"{Keymap.Either(k.Shown(GameKeys.LobbyPrevious), k.Shown(GameKeys.LobbyNext))} choose a map, {k.Shown(GameKeys.LobbyPlay)} plays";

        lobby._ButtonsContainer = container.Transform;
        // Built last, so the splash stands over everything else on the canvas.
        lobby._LoadingSplash = LoadingSplash(canvas, lobby, icons);
    }

    private static void MapCard(SceneObject container, LevelSO level, Vector2 position, Vector2 size, float previewH, Icons icons)
    {
        var card = Ui.Box(container, $"Map_{level.LevelName}", new Color(1, 1, 1, 0.07f), 28);
        card.At(new Vector2(0.5f, 0.5f), position, size);
        card.OutlineWidth = 2;
        card.OutlineColor = new Color(1, 1, 1, 0.1f);
        card.Shadow = 12;
        var mapButton = card.SceneObject.AddComponent<LobbyButtonSelectMap>();
        var button = Ui.Pressable(card);
        // The whole card is the button, which is why the decorations laid over it turn
        // RaycastTarget off.
        button.WireClick(mapButton.PressButtonSelectMap);

        var well = Ui.Box(card.SceneObject, "PreviewWell", Color.FromHex("#0A0E15"), 18);
        well.RaycastTarget = false;
        well.At(new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(size.X - 36, previewH));
        var preview = Ui.Box(well.SceneObject, "Preview", Color.White, 0);
        preview.RaycastTarget = false;
        preview.RectTransform.Stretch();

        var name = Ui.Label(card.SceneObject, "Name", level.LevelName, 42, Ui.TextMain, TextAlign.Center, FontStyle.Bold);
        name.At(new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(size.X - 40, 56));
        name.Wrap = false;
        // With wrapping off, a long map name gets smaller instead of running onto a second line.
        name.ShrinkToFit = true;

        // The frame and its badge show only on the chosen map.
        var frame = Ui.Box(card.SceneObject, "Frame", Color.Clear, 36);
        frame.OutlineWidth = 6;
        frame.OutlineColor = Ui.Accent;
        frame.RaycastTarget = false;
        // Negative insets carry the frame 9 units past the card on every side, so its outline
        // surrounds the card's own.
        frame.RectTransform.Stretch(-9, -9, -9, -9);
        // A child of the frame, so switching the frame on or off takes the badge along.
        var badge = Ui.Box(frame.SceneObject, "Selected", Ui.Accent, 20);
        badge.RaycastTarget = false;
        badge.At(new Vector2(0.5f, 1f), new Vector2(0, 4), new Vector2(176, 44));
        // A centred pivot makes the badge straddle the frame's top edge instead of hanging below
        // it.
        badge.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        Ui.Picture(badge.SceneObject, "Check", icons.Check, Ui.TextMain).At(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(26, 26)).RectTransform.Pivot = new Vector2(0, 0.5f);
        Ui.Label(badge.SceneObject, "Label", "Selected", 26, Ui.TextMain, TextAlign.Center, FontStyle.Bold).RectTransform.Stretch(40, 0, 8, 0);

        // Hands the finished pieces to the card's component, which needs them to show its map and
        // whether it is chosen.
        mapButton._LevelSO = level;
        mapButton._ImagePreview = preview;
        mapButton._ImageFrameSelect = frame;
        mapButton._TextMapName = name;
    }

    private static SceneObject LoadingSplash(SceneObject canvas, LobbyManager lobby, Icons icons)
    {
        var splash = Ui.Box(canvas, "LoadingSplash", Color.FromHex("#141E33"), 0);
        splash.GradientBottom = Color.FromHex("#07090E");
        splash.RectTransform.Stretch();
        var spinner = Ui.Picture(splash.SceneObject, "Spinner", icons.Spinner, Ui.Accent);
        spinner.At(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(120, 120));
        // A brisk turn: the splash is up for a moment only, and a slow spinner would seem stuck.
        spinner.SceneObject.AddComponent<RotateImage>()._Speed = 1.2f;
        Ui.Label(splash.SceneObject, "Loading", "Loading…", 64, Ui.TextMain, TextAlign.Center, FontStyle.Bold).At(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(1000, 90));
        var map = Ui.Label(splash.SceneObject, "MapName", "", 38, Ui.Accent);
        map.At(new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(1000, 56));
        var naming = splash.SceneObject.AddComponent<SplashMapName>();
        naming._Lobby = lobby;
        naming._Text = map;
        // Hidden only after the naming component has its fields, so the next activation finds both
        // set.
        splash.SceneObject.SetActive(false);
        return splash.SceneObject;
    }
}

/// <summary>Names the chosen map on the loading splash when the splash appears.</summary>
public sealed class SplashMapName : Component
{
    public LobbyManager? _Lobby;
    public Text? _Text;

    protected override void OnEnable()
    {
        // Read afresh at each enable, so the map must be selected before the splash is shown. The
        // null checks cover an enable that comes before Build has filled the fields.
        if (_Text is not null && _Lobby is not null) _Text.Value = _Lobby.SelectedMap;
    }
}
