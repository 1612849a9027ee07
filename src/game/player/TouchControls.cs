using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// Touch mode for a level: with --touch (or a level made for touch) the level controller takes
/// taps for interaction and the on-screen stick, hold buttons and look area are shown; otherwise
/// they stay hidden and the keyboard, mouse and pad play as usual.
/// </summary>
public sealed class TouchControls : Component
{
    public GameControll? gameController;
    /// <summary>The on-screen controls: stick, hold buttons, pause and the look area.</summary>
    public SceneObject? controls;

    public const string StickBorder = "touch/stick_border";
    public const string StickKnob = "touch/stick_knob";
    public const string ButtonRing = "touch/button_ring";

    protected override void OnCreate()
    {
        RegisterArt();
        var gc = gameController ?? Scene?.Find<GameControll>();
        bool touch = Engine.Current.Input.TouchMode || (gc?.m_mobileTouchInput ?? false);
        if (gc != null && touch) gc.m_mobileTouchInput = true;
        controls?.SetActive(touch);
    }

    /// <summary>The pictures of the touch controls, drawn by code on first use.</summary>
    [AssetRecipes]
    public static void RegisterArt()
    {
        if (!Assets.Has<Picture>(StickBorder)) Assets.Register(StickBorder, () => Ring(StickBorder, 128, 0.47f, 0.06f, 0.10f));
        if (!Assets.Has<Picture>(StickKnob)) Assets.Register(StickKnob, () => Ring(StickKnob, 64, 0.46f, 0.46f, 0.55f));
        if (!Assets.Has<Picture>(ButtonRing)) Assets.Register(ButtonRing, () => Ring(ButtonRing, 96, 0.46f, 0.05f, 0.18f));
    }

    /// <summary>A soft white ring (a disc when <paramref name="thickness"/> reaches the middle) over a faint fill.</summary>
    private static Picture Ring(string name, int size, float radius, float thickness, float fill) =>
        TextureRecipes.Paint(name, size, size, (u, v) =>
        {
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));
            float edge = 1.5f / size;
            float outside = Math.Clamp((d - radius) / edge, 0f, 1f);
            float ring = Math.Clamp((d - (radius - thickness)) / edge, 0f, 1f) * (1f - outside);
            float alpha = MathF.Max(ring * 0.8f, fill * (1f - outside));
            return new Color(0.9f, 0.88f, 0.84f, alpha);
        });
}
