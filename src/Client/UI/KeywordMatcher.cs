/// <summary>
/// An automaton over the filter words (a trie with failure links). It finds every listed word in
/// a text in one pass, and masks a text exactly as replacing each word in list order would:
/// a word's occurrences are taken left to right without overlap, skipping those that touch a
/// character an earlier word masked. A list with a word holding "*" (which masking could create)
/// is masked the literal way.
/// </summary>
sealed class KeywordMatcher
{
    readonly int[] _rootNext = new int[65536];
    int[] _childStart = [];
    int[] _childCount = [];
    char[] _childChar = [];
    int[] _childNode = [];
    int[] _fail = [];
    int[] _rank = [];        // rank of the word ending here, -1 for none
    int[] _depth = [];
    int[] _outLink = [];     // nearest proper suffix node where a word ends, 0 for none
    bool[] _anyOut = [];     // a word ends here or at a suffix
    readonly string[] _words;
    readonly bool _literal;

    [ThreadStatic] static Hit[]? t_hits;
    [ThreadStatic] static bool[]? t_masked;

    readonly record struct Hit(int Rank, int Start);

    public KeywordMatcher(List<string> list)
    {
        _words = list.ToArray();
        foreach (var w in _words)
            if (w.Contains('*')) _literal = true;
        Build();
    }

    void Build()
    {
        // Trie with edges in one table while building.
        var edges = new Dictionary<long, int>();
        var parent = new List<int> { 0 };
        var via = new List<char> { '\0' };
        var rank = new List<int> { -1 };
        var depth = new List<int> { 0 };
        for (var r = 0; r < _words.Length; r++)
        {
            var node = 0;
            foreach (var c in _words[r])
            {
                var key = ((long)node << 16) | c;
                if (!edges.TryGetValue(key, out var next))
                {
                    next = parent.Count;
                    edges.Add(key, next);
                    parent.Add(node);
                    via.Add(c);
                    rank.Add(-1);
                    depth.Add(depth[node] + 1);
                }
                node = next;
            }
            if (node != 0 && rank[node] < 0) rank[node] = r;
        }
        var n = parent.Count;
        _rank = rank.ToArray();
        _depth = depth.ToArray();

        // Children of each node in one flat array, sorted by character.
        _childCount = new int[n];
        for (var v = 1; v < n; v++) _childCount[parent[v]]++;
        _childStart = new int[n];
        for (int v = 0, at = 0; v < n; v++)
        {
            _childStart[v] = at;
            at += _childCount[v];
        }
        _childChar = new char[Math.Max(0, n - 1)];
        _childNode = new int[Math.Max(0, n - 1)];
        var fill = new int[n];
        for (var v = 1; v < n; v++)
        {
            var p = parent[v];
            var at = _childStart[p] + fill[p]++;
            _childChar[at] = via[v];
            _childNode[at] = v;
        }
        for (var v = 0; v < n; v++)
            Array.Sort(_childChar, _childNode, _childStart[v], _childCount[v]);
        for (var i = 0; i < _childCount[0]; i++) _rootNext[_childChar[i]] = _childNode[i];

        // Failure links in breadth-first order, so a node's suffix is done before the node.
        _fail = new int[n];
        _outLink = new int[n];
        _anyOut = new bool[n];
        var queue = new int[n];
        int head = 0, tail = 0;
        for (var i = 0; i < _childCount[0]; i++) queue[tail++] = _childNode[i];
        while (head < tail)
        {
            var u = queue[head++];
            var f = _fail[u];
            _outLink[u] = f != 0 && _rank[f] >= 0 ? f : _outLink[f];
            _anyOut[u] = _rank[u] >= 0 || _anyOut[f];
            var start = _childStart[u];
            for (var i = 0; i < _childCount[u]; i++)
            {
                var v = _childNode[start + i];
                var c = _childChar[start + i];
                _fail[v] = Next(f, c);
                queue[tail++] = v;
            }
        }
    }

    int Child(int node, char c)
    {
        if (node == 0) return _rootNext[c] is var r && r != 0 ? r : -1;
        var start = _childStart[node];
        var count = _childCount[node];
        if (count <= 8)
        {
            for (var i = 0; i < count; i++)
                if (_childChar[start + i] == c) return _childNode[start + i];
            return -1;
        }
        var at = Array.BinarySearch(_childChar, start, count, c);
        return at >= 0 ? _childNode[at] : -1;
    }

    /// <summary>The state after reading <paramref name="c"/> in <paramref name="state"/>.</summary>
    int Next(int state, char c)
    {
        while (true)
        {
            var n = Child(state, c);
            if (n >= 0) return n;
            if (state == 0) return 0;
            state = _fail[state];
        }
    }

    public bool Contains(string text)
    {
        if (_words.Length == 0) return false;
        var state = 0;
        foreach (var c in text)
        {
            state = Next(state, c);
            if (_anyOut[state]) return true;
        }
        return false;
    }

    public string Mask(string text)
    {
        if (_words.Length == 0 || text.Length == 0) return text;
        if (_literal) return MaskLiterally(text, _words);

        var hits = t_hits ??= new Hit[64];
        var hitCount = 0;
        var state = 0;
        for (var i = 0; i < text.Length; i++)
        {
            state = Next(state, text[i]);
            if (!_anyOut[state]) continue;
            for (var s = _rank[state] >= 0 ? state : _outLink[state]; s != 0; s = _outLink[s])
            {
                if (hitCount == hits.Length) t_hits = hits = Grow(hits);
                hits[hitCount++] = new Hit(_rank[s], i - _depth[s] + 1);
            }
        }
        if (hitCount == 0) return text;

        var span = hits.AsSpan(0, hitCount);
        span.Sort(static (a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.Start.CompareTo(b.Start));
        var masked = t_masked is { } m && m.Length >= text.Length ? m : (t_masked = new bool[Math.Max(text.Length, 256)]);
        Array.Clear(masked, 0, text.Length);
        var any = false;
        for (var h = 0; h < span.Length;)
        {
            var rank = span[h].Rank;
            var length = _words[rank].Length;
            var end = -1;
            for (; h < span.Length && span[h].Rank == rank; h++)
            {
                var start = span[h].Start;
                if (start < end || Array.IndexOf(masked, true, start, length) >= 0) continue;
                masked.AsSpan(start, length).Fill(true);
                end = start + length;
                any = true;
            }
        }
        if (!any) return text;
        return string.Create(text.Length, (text, masked), static (dst, s) =>
        {
            for (var i = 0; i < dst.Length; i++) dst[i] = s.masked[i] ? '*' : s.text[i];
        });
    }

    static Hit[] Grow(Hit[] hits)
    {
        var bigger = new Hit[hits.Length * 2];
        hits.CopyTo(bigger, 0);
        return bigger;
    }

    /// <summary>Each word in list order replaced by as many "*" as it has characters.</summary>
    public static string MaskLiterally(string text, IReadOnlyList<string> words)
    {
        foreach (var w in words)
            if (text.Contains(w, StringComparison.Ordinal)) text = text.Replace(w, new string('*', w.Length));
        return text;
    }
}
