namespace Darkroom.Platform;

/// <summary>
/// The game's sounds, made by code and registered as clip assets: footsteps ("footstep1".."footstep4"),
/// a breathing loop ("breath"), typewriter keys ("type1".."type3", "typeSpace"), a door creak
/// ("doorCreak"), a switch ("switch"), a low drone loop ("drone"), a heartbeat loop ("heartbeat"),
/// a shock sting ("sting"), a camera shutter ("cameraClick"), a monitor switched on and off
/// ("monitorOn", "monitorOff"), a paper rustle ("paper"), a dull body hit ("thud"), the quick
/// grab of something taken in hand ("take"); and the enemy's: heavy dragging steps
/// ("enemyStep1".."enemyStep4"), a rasping breath loop ("enemyBreath"), the sting when it
/// catches you ("enemyCatch") and the kill ("enemyKill"); your last cry ("playerDying"); the doors', the ward's, the cellar's and the building's sounds are
/// listed in their own files. Each is made on first use, the same
/// every run.
/// </summary>
public static partial class SynthRecipes
{
    private const int Rate = Mixer.SampleRate;

    /// <summary>A sound of the game: how it is made, what a caption calls it, and the level it plays at.</summary>
    private readonly record struct Sound(Func<AudioClip> Make, string Caption, SoundBus Bus = SoundBus.Effects);

    private static readonly Dictionary<string, Sound> Recipes = new()
    {
        ["footstep1"] = new(() => Footstep("footstep1", 1, 0.9f), "your footsteps"),
        ["footstep2"] = new(() => Footstep("footstep2", 2, 1.0f), "your footsteps"),
        ["footstep3"] = new(() => Footstep("footstep3", 3, 1.1f), "your footsteps"),
        ["footstep4"] = new(() => Footstep("footstep4", 4, 0.95f), "your footsteps"),
        ["breath"] = new(Breath, "your breathing quickens", SoundBus.Voice),
        ["type1"] = new(() => TypeKey("type1", 5, 3100f), "typing"),
        ["type2"] = new(() => TypeKey("type2", 6, 2600f), "typing"),
        ["type3"] = new(() => TypeKey("type3", 7, 3600f), "typing"),
        ["typeSpace"] = new(TypeSpace, "typing"),
        ["doorCreak"] = new(DoorCreak, "a door creaks"),
        ["switch"] = new(Switch, "a switch clicks"),
        ["drone"] = new(Drone, "a low drone", SoundBus.Ambience),
        ["heartbeat"] = new(Heartbeat, "a heartbeat", SoundBus.Ambience),
        ["sting"] = new(Sting, "a sharp sting"),
        ["cameraClick"] = new(CameraClick, "a camera clicks"),
        ["monitorOn"] = new(() => Monitor("monitorOn", on: true), "a monitor hums on"),
        ["monitorOff"] = new(() => Monitor("monitorOff", on: false), "a monitor dies"),
        ["paper"] = new(Paper, "paper rustles"),
        ["thud"] = new(Thud, "a thud"),
        ["enemyStep1"] = new(() => EnemyStep("enemyStep1", 1, 1.0f), "slow footsteps"),
        ["enemyStep2"] = new(() => EnemyStep("enemyStep2", 2, 0.9f), "slow footsteps"),
        ["enemyStep3"] = new(() => EnemyStep("enemyStep3", 3, 1.08f), "slow footsteps"),
        ["enemyStep4"] = new(() => EnemyStep("enemyStep4", 4, 0.95f), "slow footsteps"),
        ["enemyBreath"] = new(EnemyBreath, "rasping breath", SoundBus.Voice),
        ["enemyCatch"] = new(EnemyCatch, "a shriek"),
        ["enemyKill"] = new(EnemyKill, "a scream"),
        ["playerDying"] = new(PlayerDying, "you cry out"),
        ["take"] = new(Take, "something is taken"),
        ["doorSlam"] = new(DoorSlam, "a door slams"),
        ["doorSlide"] = new(DoorSlide, "a door slides"),
        ["unlock"] = new(Unlock, "a lock turns"),
        ["knock"] = new(Knock, "something clatters"),
        ["closetRattle"] = new(ClosetRattle, "a closet rattles"),
        ["fuseHum"] = new(FuseHum, "a fuse box hums"),
        ["powerOn"] = new(PowerOn, "the power comes on"),
        ["tubeHum"] = new(TubeHum, "a light tube buzzes", SoundBus.Ambience),
        ["ventDraught"] = new(VentDraught, "air moans in a vent", SoundBus.Ambience),
        ["heartMonitor"] = new(HeartMonitor, "a heart monitor beeps", SoundBus.Ambience),
        ["drip"] = new(Drip, "water drips", SoundBus.Ambience),
        ["musicBox"] = new(MusicBox, "a music box plays", SoundBus.Ambience),
        ["gurneyRoll"] = new(GurneyRoll, "wheels squeak"),
        ["morgueDrawer"] = new(MorgueDrawer, "a drawer slides open"),
        ["basementHum"] = new(BasementHum, "a low hum", SoundBus.Ambience),
        ["drips"] = new(Drips, "water drips", SoundBus.Ambience),
        ["pipeKnocks"] = new(PipeKnocks, "pipes knock far off", SoundBus.Ambience),
        ["lampBuzz"] = new(LampBuzz, "a lamp buzzes", SoundBus.Ambience),
        ["boilerRumble"] = new(BoilerRumble, "a boiler roars", SoundBus.Ambience),
        ["pipeBang"] = new(PipeBang, "a pipe clangs"),
        ["draught"] = new(Draught, "wind moans under the roof", SoundBus.Ambience),
        ["floorCreak"] = new(FloorCreak, "a floorboard creaks"),
    };

