using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// Lights the mark under a button of the display panel while its choice is the one in force:
/// the sky of the open scene (<see cref="sky"/>) or the quality level (<see cref="quality"/>).
/// </summary>
public sealed class DisplayChoiceMark : Component
{
    /// <summary>The sky material the button chooses; empty for a quality button.</summary>
    public string sky = "";
    /// <summary>The quality level the button chooses (used when <see cref="sky"/> is empty).</summary>
    public int quality = -1;
    public SceneObject? mark;

    protected override void OnFrame()
    {
        if (mark == null) return;
        bool chosen = sky.Length > 0 ? RenderSettings.Current?.skybox == sky : QualitySettings.Level == quality;
        if (mark.ActiveSelf != chosen) mark.SetActive(chosen);
    }
}
