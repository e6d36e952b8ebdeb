using Sandbox.Engine;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Presentation;

/// <summary>
/// Tells the player once, over whatever screen is showing, that the data folder cannot be written and so nothing
/// will be saved. It stays through scene loads for its few seconds, then goes for good.
/// </summary>
public sealed class StorageNotice : Component
{
    /// <summary>Seconds of real time the notice stays up.</summary>
    public const float ShowSeconds = 15f;

    private float _left = ShowSeconds;

    /// <summary>The notice's text.</summary>
    public Text? Message { get; private set; }

    /// <summary>Puts the notice up for <paramref name="problem"/> in <paramref name="dataDir"/>.</summary>
    public static StorageNotice Show(Host host, string dataDir, string problem)
    {
        var canvas = Ui.CanvasObject(host, "StorageNotice", 1000);
        var notice = canvas.AddComponent<StorageNotice>();
        var band = Ui.Box(canvas, "Band", Ui.Danger, 22);
        band.RaycastTarget = false;
        band.At(new Vector2(0.5f, 1f), new Vector2(0, -75), new Vector2(1500, 120));
        notice.Message = Ui.Label(band.SceneObject, "Message",
            $"Nothing can be saved: the data folder {dataDir} cannot be written ({problem}). You can play, but layouts and settings will not be kept.",
            28, Ui.TextMain);
        notice.Message.RectTransform.Stretch(30, 10, 30, 10);
        canvas.DontDestroyOnLoad();
        return notice;
    }

    protected override void OnUpdate()
    {
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f) Destroy(SceneObject);
    }
}
