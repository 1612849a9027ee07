namespace Darkroom.Platform;

/// <summary>A request for an advert. The game asks for nothing in particular: no targeting, no extras.</summary>
public sealed class AdRequest
{
    private AdRequest() { }
    public static AdRequest Build() => new();
}