    public static IEnumerable<string> Names => Recipes.Keys;

    /// <summary>A fresh clip of a recipe (not the registered asset); null for an unknown name.</summary>
    public static AudioClip? Build(string name) => Recipes.TryGetValue(name, out var sound) ? sound.Make() : null;

    /// <summary>What a caption calls a sound of the game; null for a clip that is not one.</summary>
    public static string? CaptionOf(string name) => Recipes.TryGetValue(name, out var sound) ? sound.Caption : null;

    /// <summary>The level a clip plays at: breathing is a voice, drones and loops of a place are ambience, the rest (and any other clip) effects.</summary>
    public static SoundBus BusOf(string name) => Recipes.TryGetValue(name, out var sound) ? sound.Bus : SoundBus.Effects;

    /// <summary>Registers every recipe that has no asset of its name yet.</summary>
    public static void RegisterAll()
    {
        foreach (var (name, sound) in Recipes)
            if (!Assets.Has<AudioClip>(name)) Assets.Register(name, sound.Make);
    }

    // ---- building blocks ----

    private sealed class Noise
    {
        private uint _s;
        public Noise(uint seed) { _s = seed * 2654435761u + 1u; }
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return _s / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>A two-pole resonant band-pass filter.</summary>
    private sealed class BandPass
    {
        private readonly float _b0, _b2, _a1, _a2;
        private float _x1, _x2, _y1, _y2;
        public BandPass(float freq, float q)
        {
            float w = MathF.Tau * freq / Rate, alpha = MathF.Sin(w) / (2f * q), a0 = 1f + alpha;
            _b0 = alpha / a0; _b2 = -alpha / a0; _a1 = -2f * MathF.Cos(w) / a0; _a2 = (1f - alpha) / a0;
        }
        public float Run(float x)
        {
            float y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }

    private sealed class LowPass
    {
        private readonly float _k;
        private float _y;
        public LowPass(float freq) { _k = 1f - MathF.Exp(-MathF.Tau * freq / Rate); }
        public float Run(float x) => _y += (x - _y) * _k;
    }

    /// <summary>A rising ramp from -1 to 1 once a cycle of the phase (counted in cycles).</summary>
    private static float Saw(float phase) => 2f * (phase - MathF.Floor(phase + 0.5f));

