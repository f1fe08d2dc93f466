/*
 * Checks the two conversions of rich-text markup, plain text through Strip and terminal escapes
 * through ToAnsi, and then the output line that StandardOutputSink.Format builds from a level, a
 * text and a context.
 */
using Engine;

namespace Engine_Tests.Logging;

public sealed class RichTextTests
{
    [Theory]
    [InlineData("<b><color=cyan>[Info]</color></b> hi", "[Info] hi")]
    [InlineData("<i>x</i><size=20>big</size><color=#ff8800>o</color><color=#11223344>a</color>", "xbigoa")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<u>kept</u> <color=>kept</color>", "<u>kept</u> <color=>kept")]
    [InlineData("<3 and 1<2", "<3 and 1<2")]
    public void StripRemovesOnlyKnownTags(string text, string expected) => Assert.Equal(expected, RichText.Strip(text));

    /// <summary>
    /// A closing tag resets everything and then reapplies the styles still open: after the inner
    /// colour closes inside bold, the output is \e[0m followed by \e[1m. A style left open gets a
    /// reset at the end of the text.
    /// </summary>
    [Theory]
    [InlineData("<b>B</b>", "\e[1mB\e[0m")]
    [InlineData("<color=red>R</color>", "\e[38;2;255;0;0mR\e[0m")]
    [InlineData("<b><color=#00ff00>G</color>b</b>", "\e[1m\e[38;2;0;255;0mG\e[0m\e[1mb\e[0m")]
    [InlineData("<i>open", "\e[3mopen\e[0m")]
    [InlineData("<size=3>s</size>", "s\e[0m")]
    [InlineData("plain", "plain")]
    public void AnsiRestoresOuterStylesAfterAClosingTag(string text, string expected) => Assert.Equal(expected, RichText.ToAnsi(text));

    [Fact]
    public void StandardOutputLineCarriesLevelAndContext()
    {
        Assert.Equal("[warning] w (obj)", StandardOutputSink.Format(LogLevel.Warning, "<b>w</b>", "obj", colour: false));
        Assert.Equal("\e[31m[error]\e[0m \e[1me\e[0m", StandardOutputSink.Format(LogLevel.Error, "<b>e</b>", null, colour: true));
    }
}
