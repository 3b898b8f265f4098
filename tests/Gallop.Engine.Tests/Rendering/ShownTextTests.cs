using Gallop.Engine.Rendering;
using Gallop.Engine.UI;

namespace Gallop.Engine.Tests;

public sealed class ShownTextTests
{
    public static TheoryData<string> Kinds => new() { "screen", "world" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_number_set_again_after_a_text_shows_again(string kind)
    {
        // The screen's counter once kept its text only when its number changed, so a label given a message and
        // then its old number back went on showing the message.
        (Action<int> setNumber, Action<string> setText, Func<string> text, Func<string> chars) = kind == "screen"
            ? Of(new UiText())
            : Of(new Text3D());
        setNumber(5);
        Assert.Equal("5", chars());
        setText("NEW BEST");
        setNumber(5);
        Assert.Equal("5", chars());
        Assert.Equal("5", text());
        setNumber(-120);
        Assert.Equal("-120", text());
        Assert.Same(text(), text());
        setText(null!);
        Assert.Equal("", chars());
    }

    private static (Action<int>, Action<string>, Func<string>, Func<string>) Of(UiText t) =>
        (t.SetNumber, v => t.Text = v, () => t.Text, () => t.Chars.ToString());

    private static (Action<int>, Action<string>, Func<string>, Func<string>) Of(Text3D t) =>
        (t.SetNumber, v => t.Text = v, () => t.Text, () => t.Chars.ToString());
}
