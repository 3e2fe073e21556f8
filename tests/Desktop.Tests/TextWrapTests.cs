/*
 * Checks how TextWrap.Lines cuts a text into start-and-length pieces and how TextWrap.LineOf maps
 * a caret index back to one of them. The Wrap helper measures 10 per character, so a width of 95
 * holds nine characters, and turns the pieces back into strings that the tests compare.
 */
namespace Desktop.Tests;

public class TextWrapTests
{
    // Every character is 10 wide.
    static List<string> Wrap(string text, float width, bool wrap = true)
    {
        var lines = new List<TextLine>();
        TextWrap.Lines(text, width, wrap, (_, length) => length * 10f, lines);
        return lines.Select(l => text.Substring(l.start, l.length)).ToList();
    }

    [Fact]
    public void Words_wrap_to_the_width_and_the_spaces_at_breaks_are_dropped()
    {
        Assert.Equal(["the quick", "brown fox", "jumps"], Wrap("the quick brown fox jumps", 95));
        Assert.Equal(["the quick brown fox jumps"], Wrap("the quick brown fox jumps", 95, wrap: false));
    }

    [Fact]
    public void A_wrapped_paragraph_does_not_end_on_a_lone_word_when_the_word_before_can_join_it()
    {
        // "aa bb cc dd" is exactly 110 and would fit, but "ee" would then stand alone, so "dd"
        // moves down to join it.
        Assert.Equal(["aa bb cc", "dd ee"], Wrap("aa bb cc dd ee", 110));
        Assert.Equal(["aa bb cc", "dd ee", "ff gg cc", "dd ee"], Wrap("aa bb cc dd ee\nff gg cc dd ee", 110));
        // Not when the two would not fit, nor when the line before would be left with one word.
        Assert.Equal(["aa bb cc dd", "eeeeeeeeee"], Wrap("aa bb cc dd eeeeeeeeee", 110));
        Assert.Equal(["the quick", "brown fox", "jumps"], Wrap("the quick brown fox jumps", 95));
    }

    [Fact]
    public void Newlines_always_break_and_a_word_too_long_for_its_line_of_words_breaks_between_letters()
    {
        Assert.Equal(["ab", "", "cd"], Wrap("ab\n\r\ncd", 1000));
        // Four letters fit in 40. The tail "ij" shares its line with "k", 40 in all, but not with
        // "klm", which would need 60.
        Assert.Equal(["abcd", "efgh", "ij k"], Wrap("abcdefghij k", 40));
        Assert.Equal(["abcd", "efgh", "ij", "klm"], Wrap("abcdefghij klm", 40));
        Assert.Equal(["a", "b", "c"], Wrap("ab c", 3));
        Assert.Equal([""], Wrap("", 50));
    }

    [Theory]
    [InlineData("GO!")]
    [InlineData("12345")]
    [InlineData("one\ntwo")]
    public void A_single_word_is_never_broken_however_narrow(string text)
    {
        Assert.Equal(text.Split('\n'), Wrap(text, 5));
    }

    [Fact]
    public void A_caret_index_finds_its_line()
    {
        var lines = new List<TextLine>();
        TextWrap.Lines("one two three", 75, true, (_, n) => n * 10f, lines);
        Assert.Equal([new TextLine(0, 7), new TextLine(8, 5)], lines);
        Assert.Equal(0, TextWrap.LineOf(lines, 7));
        Assert.Equal(1, TextWrap.LineOf(lines, 8));
        Assert.Equal(1, TextWrap.LineOf(lines, 13));
    }
}