    /// <summary>
    /// A cry through a throat: a buzzing source at a pitch that may change every sample, with breath
    /// noise on it, through three vowel-like resonances (the second and third at their own gains).
    /// </summary>
    private sealed class Throat
    {
        private readonly BandPass _f1, _f2, _f3;
        private readonly float _gain2, _gain3;
        private float _phase;
        public Throat(BandPass f1, BandPass f2, float gain2, BandPass f3, float gain3)
        {
            _f1 = f1; _f2 = f2; _f3 = f3; _gain2 = gain2; _gain3 = gain3;
        }
        public float Run(float pitch, float breath)
        {
            _phase += pitch / Rate;
            float src = Saw(_phase) + breath;
            return _f1.Run(src) + _f2.Run(src) * _gain2 + _f3.Run(src) * _gain3;
        }
    }

    /// <summary>A sound of the given length, sample by sample from a function of the time in seconds (called in order).</summary>
    private static float[] Render(float seconds, Func<float, float> at) => RenderSamples((int)(seconds * Rate), at);

    private static float[] RenderSamples(int count, Func<float, float> at)
    {
        var s = new float[count];
        for (int i = 0; i < s.Length; i++) s[i] = at(i / (float)Rate);
        return s;
    }
    private static float Env(float t, float attack, float decay) => t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>A drop in water, <paramref name="u"/> seconds after it lands: a plink whose pitch leaps up as the bubble closes.</summary>
    private static float Plink(float u, float pitch)
    {
        float f = pitch * (1f + 0.9f * (1f - MathF.Exp(-u / 0.015f)));
        return MathF.Sin(MathF.Tau * f * u) * Env(u, 0.001f, 0.03f);
    }

    /// <summary>Scales the samples so the loudest is at <paramref name="peak"/> (silence stays silent).</summary>
    private static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (var x in s) max = MathF.Max(max, MathF.Abs(x));
        if (max > 1e-6f) for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
    }

    /// <summary>The samples as a clip of the name, scaled to their peak, then faded in and out over <paramref name="fade"/> samples.</summary>
    private static AudioClip Clip(string name, float[] s, float peak, int fade = 0)
    {
        Normalise(s, peak);
        for (int i = 0; i < fade; i++) { float k = i / (float)fade; s[i] *= k; s[^(i + 1)] *= k; }
        return new AudioClip(name, s, Rate, 1);
    }

    /// <summary>A one-shot: scaled to its peak, with no click at the very start or end.</summary>
    private static AudioClip Finish(string name, float[] s, float peak) => Clip(name, s, peak, Math.Min(s.Length / 4, Rate / 500));

    /// <summary>
    /// A loop of the given length from a function of the time in seconds (called in order): made
    /// <paramref name="overlap"/> samples longer, its end blended into its start, then scaled to its peak.
    /// </summary>
    private static AudioClip Loop(string name, float seconds, int overlap, float peak, Func<float, float> at)
        => Clip(name, Seamless(RenderSamples((int)(seconds * Rate) + overlap, at), overlap), peak);

    /// <summary>A loop's end blended into its start, so it repeats without a seam.</summary>
    private static float[] Seamless(float[] s, int overlap)
    {
        var o = new float[s.Length - overlap];
        Array.Copy(s, o, o.Length);
        for (int i = 0; i < overlap; i++)
        {
            float k = i / (float)overlap;
            o[i] = o[i] * k + s[o.Length + i] * (1f - k);
        }
        return o;
    }

    // ---- recipes ----

    private static AudioClip Footstep(string name, uint seed, float tone)
    {
        var n = new Noise(seed);
        var low = new LowPass(380f * tone);
        var grit = new BandPass(2100f * tone, 1.2f);
        float scuffAt = 0.012f + seed * 0.006f;
        return Finish(name, Render(0.26f, t =>
        {
            float heel = low.Run(n.Next()) * Env(t, 0.002f, 0.035f) * 3f;
            float thump = MathF.Sin(MathF.Tau * (75f * tone) * t) * Env(t, 0.003f, 0.04f) * 0.6f;
            float scuff = grit.Run(n.Next()) * Env(t - scuffAt, 0.01f, 0.05f) * 0.9f;
            return heel + thump + scuff;
        }), 0.8f);
    }

