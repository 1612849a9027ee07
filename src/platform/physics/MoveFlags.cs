/*
 * Single-bit values, so one result can combine several: Sides | Below is 5.
 */
namespace Darkroom.Platform;

[Flags]
public enum MoveFlags { None = 0, Sides = 1, Above = 2, Below = 4 }
