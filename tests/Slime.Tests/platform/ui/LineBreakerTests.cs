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
    public void Text_breaks_at_newlines_and_between_words_that_would_pass_the_width(string text, float width,
        string[] expected)
    {
        var lines = new List<string> { "left over" };
        LineBreaker.Break(text, width, new Monospace(), lines);
        Assert.Equal(expected, lines);
    }
}
