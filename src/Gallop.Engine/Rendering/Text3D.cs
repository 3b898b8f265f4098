using System.Globalization;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Rendering;

/// <summary>Text standing in the world at its object's position, facing the camera.</summary>
public sealed class Text3D : Component
{
    private readonly char[] digits = new char[11];
    private string text = "";
    // Characters of a number set by SetNumber and not yet turned into a string; -1 when the string holds the text.
    private int digitCount = -1;

    /// <summary>The text; a number set by <see cref="SetNumber"/> becomes a string only when this is read.</summary>
    public string Text
    {
        get
        {
            if (digitCount >= 0)
            {
                text = new string(digits, 0, digitCount);
                digitCount = -1;
            }
            return text;
        }
        set
        {
            text = value ?? "";
            digitCount = -1;
        }
    }

    /// <summary>The characters shown, without making a string (what the renderer draws).</summary>
    public ReadOnlySpan<char> Chars => digitCount >= 0 ? digits.AsSpan(0, digitCount) : text.AsSpan();

    /// <summary>Shows a number. A counter that changes every frame allocates nothing: the digits are kept in a
    /// buffer of the component's own.</summary>
    public void SetNumber(int value)
    {
        value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        digitCount = n;
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 1f;
}
