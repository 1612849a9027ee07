namespace Darkroom.Platform;

// The hospital ward's sounds: the buzz of a failing fluorescent tube ("tubeHum", a loop), the
// draught in the ventilation ("ventDraught", a loop), a heart monitor still beeping beside an empty
// bed ("heartMonitor", a loop), water dripping into a basin ("drip", a loop), a music box winding
// down in the chapel ("musicBox", a loop), a gurney rolled on squeaking wheels ("gurneyRoll") and
// a morgue drawer sliding out of the cold store ("morgueDrawer").
public static partial class SynthRecipes
{
    private static AudioClip TubeHum()
    {
        // Twice the mains frequency and its odd harmonics, whole cycles over the loop; the starter
        // ticks now and then and the tube's brightness wavers with it.
        const float len = 3f;
        var n = new Noise(201);
        var tick = new BandPass(4200f, 6f);
        var fizz = new BandPass(7000f, 1.5f);
        float[] ticks = { 0.42f, 0.47f, 1.9f, 2.31f };
        var s = Render(len, t =>
        {
            float buzz = MathF.Sin(MathF.Tau * 100f * t) * 0.45f + MathF.Sin(MathF.Tau * 300f * t) * 0.22f
                + MathF.Sin(MathF.Tau * 500f * t) * 0.1f + MathF.Sin(MathF.Tau * 700f * t) * 0.05f;
            float waver = 0.8f + 0.2f * MathF.Sin(MathF.Tau * t / len * 2f);
            float k = 0f;
            foreach (var at in ticks) k += Env(t - at, 0.0003f, 0.004f);
            return buzz * waver + tick.Run(n.Next() * k) * 6f + fizz.Run(n.Next()) * 0.06f;
        });
        return Clip("tubeHum", s, 0.4f);
    }

    private static AudioClip VentDraught()
    {
        // Air through a duct: filtered noise whose colour drifts, and a faint whistle at a seam.
        const float len = 6f;
        var n = new Noise(202);
        var low = new BandPass(240f, 0.6f);
        var high = new BandPass(900f, 1.2f);
        var whistle = new BandPass(1650f, 40f);
        return Loop("ventDraught", len, Rate / 2, 0.45f, t =>
        {
            float gust = 0.6f + 0.4f * MathF.Sin(MathF.Tau * t / len) * MathF.Sin(MathF.Tau * t * 2f / len + 1f);
            float x = n.Next();
            return low.Run(x) * 1.2f * gust + high.Run(x) * 0.35f * (1.2f - gust) + whistle.Run(x) * 1.5f * gust * gust;
        });
    }

    private static AudioClip HeartMonitor()
    {
        // A slow pulse: a clean sine beep every 1.25 s with the monitor's faint hiss between.
        const float len = 2.5f;
        var n = new Noise(203);
        var hiss = new BandPass(2500f, 0.8f);
        var s = Render(len, t =>
        {
            float u = t % 1.25f;
            float gate = u < 0.14f ? MathF.Min(1f, u / 0.004f) * MathF.Min(1f, (0.14f - u) / 0.01f) : 0f;
            float beep = (MathF.Sin(MathF.Tau * 960f * t) + MathF.Sin(MathF.Tau * 1920f * t) * 0.15f) * gate;
            return beep + hiss.Run(n.Next()) * 0.03f;
        });
        return Clip("heartMonitor", s, 0.5f);
    }

    private static AudioClip Drip()
    {
        // Drops at uneven times into standing water: a click and a short upward glide.
        const float len = 3.2f;
        var n = new Noise(204);
        float[] drops = { 0.2f, 1.35f, 2.05f };
        float[] pitch = { 1400f, 1150f, 1600f };
        var plop = new BandPass(900f, 3f);
        var s = Render(len, t =>
        {
            float x = 0f;
            for (int k = 0; k < drops.Length; k++)
            {
                float u = t - drops[k];
                if (u < 0 || u > 0.25f) continue;
                x += Plink(u, pitch[k]) + plop.Run(n.Next() * Env(u, 0.0003f, 0.002f)) * 4f;
            }
            return x;
        });
        return Clip("drip", s, 0.55f);
    }

    private static AudioClip MusicBox()
    {
        // A music box with too little spring: a falling minor tune, each note a bright tine with
        // a beating partial, slowing and sagging in pitch as it runs down; then it starts again.
        const float len = 10f;
        float[] notes = { 880f, 659.26f, 698.46f, 587.33f, 659.26f, 523.25f, 493.88f, 440f, 415.3f, 440f };
        var s = new float[(int)(len * Rate)];
        float at = 0.1f;
        for (int k = 0; k < notes.Length; k++)
        {
            float sag = 1f - 0.012f * k;
            int start = (int)(at * Rate);
            for (int i = start; i < s.Length && i < start + Rate * 2; i++)
            {
                float u = (i - start) / (float)Rate;
                float f = notes[k] * sag;
                float tine = MathF.Sin(MathF.Tau * f * u) + MathF.Sin(MathF.Tau * f * 2.01f * u) * 0.4f * MathF.Exp(-u / 0.12f)
                    + MathF.Sin(MathF.Tau * f * 5.4f * u) * 0.15f * MathF.Exp(-u / 0.03f);
                s[i] += tine * Env(u, 0.002f, 0.6f) * 0.5f;
            }
            at += 0.55f + 0.07f * k * k / 4f;
        }
        return Clip("musicBox", s, 0.5f, Rate / 200);
    }

    private static AudioClip GurneyRoll()
    {
        // Four loose casters: a rumble on the floor and a squeak that comes round with the wheel.
        const float len = 2.4f;
        var n = new Noise(205);
        var rumble = new BandPass(140f, 1.5f);
        var squeak = new BandPass(2300f, 25f);
        var squeak2 = new BandPass(3100f, 25f);
        return Finish("gurneyRoll", Render(len, t =>
        {
            float env = MathF.Min(1f, t / 0.15f) * MathF.Min(1f, (len - t) / 0.5f);
            float turn = MathF.Sin(MathF.Tau * 2.7f * t);
            float squeal = turn > 0.7f ? (turn - 0.7f) / 0.3f : 0f;
            float x = n.Next();
            return (rumble.Run(x) * 1.6f + squeak.Run(x) * 9f * squeal + squeak2.Run(x) * 5f * squeal * squeal) * env;
        }), 0.75f);
    }

    private static AudioClip MorgueDrawer()
    {
        // Steel on worn runners, then the drawer hits its stop and the cabinet rings.
        var n = new Noise(206);
        var runner = new BandPass(780f, 3f);
        var grate = new BandPass(2900f, 6f);
        var ring = new BandPass(420f, 35f);
        var ring2 = new BandPass(1130f, 40f);
        return Finish("morgueDrawer", Render(1.6f, t =>
        {
            float slide = t < 0.85f ? MathF.Min(1f, t / 0.08f) * (0.8f + 0.2f * MathF.Sin(t * 61f)) : 0f;
            float x = n.Next();
            float stop = x * Env(t - 0.85f, 0.0005f, 0.006f);
            return runner.Run(x) * slide * 1.5f + grate.Run(x) * slide * 0.6f + ring.Run(stop) * 30f + ring2.Run(stop) * 18f + stop * 2f;
        }), 0.85f);
    }
}
