using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>The player's torch: turns the light on its object into a spot that points along the view.</summary>
public sealed class Flashlight : Component
{
    protected override void OnCreate()
    {
        var light = GetComponent<Light>();
        if (light != null) light.type = LightType.Spot;
    }
}