    private static AudioClip Breath()
    {
        var n = new Noise(11);
        var inhale = new BandPass(1300f, 0.9f);
        var exhale = new BandPass(650f, 0.7f);
        return Finish("breath", Render(3.4f, t =>
        {
            float a = t < 1.3f ? MathF.Pow(MathF.Sin(MathF.PI * t / 1.3f), 2) : 0f;
            float b = t is > 1.5f and < 3.2f ? MathF.Pow(MathF.Sin(MathF.PI * (t - 1.5f) / 1.7f), 1.5f) : 0f;
            float x = n.Next();
            return inhale.Run(x) * a * 0.8f + exhale.Run(x) * b;
        }), 0.55f);
    }

    private static AudioClip TypeKey(string name, uint seed, float ping)
    {
        var n = new Noise(seed);
        var res = new BandPass(ping, 8f);
        var body = new LowPass(600f);
        return Finish(name, Render(0.07f, t =>
        {
            float hit = n.Next() * Env(t, 0.0003f, 0.002f);
            return res.Run(hit) * 6f * Env(t, 0.0005f, 0.012f) + body.Run(n.Next()) * Env(t, 0.001f, 0.01f) * 2f + hit * 0.4f;
        }), 0.7f);
    }

    private static AudioClip TypeSpace()
    {
        var n = new Noise(8);
        var res = new BandPass(1250f, 5f);
        return Finish("typeSpace", Render(0.12f, t =>
        {
            float hit = n.Next() * Env(t, 0.0005f, 0.004f);
            return res.Run(hit) * 5f * Env(t, 0.001f, 0.02f) + MathF.Sin(MathF.Tau * 160f * t) * Env(t, 0.002f, 0.025f) * 0.7f;
        }), 0.7f);
    }

    private static AudioClip DoorCreak()
    {
        const float len = 1.7f;
        var n = new Noise(21);
        var r1 = new BandPass(720f, 12f);
        var r2 = new BandPass(1480f, 14f);
        var r3 = new BandPass(2350f, 10f);
        float phase = 0f;
        return Finish("doorCreak", Render(len, t =>
        {
            // Stick-slip: the hinge catches and lets go at a rate that wanders.
            float rate = 45f + 40f * MathF.Sin(t * 2.1f) + 18f * MathF.Sin(t * 7.3f + 1f);
            phase += rate / Rate;
            float pulse = 0f;
            if (phase >= 1f) { phase -= 1f; pulse = 1f + n.Next() * 0.3f; }
            float x = pulse + n.Next() * 0.02f;
            float env = MathF.Min(1f, t / 0.08f) * MathF.Min(1f, (len - t) / 0.3f) * (0.7f + 0.3f * MathF.Sin(t * 5f));
            return (r1.Run(x) + r2.Run(x) * 0.7f + r3.Run(x) * 0.4f) * env;
        }), 0.75f);
    }

    private static AudioClip Switch()
    {
        var n = new Noise(31);
        var res = new BandPass(3400f, 9f);
        var res2 = new BandPass(2200f, 6f);
        return Finish("switch", Render(0.14f, t =>
        {
            float a = n.Next() * Env(t, 0.0002f, 0.0015f);
            float b = n.Next() * Env(t - 0.035f, 0.0002f, 0.0012f) * 0.5f;
            return res.Run(a + b) * 5f * Env(t, 0.0005f, 0.02f) + res2.Run(a) * 2f + MathF.Sin(MathF.Tau * 190f * t) * Env(t, 0.001f, 0.012f) * 0.4f;
        }), 0.75f);
    }

    private static AudioClip Drone()
    {
        // Every tone makes whole cycles over the loop, and the noise bed is blended into itself.
        const float len = 8f;
        var n = new Noise(41);
        var bed = new BandPass(180f, 0.8f);
        float[] f = { 41.25f, 55f, 55.375f, 82.5f, 110.125f };
        float[] g = { 0.8f, 1f, 0.7f, 0.35f, 0.2f };
        return Loop("drone", len, Rate / 2, 0.5f, t =>
        {
            float x = 0f;
            for (int k = 0; k < f.Length; k++) x += MathF.Sin(MathF.Tau * f[k] * t + k) * g[k];
            float swell = 0.75f + 0.25f * MathF.Sin(MathF.Tau * t / len);
            return x * swell * 0.3f + bed.Run(n.Next()) * 0.6f;
        });
    }

