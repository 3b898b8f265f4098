/*
 * Registers itself as the class-wide popup on creation, then on its first frame takes its place
 * and writes the score text once; the button methods load another scene.
 */
using System.Globalization;
using System.Numerics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Names;

namespace Gallop.Run;

/// <summary>The game-over popup: stands at its display position and shows the run's track score as it was when
/// the popup opened.</summary>
public sealed class GameOverPopupScript : Component
{
    public static GameOverPopupScript? instance;

    public Vector3 displayPosition = new(-50f, 0f, 0f);
    public Text3D? scoreText;

    protected override void OnCreate() => instance = this;

    protected override void OnFirstFrame()
    {
        // Overwrites a position set before the first frame.
        displayPosition = new Vector3(-50f, 0f, 0f);
        Obj.Position = displayPosition;
        if (scoreText is not null)
        {
            // Reads 0 when no GamePlayGUI is registered; a score of 120 shows as "Score", then 120
            // on the next line.
            var score = GamePlayGUI.instance?.score ?? 0;
            scoreText.Text = "Score\n" + score.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void RestartButtonClicked() => World.Scenes.Load(Scene.Index);

    public void MainMenuButtonClicked() => World.Scenes.Load(SceneNames.MainMenuAlias);

    protected override void OnDestroyed()
    {
        // Clears the reference only if it still points here, so a newer popup stays registered.
        if (instance == this)
        {
            instance = null;
        }
    }
}
