namespace Darkroom.Platform;

// The sounds of an old office building: the draught under its roof ("draught") and the boards
// that give under a foot ("floorCreak").
public static partial class SynthRecipes
{
    private static AudioClip Draught()
    {
        // Wind through a gap in the roof: band-passed noise whose pitch and strength wander.
        const float len = 8f;
        var n = new Noise(203);
        var low = new BandPass(320f, 1.2f);
        var whistle = new BandPass(900f, 9f);
        return Loop("draught", len, Rate, 0.4f, t =>
        {
            float gust = 0.55f + 0.3f * MathF.Sin(MathF.Tau * t / len) + 0.15f * MathF.Sin(MathF.Tau * 3f * t / len + 1f);
            float x = n.Next();
            return low.Run(x) * 1.6f * gust + whistle.Run(x) * 0.9f * gust * gust;
        });
    }

    private static AudioClip FloorCreak()
    {
        // A board giving under a foot: a rubbed, rising then sinking squeal over a dull thump.
        var n = new Noise(204);
        var rub = new BandPass(520f, 6f);
        var thump = new LowPass(180f);
        float phase = 0f;
        return Finish("floorCreak", Render(0.9f, t =>
        {
            float f = 380f + 160f * MathF.Sin(MathF.PI * MathF.Min(t / 0.7f, 1f));
            phase += MathF.Tau * f / Rate;
            float stick = MathF.Sin(phase) > 0.6f ? 1f : 0f;
            float squeal = rub.Run(stick + n.Next() * 0.3f) * Env(t, 0.08f, 0.35f);
            return squeal * 2.5f + thump.Run(n.Next()) * Env(t, 0.005f, 0.06f) * 3f;
        }), 0.75f);
    }
}
