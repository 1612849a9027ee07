/*
 * Selects a Light's kind; Light starts as Point, although Spot is the zero value.
 */
namespace Darkroom.Platform;

public enum LightType { Spot, Point }
