namespace Darkroom.Platform;

// The cellar's sounds: the hum of the building's wiring and air in the ducts ("basementHum", a
// loop), water dripping into a puddle ("drips", a loop), pipes knocking somewhere far off
// ("pipeKnocks", a loop), the buzz of a tired tube lamp ("lampBuzz", a loop), the boiler's
// burner ("boilerRumble", a loop) and one pipe struck hard close by ("pipeBang").
public static partial class SynthRecipes
{
    private static AudioClip BasementHum()
    {
        // Mains hum with its harmonics (whole cycles over the loop), air moving in the ducts, and
        // a slow swell as if the building breathed.
        const float len = 6f;
        var n = new Noise(201);
        var duct = new LowPass(90f);
        var hiss = new BandPass(700f, 0.7f);
        return Loop("basementHum", len, Rate / 2, 0.45f, t =>
        {
            float hum = MathF.Sin(MathF.Tau * 50f * t) * 0.35f + MathF.Sin(MathF.Tau * 100f * t) * 0.22f + MathF.Sin(MathF.Tau * 150f * t) * 0.08f;
            float swell = 0.7f + 0.3f * MathF.Sin(MathF.Tau * t / len);
            float air = duct.Run(n.Next()) * 6f * swell + hiss.Run(n.Next()) * 0.12f;
            return hum * (0.85f + 0.15f * MathF.Sin(MathF.Tau * 2f * t / len)) + air;
        });
    }

    private static AudioClip Drips()
    {
        // Drops at an uneven pace: each a plink whose pitch leaps up as the bubble closes, and a
        // faint echo off the walls a moment later.
        const float len = 7f;
        float[] at = { 0.3f, 1.45f, 2.2f, 3.9f, 4.5f, 5.8f, 6.35f };
        float[] pitch = { 1250f, 1480f, 1100f, 1390f, 1620f, 1180f, 1330f };
        var n = new Noise(202);
        var splash = new BandPass(3200f, 2f);
        return Loop("drips", len, Rate / 4, 0.7f, t =>
        {
            float x = 0f;
            for (int k = 0; k < at.Length; k++)
            {
                for (int echo = 0; echo < 2; echo++)
                {
                    float u = t - at[k] - echo * 0.11f;
                    if (u < 0f || u > 0.25f) continue;
                    float gain = echo == 0 ? 1f : 0.25f;
                    x += Plink(u, pitch[k]) * gain;
                }
            }
            return x + splash.Run(n.Next()) * 0.02f;
        });
    }

    private static AudioClip PipeKnocks()
    {
        // Far away and muffled: a pair of knocks, a long wait, one heavier bang that rings in the
        // pipes, and a last tap.
        const float len = 9.5f;
        float[] at = { 0.8f, 1.15f, 5.2f, 7.9f };
        float[] gain = { 0.6f, 0.45f, 1f, 0.35f };
        var n = new Noise(203);
        var muffle = new LowPass(260f);
        var ring = new BandPass(310f, 25f);
        var bed = new LowPass(60f);
        return Loop("pipeKnocks", len, Rate / 2, 0.6f, t =>
        {
            float hit = 0f;
            for (int k = 0; k < at.Length; k++) hit += n.Next() * Env(t - at[k], 0.001f, 0.012f) * gain[k];
            float thump = 0f;
            for (int k = 0; k < at.Length; k++) thump += MathF.Sin(MathF.Tau * 58f * (t - at[k])) * Env(t - at[k], 0.003f, 0.09f) * gain[k];
            return muffle.Run(hit) * 10f + ring.Run(hit) * 18f + thump * 0.5f + bed.Run(n.Next()) * 0.8f;
        });
    }

    private static AudioClip LampBuzz()
    {
        // The ballast's 100 Hz buzz, harsh with odd harmonics, wavering, with the odd tick of the
        // starter; whole cycles over the loop.
        const float len = 2f;
        var n = new Noise(204);
        var tick = new BandPass(4200f, 6f);
        return Loop("lampBuzz", len, Rate / 10, 0.4f, t =>
        {
            float p = MathF.Tau * 100f * t;
            float buzz = MathF.Sin(p) + MathF.Sin(3f * p) / 3f + MathF.Sin(5f * p) / 5f + MathF.Sin(7f * p) / 9f;
            float waver = 0.8f + 0.2f * MathF.Sin(MathF.Tau * 1.5f * t);
            float ticks = tick.Run(n.Next() * (Env(t - 0.4f, 0.0002f, 0.004f) + Env(t - 1.27f, 0.0002f, 0.003f))) * 6f;
            return buzz * 0.3f * waver + ticks;
        });
    }

    private static AudioClip BoilerRumble()
    {
        // The burner's roar, throbbing, with the hiss of the gas jet over it.
        const float len = 4f;
        var n = new Noise(205);
        var roar = new LowPass(140f);
        var jet = new BandPass(1500f, 0.9f);
        return Loop("boilerRumble", len, Rate * 2 / 5, 0.6f, t =>
        {
            float throb = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 3f * t);
            return roar.Run(n.Next()) * 7f * throb + jet.Run(n.Next()) * 0.25f + MathF.Sin(MathF.Tau * 30f * t) * 0.15f * throb;
        });
    }

    private static AudioClip PipeBang()
    {
        // A pipe struck hard close by: the clang, a long metallic ring that beats as it dies, and a shudder.
        var n = new Noise(206);
        var clang = new BandPass(880f, 4f);
        var body = new LowPass(200f);
        return Finish("pipeBang", Render(2.2f, t =>
        {
            float hit = n.Next() * Env(t, 0.0005f, 0.01f);
            float ring = (MathF.Sin(MathF.Tau * 412f * t) + MathF.Sin(MathF.Tau * 418f * t) * 0.8f + MathF.Sin(MathF.Tau * 1130f * t) * 0.3f) * Env(t, 0.002f, 0.7f);
            return clang.Run(hit) * 12f + body.Run(hit) * 10f + ring * 0.35f + MathF.Sin(MathF.Tau * 47f * t) * Env(t, 0.004f, 0.2f) * 0.5f;
        }), 0.95f);
    }
}
