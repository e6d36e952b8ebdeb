using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Presentation;

/// <summary>
/// The content tool that photographs objects one by one for preview pictures: every half second it shows the
/// next object alone, and a tenth of a second later writes the main camera's view to
/// <see cref="Folder"/>/preview_NAME.png, NAME being the object's name. It stops itself after the last one.
/// </summary>
public sealed class MakeScreenShotsPreview : Component
{
    /// <summary>Where the pictures go unless told otherwise, relative to the working folder.</summary>
    public const string DefaultFolder = "Assets/MyGame/Images/Previews/Mobs/";

    public SceneObject[] Dragons = Array.Empty<SceneObject>();
    public string Folder = DefaultFolder;

    /// <summary>Called with the shown object just before its picture is taken (to aim the camera at it).</summary>
    public Action<SceneObject>? BeforeShot;

    public int _currentDragon;

    /// <summary>True once the tool has stopped itself.</summary>
    public bool Finished { get; private set; }

    /// <summary>The files written, in order.</summary>
    public List<string> Written { get; } = new();

    protected override void OnStart() => InvokeRepeating(nameof(StartScreenshots), 2f, 0.5f);

    public void StartScreenshots()
    {
        foreach (var d in Dragons) d?.SetActive(false);
        if (_currentDragon >= Dragons.Length)
        {
            CancelInvoke(nameof(StartScreenshots));
            Finished = true;
            return;
        }
        Dragons[_currentDragon]?.SetActive(true);
        Invoke(nameof(DelaySaveScreen), 0.1f);
    }

    private void DelaySaveScreen()
    {
        if (_currentDragon >= Dragons.Length) return;
        var dragon = Dragons[_currentDragon];
        if (dragon is not null)
        {
            BeforeShot?.Invoke(dragon);
            string fileName = Path.Combine(Folder, "preview_" + FileSafe(dragon.Name) + ".png");
            if (SaveScreenshotToFile(Host, fileName) is not null) Written.Add(fileName);
        }
        _currentDragon++;
    }

    /// <summary>
    /// Takes the main camera's picture and writes it as PNG to <paramref name="fileName"/>, making its folder
    /// when missing and replacing an older file. Returns the picture, or null (with a warning) when nothing
    /// could be rendered or written.
    /// </summary>
    public static Picture? SaveScreenshotToFile(Host host, string fileName)
    {
        var picture = Screenshot(host);
        if (picture is null) return null;
        try
        {
            if (Path.GetDirectoryName(fileName) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            File.WriteAllBytes(fileName, picture.EncodePng());
            return picture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning($"could not write the preview {fileName}: {e.Message}");
            return null;
        }
    }

    private static Picture? Screenshot(Host host)
    {
        var renderer = host.GetSystem<RenderSystem>();
        var camera = Camera.GetMain(host);
        if (renderer is null || camera is null)
        {
            Log.Warning("no renderer or main camera to take a preview with; nothing is written");
            return null;
        }
        return renderer.RenderToPicture(camera);
    }

    // An item's name becomes a file name: characters a file name cannot hold become '_'.
    private static string FileSafe(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.ToCharArray();
        bool changed = false;
        for (int i = 0; i < chars.Length; i++)
            if (Array.IndexOf(invalid, chars[i]) >= 0 || chars[i] == '/' || chars[i] == '\\') { chars[i] = '_'; changed = true; }
        var safe = chars.Length == 0 ? "unnamed" : new string(chars);
        if (changed || chars.Length == 0) Log.Warning($"the name '{name}' cannot be a file name; its preview is preview_{safe}.png");
        return safe;
    }
}
