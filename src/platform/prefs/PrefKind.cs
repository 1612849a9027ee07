/*
 * Tags a preference's type; a getter of another type returns its fallback.
 */
namespace Darkroom.Platform;

public enum PrefKind { Int, Float, String }
