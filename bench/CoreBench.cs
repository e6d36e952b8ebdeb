/*
 * Measures three things in turn: many float tweens, a mix of transform tweens, and saving a small
 * key-value store. The tween parts create all their tweens up front, run one frame untimed, and
 * then take the median of whole host frames. The save part works in a temporary folder that is
 * deleted even when the measurement throws.
 */
using System.Numerics;
using Sandbox.Engine;

namespace Sandbox.Bench;

/// <summary>Cost of the tween pass per frame, and of a preferences save.</summary>
public sealed class TweenBench : IBenchSuite
{
    public string Name => "tweens";

    public void Run(TextWriter output)
    {
        foreach (int count in new[] { 1000, 10000 })
        {
            var host = new Host();
            var tweens = host.AddSystem(new TweenSystem(host));
            var values = new float[count];
            for (int i = 0; i < count; i++)
            {
                // Each pair of lambdas needs its own copy: a for loop has a single i, which ends
                // at count, so capturing it would index past the array.
                int k = i;
                tweens.To(() => values[k], v => values[k] = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad);
            }
            // Keeps any work done only on the first frame after creation out of the timed runs.
            host.RunFrame(1f / 60f);
            double s = Measure.Median(() => host.RunFrame(1f / 60f), runs: 101);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(60);
            // Whole-number division again: 6000 bytes over the 60 frames prints as 100, and a
            // total under 60 prints as 0.
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 60;
            output.WriteLine($"float tweens {count}, frame: {s * 1e3:F3} ms ({s * 1e9 / count:F0} ns a tween), {perFrame} B allocated a frame");
        }

        {
            const int count = 2000;
            var host = new Host();
            host.AddSystem(new TweenSystem(host));
            for (int i = 0; i < count; i++)
            {
                var t = host.CreateObject("o" + i).Transform;
                // Even objects rotate and odd ones pulse, 1000 of each, so the figure is a blend
                // of both kinds and not the cost of either.
                if ((i & 1) == 0) t.TweenLocalRotate(new Vector3(0, 360, 0), 3f).SetEase(Ease.Linear).SetLoops(-1);
                else t.TweenScale(1.1f, 0.3f).SetLoops(-1, LoopType.Yoyo);
            }
            host.RunFrame(1f / 60f);
            double s = Measure.Median(() => host.RunFrame(1f / 60f), runs: 101);
            output.WriteLine($"transform tweens {count} (rotate + pulse), frame: {s * 1e3:F3} ms");
        }

        {
            // The random suffix gives each run its own folder, so the recursive delete below
            // cannot remove another run's data.
            string dir = Path.Combine(Path.GetTempPath(), "sandbox-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                var store = new KeyValueStore(dir);
                for (int i = 0; i < 20; i++) store.SetInt("key" + i, i);
                // The keys are set beforehand, so only Save is timed.
                double s = Measure.Median(() => store.Save(), runs: 31);
                output.WriteLine($"preferences save (20 keys, flushed to disk, with backup): {s * 1e3:F3} ms");
            }
            finally { Directory.Delete(dir, recursive: true); }
        }
    }
}
