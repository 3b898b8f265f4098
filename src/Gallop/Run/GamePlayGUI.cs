using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Names;
using Gallop.Player;

namespace Gallop.Run;

/// <summary>
/// The run's 3D-text displays: the metres the horse has ridden along the track and the coins it picked up, with
/// restart and main-menu operations for the pause panel and the game-over popup to call.
/// </summary>
public sealed class GamePlayGUI : Component
{
    public static GamePlayGUI? instance;

    /// <summary>Distance of the horse along the track in whole units; never negative.</summary>
    public int score;
    public int coinsCollected;
    public Template? gameOverScreenTemplate;
    public Text3D? scoreText;
    public Text3D? coinText;
    public SceneObject? tapToStart;

    private int shownScore = int.MinValue;

    /// <summary>The score for a horse at world z: 2 units of run-up count for nothing.</summary>
    public static int ScoreAt(float z) => Math.Max(0, (int)(z - 2f));

    protected override void OnCreate() => instance = this;

    protected override void OnFirstFrame()
    {
        if (scoreText is not null)
        {
            scoreText.Text = "0";
        }
        if (coinText is not null)
        {
            coinText.Text = "0";
        }
    }

    protected override void OnFrame()
    {
        var horse = PlayerScript.instance;
        if (horse is null)
        {
            return;
        }
        score = ScoreAt(horse.Obj.Position.Z);
        // Written only when it changes, into the text's own digit buffer: the display allocates nothing per frame.
        if (score != shownScore && scoreText is not null)
        {
            shownScore = score;
            scoreText.SetNumber(score);
        }
    }

    public void OnCoinCollected()
    {
        coinsCollected++;
        coinText?.SetNumber(coinsCollected);
    }

    public void OnGameStart()
    {
        scoreText?.Obj.SetActive(true);
        tapToStart?.SetActive(false);
    }

    public void MainMenuButtonClicked() => World.Scenes.Load(SceneNames.MainMenuAlias);

    public void RestartButtonClicked()
    {
        Log.Debug("Restart");
        World.Scenes.Load(Scene.Index);
    }

    public void ShowGameOverPopup()
    {
        if (gameOverScreenTemplate is not null)
        {
            Scene.Clone(gameOverScreenTemplate, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
