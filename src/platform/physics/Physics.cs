using System.Numerics;

namespace Darkroom.Platform;

/// <summary>Queries on the open scene's physics world.</summary>
public static partial class Physics
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    /// <summary>The current engine's gravity (with no engine: the default).</summary>
    public static Vector3 Gravity { get => Engine.CurrentOrNull?.Gravity ?? DefaultGravity; set => Engine.Current.Gravity = value; }
}
