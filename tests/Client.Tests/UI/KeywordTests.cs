namespace Client.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class KeywordTests : IDisposable
{
    public KeywordTests() => Keyword.mKeywords = null;

    public void Dispose() => Keyword.mKeywords = null;

    [Fact]
    public void Before_any_list_texts_pass_unchanged()
    {
        Assert.Equal("abc", Keyword.RemoveKeyword("abc"));
        Assert.False(Keyword.CheckHaveKeyword("abc"));
    }

    [Fact]
    public void Longer_words_mask_first_and_shorter_ones_see_the_masked_text()
    {
        Keyword.AddKeywordData("b\r\nabc");
        Assert.Equal(new[] { "abc", "b" }, Keyword.mKeywords);
        // "abc" goes first and leaves "***b"; then "b" masks the last letter.
        Assert.Equal("****", Keyword.RemoveKeyword("abcb"));
        Assert.False(Keyword.CheckHaveKeyword("xyz"));
        Assert.True(Keyword.CheckHaveKeyword("xxbx"));
        Keyword.AddKeywordData("abc\nb\n");
        // The same words with other line ends add no duplicates.
        Assert.Equal(2, Keyword.mKeywords!.Count);
    }

    [Fact]
    public void Blank_and_white_space_lines_are_not_words()
    {
        Keyword.AddKeywordData("\r\n   \n\t\nfoo \n");
        // A word keeps its trailing space, so "foo " masks four characters of "foo x". Lines of
        // white space are dropped, or the spaces in "a b c" would be masked.
        Assert.Equal(new[] { "foo " }, Keyword.mKeywords);
        Assert.Equal("a b c", Keyword.RemoveKeyword("a b c"));
        Assert.Equal("****x", Keyword.RemoveKeyword("foo x"));
    }

    /// <summary>
    /// Matches run from the left without overlap, so "aaa" keeps its last letter. In "abcbcd" the
    /// longest word is absent, "bc" masks four letters, and "d" the last.
    /// </summary>
    [Theory]
    [InlineData("aa", "aaa", "**a")]
    [InlineData("aba\nb", "ababa", "****a")]
    [InlineData("abcd\nbc\nd", "abcbcd", "a*****")]
    public void Masking_matches_replacing_each_word_in_turn(string words, string text, string expected)
    {
        Keyword.AddKeywordData(words);
        Assert.Equal(KeywordMatcher.MaskLiterally(text, Keyword.mKeywords!), Keyword.RemoveKeyword(text));
        Assert.Equal(expected, Keyword.RemoveKeyword(text));
    }

    [Fact]
    public void Random_lists_mask_and_match_exactly_as_the_literal_algorithm()
    {
        // The fixed seed repeats the same lists and texts on each run, so a failure can be
        // reproduced.
        var rng = new Random(11);
        for (var round = 0; round < 200; round++)
        {
            Keyword.mKeywords = null;
            // A small alphabet makes overlaps, nested words and repeats common.
            string Word(int min, int max) => new(Enumerable.Range(0, rng.Next(min, max)).Select(_ => (char)('a' + rng.Next(4))).ToArray());
            var words = Enumerable.Range(0, rng.Next(1, 12)).Select(_ => Word(1, 5)).ToList();
            // A word holding the mask character can match text that an earlier mask produced: with
            // "bcd" and "a*", "abcd" becomes "a***" and then "****".
            if (round % 10 == 0) words.Add("a*");
            Keyword.AddKeywordData(string.Join("\n", words));
            for (var t = 0; t < 20; t++)
            {
                var text = Word(0, 30);
                var literal = KeywordMatcher.MaskLiterally(text, Keyword.mKeywords!);
                Assert.Equal(literal, Keyword.RemoveKeyword(text));
                // The search looks at the unmasked text, so it is compared with a plain ordinal
                // search.
                Assert.Equal(Keyword.mKeywords!.Any(w => text.Contains(w, StringComparison.Ordinal)), Keyword.CheckHaveKeyword(text));
            }
        }
    }

    [Fact]
    public void A_list_changed_by_a_script_is_seen()
    {
        Keyword.AddKeywordData("x");
        // This search runs before the list changes, so a lookup prepared for the old list would
        // miss the new word. Both an added entry and a replaced list must be noticed.
        Assert.False(Keyword.CheckHaveKeyword("y"));
        Keyword.mKeywords!.Add("y");
        Assert.True(Keyword.CheckHaveKeyword("y"));
        Keyword.mKeywords = ["z"];
        Assert.Equal("*", Keyword.RemoveKeyword("z"));
    }

    // Edits that keep the count and both ends of the list.
    public static TheoryData<string> InPlaceEdits => ["set", "remove and insert"];

    [Theory]
    [MemberData(nameof(InPlaceEdits))]
    public void A_word_changed_in_place_is_seen_by_the_filter_and_by_later_adds(string edit)
    {
        Keyword.AddKeywordData("abc\nb\nx");
        Assert.Equal("****", Keyword.RemoveKeyword("abcb"));
        var list = Keyword.mKeywords!;
        if (edit == "set") list[1] = "zz";
        else
        {
            list.RemoveAt(1);
            list.Insert(1, "zz");
        }
        Assert.Equal("***b**", Keyword.RemoveKeyword("abcbzz"));
        Assert.False(Keyword.CheckHaveKeyword("b"));
        Assert.True(Keyword.CheckHaveKeyword("zz"));
        Keyword.AddKeywordData("zz\nb");
        Assert.Equal(new[] { "abc", "zz", "b", "x" }, Keyword.mKeywords);
        Assert.Equal("****", Keyword.RemoveKeyword("abcb"));
    }
}
