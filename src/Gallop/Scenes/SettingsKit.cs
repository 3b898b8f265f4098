/*
 * Builds the settings controls from UiKit pieces and hands each piece to the component that drives
 * it. VolumeRow and ToggleRow make a see-through row, put the control component on it and bind its
 * methods to the row's buttons. Panel stacks two volume rows and three toggle rows on a dialog
 * card and returns the dialog's root switched off, so the caller shows it by activating that root.
 * FrameRateCorner stands apart from the panel and builds its own small display.
 */
using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Audio;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Frontend;

namespace Gallop.Scenes;

/// <summary>The settings controls: volume rows (the menu's settings panel and the run's pause dialog), on/off rows,
/// the settings panel itself and the frame-rate corner every screen has.</summary>
internal static class SettingsKit
{
    /// <summary>
    /// The fixed offsets inside a volume row count on this width. The + button ends at 376 + 52 =
    /// 428, and the value text, 48 wide and pushed 14 past the right end, starts at 470 + 14 - 48 =
    /// 436.
    /// </summary>
    public const float RowWidth = 470f;
    private static readonly Color Muted = Color.FromHex(0x59607A);

    /// <summary>A row "MUSIC  [-] ########## [+]  80" centred at <paramref name="y"/> from the top of the card.</summary>
    public static VolumeControl VolumeRow(Scene scene, SceneObject card, Setting setting, string caption, float y, AudioSource? feedback = null)
    {
        // Any setting other than MusicVolume takes the effects names here and the green steps
        // below, so pass only the two volumes.
        var prefix = setting == Setting.MusicVolume ? "MusicVolume" : "EffectsVolume";
        var row = UiKit.Panel(scene, prefix + "Row", card, UiKit.Top, UiKit.Top, new Vector2(0, y), new Vector2(RowWidth, 56), new Color(0, 0, 0, 0), 0f);
        // The component has to exist before the buttons, because they take its Down and Up methods
        // as their click actions.
        var control = row.Obj.AddComponent<VolumeControl>();
        control.Setting = setting;
        control.Feedback = feedback;
        UiKit.Text(scene, "Caption", row.Obj, caption, UiKit.Left, UiKit.Left, new Vector2(0, 0), new Vector2(110, 40), 24f, UiArt.Soft, TextAlign.Left);
        UiKit.Button(scene, prefix + "Down", row.Obj, "-", control.Down, UiKit.Left, UiKit.Left, new Vector2(112, 0), new Vector2(52, 52), Muted, null, 34f);
        var steps = new UiPanel[10];
        // Steps are 15 wide at a pitch of 20, so the last one ends at 174 + 180 + 15 = 369, just
        // short of the + button at 376.
        for (var i = 0; i < steps.Length; i++)
        {
            // The steps grow taller to the right, like a volume wedge.
            var h = 16f + i * 2.6f;
            steps[i] = UiKit.Panel(scene, "Step", row.Obj, UiKit.Left, new Vector2(0, 1), new Vector2(174 + i * 20, 20), new Vector2(15, h), Color.White, 3f);
        }
        control.Steps = steps;
        control.OnColor = setting == Setting.MusicVolume ? UiArt.Gold : UiArt.Green;
        UiKit.Button(scene, prefix + "Up", row.Obj, "+", control.Up, UiKit.Left, UiKit.Left, new Vector2(376, 0), new Vector2(52, 52), Muted, null, 34f);
        // Past the row's right end by a little, so "100" keeps clear of the + button.
        control.ValueText = UiKit.Text(scene, "Value", row.Obj, "100", UiKit.Right, UiKit.Right, new Vector2(14, 0), new Vector2(48, 40), 22f, Color.White, TextAlign.Right);
        return control;
    }

