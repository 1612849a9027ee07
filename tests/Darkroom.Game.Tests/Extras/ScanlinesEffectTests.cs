/*
 * Calls the scanlines effect's OnRenderImage by hand and inspects what it passes to Graphics. The
 * constructor installs a static blit handler that records each draw in _blits, and Dispose removes
 * it again. OnACamera puts an effect on a camera in an open scene for the tests of its material.
 * The level test loads the shipped scenes instead and checks that their cameras carry the effect.
 */
using Darkroom.Platform;
using static Darkroom.Game.Tests.GameContent;

namespace Darkroom.Game.Tests;

/// <summary>The scanlines over a camera's picture: its material, its parameters, and the level cameras that carry it.</summary>
public class ScanlinesEffectTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { Seed = 1 });
    /// <summary>
    /// The values are copied at the moment of the draw. Both draws share one material, so reading
    /// its floats afterwards would show the last frame's values for both.
    /// </summary>
    private readonly List<(Material Material, float Width, float Hardness, float Speed, int Pass)> _blits = new();
    private static readonly RenderImage Source = new() { Width = 64, Height = 36 }, Destination = new() { Width = 64, Height = 36 };

    public ScanlinesEffectTests()
    {
        Graphics.BlitHandler = (_, _, m, pass) => _blits.Add((m, m.GetFloat("_LineWidth"), m.GetFloat("_Hardness"), m.GetFloat("_Speed"), pass));
    }

    public void Dispose()
    {
        // The handler is static and would go on recording into this instance after the test.
        Graphics.BlitHandler = null;
        _engine.Shutdown();
    }

    private ScanlinesEffect OnACamera(bool withShader = true)
    {
        var scene = new Scene("Monitor");
        var o = scene.CreateObject("Camera");
        o.AddComponent<Camera>();
        var fx = o.AddComponent<ScanlinesEffect>();
        // Set before the scene opens, so the effect has its shader from its first frame on.
        if (withShader) fx.shader = Assets.Get<Shader>("Scanlines");
        _engine.Scenes.Open(scene);
        _engine.Step(1 / 60f);
        return fx;
    }

    [Fact]
    public void EachFrameDrawsThroughOneMaterialWithTheFieldsOfThatFrame()
    {
        // Made with new and attached to nothing, to read the field defaults and to show that no
        // material exists yet.
        var fx = new ScanlinesEffect();
        Assert.Equal((2.0f, 0.9f, 0.1f), (fx.lineWidth, fx.hardness, fx.displacementSpeed));
        Assert.Null(fx._material);

        fx = OnACamera();
        Assert.NotNull(fx.shader);
        fx.OnRenderImage(Source, Destination);
        fx.hardness = 0.3f;
        fx.lineWidth = 4f;
        fx.OnRenderImage(Source, Destination);

        Assert.Equal(2, _blits.Count);
        Assert.Same(_blits[0].Material, _blits[1].Material);
        Assert.Same(fx.shader, _blits[0].Material.Shader);
        Assert.Equal((2.0f, 0.9f, 0.1f, 0), (_blits[0].Width, _blits[0].Hardness, _blits[0].Speed, _blits[0].Pass));
        Assert.Equal((4f, 0.3f, 0.1f, 0), (_blits[1].Width, _blits[1].Hardness, _blits[1].Speed, _blits[1].Pass));
    }

    [Fact]
    public void DisablingDestroysTheMaterialAndTheNextPassMakesAFreshOne()
    {
        var fx = OnACamera();
        fx.OnRenderImage(Source, Destination);
        var first = fx._material!;

        // Disabling has to destroy the material and also drop the reference, or the next draw
        // would go through a destroyed one.
        fx.Enabled = false;
        Assert.True(first.Destroyed);
        Assert.Null(fx._material);
        fx.Enabled = true;
        Assert.Null(fx._material);   // nothing is made before the camera draws again

        fx.OnRenderImage(Source, Destination);
        Assert.NotSame(first, fx._material);
        Assert.False(fx._material!.Destroyed);
        Assert.Same(fx._material, _blits[^1].Material);
    }

    [Fact]
    public void WithoutAShaderNothingIsDrawnAndNoMaterialMade()
    {
        var fx = OnACamera(withShader: false);
        fx.OnRenderImage(Source, Destination);
        Assert.Empty(_blits);
        Assert.Null(fx._material);
        // Asked for, the material of an effect without a shader is a plain one, not a failure.
        Assert.Null(fx.material.Shader);
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void EveryEnemyEyeAndSecurityCameraOfTheLevelsCarriesTheScanlines(string level)
    {
        var e = ContentEngine();
        try
        {
            Assert.True(e.Scenes.Load(level));
            var s = e.ActiveScene!;
            var all = s.AllObjects().SelectMany(o => o.Components).ToList();
            // OfType leaves out the nulls, so an enemy without a head camera is passed over, not
            // reported.
            var cameras = all.OfType<Enemy>().Select(en => en.m_enemyHeadCamera).OfType<SceneObject>().ToList();
            cameras.AddRange(all.OfType<Videcam>().Select(v => v.m_camera).OfType<SceneObject>());
            // Assert.All passes on an empty list, so a level without such cameras has to fail
            // here.
            Assert.NotEmpty(cameras);
            Assert.All(cameras, c =>
            {
                var fx = c.GetComponent<ScanlinesEffect>();
                Assert.True(fx != null, c.Path + " has no scanlines");
                Assert.Equal("Scanlines", fx!.shader?.Name);
            });
        }
        finally { e.Shutdown(); }
    }
}
