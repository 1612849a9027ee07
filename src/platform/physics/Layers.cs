/*
 * Defines the layer numbers and names, and builds the bit masks, one bit per layer, that physics
 * queries test an object's layer against.
 */
namespace Darkroom.Platform;

/// <summary>Layer names and masks.</summary>
public static class Layers
{
    public const int Default = 0, IgnoreRaycast = 2, Player = 8, Enemy = 9, Examine = 12;
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);
    public const int Everything = ~0;

    public static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var n = new string[32];
        for (int i = 0; i < 32; i++) n[i] = "";
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        n[8] = "Player"; n[9] = "Enemy"; n[12] = "Examine";
        return n;
    }

    /// <summary>
    /// Gives -1 for a name that is not in the table.
    /// </summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);
    /// <summary>
    /// Mask(8, 9) gives 256 + 512 = 768; no arguments give 0.
    /// </summary>
    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
}
