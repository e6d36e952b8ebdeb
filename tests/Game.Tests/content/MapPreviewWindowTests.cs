/*
 * Renders the map previews with a real window and renderer, then checks both the host's state and
 * the pictures. Object and collider counts and the navigation version are noted before
 * MapPreviews.Render and compared after it and one more frame. Brightness and Channel then reduce
 * each picture's RGBA bytes to a few numbers, which show that it is not blank and differs from the
 * others.
 */
using Sandbox.Engine.Navigation;
using Sandbox.Engine.Platform;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Content;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so the tests that open
/// windows take turns.
/// </summary>
[Collection("Window")]
public class MapPreviewWindowTests
{
    [WindowFact]
    public void Previews_AreRenderedFromEachMap_AndLeaveNothingBehind()
    {
        var host = new Host();
        using var window = new RaylibWindow(host, "map previews", 640, 360);
        using var renderer = host.AddSystem(new RenderSystem(host));
        var physics = host.AddSystem(new PhysicsWorld(host));
        var nav = host.AddSystem(new NavMesh());
        // A surface that stands for the live level's: a preview must not replace it.
        nav.Bake(new[] { NavBox.AxisAligned(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)) });
        int navVersion = nav.Version;
        var levels = Maps.Build(host);
        int roots = host.Roots.Count, colliders = physics.ColliderCount;

        MapPreviews.Render(host, levels);
        host.RunFrame(1 / 60f);

        Assert.True(renderer.IsReady);
        Assert.Equal(roots, host.Roots.Count);
        Assert.Equal(colliders, physics.ColliderCount);
        Assert.Null(Camera.GetMain(host));
        Assert.Equal(navVersion, nav.Version);
        Assert.Empty(host.FindObjectsOfType<RenderEnvironment>());
        var signatures = new List<(double, double, double)>();
        foreach (var level in levels)
        {
            var sprite = level.ImagePreview!;
            Assert.Equal((MapPreviews.Width, MapPreviews.Height), (sprite.Width, sprite.Height));
            var (mean, spread) = Brightness(sprite.Pixels);
            Assert.True(spread > 20, $"{level.LevelName}: the preview is nearly flat (spread {spread:0.0})");
            // Rounded mean, spread and average blue act as a fingerprint. Two maps may agree in
            // one or two of these, but not in all three.
            signatures.Add((Math.Round(mean), Math.Round(spread), Math.Round(Channel(sprite.Pixels, 2))));
        }
        Assert.Equal(levels.Count, signatures.Distinct().Count());
    }

    private static (double Mean, double Spread) Brightness(byte[] rgba)
    {
        var values = new List<double>(rgba.Length / 4);
        // Four bytes make a pixel; alpha is skipped, so transparency does not count as brightness.
        for (int i = 0; i < rgba.Length; i += 4) values.Add((rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3.0);
        double mean = values.Average();
        return (mean, Math.Sqrt(values.Average(v => (v - mean) * (v - mean))));
    }

    private static double Channel(byte[] rgba, int c)
    {
        double sum = 0;
        for (int i = c; i < rgba.Length; i += 4) sum += rgba[i];
        return sum / (rgba.Length / 4);
    }
}
