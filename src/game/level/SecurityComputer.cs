using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>Marks a security computer: using it opens the security-camera view.</summary>
public sealed class SecurityComputer : Component { }