    private static AudioClip Heartbeat()
    {
        return Finish("heartbeat", Render(1.0f, t => Beat(t, 0f, 55f, 1f) + Beat(t, 0.28f, 68f, 0.7f)), 0.9f);

        static float Beat(float t, float at, float f, float gain)
        {
            float u = t - at;
            if (u < 0 || u > 0.2f) return 0f;
            float pitch = f * (1f + 0.6f * MathF.Exp(-u / 0.02f));
            return MathF.Sin(MathF.Tau * pitch * u) * Env(u, 0.004f, 0.045f) * gain;
        }
    }

    private static AudioClip Sting()
    {
        var n = new Noise(51);
        var hiss = new BandPass(3000f, 0.7f);
        float[] f = { 220f, 233.1f, 311.1f, 329.6f, 466.2f, 659.3f };
        return Finish("sting", Render(2.6f, t =>
        {
            float x = 0f;
            for (int k = 0; k < f.Length; k++)
            {
                float vib = 1f + 0.01f * MathF.Sin(t * (5f + k));
                float ph = f[k] * vib * t;
                x += Saw(ph) * (1f / (k + 1.5f));
            }
            return x * Env(t, 0.03f, 0.9f) + hiss.Run(n.Next()) * Env(t, 0.005f, 0.25f) * 1.5f;
        }), 0.85f);
    }

    private static AudioClip CameraClick()
    {
        var n = new Noise(61);
        var res = new BandPass(2800f, 4f);
        return Finish("cameraClick", Render(0.18f, t =>
        {
            float x = n.Next() * (Env(t, 0.0003f, 0.004f) + Env(t - 0.07f, 0.0003f, 0.006f) * 0.8f);
            return res.Run(x) * 4f + x * 0.3f;
        }), 0.7f);
    }

    /// <summary>
    /// An old monitor: the switch's click and the tube's thump, then its whine gliding up to pitch
    /// with static settling (on), or down to nothing with the picture crackling away (off).
    /// </summary>
    private static AudioClip Monitor(string name, bool on)
    {
        const float len = 0.7f;
        var n = new Noise(on ? 81u : 82u);
        var click = new BandPass(3000f, 6f);
        var hiss = new BandPass(5200f, 1.2f);
        double phase = 0;
        return Finish(name, Render(len, t =>
        {
            float k = t / len;
            float glide = on ? 0.55f + 0.45f * (1f - MathF.Exp(-k * 6f)) : 1f - 0.8f * k;
            phase += MathF.Tau * 2600f * glide / Rate;
            float whine = MathF.Sin((float)phase) * (on ? Env(t - 0.02f, 0.08f, 0.5f) : Env(t, 0.005f, 0.25f)) * 0.12f;
            float thump = MathF.Sin(MathF.Tau * (on ? 70f : 55f) * t) * Env(t, 0.002f, 0.05f) * 0.8f;
            float snap = click.Run(n.Next() * Env(t, 0.0002f, 0.002f)) * 5f;
            float crackle = hiss.Run(n.Next() * (n.Next() > 0.9f ? 1f : 0.25f)) * (on ? Env(t - 0.05f, 0.01f, 0.12f) : Env(t - 0.03f, 0.02f, 0.3f)) * 0.9f;
            return snap + thump + whine + crackle;
        }), 0.7f);
    }

    private static AudioClip Paper()
    {
        const float len = 0.5f;
        var n = new Noise(71);
        var band = new BandPass(4200f, 0.8f);
        return Finish("paper", Render(len, t =>
        {
            float crackle = n.Next() > 0.985f ? n.Next() * 3f : 0f;
            float env = MathF.Sin(MathF.PI * t / len);
            return band.Run(n.Next() + crackle) * env * env;
        }), 0.5f);
    }

    // ---- the enemy ----

