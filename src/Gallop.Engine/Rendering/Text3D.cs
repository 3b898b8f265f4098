using Gallop.Engine.Scenes;

namespace Gallop.Engine.Rendering;

/// <summary>Text standing in the world at its object's position, facing the camera.</summary>
public sealed class Text3D : Component
{
    private ShownText shown = new();

    /// <summary>The text; a number set by <see cref="SetNumber"/> becomes a string only when this is read.</summary>
    public string Text
    {
        get => shown.Text;
        set => shown.Text = value;
    }

    /// <summary>The characters shown, without making a string (what the renderer draws).</summary>
    public ReadOnlySpan<char> Chars => shown.Chars;

    /// <summary>Shows a number without allocating (a counter that changes every frame).</summary>
    public void SetNumber(int value) => shown.SetNumber(value);

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 1f;

    /// <summary>Widest the text may stand, in world units, centred on its position: a longer text is drawn smaller.
    /// 0 leaves it at its size.</summary>
    public float MaxWidth { get; set; }
}
