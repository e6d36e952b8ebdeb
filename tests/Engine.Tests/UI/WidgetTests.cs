using System.Numerics;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

public class WidgetTests
{
    // Every character is half the font size wide: easy widths to reason about.
    private sealed class HalfEm : ITextMeasurer
    {
        public float MeasureWidth(string text, float size, FontStyle style) => text.Length * size * 0.5f;
    }

    [Fact]
    public void Wrapping_BreaksBetweenWords_AndSplitsAWordTooLongForTheBox()
    {
        // 20 px font: 10 px a character, so a 100 px box holds 10 characters.
        var lines = TextLayout.BreakLines("one two three\nsupercalifragilistic", 20, FontStyle.Regular, 100, wrap: true, new HalfEm());
        Assert.Equal(new[] { "one two", "three", "supercalif", "ragilistic" }, lines);
        Assert.Equal(new[] { "one two three" }, TextLayout.BreakLines("one two three", 20, FontStyle.Regular, 100, wrap: false, new HalfEm()));
    }

    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top, 0f, 200f)]
    [InlineData(TextAlign.Center, TextVerticalAlign.Middle, 30f, 120f)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom, 60f, 40f)]
    public void Alignment_PlacesTheBlockInItsBox(TextAlign align, TextVerticalAlign valign, float x, float top)
    {
        // "abcd" at 20 px is 40 px wide; two lines 20 px tall, 20 px apart: a 40 px block in a 100 x 200 box.
        var lines = TextLayout.Arrange("abcd\nabcd", 20, FontStyle.Regular, new Rect(0, 0, 100, 200), align, valign, false, 1f, new HalfEm());
        Assert.Equal(new Vector2(x, top), lines[0].TopLeft);
        Assert.Equal(new Vector2(x, top - 20), lines[1].TopLeft);
    }

    [Fact]
    public void TextLabel_ScalesItsFontWithTheCanvas_AndShrinksToFitWhenAsked()
    {
        var k = new UiKit(960, 540);
        var t = k.Canvas.SceneObject.CreateChild("Label").AddComponent<Text>();
        t.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 100));
        t.Value = "Привет, мир";
        t.FontSize = 40;
        t.ArrangeLines(new HalfEm(), out float size);
        Assert.Equal(20f, size);

        t.Value = new string('x', 40); // 40 chars at 20 px = 400 px, in a 200 px wide box
        t.Wrap = false;
        t.ShrinkToFit = true;
        var lines = t.ArrangeLines(new HalfEm(), out size);
        Assert.True(size <= 10.01f && size >= 5f, $"size {size}");
        Assert.True(lines[0].Width <= 200.5f);
    }

    [Fact]
    public void Toggle_FlipsOnClick_AndSettingWithoutNotifyIsSilent()
    {
        var k = new UiKit();
        var toggle = k.Canvas.SceneObject.CreateChild("Music").AddComponent<Toggle>();
        toggle.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(60, 60));
        var seen = new List<bool>();
        toggle.OnValueChanged += seen.Add;
        toggle.SetIsOnWithoutNotify(true);
        k.Tap(new Vector2(130, 130));
        k.Tap(new Vector2(130, 130));
        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void ButtonTint_ShowsHoverPressedAndDisabled()
    {
        var k = new UiKit();
        var b = k.Button("A", 100, 100);
        var image = b.GetComponent<Image>()!;
        var painter = new RecordingPainter();
        k.Script.MovePointer(new Vector2(150, 150));
        k.Frame();
        k.Ui.Draw(painter);
        Assert.Equal(b.HoverTint, image.StateTint);
        k.Script.PressTouch(0, new Vector2(150, 150));
        k.Frame();
        k.Ui.Draw(painter);
        Assert.Equal(b.PressedTint, image.StateTint);
        b.Interactable = false;
        k.Ui.Draw(painter);
        Assert.Equal(b.DisabledTint, image.StateTint);
    }

    [Fact]
    public void ClonedButton_KeepsItsSettings_AndPointsAtItsOwnImage()
    {
        var k = new UiKit();
        var template = k.Host.CreateTemplate("Item");
        var image = template.AddComponent<Image>();
        image.CornerRadius = 12;
        var button = template.AddComponent<Button>();
        button.Target = image;
        button.Handler = "PressButtonSelectItem";
        image.RectTransform.Place(Vector2.Zero, new Vector2(10, 20), new Vector2(30, 40));

        var copy = k.Host.Instantiate(template, k.Canvas.Transform);
        var copied = copy.GetComponent<Button>()!;
        Assert.Equal("PressButtonSelectItem", copied.Handler);
        Assert.Same(copy.GetComponent<Image>(), copied.Target);
        Assert.Equal(new Rect(10, 20, 30, 40), copy.GetComponent<RectTransform>()!.CanvasRect);
        Assert.Single(copy.GetComponents<RectTransform>());
    }

    private sealed class Handlers
    {
        public int Clicks;
        public void PressButtonJump() => Clicks++;
    }

    [Fact]
    public void WiredControls_AreNamedAfterTheirHandlerMethods_AndALambdaIsRefused()
    {
        var k = new UiKit();
        var handlers = new Handlers();
        var jump = k.Button("Jump", 0, 0).WireClick(handlers.PressButtonJump);
        var fire = k.Button("Fire", 200, 0).WirePress(PressButtonShotDown, PressButtonShotUp);
        var slider = k.Canvas.SceneObject.CreateChild("Slider").AddComponent<Slider>().WireChange(OnChangeSensSlider);
        Assert.Equal(("PressButtonJump", "PressButtonShotDown", "PressButtonShotUp", "OnChangeSensSlider"),
            (jump.Handler, fire.Handler, fire.ReleaseHandler, slider.Handler));
        jump.Click();
        Assert.Equal(1, handlers.Clicks);

        var other = k.Button("Other", 400, 0);
        Assert.Throws<ArgumentException>(() => other.WireClick(() => handlers.Clicks++));
        Assert.Throws<ArgumentException>(() => other.WireClick((Action)handlers.PressButtonJump + PressButtonShotDown));
        Assert.Equal("", other.Handler);

        static void PressButtonShotDown() { }
        static void PressButtonShotUp() { }
        static void OnChangeSensSlider() { }
    }

    [Fact]
    public void SpriteFromBadPixels_WarnsAndGivesAPlaceholder()
    {
        using var log = Log.Capture();
        var s = Sprite.FromPixels(4, 4, new byte[10]);
        Assert.Equal((1, 1), (s.Width, s.Height));
        Assert.Single(log.Warnings);

        var ok = Sprite.Create(2, 1, (x, _) => x == 0 ? Color.Red : Color.Blue);
        Assert.Equal(Color.Blue, ok.GetPixel(1, 0));
    }
}