    private static SettingToggle ToggleRow(Scene scene, SceneObject card, Setting setting, string name, string caption, float y)
    {
        var row = UiKit.Panel(scene, name + "Row", card, UiKit.Top, UiKit.Top, new Vector2(0, y), new Vector2(RowWidth, 56), new Color(0, 0, 0, 0), 0f);
        var toggle = row.Obj.AddComponent<SettingToggle>();
        toggle.Setting = setting;
        UiKit.Text(scene, "Caption", row.Obj, caption, UiKit.Left, UiKit.Left, Vector2.Zero, new Vector2(300, 40), 24f, UiArt.Soft, TextAlign.Left);
        toggle.Button = UiKit.Button(scene, name, row.Obj, "OFF", toggle.Toggle, UiKit.Right, UiKit.Right, Vector2.Zero, new Vector2(130, 52), Muted, null, 26f);
        return toggle;
    }

    /// <summary>The settings panel, closed; returns its root object.</summary>
    public static SceneObject Panel(Scene scene, int layer, AudioSource? click)
    {
        // Dialog returns the card, not the root. Rows are 56 tall, so the last one at 384 ends at
        // 440, and the DONE button starts at 560 - 28 - 68 = 464; a further row needs a taller
        // card.
        var card = UiKit.Dialog(scene, "settingsPanel", new Vector2(600, 560), layer, 0.97f);
        UiKit.Image(scene, "Icon", card.Obj, MenuArt.Gear, UiKit.Top, UiKit.Top, new Vector2(-130, 34), new Vector2(48, 48));
        UiKit.Text(scene, "Title", card.Obj, "SETTINGS", UiKit.Top, UiKit.Top, new Vector2(24, 30), new Vector2(300, 60), 48f, Color.White);
        VolumeRow(scene, card.Obj, Setting.MusicVolume, "MUSIC", 112, null);
        VolumeRow(scene, card.Obj, Setting.EffectsVolume, "SOUND", 180, click);
        ToggleRow(scene, card.Obj, Setting.Mute, "MuteToggle", "MUTE ALL", 256);
        ToggleRow(scene, card.Obj, Setting.Fullscreen, "FullscreenToggle", "FULL SCREEN  (F11)", 320);
        ToggleRow(scene, card.Obj, Setting.FrameRate, "FrameRateToggle", "SHOW FRAME RATE", 384);
        // The card's parent is the dim layer, which blocks the pointer. Switching off the card
        // alone would leave that layer over the screen, so DONE and the caller both work on the
        // root.
        var root = card.Obj.Parent!;
        var close = UiKit.Button(scene, "CloseSettings", card.Obj, "DONE", () => root.SetActive(false), UiKit.Bottom, UiKit.Bottom,
            new Vector2(0, -28), new Vector2(240, 68), UiArt.Blue, null, 30f);
        close.IsBackControl = true;
        close.IsDefaultFocus = true;
        root.SetActive(false);
        return root;
    }

    /// <summary>The frame-rate pill at the top centre, where no screen has controls, shown while its setting is on.</summary>
    public static void FrameRateCorner(Scene scene)
    {
        // The display sits on the pill's parent, so switching the pill off leaves the component's
        // own object active.
        var display = scene.Create("FrameRate").AddComponent<FrameRateDisplay>();
        var pill = UiKit.Panel(scene, "FrameRatePill", display.Obj, UiKit.Top, UiKit.Top, new Vector2(0, 6),
            new Vector2(120, 34), UiArt.Pill, 17f, 100);
        UiKit.Text(scene, "Caption", pill.Obj, "FPS", UiKit.Left, UiKit.Left, new Vector2(12, 0), new Vector2(50, 26), 18f, UiArt.Soft, TextAlign.Left);
        display.Text = UiKit.Text(scene, "Value", pill.Obj, "60", UiKit.Right, UiKit.Right, new Vector2(-14, 0), new Vector2(60, 26), 22f, Color.White, TextAlign.Right);
        display.Holder = pill.Obj;
        pill.Obj.SetActive(false);
    }
}
