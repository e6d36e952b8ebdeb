/*
 * Runs three independent measurements: building each named sound, a host frame with 32 or 256
 * looping voices, and a camera brain choosing among 20 virtual cameras. Audio goes to a recording
 * backend, so no sound device is timed. The voice and camera parts each build their own host,
 * which keeps one part's objects out of another's frame.
 */
using System.Numerics;
using Sandbox.Engine;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Cameras;
using Sandbox.Game.Content;

namespace Sandbox.Bench;

/// <summary>Synthesis cost of the game's clips, the audio system's frame with many voices, and the camera brain's update.</summary>
public sealed class AudioBench : IBenchSuite
{
    public string Name => "audio";

    public void Run(TextWriter output)
    {
        foreach (var name in Sounds.Names)
        {
            // MusicLoop gets 5 timed runs where the other clips get 15, which shortens the suite
            // at the price of a median over fewer samples.
            double s = Measure.Median(() => Sounds.Create(name), runs: name == "MusicLoop" ? 5 : 15, warmup: 1);
            output.WriteLine($"synth {name} ms: {s * 1e3:0.00}");
        }

        foreach (int voices in new[] { 32, 256 })
        {
            var host = new Host();
            var audio = host.AddSystem(new AudioSystem(host, new RecordingAudioBackend()));
            var clip = Sounds.Shared("MusicLoop")!;
            var group = audio.Mixer.FindGroup("Sound");
            for (int i = 0; i < voices; i++)
            {
                var src = host.CreateObject($"s{i}").AddComponent<AudioSource>();
                src.OutputGroup = group;
                src.Clip = clip;
                // Looping keeps the voice count constant, as a clip that ended midway would make
                // later frames cheaper.
                src.Loop = true;
                src.Play();
            }
            // Counts across runs, so the level alternates 0, -6, 0 and no frame repeats the value
            // set before it.
            int frame = 0;
            double perFrame = Measure.Median(() =>
            {
                // A level change every frame makes the system push every voice's volume.
                audio.Mixer.SetFloat("SoundVolume", (frame++ & 1) == 0 ? 0f : -6f);
                host.RunFrame(1f / 60f);
            }, runs: 31);
            output.WriteLine($"audio frame with {voices} looping voices us: {perFrame * 1e6:0.0}");
        }

        {
            var host = new Host();
            var brain = host.CreateObject("Main Camera").AddComponent<CameraBrain>();
            var target = host.CreateObject("head").Transform;
            for (int i = 0; i < 20; i++)
            {
                var c = host.CreateObject($"cam{i}").AddComponent<VirtualCamera>();
                c.Follow = target;
                c.LookAt = target;
                c.FollowOffset = new Vector3(0, 2, -4);
                c.Priority = i;
            }
            // Kept outside the lambda so the target moves on by 0.01 each iteration, across runs
            // too, and never returns to an earlier position.
            int n = 0;
            double s = Measure.Median(() =>
            {
                for (int i = 0; i < 1000; i++)
                {
                    target.Position = new Vector3(n++ * 0.01f, 0, 0);
                    host.RunFrame(1f / 60f);
                    brain.ManualUpdate();
                }
            }, runs: 9);
            // One run holds 1000 updates, so seconds times 1e6 over 1000 is s * 1e3: a run of 0.05
            // s prints as 50 us per update.
            output.WriteLine($"camera brain update with 20 cameras (incl. empty frame) us: {s * 1e3:0.00}");
        }
    }
}
