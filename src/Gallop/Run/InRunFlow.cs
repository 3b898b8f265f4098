using System.Numerics;
using Gallop.Engine.Audio;
using Gallop.Engine.Scenes;
using Gallop.Engine.Services;
using Gallop.Engine.UI;

namespace Gallop.Run;

/// <summary>
/// Ties the pause panel to the run controller's pause dialog, so a pause is one thing on screen: the controller
/// pauses the run and opens its dialog (the dim), and this opens a fresh <see cref="PauseScreenScript"/> whose flight
/// the dialog's card follows. The card's buttons send the panel out and let the controller do its part (time
/// scale, sounds, banner, the continued-run flag). It also pauses a run in play when the window loses the focus
/// (the host counts a hidden window as one without it) or a frame comes after a gap.
/// </summary>
public sealed class PauseFlow : Component
{
    /// <summary>Screen pixels (1280x720 reference) per unit of the displays' stage, where the panel flies.</summary>
    public const float PixelsPerUnit = 150f;

    /// <summary>Over the HUD while the card flies out on its own.</summary>
    public const int FlyingCardLayer = 11;

    /// <summary>A frame this long after the one before (a stall, a stopped process, a window that ran no frames)
    /// pauses a run in play: nobody was steering meanwhile.</summary>
    public const float GapPauseSeconds = 0.3f;

    public GamePlayScript? run;
    public UiPanel? card;
    public Template? pauseScreenTemplate;
    public AudioSource? music;

    private PauseScreenScript? panel;
    private bool bringPending;
    private bool leavingScene;
    private bool flyingOut;
    private bool sawFocus;
    private bool wasFocused;
    private int framesInPlay;
    private bool musicHeld;
    private bool buttonsInteractable = true;

    /// <summary>The panel of this scene on screen now, or null.</summary>
    public PauseScreenScript? Panel => panel is { IsDestroyed: false } ? panel : null;

    /// <summary>The panel once it has flown in far enough to answer its buttons: up, and not on its way out.</summary>
    private PauseScreenScript? Answering()
    {
        var p = Panel;
        if (p is not null && bringPending)
        {
            // A press before the panel came up: the controller answers it alone, and the panel never shows.
            Scene.Destroy(p.Obj);
            panel = null;
            bringPending = false;
            return null;
        }
        return p is { IsLeaving: false } ? p : null;
    }

    /// <summary>Where on the screen (reference pixels from the centre, y down) a stage position is seen.</summary>
    public static Vector2 StageToScreen(Vector3 p) =>
        new((p.X - PauseScreenScript.RestPosition.X) * PixelsPerUnit, -(p.Y - PauseScreenScript.RestPosition.Y) * PixelsPerUnit);

    protected override void OnDestroyed() => World.Window.SceneStill = false;

    protected override void OnFrame()
    {
        WatchFocus();
        if (run?.PauseDialogue is not { } dialog)
        {
            return;
        }
        if (flyingOut && (Game.gameState == GameState.Pause || Panel is null))
        {
            // Paused again before the last panel was gone, or it is gone: the card goes back into its dialog.
            EndFlyOut();
        }
        var open = dialog.ActiveInHierarchy && !flyingOut;
        var current = Panel;
        if (open && !leavingScene && (current is null || current.IsLeaving) && World.Ads.Card == AdCardKind.None && pauseScreenTemplate is not null)
        {
            // A fresh panel for every pause: each one is used up by the button that sends it away.
            panel = Scene.Clone(pauseScreenTemplate, PauseScreenScript.StartPosition, Quaternion.Identity).GetComponent<PauseScreenScript>();
            bringPending = true;
        }
        if (!dialog.ActiveInHierarchy && musicHeld && Game.gameState == GameState.Playing)
        {
            musicHeld = false;
            music?.Play();
        }
    }

    protected override void OnLateFrame()
    {
        // A pause holds every scaled clock still, so the 3D scene does not change; the card flies over it on the
        // screen layer.
        World.Window.SceneStill = Game.gameState == GameState.Pause && !World.Scenes.LoadPending;
        var current = Panel;
        if (bringPending && current is not null && PauseScreenScript.instance == current)
        {
            bringPending = false;
            current.BringItForward();
        }
        if (card is null)
        {
            return;
        }
        // Until its panel has taken its place on the stage the card waits below the screen, its buttons working.
        var shown = current is not null && !bringPending && PauseScreenScript.instance == current;
        card.Offset = StageToScreen(shown ? current!.Obj.Position : PauseScreenScript.StartPosition);
        var interactable = !flyingOut && !leavingScene && !(current?.IsLeaving ?? false);
        if (interactable != buttonsInteractable)
        {
            buttonsInteractable = interactable;
            SetButtons(card.Obj, interactable);
        }
    }

