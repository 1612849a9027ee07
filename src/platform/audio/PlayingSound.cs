using System.Numerics;

namespace Darkroom.Platform;

/// <summary>One sound playing now (see <see cref="Mixer.Playing"/>); Id tells one playing of a clip from another.</summary>
public readonly record struct PlayingSound(object Id, string Clip, Vector3? From, float Gain, float SecondsLeft);
