namespace Sandbox.Game.Content;

/// <summary>The lobby's screen: one button per map with its preview and name, the start button, the loading splash.</summary>
public static class LobbyScreen
{
    public static void Build(Host host, LobbyManager lobby, IReadOnlyList<LevelSO> levels)
    {
        var canvas = Ui.CanvasObject(host, "LobbyCanvas", 0);
        var bg = Ui.Box(canvas, "Backdrop", Color.FromHex("#16213A"), 0);
        bg.GradientBottom = Color.FromHex("#0B0F17");
        bg.RectTransform.Stretch();
        Ui.Label(canvas, "Title", "Choose a map", 64, Ui.TextMain, TextAlign.Center, FontStyle.Bold).At(new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(1200, 90));

        var container = Ui.Child(canvas, "MapButtons");
        container.RectTransform().Stretch();
        float width = 440, gap = 40, total = levels.Count * width + (levels.Count - 1) * gap;
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var card = Ui.Box(container, $"Map_{level.LevelName}", new Color(1, 1, 1, 0.06f), 24);
            card.At(new Vector2(0.5f, 0.5f), new Vector2(-total / 2 + width / 2 + i * (width + gap), 40), new Vector2(width, 420));
            var mapButton = card.SceneObject.AddComponent<LobbyButtonSelectMap>();
            var button = card.SceneObject.AddComponent<Button>();
            button.Target = card;
            button.WireClick("PressButtonSelectMap", mapButton.PressButtonSelectMap);
            var frame = Ui.Box(card.SceneObject, "Frame", new Color(0, 0, 0, 0), 28);
            frame.OutlineWidth = 6;
            frame.OutlineColor = Ui.Accent;
            frame.RaycastTarget = false;
            frame.RectTransform.Stretch(-8, -8, -8, -8);
            var preview = Ui.Box(card.SceneObject, "Preview", Color.White, 16);
            preview.RaycastTarget = false;
            preview.At(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(400, 260));
            var name = Ui.Label(card.SceneObject, "Name", level.LevelName, 42, Ui.TextMain, TextAlign.Center, FontStyle.Bold);
            name.At(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(400, 60));
            mapButton._LevelSO = level;
            mapButton._ImagePreview = preview;
            mapButton._ImageFrameSelect = frame;
            mapButton._TextMapName = name;
        }

        Ui.Button(canvas, "StartButton", "Play", Ui.Good, "PressButtonStartGame", lobby.PressButtonStartGame, 44)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(420, 110));

        var splash = Ui.Box(canvas, "LoadingSplash", Color.FromHex("#0B0F17"), 0);
        splash.RectTransform.Stretch();
        Ui.Label(splash.SceneObject, "Loading", "Loading…", 60, Ui.TextMain).RectTransform.Stretch();
        splash.SceneObject.SetActive(false);

        lobby._ButtonsContainer = container.Transform;
        lobby._LoadingSplash = splash.SceneObject;
    }
}
