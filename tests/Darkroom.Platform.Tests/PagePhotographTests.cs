using Darkroom.Platform;

namespace Darkroom.Platform.Tests;

public class PagePhotographTests
{
    // An engine's assets hold the pages' recipes; a content folder without shaders keeps it quick.
    private readonly Engine _engine = new(new EngineOptions { ContentRoot = Path.GetTempPath() });

    [Fact]
    public void EveryPageHasItsOwnPrintAsPictureTextureAndMaterial()
    {
        var prints = new List<Picture>();
        for (int k = 0; k < PagePhotographs.Count; k++)
        {
            var print = Assets.Get<Picture>("page" + k)!;
            Assert.Equal((192, 256), (print.Width, print.Height));
            var material = Assets.Get<Material>("page" + k)!;
            Assert.Equal(("pageprint" + k, 2.5f), (material.texture, material.tiling));

            // The page's top face (0.3 m × 0.4 m at tiling 2.5) covers the texture's left three quarters: the print, row for row.
            var tex = Assets.Get<Picture>(material.texture)!;
            Assert.Equal((256, 256), (tex.Width, tex.Height));
            for (int y = 0; y < 256; y += 37)
                Assert.Equal(print.Pixels.AsSpan(y * 192 * 4, 192 * 4).ToArray(), tex.Pixels.AsSpan(y * 256 * 4, 192 * 4).ToArray());
            prints.Add(print);
        }

        // Each page shows something else: any two prints differ clearly inside the picture.
        for (int a = 0; a < prints.Count; a++)
            for (int b = a + 1; b < prints.Count; b++)
                Assert.True(MeanDifference(prints[a], prints[b]) > 0.04f, $"page{a} and page{b} look alike");
    }

    /// <summary>Mean absolute difference of the red channel inside the picture area, 0..1.</summary>
    private static float MeanDifference(Picture p, Picture q)
    {
        double sum = 0;
        int n = 0;
        for (int y = 20; y < 190; y++)
            for (int x = 16; x < 176; x++)
            {
                int i = (y * p.Width + x) * 4;
                sum += Math.Abs(p.Pixels[i] - q.Pixels[i]) / 255.0;
                n++;
            }
        return (float)(sum / n);
    }
}
