namespace Darkroom.Platform;

/// <summary>One of the game's own advert cards: a text and a painted motif.</summary>
public sealed record HouseAdvertCard(string Id, string Title, string Line, string Call, string Motif, Color Tint);
