/*
 * Names what a camera clears before it draws; Camera starts with Color.
 */
namespace Darkroom.Platform;

public enum CameraClearFlags { Color, DepthOnly, Nothing }
