/*
 * Runs MakeScreenShotsPreview against a real window and renderer, then inspects the PNG files it
 * leaves on disk. A small scene supplies a camera, two unlit boxes and the tool, whose BeforeShot
 * callback records which boxes are active at each picture. Frames are pumped until the tool
 * reports it has finished, and the temporary folder is deleted whatever the outcome.
 */
using Sandbox.Engine.Platform;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Presentation;

[Collection("Window")]
public class PreviewToolWindowTests
{
    [WindowFact]
    public void EachObject_IsPhotographedAlone_IntoAFolderMadeForIt_UnderAFileSafeName()
    {
        var host = new Host();
        using var window = new RaylibWindow(host, "previews", 320, 180);
        using var renderer = host.AddSystem(new RenderSystem(host));
        host.AddSystem(new TweenSystem(host));
        // The random part keeps runs apart, and the two levels below it do not exist yet, so the
        // tool has to create them. Cleanup climbs two levels to remove the random folder itself.
        var folder = Path.Combine(Path.GetTempPath(), "previews-" + Guid.NewGuid().ToString("N")[..8], "Nested", "Mobs");
        MakeScreenShotsPreview tool = null!;
        var activeAtShot = new List<string>();
        host.Scenes.Register("Shots", h =>
        {
            var cam = h.CreateObject("Main Camera");
            cam.AddComponent<Camera>().IsMain = true;
            cam.Transform.Position = new Vector3(0, 0, -4);
            SceneObject Box(string name, Color color)
            {
                var o = h.CreateObject(name);
                Kit.Visual(h, o.Transform, "Mesh", Mesh.Box(), new Material(color, 0f) { Unlit = true }, Vector3.Zero, new Vector3(2f));
                return o;
            }
            tool = h.CreateObject("Tool").AddComponent<MakeScreenShotsPreview>();
            tool.Dragons = new[] { Box("Red Box", Color.Red), Box("Blue/Box", Color.Blue) };
            tool.Folder = folder;
            // A single name per entry proves the other box was hidden; two active boxes would give
            // "Red Box,Blue/Box".
            tool.BeforeShot = shown => activeAtShot.Add(string.Join(",", tool.Dragons.Where(d => d.ActiveSelf).Select(d => d.Name)));
        });
        host.Scenes.LoadNow("Shots");
        try
        {
            // The cap of 200 frames, 10 seconds at 0.05 each, stops a stuck tool from hanging the
            // test.
            for (int i = 0; i < 200 && !tool.Finished; i++) host.RunFrame(0.05f);
            Assert.True(tool.Finished);
            // The slash in "Blue/Box" would otherwise be read as a folder separator, so it becomes
            // an underscore.
            Assert.Equal(new[] { "preview_Red Box.png", "preview_Blue_Box.png" }, tool.Written.Select(Path.GetFileName));
            Assert.All(tool.Dragons, d => Assert.False(d.ActiveSelf));
            Assert.Equal(new[] { "Red Box", "Blue/Box" }, activeAtShot);
            var red = File.ReadAllBytes(Path.Combine(folder, "preview_Red Box.png"));
            var blue = File.ReadAllBytes(Path.Combine(folder, "preview_Blue_Box.png"));
            Assert.Equal(0x89, red[0]); // a PNG signature
            Assert.NotEqual(red, blue);
        }
        finally { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(folder))!, recursive: true); }
    }
}
