namespace Gallop.Frontend;

/// <summary>The web pages the game links to. Fixed https addresses: nothing a player types or a file holds ends up
/// here, and they go to the system's opener as one argument.</summary>
public static class WebAddresses
{
    public const string PrivacyPolicy = "https://gallop.example.com/privacy";
    public const string Terms = "https://gallop.example.com/terms";
    public const string MoreGames = "https://gallop.example.com/games";
    public const string GamePage = "https://gallop.example.com/gallop";
}