    /// <summary>A heavy bare foot coming down, then dragged a little across the floor.</summary>
    private static AudioClip EnemyStep(string name, uint seed, float tone)
    {
        var n = new Noise(100 + seed);
        var low = new LowPass(160f * tone);
        var drag = new BandPass(900f * tone, 0.8f);
        var grit = new BandPass(2600f * tone, 2f);
        float dragAt = 0.05f + seed * 0.012f, dragLen = 0.22f + 0.03f * seed;
        return Finish(name, Render(0.5f, t =>
        {
            float body = MathF.Sin(MathF.Tau * (52f * tone + 30f * MathF.Exp(-t / 0.02f)) * t) * Env(t, 0.002f, 0.07f) * 1.2f;
            float slap = low.Run(n.Next()) * Env(t, 0.001f, 0.03f) * 5f;
            float u = t - dragAt;
            float scrape = u is > 0f ? MathF.Sin(MathF.PI * MathF.Min(1f, u / dragLen)) * (u < dragLen ? 1f : 0f) : 0f;
            float x = n.Next();
            return body + slap + (drag.Run(x) * 0.6f + grit.Run(x) * 0.25f) * scrape * (0.7f + 0.3f * MathF.Sin(t * 90f));
        }), 0.85f);
    }

    /// <summary>Slow wet breaths through a rotten throat: a rattle on the way in, a growl on the way out.</summary>
    private static AudioClip EnemyBreath()
    {
        const float len = 3.6f;
        var n = new Noise(111);
        var inhale = new BandPass(1700f, 1.4f);
        var exhale = new BandPass(520f, 1.1f);
        var throat = new BandPass(260f, 3f);
        float phase = 0f;
        return Loop("enemyBreath", len, Rate / 4, 0.7f, t0 =>
        {
            float t = t0 % len;
            float inA = t < 1.4f ? MathF.Pow(MathF.Sin(MathF.PI * t / 1.4f), 2f) : 0f;
            float outA = t is > 1.6f and < 3.4f ? MathF.Pow(MathF.Sin(MathF.PI * (t - 1.6f) / 1.8f), 1.5f) : 0f;
            // The rattle: the throat flaps at a wandering 30-odd times a second.
            phase += (28f + 9f * MathF.Sin(t0 * 3.1f)) / Rate;
            float flap = 0.45f + 0.55f * MathF.Pow(MathF.Abs(MathF.Sin(MathF.PI * phase)), 4f);
            float x = n.Next();
            float growl = throat.Run(x * flap * 3f) * outA;
            return inhale.Run(x) * inA * flap * 0.9f + exhale.Run(x) * outA * flap + growl * 0.8f;
        });
    }

    /// <summary>A shriek of bowed, clashing strings over a hiss, the moment it has you.</summary>
    private static AudioClip EnemyCatch()
    {
        var n = new Noise(121);
        var hiss = new BandPass(4200f, 0.9f);
        float[] f = { 587.3f, 622.3f, 880f, 932.3f, 1244.5f, 146.8f };
        return Finish("enemyCatch", Render(1.8f, t =>
        {
            float x = 0f;
            for (int k = 0; k < f.Length; k++)
            {
                float bend = 1f + 0.03f * MathF.Sin(t * (7f + k * 1.7f)) + 0.02f * t;
                float ph = f[k] * bend * t;
                x += Saw(ph) / (k + 2f);
            }
            float hit = n.Next() * Env(t, 0.001f, 0.05f) * 2f;
            return MathF.Tanh(x * 2.2f) * Env(t, 0.008f, 0.55f) + hiss.Run(n.Next()) * Env(t, 0.004f, 0.3f) * 1.2f + hit;
        }), 0.9f);
    }

    /// <summary>The kill: a blow, a crunch, and a scream torn through a throat that is not human.</summary>
    private static AudioClip EnemyKill()
    {
        const float len = 2.2f;
        var n = new Noise(131);
        var crunch = new BandPass(1400f, 1.5f);
        var throat = new Throat(new BandPass(750f, 4f), new BandPass(1250f, 5f), 0.8f, new BandPass(2900f, 6f), 0.5f);
        var boom = new LowPass(120f);
        return Finish("enemyKill", Render(len, t =>
        {
            // The blow and the crunch of it.
            float blow = MathF.Sin(MathF.Tau * (45f + 70f * MathF.Exp(-t / 0.03f)) * t) * Env(t, 0.001f, 0.12f) * 1.5f + boom.Run(n.Next()) * Env(t, 0.001f, 0.08f) * 6f;
            float crack = crunch.Run(n.Next()) * (Env(t - 0.02f, 0.001f, 0.02f) + Env(t - 0.09f, 0.001f, 0.015f) * 0.8f + Env(t - 0.16f, 0.001f, 0.02f) * 0.6f) * 3f;
            // The scream: a buzzing source that leaps up in pitch, wavers and breaks, through vowel-like resonances.
            float u = t - 0.12f;
            float scream = 0f;
            if (u > 0f)
            {
                float pitch = 180f + 420f * (1f - MathF.Exp(-u / 0.08f)) - 120f * MathF.Max(0f, u - 1.2f) + 25f * MathF.Sin(u * 37f) + 18f * n.Next();
                float a = Env(u, 0.04f, 0.9f) * MathF.Min(1f, (len - t) / 0.4f);
                scream = throat.Run(pitch, n.Next() * 0.6f) * a * 3f;
            }
            return MathF.Tanh((blow + crack + scream) * 1.6f);
        }), 0.95f);
    }

