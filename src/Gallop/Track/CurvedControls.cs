using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Input;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;

namespace Gallop.Track;

/// <summary>
/// A tuning panel over the view: sliders for the bend offset handed to the track's materials and for the camera's
/// z. While it is live it writes both on every overlay pass, over the run's own curve and the follow camera.
/// </summary>
public sealed class CurvedControls : Component
{
    public const float RowHeight = 30f;
    public const float RowGap = 6f;
    public const float LabelWidth = 100f;
    public const float ButtonWidth = 30f;
    public const float Margin = 5f;

    public Vector2 Offset;
    public float camPos = -20f;
    public Material[] Mats = [];
    public SceneObject? cam;

    protected override void OnOverlay(Overlay overlay)
    {
        // The layout area: 5 px in from every edge of the screen (reference pixels).
        var area = new UiRect(Margin, Margin, UiElement.ReferenceWidth - 2 * Margin, UiElement.ReferenceHeight - 2 * Margin);
        Offset.X = Row(overlay, area, 0, "xOffset", Offset.X, -20f, 20f, true);
        Offset.Y = Row(overlay, area, 1, "yOffset", Offset.Y, -20f, 20f, true);
        camPos = Row(overlay, area, 2, "Cam pos", camPos, -40f, 30f, false);
        var q = new Vector4(Offset.X, Offset.Y, 0f, 0f);
        foreach (var m in Mats)
        {
            m.SetVector("_QOffset", q);
        }
        if (cam is not null)
        {
            var p = cam.Position;
            cam.Position = new Vector3(p.X, p.Y, camPos);
        }
    }

    /// <summary>One row: a label 100 px wide, a slider filling the rest, and a "0" button 30 px wide when asked.</summary>
    private static float Row(Overlay overlay, UiRect area, int row, string label, float value, float min, float max, bool zeroButton)
    {
        var y = area.Y + row * (RowHeight + RowGap);
        overlay.Label(new UiRect(area.X, y, LabelWidth, RowHeight), label);
        var sliderX = area.X + LabelWidth + RowGap;
        var sliderW = area.Width - LabelWidth - RowGap - (zeroButton ? ButtonWidth + RowGap : 0f);
        value = overlay.Slider(new UiRect(sliderX, y, sliderW, RowHeight), value, min, max);
        if (zeroButton && overlay.Button(new UiRect(area.X + area.Width - ButtonWidth, y, ButtonWidth, RowHeight), "0"))
        {
            value = 0f;
        }
        return value;
    }
}

/// <summary>Opens and closes the tuning panel with Tab, for a developer (--verbose); it starts closed.</summary>
public sealed class CurvedControlsKey : Component
{
    public CurvedControls? panel;

    protected override void OnFrame()
    {
        if (panel is null || !Run.GameOptions.For(World).Verbose || !Input.Use(GameAction.Tuning, nameof(CurvedControlsKey)))
        {
            return;
        }
        panel.Enabled = !panel.Enabled;
        Log.Debug(panel.Enabled ? "tuning panel open" : "tuning panel closed");
    }
}
