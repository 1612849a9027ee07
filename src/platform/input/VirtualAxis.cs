namespace Darkroom.Platform;

/// <summary>A named axis fed by code (the on-screen stick registers two).</summary>
public sealed class VirtualAxis
{
    public VirtualAxis(string name, bool matchWithDeviceAxis = true)
    {
        Name = name;
        MatchWithDeviceAxis = matchWithDeviceAxis;
    }

    public string Name { get; }
    /// <summary>When set, a device axis of the same name is read while this axis stands at 0.</summary>
    public bool MatchWithDeviceAxis { get; }
    public float Value { get; private set; }
    public void Update(float value) => Value = value;
}
