using System.Numerics;
using Raylib_cs;
using Sandbox.Engine.UI;
using Image = Sandbox.Engine.UI.Image;

namespace Sandbox.Engine.Tests.UI;

[Collection("Window")]
public class UiWindowTests
{
    [WindowFact]
    public void RaylibPainter_DrawsFillsSpritesAndTextInTheRightPlaces_AndClipsScrolledContent()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Assert.True(Sandbox.Engine.Platform.RaylibWindow.Open(640, 360, "ui test", ConfigFlags.HiddenWindow), "the test window did not open");
        try
        {
            var k = new UiKit(640, 360); // one third of the reference size
            var back = k.Image("Back", 0, 0, 0, 0);
            back.RectTransform.Stretch();
            back.Color = Color.FromBytes(0, 0, 255);
            // Bottom-left 300 x 300 units = 100 x 100 px: red, so y is not flipped by mistake.
            k.Image("Red", 0, 0, 300, 300).Color = Color.Red;
            var sprite = k.Image("Sprite", 1500, 0, 300, 300);
            sprite.Sprite = Sprite.Create(8, 8, (_, _) => Color.Green, "green");

            var view = k.Canvas.SceneObject.CreateChild("View").AddComponent<ScrollArea>();
            view.RectTransform.Place(Vector2.Zero, new Vector2(600, 600), new Vector2(300, 300));
            var content = k.Image("Content", 0, 0, 0, 0, view.SceneObject);
            content.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(900, 900));
            content.Color = Color.White;
            view.Content = content.RectTransform;

            var label = k.Canvas.SceneObject.CreateChild("Label").AddComponent<Text>();
            label.RectTransform.Place(Vector2.Zero, new Vector2(1200, 600), new Vector2(600, 300));
            label.Value = "Жми!";
            label.FontSize = 150;
            label.Color = Color.White;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            k.Frame();
            var shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                Raylib_cs.Color At(int x, int yFromBottom) => Raylib.GetImageColor(shot, x, 360 - 1 - yFromBottom);
                Assert.Equal(255, At(50, 50).R);            // red, bottom-left
                Assert.Equal(255, At(550, 50).G);           // the sprite, bottom-right
                Assert.Equal(255, At(250, 250).B);          // the scroll view: white inside ...
                Assert.Equal(255, At(250, 250).R);
                Assert.Equal(0, At(250, 300).R);            // ... and clipped above it (the content reaches higher)
                int bright = 0;
                for (int x = 400; x < 600; x++)
                    for (int y = 200; y < 300; y++)
                        if (At(x, y).R > 200) bright++;
                Assert.InRange(bright, 300, 10000);          // the label drew letters, not a block
            }
            finally { Raylib.UnloadImage(shot); }

            var painter = Assert.IsType<RaylibUiPainter>(k.Ui.Painter);
            // DejaVu from the output folder, not Raylib's small built-in font: a large atlas with Cyrillic in it.
            var font = painter.FontFor(FontStyle.Bold, 40);
            Assert.Equal(64, font.BaseSize);
            Assert.True(font.GlyphCount >= 300, $"{font.GlyphCount} glyphs");
            Assert.True(Raylib.GetGlyphIndex(font, 'Ж') > 0);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
