using System.Globalization;

namespace Gallop.Engine.Rendering;

/// <summary>
/// What a text component shows: a string, or a number kept as digits in a buffer of its own, so a counter that
/// changes every frame allocates nothing. The number becomes a string only when someone reads <see cref="Text"/>.
/// </summary>
internal struct ShownText
{
    private char[]? digits;
    private string text;
    // Characters of a number set by SetNumber and not yet turned into a string; -1 when the string holds the text.
    private int digitCount;

    public ShownText()
    {
        text = "";
        digitCount = -1;
    }

    public string Text
    {
        get
        {
            if (digitCount >= 0)
            {
                text = new string(digits!, 0, digitCount);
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
    public readonly ReadOnlySpan<char> Chars => digitCount >= 0 ? digits.AsSpan(0, digitCount) : text.AsSpan();

    public void SetNumber(int value)
    {
        digits ??= new char[11];
        value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        digitCount = n;
    }
}
