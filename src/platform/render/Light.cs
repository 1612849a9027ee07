namespace Darkroom.Platform;

public sealed class Light : Component
{
    public LightType type = LightType.Point;
    /// <summary>The same as <see cref="type"/>, under a name scene files can use ("type" names the component there).</summary>
    public LightType lightType { get => type; set => type = value; }
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Full cone angle in degrees (spot lights).</summary>
    public float spotAngle = 50f;
}
