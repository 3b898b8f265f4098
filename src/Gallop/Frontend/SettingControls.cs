using Gallop.Engine.Audio;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;

namespace Gallop.Frontend;

/// <summary>A volume row: a bar of ten steps and its figure, turned down and up by the row's two buttons.</summary>
public sealed class VolumeControl : Component
{
    public Setting Setting = Setting.MusicVolume;
    public UiPanel[] Steps = [];
    public UiText? ValueText;
    public Color OnColor = Color.White;
    public Color OffColor = new(1, 1, 1, 0.15f);

    /// <summary>Played at each change, so the effects volume can be heard as it is set.</summary>
    public AudioSource? Feedback;

    public int Value => GameSettings.Read(World, Setting);

    protected override void OnEnabled() => Refresh();

    public void Down() => Change(-GameSettings.VolumeStep);

    public void Up() => Change(GameSettings.VolumeStep);

    private void Change(int by)
    {
        GameSettings.Write(World, Setting, Value + by);
        Feedback?.Play();
        Refresh();
    }

    public void Refresh()
    {
        var v = Value;
        for (var i = 0; i < Steps.Length; i++)
        {
            Steps[i].Color = (i + 1) * GameSettings.VolumeStep <= v ? OnColor : OffColor;
        }
        ValueText?.SetNumber(v);
    }
}

/// <summary>An on/off setting shown on its own button's label.</summary>
public sealed class SettingToggle : Component
{
    public Setting Setting = Setting.Mute;
    public UiButton? Button;

    public bool IsOn => GameSettings.Read(World, Setting) == 1;

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame()
    {
        // Full screen can also change by the window's own key.
        if (Button is not null && Button.Label != (IsOn ? "ON" : "OFF"))
        {
            Refresh();
        }
    }

    public void Toggle()
    {
        GameSettings.Write(World, Setting, IsOn ? 0 : 1);
        Refresh();
    }

    public void Refresh()
    {
        if (Button is null)
        {
            return;
        }
        Button.Label = IsOn ? "ON" : "OFF";
        Button.Color = IsOn ? Content.UiArt.Green : Color.FromHex(0x59607A);
    }
}

/// <summary>The frame rate over the last half second, in a corner of every screen while the setting is on.</summary>
public sealed class FrameRateDisplay : Component
{
    public SceneObject? Holder;
    public UiText? Text;

    private int frames;
    private double seconds;

    protected override void OnFrame()
    {
        if (Text is null)
        {
            return;
        }
        var on = GameSettings.Read(World, Setting.FrameRate) == 1;
        var shown = Holder ?? Text.Obj;
        if (shown.ActiveSelf != on)
        {
            shown.SetActive(on);
        }
        if (!on)
        {
            frames = 0;
            seconds = 0;
            return;
        }
        frames++;
        seconds += Time.UnscaledDeltaTime;
        if (seconds >= 0.5)
        {
            Text.SetNumber((int)Math.Round(frames / seconds));
            frames = 0;
            seconds = 0;
        }
    }
}
