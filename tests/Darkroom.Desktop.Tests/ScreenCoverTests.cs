/*
 * Builds a one-canvas scene for each named case, opens it in a real engine, steps one frame and
 * checks the flag UiRenderer.Prepare returns for a 1280 by 720 screen. The case name doubles as
 * the switch: the test compares the string to choose which property of the panel to spoil. A row
 * renamed without its matching check therefore falls back to the plain opaque panel.
 */
using System.Numerics;
using Darkroom.Desktop.Ui;
using Darkroom.Platform;

namespace Darkroom.Desktop.Tests;

/// <summary>The world is left undrawn only while an opaque UI image hides all of it.</summary>
public sealed class ScreenCoverTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no case sees a scene another one
    /// opened.
    /// </summary>
    private readonly Engine _engine = new(new EngineOptions { Seed = 1 });

    public void Dispose() => _engine.Shutdown();

    public static TheoryData<string, bool> Panels => new()
    {
        { "opaque full screen", true },
        { "opaque full screen, something small above it", true },
        { "nearly opaque", false },
        { "one pixel short of the top", false },
        { "a picture (may have holes)", false },
        { "half filled", false },
        { "inactive", false },
        { "no panel", false },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Only_an_opaque_plain_image_over_the_whole_screen_covers_it(string panel, bool covers)
    {
        var scene = new Scene("cover");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        if (panel != "no panel")
        {
            var o = scene.CreateObject("Panel", canvas);
            var rt = o.AddComponent<RectTransform>();
            rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero;
            // The stretched anchors make sizeDelta an addition to the parent's size, so -2 leaves
            // the panel two units shorter than the canvas.
            if (panel.StartsWith("one pixel", StringComparison.Ordinal)) rt.sizeDelta = new Vector2(0, -2);
            var img = o.AddComponent<Image>();
            img.color = new Color(0.02f, 0.02f, 0.03f, panel == "nearly opaque" ? 0.98f : 1f);
            if (panel.StartsWith("a picture", StringComparison.Ordinal)) img.sprite = "texture:paper";
            if (panel == "half filled") { img.fillMethod = FillMethod.Horizontal; img.fillAmount = 0.5f; }
            if (panel == "inactive") o.SetActive(false);
            if (panel.Contains("small above", StringComparison.Ordinal))
            {
                var label = scene.CreateObject("Label", o);
                label.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 40);
                label.AddComponent<Text>().text = "Skip";
            }
        }
        _engine.Scenes.Open(scene);
        // One step lets the engine start the opened scene before its UI is measured.
        _engine.Step(1f / 60f);
        Assert.Equal(covers, UiRenderer.Prepare(scene, 1280, 720));
    }
}
