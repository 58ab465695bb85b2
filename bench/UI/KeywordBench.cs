using BenchmarkDotNet.Attributes;

namespace Bench.UI;

/// The word filter over 10,000 random CJK words on a 125-character chat line: the automaton
/// (RemoveKeyword, CheckHaveKeyword) against the literal algorithm (each listed word in turn,
/// replaced or searched with ordinal string operations). Setup checks both give the same text.
[MemoryDiagnoser]
public class KeywordBench
{
    string[] _words = [];
    string _text = "";
    string _clean = "";

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        // 3,000 distinct characters: words share characters, as real lists do, so the line holds some.
        string Word(int length) => new(Enumerable.Range(0, length).Select(_ => (char)(0x4E00 + random.Next(3000))).ToArray());
        var words = new HashSet<string>();
        while (words.Count < 10_000) words.Add(Word(random.Next(2, 6)));
        Keyword.mKeywords = null;
        Keyword.AddKeywordData(string.Join("\n", words));
        _words = Keyword.mKeywords!.ToArray();
        var line = Word(125).ToCharArray();
        for (var k = 0; k < 4; k++)
        {
            var w = _words[random.Next(_words.Length)];
            w.CopyTo(0, line, random.Next(line.Length - w.Length), w.Length);
        }
        _text = new string(line);
        if (Keyword.RemoveKeyword(_text) != KeywordMatcher.MaskLiterally(_text, _words))
            throw new InvalidOperationException("the automaton and the literal algorithm differ");
        do _clean = Word(125);
        while (Keyword.CheckHaveKeyword(_clean));
    }

    [Benchmark(Baseline = true)]
    public string RemoveLiteral() => KeywordMatcher.MaskLiterally(_text, _words);

    [Benchmark]
    public string RemoveKeyword() => Keyword.RemoveKeyword(_text);

    /// Each listed word searched in turn.
    static bool ContainsLiterally(string text, string[] words)
    {
        foreach (var w in words)
            if (text.Contains(w, StringComparison.Ordinal)) return true;
        return false;
    }

    [Benchmark]
    public bool CheckLiteral() => ContainsLiterally(_text, _words);

    [Benchmark]
    public bool CheckHaveKeyword() => Keyword.CheckHaveKeyword(_text);

    /// A 125-character line of the same characters without any listed word: the check reads it to the end.
    [Benchmark]
    public bool CheckLiteralClean() => ContainsLiterally(_clean, _words);

    [Benchmark]
    public bool CheckHaveKeywordClean() => Keyword.CheckHaveKeyword(_clean);
}

/// Adding a list of 50,000 words (and the first check, which builds the automaton) against the
/// literal add: a set for duplicates and a sort with the culture's string comparison.
[MemoryDiagnoser]
public class KeywordAddBench
{
    string _lines = "";

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(9);
        var words = new HashSet<string>();
        while (words.Count < 50_000)
            words.Add(new string(Enumerable.Range(0, random.Next(2, 6)).Select(_ => (char)(0x4E00 + random.Next(20000))).ToArray()));
        _lines = string.Join("\r\n", words);
    }

    [Benchmark(Baseline = true)]
    public int AddLiteral()
    {
        var list = new List<string>();
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var piece in _lines.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
            if (known.Add(piece)) list.Add(piece);
        list.Sort((a, b) => a.Length != b.Length ? b.Length.CompareTo(a.Length) : string.Compare(a, b, StringComparison.CurrentCulture));
        return list.Count;
    }

    [Benchmark]
    public bool AddKeywordData()
    {
        Keyword.mKeywords = null;
        Keyword.AddKeywordData(_lines);
        return Keyword.CheckHaveKeyword("x");
    }
}
