using Darkroom.Platform;

namespace Darkroom.Game;

// The scenes bind this class by its lower-case name.
#pragma warning disable CS8981
/// <summary>The shell buttons of the menu: quit, the game's page (to rate it) and the maker's other games.</summary>
public sealed class giris : Component
{
    public void exitt() => Application.Quit();

    /// <summary>Opens the game's page from the application settings.</summary>
    public void rate() => Application.OpenAddress(Engine.Current.AppSettings.StorePage);

    /// <summary>Opens the page of the maker's other games from the application settings.</summary>
    public void more() => Application.OpenAddress(Engine.Current.AppSettings.MoreGames);
}
