using static Sandbox.Engine.Audio.AudioSynth;
using Sandbox.Game.Damage;
using Sandbox.Game.Damage.SimpleExplosion;

namespace Sandbox.Game.Content;

/// <summary>
/// The game's sounds, each a recipe played on the engine's synthesiser and known by its name: a gun's shot sound,
/// an effect's or a named sound's clip are these names. The music loop is rendered on a circle: notes that ring
/// past the end of the last bar continue at the start, so it repeats seamlessly.
/// </summary>
public static class Sounds
{
    /// <summary>Names of the clips <see cref="Create"/> knows.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "UiClick", "Gunshot", "RifleShot", "ShotgunShot", "Explosion", "GasHiss", "Footstep",
        "Jump", "Land", "SpawnZap", "DeletePop", "TimeStop", "TimeStart", "MusicLoop",
        "Launch", "GrenadeLaunch", "Blaster", "MineClick", "Beep", "WindowOpen", "WindowClose", "JointSnap",
    ];

    /// <summary>The clip of that name, or null (with a warning) for an unknown one.</summary>
    public static AudioClip? Create(string name) => name switch
    {
        "UiClick" => UiClick(),
        "Gunshot" => Gunshot(),
        "RifleShot" => RifleShot(),
        "ShotgunShot" => ShotgunShot(),
        "Explosion" => Explosion(),
        "GasHiss" => GasHiss(),
        "Footstep" => Footstep(),
        "Jump" => Jump(),
        "Land" => Land(),
        "SpawnZap" => SpawnZap(),
        "DeletePop" => DeletePop(),
        "TimeStop" => TimeStop(),
        "TimeStart" => TimeStart(),
        "MusicLoop" => MusicLoop(),
        "Launch" => Launch(),
        "GrenadeLaunch" => GrenadeLaunch(),
        "Blaster" => Blaster(),
        "MineClick" => MineClick(),
        "Beep" => Beep(),
        "JointSnap" => JointSnap(),
        "WindowOpen" => WindowSweep("WindowOpen", 520f, 980f),
        "WindowClose" => WindowSweep("WindowClose", 900f, 430f),
        _ => Unknown(name),
    };

    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The clip of that name made once per run and shared (clips are read-only), so that reloading a scene
    /// does not render the music again; null (with a warning) for an unknown name.
    /// </summary>
    public static AudioClip? Shared(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var clip)) return clip;
            clip = Create(name);
            if (clip is not null) Cache[name] = clip;
            return clip;
        }
    }

    private static AudioClip? Unknown(string name)
    {
        Log.Warning($"no sound named '{name}'; known: {string.Join(", ", Names)}");
        return null;
    }

    /// <summary>Every clip by name (the music takes a few tens of milliseconds to render).</summary>
    public static Dictionary<string, AudioClip> CreateLibrary()
    {
        var d = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var n in Names) d[n] = Create(n)!;
        return d;
    }

    // ------------------------------------------------------------------ one-shots

    /// <summary>A short bright tick for buttons and check boxes.</summary>
    public static AudioClip UiClick()
    {
        var b = Buffer(0.06f);
        var rng = new Noise(11);
        var hp = new OnePole(3000f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float tone = MathF.Sin(Tau * 2400f * t) * Env(t, 0.0006f, 0.010f) * 0.7f
                       + MathF.Sin(Tau * 1200f * t) * Env(t, 0.0006f, 0.016f) * 0.35f;
            float tick = hp.High(rng.Next()) * Env(t, 0.0002f, 0.0025f);
            b[i] = tone + tick * 0.6f;
        }
        return Finish("UiClick", b, 0.6f);
    }

    /// <summary>A panel opening or closing: a soft tone gliding from one pitch to another, with its octave.</summary>
    public static AudioClip WindowSweep(string name, float fromHz, float toHz)
    {
        var b = Buffer(0.12f);
        float phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float f = fromHz + (toHz - fromHz) * (t / 0.12f);
            phase += Tau * f / SampleRate;
            b[i] = (MathF.Sin(phase) * 0.7f + MathF.Sin(phase * 2f) * 0.2f) * Env(t, 0.004f, 0.045f);
        }
        return Finish(name, b, 0.45f);
    }

    /// <summary>A pistol: a sharp crack, a body of noise that darkens fast, a low thump and a short room tail.</summary>
    public static AudioClip Gunshot() => Shot("Gunshot", 0.5f, seed: 21,
        crackTau: 0.010f, bodyFrom: 7000f, bodyTo: 500f, bodyTau: 0.06f,
        thumpFrom: 170f, thumpTo: 55f, thumpTau: 0.05f, tailTau: 0.14f, tailGain: 0.25f, echoes: []);

    /// <summary>A rifle: a harder, brighter crack with two reflections off distant walls.</summary>
    public static AudioClip RifleShot() => Shot("RifleShot", 0.8f, seed: 22,
        crackTau: 0.007f, bodyFrom: 9000f, bodyTo: 700f, bodyTau: 0.05f,
        thumpFrom: 200f, thumpTo: 60f, thumpTau: 0.04f, tailTau: 0.22f, tailGain: 0.3f,
        echoes: [(0.065f, 0.28f), (0.15f, 0.14f)]);

    /// <summary>A shotgun: a broad, heavy boom with a long low body.</summary>
    public static AudioClip ShotgunShot() => Shot("ShotgunShot", 0.95f, seed: 23,
        crackTau: 0.012f, bodyFrom: 4000f, bodyTo: 250f, bodyTau: 0.11f,
        thumpFrom: 120f, thumpTo: 40f, thumpTau: 0.09f, tailTau: 0.3f, tailGain: 0.35f,
        echoes: [(0.09f, 0.2f)]);

    private static AudioClip Shot(string name, float length, uint seed,
        float crackTau, float bodyFrom, float bodyTo, float bodyTau,
        float thumpFrom, float thumpTo, float thumpTau, float tailTau, float tailGain,
        (float Delay, float Gain)[] echoes)
    {
        var b = Buffer(length);
        var rng = new Noise(seed);
        var crackHp = new OnePole(1500f);
        var body = new Svf();
        var tail = new OnePole(1200f);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float n = rng.Next();
            float crack = crackHp.High(n) * Env(t, 0.0003f, crackTau);
            float cutoff = bodyTo + (bodyFrom - bodyTo) * MathF.Exp(-t / (bodyTau * 0.8f));
            float bodyS = body.Low(n, cutoff, 0.9f) * Env(t, 0.0008f, bodyTau);
            float f = thumpTo + (thumpFrom - thumpTo) * MathF.Exp(-t / (thumpTau * 0.5f));
            phase += f / SampleRate;
            float thump = MathF.Sin(Tau * (float)phase) * Env(t, 0.001f, thumpTau);
            float room = tail.Low(n) * Env(t, 0.004f, tailTau) * tailGain;
            b[i] = crack * 0.9f + bodyS * 1.4f + thump * 0.9f + room;
        }
        foreach (var (delay, gain) in echoes) AddEcho(b, delay, gain, 2500f);
        Saturate(b, 1.6f);
        return Finish(name, b, 0.92f);
    }

    /// <summary>A blast: a crack, a deep rolling rumble with crackle, and a sub-bass drop.</summary>
    public static AudioClip Explosion()
    {
        var b = Buffer(2.8f);
        var rng = new Noise(31);
        var crackHp = new OnePole(1000f);
        var rumble = new Svf();
        var crackle = new Svf();
        float debrisLevel = 0f, debrisDecay = MathF.Exp(-1f / (0.006f * SampleRate));
        float brown = 0;
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float n = rng.Next();
            brown = brown * 0.995f + n * 0.1f;
            float crack = crackHp.High(n) * Env(t, 0.0005f, 0.015f);
            float cutoff = 90f + 1400f * MathF.Exp(-t / 0.25f);
            float roll = 1f + 0.3f * MathF.Sin(Tau * 3.1f * t) * MathF.Sin(Tau * 1.3f * t);
            float low = rumble.Low(brown * 3f + n * 0.3f, cutoff, 1.1f) * Env(t, 0.006f, 0.7f) * roll;
            float f = 28f + 60f * MathF.Exp(-t / 0.25f);
            phase += f / SampleRate;
            float sub = MathF.Sin(Tau * (float)phase) * Env(t, 0.004f, 0.45f);
            // Debris: short bursts of grit at random moments, thinning out as the blast dies away.
            if (rng.Unit() < 0.0015f * MathF.Exp(-t / 0.6f)) debrisLevel = MathF.Max(debrisLevel, 0.3f + rng.Unit());
            debrisLevel *= debrisDecay;
            float debris = crackle.Band(n, 1800f, 0.8f) * debrisLevel;
            b[i] = crack * 0.8f + low * 1.6f + sub * 0.9f + debris * 0.6f;
        }
        Saturate(b, 1.8f);
        return Finish("Explosion", b, 0.95f);
    }

    /// <summary>Escaping gas: a bright hiss that swells in, wavers and fades.</summary>
    public static AudioClip GasHiss()
    {
        var b = Buffer(1.6f);
        var rng = new Noise(41);
        var hp = new OnePole(2500f);
        var band = new Svf();
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float n = rng.Next();
            float hiss = hp.High(n) * 0.6f + band.Band(n, 5500f + 900f * MathF.Sin(Tau * 0.7f * t), 1.5f) * 0.8f;
            float swell = Math.Clamp(t / 0.12f, 0f, 1f) * Math.Clamp((1.6f - t) / 0.45f, 0f, 1f);
            float waver = 0.85f + 0.15f * MathF.Sin(Tau * 5.3f * t) * MathF.Sin(Tau * 1.7f * t + 1f);
            b[i] = hiss * swell * waver;
        }
        return Finish("GasHiss", b, 0.5f);
    }

    /// <summary>A footstep on a hard floor; <paramref name="variant"/> picks a slightly different one.</summary>
    public static AudioClip Footstep(int variant = 0)
    {
        var b = Buffer(0.2f);
        var rng = new Noise(51u + (uint)variant * 7919u);
        var lp = new Svf();
        var scuffHp = new OnePole(3000f);
        float pitch = 1f + 0.06f * (rng.Unit() - 0.5f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float n = rng.Next();
            float cutoff = 300f + 900f * MathF.Exp(-t / 0.02f);
            float thud = lp.Low(n, cutoff * pitch, 0.8f) * Env(t, 0.002f, 0.03f);
            float knock = MathF.Sin(Tau * 95f * pitch * t) * Env(t, 0.0015f, 0.025f);
            float scuff = scuffHp.High(n) * Env(t, 0.0005f, 0.008f);
            b[i] = thud * 1.5f + knock * 0.7f + scuff * 0.25f;
        }
        return Finish(variant == 0 ? "Footstep" : $"Footstep{variant}", b, 0.55f);
    }

    /// <summary>The push-off of a jump: a soft thump and a breath of air.</summary>
    public static AudioClip Jump()
    {
        var b = Buffer(0.28f);
        var rng = new Noise(61);
        var air = new Svf();
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float thump = MathF.Sin(Tau * (110f + 40f * t / 0.28f) * t) * Env(t, 0.002f, 0.04f);
            float breath = air.Band(rng.Next(), 700f + 1800f * t / 0.28f, 1.2f) * Bell(t, 0.28f);
            b[i] = thump * 0.8f + breath * 0.6f;
        }
        return Finish("Jump", b, 0.45f);
    }

    /// <summary>Landing: a heavier, lower thump with a little grit.</summary>
    public static AudioClip Land()
    {
        var b = Buffer(0.35f);
        var rng = new Noise(62);
        var lp = new Svf();
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float f = 50f + 60f * MathF.Exp(-t / 0.03f);
            phase += f / SampleRate;
            float thump = MathF.Sin(Tau * (float)phase) * Env(t, 0.002f, 0.07f);
            float grit = lp.Low(rng.Next(), 250f + 1200f * MathF.Exp(-t / 0.015f), 0.8f) * Env(t, 0.001f, 0.05f);
            b[i] = thump + grit * 1.2f;
        }
        Saturate(b, 1.3f);
        return Finish("Land", b, 0.6f);
    }

    /// <summary>A spawn: an electric zap that sweeps upward with crackle and a sparkle on top.</summary>
    public static AudioClip SpawnZap()
    {
        const float len = 0.55f;
        var b = Buffer(len);
        var rng = new Noise(71);
        var band = new Svf();
        var crackleHp = new OnePole(4000f);
        double phase = 0, sparkle = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float f = 160f * MathF.Pow(12f, t / len);
            phase += f / SampleRate;
            float saw = 2f * (float)(phase - Math.Floor(phase)) - 1f;
            float buzz = band.Band(saw, f * 2.2f, 2.5f) * (0.6f + 0.4f * MathF.Sin(Tau * 32f * t));
            sparkle += (2800f + 1800f * t / len) / SampleRate;
            float shine = MathF.Sin(Tau * (float)sparkle) * Env(t - 0.15f, 0.03f, 0.12f);
            float crackle = crackleHp.High(rng.Unit() < 0.05f ? rng.Next() : 0f) * Env(t, 0.005f, 0.15f);
            b[i] = (buzz * 1.2f + crackle * 0.8f) * Env(t, 0.008f, 0.16f) + shine * 0.35f;
        }
        return Finish("SpawnZap", b, 0.7f);
    }

    /// <summary>A delete: a round pop, a quick drop in pitch with a puff of air.</summary>
    public static AudioClip DeletePop()
    {
        var b = Buffer(0.16f);
        var rng = new Noise(81);
        var lp = new OnePole(2000f);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float f = 220f + 1000f * MathF.Exp(-t / 0.018f);
            phase += f / SampleRate;
            float pop = MathF.Sin(Tau * (float)phase) * Env(t, 0.001f, 0.035f);
            float puff = lp.Low(rng.Next()) * Env(t, 0.0005f, 0.01f);
            b[i] = pop + puff * 0.5f;
        }
        return Finish("DeletePop", b, 0.6f);
    }

    /// <summary>Time stopping: a whoosh that falls and slows, like a tape running down.</summary>
    public static AudioClip TimeStop() => Whoosh("TimeStop", 1.1f, 91, fromHz: 3200f, toHz: 180f, toneFrom: 330f, toneTo: 55f);

    /// <summary>Time starting again: the same whoosh rising.</summary>
    public static AudioClip TimeStart() => Whoosh("TimeStart", 0.9f, 92, fromHz: 200f, toHz: 3500f, toneFrom: 55f, toneTo: 330f);

    private static AudioClip Whoosh(string name, float length, uint seed, float fromHz, float toHz, float toneFrom, float toneTo)
    {
        var b = Buffer(length);
        var rng = new Noise(seed);
        var band = new Svf();
        var band2 = new Svf();
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float x = t / length;
            float centre = fromHz * MathF.Pow(toHz / fromHz, x);
            float n = rng.Next();
            float air = band.Band(n, centre, 1.4f) + band2.Band(n, centre * 1.9f, 2f) * 0.5f;
            phase += toneFrom * MathF.Pow(toneTo / toneFrom, x) / SampleRate;
            float tone = (MathF.Sin(Tau * (float)phase) + 0.3f * MathF.Sin(Tau * 2f * (float)phase)) * 0.35f;
            b[i] = (air * 1.3f + tone) * Bell(t, length);
        }
        return Finish(name, b, 0.65f);
    }

    /// <summary>
    /// A rocket leaving its tube: a hard thump as it kicks out, then the motor's roar rising and thinning as it
    /// flies off, with crackle in the flame.
    /// </summary>
    public static AudioClip Launch()
    {
        const float len = 1.1f;
        var b = Buffer(len);
        var rng = new Noise(111);
        var roar = new Svf();
        var hiss = new Svf();
        var crackHp = new OnePole(2500f);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float n = rng.Next();
            float f = 38f + 110f * MathF.Exp(-t / 0.04f);
            phase += f / SampleRate;
            float thump = MathF.Sin(Tau * (float)phase) * Env(t, 0.0015f, 0.09f);
            float pop = crackHp.High(n) * Env(t, 0.0004f, 0.012f);
            // The motor: a band of noise that sweeps up as the rocket speeds away, and dies as it goes.
            float x = t / len;
            float centre = 380f * MathF.Pow(7f, MathF.Min(x * 1.6f, 1f));
            float motor = roar.Band(n, centre, 1.1f) * 1.4f + hiss.Band(n, centre * 2.6f, 1.6f) * 0.3f;
            float swell = Math.Clamp((t - 0.015f) / 0.06f, 0f, 1f) * MathF.Exp(-MathF.Max(0f, t - 0.12f) / 0.32f);
            float crackle = rng.Unit() < 0.03f * swell ? rng.Next() * swell : 0f;
            b[i] = thump * 1.2f + pop * 0.7f + motor * swell + crackle * 0.25f;
        }
        Saturate(b, 1.5f);
        return Finish("Launch", b, 0.9f);
    }

    /// <summary>A grenade launcher: a hollow "thoonk", a dull pop with the ring of the open tube behind it.</summary>
    public static AudioClip GrenadeLaunch()
    {
        var b = Buffer(0.45f);
        var rng = new Noise(121);
        var tube = new Svf();
        var puff = new Svf();
        double phase = 0, phase2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float n = rng.Next();
            // The pitch drops a little as the round leaves, the way an uncorked bottle does.
            float f = 150f + 70f * MathF.Exp(-t / 0.025f);
            phase += f / SampleRate;
            phase2 += f * 2.76f / SampleRate;
            float body = (MathF.Sin(Tau * (float)phase) + 0.35f * MathF.Sin(Tau * (float)phase2) * Env(t, 0.001f, 0.03f)) * Env(t, 0.002f, 0.07f);
            float ring = tube.Band(n, 420f, 9f) * Env(t, 0.003f, 0.09f);
            float air = puff.Low(n, 300f + 2200f * MathF.Exp(-t / 0.01f), 0.8f) * Env(t, 0.0005f, 0.025f);
            b[i] = body * 1.1f + ring * 1.6f + air * 1.2f;
        }
        Saturate(b, 1.4f);
        return Finish("GrenadeLaunch", b, 0.85f);
    }

    /// <summary>The comic blaster: a watery "blorp" that dives and bounces back, with bubbles and a bright zap on top.</summary>
    public static AudioClip Blaster()
    {
        const float len = 0.55f;
        var b = Buffer(len);
        var rng = new Noise(131);
        var zapBand = new Svf();
        double phase = 0, zap = 0, bubble = 0;
        float bubbleFreq = 0f, bubbleAge = 1f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            // Down fast, then a wobbly rise: the blorp.
            float f = t < 0.09f ? 1100f * MathF.Pow(180f / 1100f, t / 0.09f) : 180f + 260f * (t - 0.09f) / (len - 0.09f);
            f *= 1f + 0.08f * MathF.Sin(Tau * 26f * t);
            phase += f / SampleRate;
            float blorp = (MathF.Sin(Tau * (float)phase) + 0.25f * MathF.Sin(Tau * 2f * (float)phase)) * Env(t, 0.003f, 0.16f);
            zap += (2400f - 1600f * t / len) / SampleRate;
            float saw = 2f * (float)(zap - Math.Floor(zap)) - 1f;
            float zapS = zapBand.Band(saw, 3200f, 2f) * Env(t, 0.001f, 0.035f);
            // Bubbles: little rising chirps at random moments.
            if (bubbleAge > 0.03f && rng.Unit() < 0.0009f && t > 0.06f)
            {
                bubbleAge = 0f;
                bubbleFreq = 500f + 900f * rng.Unit();
            }
            bubbleAge += 1f / SampleRate;
            bubble += bubbleFreq * (1f + bubbleAge * 25f) / SampleRate;
            float pop = MathF.Sin(Tau * (float)bubble) * Env(bubbleAge, 0.001f, 0.012f);
            b[i] = blorp * 1.0f + zapS * 0.45f + pop * 0.35f * MathF.Exp(-t / 0.3f);
        }
        return Finish("Blaster", b, 0.8f);
    }

    /// <summary>A mine going live: two dry clicks of its catch, the second answered by a tiny ring.</summary>
    public static AudioClip MineClick()
    {
        var b = Buffer(0.18f);
        var rng = new Noise(141);
        var hp = new OnePole(2200f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float n = hp.High(rng.Next());
            float first = n * Env(t, 0.0002f, 0.003f) + MathF.Sin(Tau * 1800f * t) * Env(t, 0.0003f, 0.006f) * 0.6f;
            float s = t - 0.045f;
            float second = n * Env(s, 0.0002f, 0.004f) * 1.2f + MathF.Sin(Tau * 3300f * t) * Env(s, 0.0005f, 0.03f) * 0.45f;
            b[i] = first + second;
        }
        return Finish("MineClick", b, 0.75f);
    }

    /// <summary>
    /// A joint giving way: a sharp crack of splitting wood with a twang of a cord let go, ringing down in pitch and
    /// gone in a quarter of a second.
    /// </summary>
    public static AudioClip JointSnap()
    {
        var b = Buffer(0.3f);
        var rng = new Noise(171);
        var hp = new OnePole(1800f);
        var lp = new OnePole(5200f);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float n = lp.Low(hp.High(rng.Next()));
            // Two cracks close together: the break and its splinter.
            float crack = n * (Env(t, 0.0002f, 0.012f) + 0.6f * Env(t - 0.018f, 0.0002f, 0.02f));
            float f = 210f + 380f * MathF.Exp(-t / 0.05f);
            phase += f / SampleRate;
            float twang = (MathF.Sin(Tau * (float)phase) + 0.35f * MathF.Sin(Tau * 2f * (float)phase)) * Env(t, 0.001f, 0.09f);
            b[i] = crack * 1.1f + twang * 0.45f;
        }
        return Finish("JointSnap", b, 0.75f);
    }

    /// <summary>The timer of a bomb: a short, clean electronic beep.</summary>
    public static AudioClip Beep()
    {
        const float len = 0.11f;
        var b = Buffer(len);
        for (int i = 0; i < b.Length; i++)
        {
            float t = Seconds(i);
            float c = 2300f * t;
            // A sine with a touch of its odd harmonics: a piezo rather than a pure tone.
            float tone = MathF.Sin(Tau * c) + MathF.Sin(Tau * 3f * c) / 6f + MathF.Sin(Tau * 5f * c) / 14f;
            float gate = Math.Clamp(t / 0.003f, 0f, 1f) * Math.Clamp((len - 0.012f - t) / 0.008f, 0f, 1f);
            b[i] = tone * gate;
        }
        return Finish("Beep", b, 0.6f);
    }

    // ------------------------------------------------------------------ music

    /// <summary>
    /// A calm loop of eight bars at 96 beats a minute (I, V, vi, IV twice in C): a soft pad, a walking
    /// bass, a plucked arpeggio with echoes, a light kick and hats. Its last sample flows into its first.
    /// </summary>
    public static AudioClip MusicLoop()
    {
        float beat = 60f / MusicBpm;
        int n = (int)MathF.Round(MusicBars * 4 * beat * SampleRate);
        // Bars render side by side, each with its own noise; adding them up in bar order keeps it deterministic.
        var rendered = new (int Origin, float[] Data)[MusicBars];
        Parallel.For(0, MusicBars, bar => rendered[bar] = RenderBar(bar, beat));
        var b = new float[n];
        foreach (var (origin, data) in rendered)
            for (int i = 0; i < data.Length; i++)
                b[(origin + i) % n] += data[i];

        // Gentle glue, then the level; both act sample by sample, so the seam stays seamless.
        Saturate(b, 1.2f);
        Normalise(b, 0.8f);
        return new AudioClip("MusicLoop", SampleRate, 1, b);
    }

    private const float MusicBpm = 96f;
    private const int MusicBars = 8;

    // Chords as MIDI notes: C, G/B, Am, F.
    private static readonly int[][] Chords = [[60, 64, 67], [59, 62, 67], [57, 60, 64], [57, 60, 65]];
    private static readonly int[] Roots = [48, 43, 45, 41];
    private static readonly int[] ArpUp = [0, 1, 2, 3, 2, 1, 0, 1];
    private static readonly int[] ArpAlt = [0, 2, 1, 3, 1, 2, 3, 2];
    private static readonly float[] BassAt = [0f, 1.5f, 2f, 3.5f];
    private static readonly float[] BassLength = [1.4f, 0.45f, 1.4f, 0.45f];

    /// <summary>One bar with the tails that ring past its end; the caller wraps it onto the loop.</summary>
    private static (int Origin, float[] Data) RenderBar(int bar, float beat)
    {
        float barStart = bar * 4 * beat;
        int origin = (int)MathF.Round(barStart * SampleRate);
        // The bar, plus the last echo's delay and the longest release.
        var b = new float[(int)((4 * beat + 0.75f * beat + 1.5f) * SampleRate)];
        var rng = new Noise(101u + (uint)bar);
        var chord = Chords[bar % 4];
        int root = Roots[bar % 4];

        foreach (var note in chord)
        {
            Note(b, origin, barStart, 4 * beat, Midi(note), 0.075f, Pad, 0.5f);
            Note(b, origin, barStart, 4 * beat, Midi(note) * 1.004f, 0.05f, Pad, 0.5f);
        }

        for (int k = 0; k < BassAt.Length; k++)
        {
            int rootNote = k == 3 && bar % 2 == 1 ? root + 7 : root;
            Note(b, origin, barStart + BassAt[k] * beat, BassLength[k] * beat, Midi(rootNote), 0.32f, Bass, 0.04f);
        }

        var pattern = bar < 4 ? ArpUp : ArpAlt;
        for (int k = 0; k < 8; k++)
        {
            int idx = pattern[k];
            int midi = idx < 3 ? chord[idx] + 12 : chord[0] + 24;
            float at = barStart + k * beat / 2f;
            float vel = k % 2 == 0 ? 0.16f : 0.11f;
            Note(b, origin, at, beat * 0.45f, Midi(midi), vel, Pluck, 0.5f);
            // A dotted-eighth echo; the last ones ring into the next bar (or, from the last bar, the first).
            Note(b, origin, at + beat * 0.75f, beat * 0.45f, Midi(midi), vel * 0.35f, Pluck, 0.5f);
        }

        for (int k = 0; k < 4; k++)
        {
            if (k % 2 == 0) Note(b, origin, barStart + k * beat, 0.3f, 0f, 0.45f, Kick);
            else Note(b, origin, barStart + k * beat, 0.25f, 0f, 0.09f, (t, _, _) => Snare(t, rng));
        }
        for (int k = 0; k < 8; k++)
            Note(b, origin, barStart + k * beat / 2f, 0.06f, 0f, k % 2 == 1 ? 0.06f : 0.035f, Hat(rng));
        return (origin, b);
    }

    private delegate float Voice(float t, float freq, float duration);

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Adds a note to a bar's buffer, whose first sample is sample <paramref name="origin"/> of the loop.</summary>
    private static void Note(float[] b, int origin, float start, float duration, float freq, float gain, Voice voice, float release = 0f)
    {
        int first = (int)MathF.Round(start * SampleRate) - origin;
        // The note rings for its release after its written length.
        int length = Math.Min(b.Length - first, (int)((duration + release) * SampleRate));
        for (int i = 0; i < length; i++)
        {
            float t = (float)i / SampleRate;
            b[first + i] += voice(t, freq, duration) * gain;
        }
    }

    private static float Pad(float t, float f, float d)
    {
        float env = Math.Clamp(t / 0.35f, 0f, 1f) * (t < d ? 1f : MathF.Max(0f, 1f - (t - d) / 0.5f));
        float cycles = f * t;
        return (Sine(cycles) + Sine(3f * cycles) / 9f + Sine(2f * cycles) * 0.15f) * env;
    }

    private static float Bass(float t, float f, float d)
    {
        float env = Math.Clamp(t / 0.006f, 0f, 1f) * Decay(-t / 0.35f) * (t < d ? 1f : MathF.Max(0f, 1f - (t - d) / 0.04f));
        float cycles = f * t;
        return Soft(1.5f * (Sine(cycles) + 0.35f * Sine(2f * cycles))) * env;
    }

    private static float Pluck(float t, float f, float d)
    {
        float end = d + 0.5f;
        if (t >= end) return 0f;
        float decay = Decay(-t / 0.03f);
        float env = Math.Clamp(t / 0.002f, 0f, 1f) * Decay(-t / 0.18f) * (1f - t / end);
        float cycles = f * t;
        return (Sine(cycles) + 0.4f * Sine(2f * cycles) * Decay(-t / 0.05f) + 0.15f * Sine(3f * cycles) * decay) * env;
    }

    private static float Kick(float t, float f, float d)
    {
        if (t > d) return 0f;
        // Pitch falls from 135 Hz to 45 Hz; this is the phase of that sweep, integrated exactly.
        float ph = Tau * (45f * t + 90f * 0.03f * (1f - MathF.Exp(-t / 0.03f)));
        return MathF.Sin(ph) * Math.Clamp(t / 0.002f, 0f, 1f) * MathF.Exp(-t / 0.12f) * MathF.Max(0f, 1f - t / d);
    }

    private static float Snare(float t, Noise rng)
    {
        if (t > 0.25f) return 0f;
        float body = MathF.Sin(Tau * 190f * t) * MathF.Exp(-t / 0.04f);
        float noise = rng.Next() * MathF.Exp(-t / 0.06f);
        return (body * 0.5f + noise * 0.6f) * Math.Clamp(t / 0.002f, 0f, 1f) * MathF.Max(0f, 1f - t / 0.25f);
    }

    private static Voice Hat(Noise rng)
    {
        float previous = 0f;
        return (t, _, _) =>
        {
            if (t > 0.06f) return 0f;
            // The difference of successive noise samples: hats should sit above everything else.
            float x = rng.Next();
            float n = x - previous;
            previous = x;
            return n * Math.Clamp(t / 0.001f, 0f, 1f) * MathF.Exp(-t / 0.015f) * MathF.Max(0f, 1f - t / 0.06f);
        };
    }
}
