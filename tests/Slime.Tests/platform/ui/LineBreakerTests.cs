using Slime.Platform.Ui;
using Xunit;

namespace Slime.Tests.Platform.Ui;

public sealed class LineBreakerTests
{
    // Every character one unit wide, so widths are lengths.
    private readonly struct Monospace : ITextMeasure
    {
        public float Width(string text) => text.Length;
    }

    [Theory]
    [InlineData("one two three", 7f, new[] { "one two", "three" })]
    [InlineData("one two three", 6f, new[] { "one", "two", "three" })]
    [InlineData("one two three", float.PositiveInfinity, new[] { "one two three" })]
    [InlineData("a\r\nb c\n\nd", 100f, new[] { "a", "b c", "", "d" })]
    [InlineData("unbreakable word", 4f, new[] { "unbreakable", "word" })]
    [InlineData("", 10f, new[] { "" })]
    // Without spaces, Japanese and Chinese break between characters, but not before a small kana or a full stop.
    [InlineData("スライムスライム", 4f, new[] { "スライム", "スライム" })]
    [InlineData("チョコレート", 2f, new[] { "チョ", "コ", "レー", "ト" })]
    [InlineData("史莱姆。好", 3f, new[] { "史莱", "姆。好" })]
    [InlineData("Slime 史莱姆", 7f, new[] { "Slime 史", "莱姆" })]
    public void Text_breaks_at_newlines_and_between_words_that_would_pass_the_width(string text, float width,
        string[] expected)
    {
        var lines = new List<string> { "left over" };
        LineBreaker.Break(text, width, new Monospace(), lines);
        Assert.Equal(expected, lines);
    }
}
