using System.Globalization;

/// <summary>
/// The filter word list: longest words first, then in the current culture's order. Tests and
/// masking run on an automaton built from the list, with the same result as testing and
/// replacing each listed word in turn.
/// </summary>
public static class Keyword
{
    public static List<string>? mKeywords;

    static readonly char[] s_lineBreaks = ['\r', '\n'];
    static HashSet<string>? s_known;
    static List<string>? s_knownFor;
    static KeywordMatcher? s_matcher;

    public static void AddKeywordData(string text)
    {
        var list = mKeywords ??= new List<string>();
        if (s_known is null || s_knownFor != list || s_known.Count != list.Count)
        {
            s_known = new HashSet<string>(list, StringComparer.Ordinal);
            s_knownFor = list;
        }
        if (text is not null)
        {
            foreach (var piece in text.Split(s_lineBreaks, StringSplitOptions.RemoveEmptyEntries))
            {
                // A line of spaces would mask every run of spaces in the players' texts.
                if (string.IsNullOrWhiteSpace(piece)) continue;
                if (s_known.Add(piece)) list.Add(piece);
            }
        }
        Sort(list);
        s_matcher = null;
    }

    /// <summary>Longer words first; words of one length in the current culture's order.</summary>
    static void Sort(List<string> list)
    {
        var compare = CultureInfo.CurrentCulture.CompareInfo;
        var keyed = new (string Word, SortKey Key)[list.Count];
        for (var i = 0; i < keyed.Length; i++) keyed[i] = (list[i], compare.GetSortKey(list[i]));
        Array.Sort(keyed, static (a, b) =>
        {
            var byLength = b.Word.Length.CompareTo(a.Word.Length);
            return byLength != 0 ? byLength : SortKey.Compare(a.Key, b.Key);
        });
        for (var i = 0; i < keyed.Length; i++) list[i] = keyed[i].Word;
    }

    public static bool CheckHaveKeyword(string text)
    {
        if (mKeywords is null || text is null) return false;
        return Matcher().Contains(text);
    }

    public static string RemoveKeyword(string text)
    {
        if (mKeywords is null || text is null) return text!;
        return Matcher().Mask(text);
    }

    /// <summary>The automaton for the list as it stands; rebuilt when a script replaced or changed the list.</summary>
    static KeywordMatcher Matcher()
    {
        var list = mKeywords!;
        if (s_matcher is null || !s_matcher.IsFor(list)) s_matcher = new KeywordMatcher(list);
        return s_matcher;
    }
}
