using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Progression;

namespace Gallop.Frontend;

/// <summary>Shows the saved high score and coin balance on a menu screen.</summary>
public sealed class MenuRecords : Component
{
    public UiText? HighScoreText;
    public UiText? TotalCoinsText;

    protected override void OnFirstFrame()
    {
        HighScoreText?.SetNumber(Prefs.ReadInt(PrefKeys.HighScore));
        TotalCoinsText?.SetNumber(Coins.Balance(Prefs));
    }
}
