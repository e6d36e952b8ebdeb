using System.Numerics;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

using Input = Sandbox.Engine.Input;

/// <summary>A host with scripted input and the interface at 1920 x 1080 (one pixel per reference unit).</summary>
internal sealed class UiKit
{
    public readonly Host Host = new();
    public readonly ScriptedInputSource Script = new();
    public readonly Input Input;
    public readonly UiSystem Ui;
    public readonly Canvas Canvas;
    public readonly List<string> Events = new();

    public UiKit(int width = 1920, int height = 1080)
    {
        Host.Screen.Width = width;
        Host.Screen.Height = height;
        Input = Host.AddSystem(new Input(Host, Script));
        Ui = Host.AddSystem(new UiSystem(Host, Input));
        Canvas = NewCanvas("Canvas");
    }

    public Canvas NewCanvas(string name, int sortOrder = 0)
    {
        var o = Host.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An image with a button, bottom-left at (x, y) in reference units, logging its events.</summary>
    public Button Button(string name, float x, float y, float w = 200, float h = 100, SceneObject? parent = null)
    {
        var o = (parent ?? Canvas.SceneObject).CreateChild(name);
        o.AddComponent<Image>().RectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        var b = o.AddComponent<Button>();
        b.OnPress += () => Events.Add(name + ".press");
        b.OnRelease += () => Events.Add(name + ".release");
        b.OnClick += () => Events.Add(name + ".click");
        return b;
    }

    public Image Image(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var img = (parent ?? Canvas.SceneObject).CreateChild(name).AddComponent<Image>();
        img.RectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return img;
    }

    public void Frame() => Host.RunFrame(1 / 60f);

    public void Tap(Vector2 p, int finger = 0)
    {
        Script.PressTouch(finger, p);
        Frame();
        Script.ReleaseTouch(finger);
        Frame();
    }
}

/// <summary>Records draw calls as short strings.</summary>
internal sealed class RecordingPainter : IUiPainter
{
    public readonly List<string> Calls = new();
    public ITextMeasurer Measurer { get; } = new ApproximateTextMeasurer();
    public void FillRect(Rect r, Color color, float radius) => Calls.Add($"fill {r.X:0},{r.Y:0},{r.Width:0},{r.Height:0}");
    public void StrokeRect(Rect r, Color color, float width, float radius) => Calls.Add("stroke");
    public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add("circle");
    public void StrokeCircle(Vector2 center, float radius, float width, Color color) => Calls.Add("ring");
    public void DrawLine(Vector2 a, Vector2 b, float width, Color color) => Calls.Add("line");
    public void DrawSprite(Sprite sprite, Rect r, Color tint, float rotation, Vector2 pivot) => Calls.Add("sprite " + sprite.Name);
    public void DrawText(string text, Vector2 topLeft, float size, FontStyle style, Color color) => Calls.Add("text " + text);
    public void PushClip(Rect r) => Calls.Add($"clip {r.X:0},{r.Y:0},{r.Width:0},{r.Height:0}");
    public void PopClip() => Calls.Add("unclip");
}