    /// <summary>The card's resume: the run goes on at once and the panel flies out to the right over it.</summary>
    public void Resume()
    {
        var p = Answering();
        var flies = p is not null;
        if (flies)
        {
            p!.ResumeButtonClicked();
        }
        run?.ResumeButtonClick();
        if (flies && card is not null)
        {
            // The dialog is closed; its card leaves on its own over the running game and goes back in when the
            // panel is gone.
            flyingOut = true;
            card.Obj.SetParent(null, keepWorld: false);
            card.Layer = FlyingCardLayer;
        }
    }

    /// <summary>The card's restart: the panel flies out to the left and the run scene opens again at once.</summary>
    public void Restart()
    {
        var p = Answering();
        if (p is null || GamePlayGUI.instance is not { } gui || gui.Scene != Scene)
        {
            run?.RestartButtonClick();
            return;
        }
        leavingScene = true;
        run?.PrepareToLeave();
        p.RestartButtonClicked();
    }

    /// <summary>The card's main menu: the panel flies out to the left and the menu opens a second later.</summary>
    public void MainMenu()
    {
        var p = Answering();
        if (p is null || GamePlayGUI.instance is not { } gui || gui.Scene != Scene)
        {
            run?.HomeButtonClick();
            return;
        }
        leavingScene = true;
        run?.PrepareToLeave();
        p.MainMenuButtonClicked();
    }

    private void EndFlyOut()
    {
        flyingOut = false;
        if (card is not null && run?.PauseDialogue is { } dialog)
        {
            card.Obj.SetParent(dialog, keepWorld: false);
            card.Layer = 0;
            card.Offset = StageToScreen(PauseScreenScript.StartPosition);
        }
    }

    private void WatchFocus()
    {
        var focused = Input.WindowFocused;
        // Only a loss seen happen counts: a window that never had the focus (a bare virtual screen) plays on.
        var lost = sawFocus && wasFocused && !focused;
        // A gap counts in play only: the frames that start a run (the first drawn after a load or the launch, often
        // slow) come before the player has been steering.
        var playing = Game.gameState == GameState.Playing;
        framesInPlay = playing ? framesInPlay + 1 : 0;
        var gap = framesInPlay > 2 && Time.RealDeltaTime > GapPauseSeconds;
        if ((lost || gap) && Game.gameState == GameState.Playing && !World.Scenes.LoadPending && run is not null)
        {
            if (lost)
            {
                Log.Debug("window lost focus: pause");
            }
            else
            {
                Log.Debug("frame gap: pause", Time.RealDeltaTime);
            }
            run.PauseButtonClick();
            if (music is { IsPlaying: true })
            {
                music.Stop();
                musicHeld = true;
            }
        }
        sawFocus = true;
        wasFocused = focused;
    }

    private static void SetButtons(SceneObject obj, bool interactable)
    {
        for (var i = 0; i < obj.Components.Count; i++)
        {
            if (obj.Components[i] is UiButton b)
            {
                b.Interactable = interactable;
            }
        }
        for (var i = 0; i < obj.Children.Count; i++)
        {
            SetButtons(obj.Children[i], interactable);
        }
    }
}

/// <summary>
/// The failure's one dialog: the run controller's failure card shows the game-over popup's score lines, and its
/// restart and home buttons leave through the popup once the controller has done its part.
/// </summary>
public sealed class FailureFlow : Component
{
    public GamePlayScript? run;
    public UiText? popupScore;

    /// <summary>This scene's popup, once the failure has opened it.</summary>
    private GameOverPopupScript? Popup => GameOverPopupScript.instance is { IsDestroyed: false } p && p.Scene == Scene ? p : null;

    protected override void OnLateFrame()
    {
        var popup = Popup;
        if (popupScore is not null && popup?.scoreText is { } t && popupScore.Text != t.Text)
        {
            popupScore.Text = t.Text;
        }
    }

    public void Restart()
    {
        var popup = Popup;
        if (popup is null)
        {
            run?.RestartButtonClick();
            return;
        }
        run?.PrepareToLeave();
        popup.RestartButtonClicked();
    }

    public void MainMenu()
    {
        var popup = Popup;
        if (popup is null)
        {
            run?.HomeButtonClick();
            return;
        }
        run?.PrepareToLeave();
        popup.MainMenuButtonClicked();
    }
}
