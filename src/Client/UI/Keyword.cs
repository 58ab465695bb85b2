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
    // What is built from the list (the set of its words, the automaton) holds while the list is the
    // one it was built from and unchanged since.
    static ListStamp s_stamp;
    static HashSet<string>? s_known;
    static KeywordMatcher? s_matcher;

    public static void AddKeywordData(string text)
    {
        var list = mKeywords ??= new List<string>();
        Refresh(list);
        var known = s_known ??= new HashSet<string>(list, StringComparer.Ordinal);
        if (text is not null)
        {
            foreach (var piece in text.Split(s_lineBreaks, StringSplitOptions.RemoveEmptyEntries))
            {
                // A line of spaces would mask every run of spaces in the players' texts.
                if (string.IsNullOrWhiteSpace(piece)) continue;
                if (known.Add(piece)) list.Add(piece);
            }
        }
        Sort(list);
        s_matcher = null;
        s_stamp = new ListStamp(list);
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
        Refresh(list);
        return s_matcher ??= new KeywordMatcher(list);
    }

    /// <summary>Drops what was built from an earlier list, or from this one before a script changed it.</summary>
    static void Refresh(List<string> list)
    {
        if (s_stamp.IsOf(list)) return;
        s_known = null;
        s_matcher = null;
        s_stamp = new ListStamp(list);
    }

    /// <summary>
    /// Whether a list is the one stamped and unchanged since. Every change made through the list
    /// (the indexer, Add, Remove, Sort, Reverse, ...) invalidates the enumerators taken before it,
    /// so a copy of the one taken at the stamp throws on its first step.
    /// </summary>
    readonly struct ListStamp(List<string> list)
    {
        readonly List<string>? _list = list;
        readonly List<string>.Enumerator _probe = list.GetEnumerator();

        public bool IsOf(List<string> list)
        {
            if (!ReferenceEquals(list, _list)) return false;
            var probe = _probe;
            try
            {
                probe.MoveNext();
                return true;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }
}
