namespace Darkroom.Platform;

// The level's moving parts: a door slammed shut ("doorSlam"), an automatic door's panel running
// on its rails ("doorSlide"), a key turning in a lock ("unlock"), a hollow knock of a prop that
// falls ("knock"), a closet rattling while something passes ("closetRattle", a loop), the hum
// of a fuse box with power ("fuseHum", a loop) and the clunk of the power coming back ("powerOn").
public static partial class SynthRecipes
{
    private static AudioClip DoorSlam()
    {
        var n = new Noise(101);
        var body = new LowPass(160f);
        var panel = new BandPass(310f, 4f);
        var latch = new BandPass(2600f, 8f);
        return Finish("doorSlam", Render(1.1f, t =>
        {
            float hit = MathF.Sin(MathF.Tau * (42f + 60f * MathF.Exp(-t / 0.02f)) * t) * Env(t, 0.001f, 0.16f) * 1.4f;
            float wood = panel.Run(n.Next()) * Env(t, 0.001f, 0.09f) * 3f;
            float rumble = body.Run(n.Next()) * Env(t, 0.002f, 0.25f) * 3f;
            // The latch clicks home a moment after the leaf meets the frame, then the frame buzzes.
            float click = latch.Run(n.Next()) * Env(t - 0.03f, 0.0005f, 0.01f) * 4f;
            float buzz = MathF.Sin(MathF.Tau * 118f * t) * Env(t - 0.02f, 0.01f, 0.3f) * 0.15f;
            return MathF.Tanh((hit + wood + rumble + click + buzz) * 1.3f);
        }), 0.95f);
    }

    private static AudioClip DoorSlide()
    {
        const float len = 0.9f;
        var n = new Noise(102);
        var rail = new BandPass(520f, 2.5f);
        var air = new BandPass(1800f, 0.8f);
        float phase = 0f;
        return Finish("doorSlide", Render(len, t =>
        {
            float env = MathF.Min(1f, t / 0.12f) * MathF.Min(1f, (len - t) / 0.2f);
            // A motor that winds up and down, and the rollers' uneven grind.
            phase += (95f + 50f * MathF.Sin(MathF.PI * t / len)) / Rate;
            float motor = MathF.Sin(MathF.Tau * phase) * 0.35f + MathF.Sin(MathF.Tau * phase * 2.01f) * 0.15f;
            float grind = rail.Run(n.Next()) * (1.4f + 0.6f * MathF.Sin(t * 37f));
            float stop = n.Next() * Env(t - (len - 0.12f), 0.001f, 0.03f) * 0.8f;
            return (motor + grind + air.Run(n.Next()) * 0.5f) * env + stop;
        }), 0.7f);
    }

    private static AudioClip Unlock()
    {
        var n = new Noise(103);
        var metal = new BandPass(3900f, 10f);
        var bolt = new BandPass(1150f, 6f);
        return Finish("unlock", Render(0.6f, t =>
        {
            // Key in, two tumblers, then the bolt thrown back.
            float scrape = metal.Run(n.Next()) * (t < 0.12f ? 0.6f : 0f);
            float tumblers = metal.Run(n.Next() * (Env(t - 0.16f, 0.0003f, 0.006f) + Env(t - 0.24f, 0.0003f, 0.006f))) * 8f;
            float thrown = bolt.Run(n.Next()) * Env(t - 0.36f, 0.001f, 0.04f) * 5f + MathF.Sin(MathF.Tau * 240f * t) * Env(t - 0.36f, 0.001f, 0.05f) * 0.6f;
            return scrape + tumblers + thrown;
        }), 0.8f);
    }

    private static AudioClip Knock()
    {
        var n = new Noise(104);
        var hollow = new BandPass(640f, 9f);
        var ring = new BandPass(1730f, 30f);
        return Finish("knock", Render(0.8f, t =>
        {
            float strike = n.Next() * Env(t, 0.0005f, 0.004f);
            float bounce = n.Next() * Env(t - 0.19f, 0.0005f, 0.003f) * 0.4f;
            float x = strike + bounce;
            return hollow.Run(x) * 9f + ring.Run(x) * 14f * Env(t, 0.001f, 0.25f) + MathF.Sin(MathF.Tau * 95f * t) * Env(t, 0.002f, 0.06f) * 0.5f;
        }), 0.9f);
    }

    private static AudioClip ClosetRattle()
    {
        // Knocks of a loose door in its frame at a nervous, uneven rate; the loop repeats without a seam.
        var n = new Noise(105);
        var wood = new BandPass(430f, 5f);
        var hinge = new BandPass(2100f, 12f);
        float next = 0f, last = -1f, gain = 1f;
        return Loop("closetRattle", 2f, Rate / 8, 0.7f, t =>
        {
            if (t >= next)
            {
                last = t;
                gain = 0.5f + 0.5f * MathF.Abs(n.Next());
                next = t + 0.045f + 0.05f * MathF.Abs(n.Next()) + (MathF.Sin(t * 3.1f) > 0.6f ? 0.12f : 0f);
            }
            float k = n.Next() * Env(t - last, 0.0005f, 0.006f) * gain;
            return wood.Run(k) * 8f + hinge.Run(k) * 4f;
        });
    }

    private static AudioClip FuseHum()
    {
        // Mains hum with its harmonics and a faint fizz; whole cycles over the loop.
        const float len = 2f;
        var n = new Noise(106);
        var fizz = new BandPass(5200f, 2f);
        var s = Render(len, t =>
            MathF.Sin(MathF.Tau * 50f * t) * 0.5f + MathF.Sin(MathF.Tau * 100f * t) * 0.35f + MathF.Sin(MathF.Tau * 150f * t) * 0.2f
            + MathF.Sin(MathF.Tau * 250f * t) * 0.08f + fizz.Run(n.Next()) * (0.1f + 0.08f * MathF.Sin(MathF.Tau * 3f * t)));
        return Clip("fuseHum", s, 0.45f);
    }

    private static AudioClip PowerOn()
    {
        var n = new Noise(107);
        var clunk = new LowPass(400f);
        var arc = new BandPass(3300f, 3f);
        return Finish("powerOn", Render(1.4f, t =>
        {
            float lever = clunk.Run(n.Next()) * Env(t, 0.001f, 0.05f) * 6f + MathF.Sin(MathF.Tau * 70f * t) * Env(t, 0.002f, 0.08f);
            float spark = arc.Run(n.Next()) * Env(t - 0.02f, 0.001f, 0.05f) * 2f;
            // The hum rises as the lights come up.
            float up = MathF.Min(1f, MathF.Max(0f, t - 0.1f) / 0.8f) * MathF.Min(1f, (1.4f - t) / 0.3f);
            float hum = (MathF.Sin(MathF.Tau * 50f * t) * 0.5f + MathF.Sin(MathF.Tau * 100f * t) * 0.3f) * up * 0.6f;
            return lever + spark + hum;
        }), 0.85f);
    }
}
