using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;

namespace Gallop.Progression;

/// <summary>
/// What the horse selection shows beside its own fields: the name and blurb of the horse on the stand, and the
/// select button's word and colour for the image it carries ("RIDE" beside the ok image, "BUY" beside the buy
/// image). It only reads the screen's state, so it never changes what a press does.
/// </summary>
public sealed class HorseSelectionLook : Component
{
    public HorseSelectionScript? screen;
    public UiText? nameText;
    public UiText? blurbText;
    public UiText? numberText;
    public string[] names = [];
    public string[] blurbs = [];
    public string[] numbers = [];
    public UiButton? select;
    public Color rideColor;
    public Color buyColor;

    protected override void OnFirstFrame() => Apply();

    protected override void OnLateFrame() => Apply();

    private void Apply()
    {
        if (screen is null)
        {
            return;
        }
        var i = Math.Clamp(screen.selectedHorseNum, 1, names.Length) - 1;
        if (nameText is not null && i < names.Length)
        {
            nameText.Text = names[i];
        }
        if (blurbText is not null && i < blurbs.Length)
        {
            blurbText.Text = blurbs[i];
        }
        if (numberText is not null && i < numbers.Length)
        {
            numberText.Text = numbers[i];
        }
        if (select is not null)
        {
            var buy = screen.SelectButton?.GetComponent<UiImage>()?.Sprite == screen.buySprite && screen.buySprite is not null;
            select.Label = buy ? "BUY" : "RIDE";
            select.Color = buy ? buyColor : rideColor;
        }
    }
}

/// <summary>Turns its object slowly about the vertical axis (a display stand), in real time so it turns at the
/// same pace whatever time scale a run left behind.</summary>
public sealed class StandTurner : Component
{
    public float degreesPerSecond = 24f;

    protected override void OnFrame()
    {
        var turn = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Time.UnscaledDeltaTime);
        Obj.LocalRotation = System.Numerics.Quaternion.Normalize(turn * Obj.LocalRotation);
    }
}
