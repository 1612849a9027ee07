using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>Hides its object's mesh in play (a helper box a designer sees while building); it still collides and triggers.</summary>
public sealed class DisableOnGame : Component
{
    [Runtime] public MeshRenderer? m_render;

    protected override void OnCreate()
    {
        m_render = GetComponent<MeshRenderer>();
        if (m_render != null) m_render.Enabled = false;
    }
}