    /// <summary>
    /// The player's last sound: a sharp gasp, a human cry that is choked off as it falls (the
    /// throat shakes, the voice breaks twice) and a rattling breath out. Lower and plainer than
    /// the enemy's scream, which plays over it.
    /// </summary>
    private static AudioClip PlayerDying()
    {
        const float len = 2.0f;
        var n = new Noise(141);
        var gasp = new BandPass(1900f, 1.4f);
        var throat = new Throat(new BandPass(650f, 5f), new BandPass(1080f, 6f), 0.7f, new BandPass(2450f, 7f), 0.3f);
        var rattle = new LowPass(520f);
        return Finish("playerDying", Render(len, t =>
        {
            float inhale = gasp.Run(n.Next()) * Env(t, 0.025f, 0.09f) * 2.2f;
            float u = t - 0.18f;
            float cry = 0f;
            if (u > 0f)
            {
                float pitch = 250f - 95f * MathF.Min(1f, u / 1.1f) + 14f * MathF.Sin(u * 29f) + 9f * n.Next();
                // Held by the throat: a fast shake, and two breaks where the voice gives out.
                float shake = 0.55f + 0.45f * MathF.Sin(MathF.Tau * 9f * u);
                float breaks = 1f - 0.9f * (Bump(u, 0.48f, 0.05f) + Bump(u, 0.86f, 0.07f));
                float a = MathF.Min(1f, u / 0.05f) * MathF.Exp(-u / 0.75f) * shake * breaks;
                cry = throat.Run(pitch, n.Next() * 0.35f) * a * 2.6f;
            }
            float w = t - 1.25f;
            float last = w > 0f ? rattle.Run(n.Next()) * (0.5f + 0.5f * MathF.Sin(MathF.Tau * 23f * w)) * Env(w, 0.08f, 0.3f) * 4f : 0f;
            return MathF.Tanh((inhale + cry + last) * 1.3f);
        }), 0.85f);
    }

    /// <summary>1 at the centre, falling off smoothly over the given half width.</summary>
    private static float Bump(float t, float centre, float halfWidth)
    {
        float d = (t - centre) / halfWidth;
        return MathF.Exp(-d * d);
    }

    private static AudioClip Thud()
    {
        var n = new Noise(81);
        var low = new LowPass(220f);
        return Finish("thud", Render(0.4f, t =>
            MathF.Sin(MathF.Tau * (48f + 40f * MathF.Exp(-t / 0.03f)) * t) * Env(t, 0.002f, 0.09f) + low.Run(n.Next()) * Env(t, 0.001f, 0.05f) * 2f), 0.9f);
    }

    /// <summary>A hand closing on something: a short bright brush, then a soft knock of the fingers.</summary>
    private static AudioClip Take()
    {
        var n = new Noise(91);
        var brush = new BandPass(2800f, 1.2f);
        var knock = new LowPass(900f);
        return Finish("take", Render(0.2f, t =>
            brush.Run(n.Next()) * Env(t, 0.004f, 0.03f) * 2.2f
            + knock.Run(n.Next()) * Env(t - 0.045f, 0.002f, 0.025f) * 3f
            + MathF.Sin(MathF.Tau * 210f * t) * Env(t - 0.045f, 0.002f, 0.03f) * 0.35f), 0.6f);
    }
}
