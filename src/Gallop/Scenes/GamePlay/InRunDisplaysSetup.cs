using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Audio;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Run;
using Gallop.Track;

namespace Gallop.Scenes;

/// <summary>
/// The run's 3D-text displays, the flying pause panel and the game-over popup, set beside the run controller's HUD
/// and dialogs: the pause dialog's card is the panel's picture and flies with it, the failure dialog shows the
/// popup's score, and their buttons leave through the panel and the popup. Also the developer's tuning panel.
/// </summary>
public static class InRunDisplaysSetup
{
    /// <summary>How far either side of the view's centre the 3D metres and coins stand, and the widest each may be.</summary>
    public const float TextSpread = 1.8f;
    public const float TextWidest = 3.4f;

    public static Template PauseScreen { get; } = new("PauseScreen", BuildPauseScreen);
    public static Template GameOverPopup { get; } = new("GameOverPopup", BuildGameOverPopup);

    /// <summary>Call after the HUD and the dialogs are built.</summary>
    public static void AddTo(Scene scene, GamePlayScript run, SceneObject camera)
    {
        var gui = AddTexts(scene, camera);
        gui.tapToStart = run.tapToStart;
        gui.gameOverScreenTemplate = GameOverPopup;

        var flowObj = scene.Create("Pause Flow");
        var pause = flowObj.AddComponent<PauseFlow>();
        pause.run = run;
        pause.pauseScreenTemplate = PauseScreen;
        pause.music = scene.Find("GameMusic")?.GetComponent<AudioSource>();
        var pauseCard = run.PauseDialogue?.FindChild("Card")?.GetComponent<UiPanel>();
        if (pauseCard is not null)
        {
            Bind(pauseCard.Obj, "ResumeButton", pause.Resume);
            Bind(pauseCard.Obj, "RestartButton", pause.Restart);
            Bind(pauseCard.Obj, "HomeButton", pause.MainMenu);
            pauseCard.Offset = PauseFlow.StageToScreen(PauseScreenScript.StartPosition);
            pause.card = pauseCard;
        }

        var failure = flowObj.AddComponent<FailureFlow>();
        failure.run = run;
        var failCard = run.GameFailDialogue?.FindChild("Card");
        if (failCard is not null)
        {
            // Two columns: the run's distance on the left, the popup's score lines on the right.
            Shift(failCard, "DistCaption", -130f);
            Shift(failCard, "FailScoreText", -130f);
            Shift(failCard, "DistMeaning", -130f);
            failure.popupScore = UiKit.Text(scene, "GameOverPopup", failCard, "", UiKit.Top, UiKit.Top, new Vector2(130, 100),
                new Vector2(240, 90), 38f, UiArt.Gold);
            failure.popupScore.ShrinkToFit = true;
            UiKit.Text(scene, "PopupMeaning", failCard, "metres along the track", UiKit.Top, UiKit.Top, new Vector2(130, 192),
                new Vector2(240, 22), 16f, UiArt.Soft);
            Bind(failCard, "RestartButton", failure.Restart);
            Bind(failCard, "HomeButton", failure.MainMenu);
        }

        var tuning = scene.Create("CurvedControls");
        var panel = tuning.AddComponent<CurvedControls>();
        panel.Mats = [.. TrackMaterials.Of(scene).BentMaterials];
        panel.cam = camera;
        panel.Enabled = false;
        tuning.AddComponent<CurvedControlsKey>().panel = panel;
    }

    /// <summary>The metres ridden and the coins picked up, in 3D text at the top of the view (children of the camera).</summary>
    private static GamePlayGUI AddTexts(Scene scene, SceneObject camera)
    {
        var gui = scene.Create("GamePlayGUI").AddComponent<GamePlayGUI>();
        // Apart by more than four digits' width, and each kept to its half: a long number shrinks, never meets the other.
        // Both count from this ride's start, so a resurrected run's start from 0 again, unlike the top left's.
        gui.scoreText = Text(scene, "scoreText", camera, new Vector3(-TextSpread, 3.95f, 10f), 0.85f, Color.White);
        gui.scoreText.MaxWidth = TextWidest;
        Caption(scene, "scoreCaption", gui.scoreText.Obj, "METRES THIS RIDE");
        gui.scoreText.Obj.SetActive(false);
        gui.coinText = Text(scene, "coinText", camera, new Vector3(TextSpread, 3.95f, 10f), 0.85f, UiArt.Gold);
        gui.coinText.MaxWidth = TextWidest;
        Caption(scene, "coinCaption", gui.coinText.Obj, "PICKED UP THIS RIDE");
        return gui;
    }

    private static void Caption(Scene scene, string name, SceneObject number, string words)
    {
        var t = Text(scene, name, number, new Vector3(0f, -0.62f, 0f), 0.3f, UiArt.Soft);
        t.Text = words;
        t.MaxWidth = TextWidest;
    }

    private static Text3D Text(Scene scene, string name, SceneObject parent, Vector3 at, float size, Color color)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = at;
        var t = o.AddComponent<Text3D>();
        t.CharacterSize = size;
        t.Color = color;
        return t;
    }

    private static SceneObject BuildPauseScreen(Scene scene)
    {
        var root = scene.Create("PauseScreen");
        root.AddComponent<PauseScreenScript>();
        return root;
    }

    private static SceneObject BuildGameOverPopup(Scene scene)
    {
        var root = scene.Create("GameOverPopup");
        var popup = root.AddComponent<GameOverPopupScript>();
        var text = scene.Create("scoreText", root);
        popup.scoreText = text.AddComponent<Text3D>();
        popup.scoreText.CharacterSize = 1f;
        return root;
    }

    private static void Bind(SceneObject card, string button, Action onClick)
    {
        var b = card.FindDescendant(button)?.GetComponent<UiButton>();
        if (b is not null)
        {
            b.OnClick = onClick;
        }
    }

    private static void Shift(SceneObject card, string child, float dx)
    {
        var e = card.FindDescendant(child)?.GetComponent<UiElement>();
        if (e is not null)
        {
            e.Offset += new Vector2(dx, 0f);
        }
    }
}
