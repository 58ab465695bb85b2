/*
 * Turns a JSON text into a flat, cross-linked token table and serves typed reads from it. Parse
 * sends the text through Value, which recurses by way of ArrayValue and ObjectValue while Add
 * appends tokens in text order; syntax errors surface there, so later decoding scans without
 * checking again. The walk rests on current (the cursor), parent (the open container) and
 * status_list (what End restores). In an array a read moves the cursor on; in an object it stays
 * on the value until MoveNext, MoveTo or MoveToMember places it. Reads share a builder and a
 * string cache, so one reader cannot serve several threads at once.
 */
using System.Buffers;
using System.Numerics;
using System.Text;

// Reads JSON text (with comments) in two phases: the whole text is tokenized up front into a
// table, then the reads walk the table, decoding strings and numbers only when they are read.
public partial class JsonTextReader : JsonReader
{
    /// <summary>
    /// What start and end hold depends on the type: a range of the text for strings, numbers and
    /// literals, indexes into the table for container tokens, and one of each for a name. For
    /// {"a":[1,2],"b":true} the table is BeginObject (0, 8), Name (2, 6), BeginArray (2, 5), the
    /// two numbers, EndArray (5, 2), Name (12, 8), True (15, 19), EndObject (8, 0).
    /// </summary>
    public struct TokenInfo
    {
        public JsonTokenType type;
        /// <summary>
        /// For a string or name, the position just after the opening quotation mark; for a
        /// container's begin or end token, that token's own index.
        /// </summary>
        public int start;
        /// <summary>
        /// For a value with text, the position just past it, which for a string is the closing
        /// quotation mark. A begin token holds the index of its end token and the other way round.
        /// A name holds the index of the next name or of the object's end, so a search hops over a
        /// value of any size.
        /// </summary>
        public int end;

        public TokenInfo(JsonTokenType type, int start, int end)
        {
            this.type = type;
            this.start = start;
            this.end = end;
        }
    }

    /// <summary>
    /// What Begin puts aside for End: the container that was open before, and where the cursor goes
    /// once the inner one is closed.
    /// </summary>
    public struct StatusInfo
    {
        public TokenInfo token;
        public int offset;

        public StatusInfo(TokenInfo token, int offset)
        {
            this.token = token;
            this.offset = offset;
        }
    }

    const string INVALID = "Invalid JSON:";
    const string UNEXPECTED_END = INVALID + "Unexpected end of text";

    /// <summary>
    /// The parent while no container is open. Its type is neither of the begin types, so InArray
    /// and InObject are both false and reading the root value leaves the cursor on it.
    /// </summary>
    static readonly TokenInfo TopLevel = new(JsonTokenType.Null, -1, -1);

    string text = "";
    int text_length;
    TokenInfo[] tokens = new TokenInfo[64];
    // A table grown past KEPT_TABLE comes from the shared pool and goes back to it on release, so
    // large texts do not make and drop a large-object table on every parse; the reader's own
    // table waits here meanwhile.
    TokenInfo[]? own_tokens;
    /// <summary>
    /// Entries from this index on may be left over from an earlier text or from the pool, so walks
    /// inside a container stop at its end token and not at the table's length.
    /// </summary>
    int token_count;
    TokenInfo parent = TopLevel;
    int current;
    readonly Stack<StatusInfo> status_list = new();
    StringBuilder? builder;
    /// <summary>
    /// The cache behind Shared, made on first use. Parse and Release both leave it alone, so texts
    /// read one after another share their strings.
    /// </summary>
    string?[]? names;
    /// <summary>
    /// Containers open during tokenizing. A failed text can leave it above zero, which is why Parse
    /// resets it.
    /// </summary>
    int depth;

    /// <summary>
    /// Must stay a power of two, because Shared picks a slot with the mask NAME_CACHE - 1.
    /// </summary>
    const int NAME_CACHE = 256;
    // The largest table a reader keeps as its own; larger ones are borrowed from the pool.
    const int KEPT_TABLE = 1 << 16;
    const int KEPT_BUILDER = 1 << 16;

    public JsonTextReader(string text) => Parse(text);

    public string Text => text;

    public int Current => current;

    public override string ToString() => text;

    /// <summary>
    /// Takes a new text into the same reader, reusing its table and caches. A null text throws
    /// before anything changes, so the earlier text stays readable; a malformed one throws
    /// FormatException after the walking state has been reset.
    /// </summary>
    public void Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        this.text = text;
        text_length = text.Length;
        token_count = 0;
        current = 0;
        parent = TopLevel;
        status_list.Clear();
        depth = 0;

        try
        {
            int p = SkipSpace(0);
            p = Value(p);
            p = SkipSpace(p);
            // A text holds exactly one value: "1 2" fails here at the 2, while an empty text has
            // already failed in Value.
            if (p < text_length) throw Fail("Unexpected text after the value");
        }
        catch
        {
            // A reader walked after a failed text sees a lone None token, so every read gives
            // its default instead of running over a half-built table.
            token_count = 0;
            tokens[0] = default;
            throw;
        }
    }

    // Forgets the text, hands a borrowed table back to the pool and drops an oversized decode
    // buffer, so that a reader kept for reuse holds none of them.
    internal void Release()
    {
        // The table itself is not cleared, so Parse has to run before the reader is read again.
        text = "";
        text_length = 0;
        token_count = 0;
        current = 0;
        parent = TopLevel;
        status_list.Clear();
        if (own_tokens is not null)
        {
            // own_tokens is set only while tokens is borrowed, so this test keeps the reader's own
            // table from going to the pool.
            ArrayPool<TokenInfo>.Shared.Return(tokens);
            tokens = own_tokens;
            own_tokens = null;
        }
        if (builder is { Capacity: > KEPT_BUILDER }) builder = null;
    }

    // ---- tokenizing ----

    static FormatException Fail(string message) => new(INVALID + message);

    static FormatException End() => new(UNEXPECTED_END);

    FormatException Unexpected(int p) => Fail("Unexpected character '" + text[p] + "' at position " + p);

    /// <summary>
    /// Returns the new token's index, which callers keep to fill in its end later. The table may be
    /// replaced on the way, so no reference into tokens may be held across a call.
    /// </summary>
    int Add(JsonTokenType type, int start, int end)
    {
        if (token_count == tokens.Length) Grow();
        int index = token_count++;
        tokens[index] = new TokenInfo(type, start, end);
        return index;
    }

    /// <summary>
    /// Doubles a full table. It stays the reader's own from 64 up to 65536 entries; the next step
    /// asks the pool for 131072.
    /// </summary>
    void Grow()
    {
        int size = tokens.Length * 2;
        if (size <= KEPT_TABLE)
        {
            Array.Resize(ref tokens, size);
            return;
        }
        var bigger = ArrayPool<TokenInfo>.Shared.Rent(size);
        Array.Copy(tokens, bigger, token_count);
        // Only the first borrowing sets the reader's own table aside; a later one returns the
        // previous borrowed table, whose tokens have been copied by now.
        if (own_tokens is null) own_tokens = tokens;
        else ArrayPool<TokenInfo>.Shared.Return(tokens);
        tokens = bigger;
    }

    // Compact text has nothing to skip between tokens; that case costs no call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    int Skip(int p)
    {
        var s = text;
        if ((uint)p < (uint)s.Length)
        {
            char c = s[p];
            if (c > ' ' && c != '/') return p;
        }
        return SkipSpace(p);
    }

    /// <summary>
    /// Returns the first position from p on that is neither white space nor comment, or the text's
    /// length when nothing is left. A slash that opens no comment is returned as it stands, for the
    /// caller to refuse.
    /// </summary>
    int SkipSpace(int p)
    {
        var s = text;
        int len = s.Length;
        while (p < len)
        {
            char c = s[p];
            if (c == ' ' || c == '\t' || c == '\n' || c == '\r')
            {
                p++;
                continue;
            }
            if (c != '/') return p;
            if (p + 1 >= len) throw End();
            char n = s[p + 1];
            if (n == '/')
            {
                // A line comment needs its line feed: one that runs to the end of the text counts
                // as an unexpected end.
                int lf = s.IndexOf('\n', p + 2);
                if (lf < 0) throw End();
                p = lf + 1;
            }
            else if (n == '*')
            {
                int close = s.IndexOf("*/", p + 2, StringComparison.Ordinal);
                if (close < 0) throw End();
                p = close + 2;
            }
            else
            {
                return p;
            }
        }
        return p;
    }

    /// <summary>
    /// Expects p on the value's first character, with space already skipped, and returns the
    /// position of whatever follows the value and its trailing space. Callers must check that
    /// position against the text's length.
    /// </summary>
    int Value(int p)
    {
        var s = text;
        if ((uint)p >= (uint)s.Length) throw End();
        char c = s[p];
        switch (c)
        {
            case '"':
                {
                    int q = ScanString(p + 1);
                    Add(JsonTokenType.String, p + 1, q);
                    return Skip(q + 1);
                }
            case '[':
                return ArrayValue(p);
            case '{':
                return ObjectValue(p);
            case 't':
                Literal(p, "true");
                Add(JsonTokenType.True, p, p + 4);
                return Skip(p + 4);
            case 'f':
                Literal(p, "false");
                Add(JsonTokenType.False, p, p + 5);
                return Skip(p + 5);
            case 'n':
                Literal(p, "null");
                Add(JsonTokenType.Null, p, p + 4);
                return Skip(p + 4);
            default:
                if (c == '-' || (uint)(c - '0') <= 9)
                {
                    int e = ScanNumber(p, out bool isFloat);
                    Add(isFloat ? JsonTokenType.Float : JsonTokenType.Interger, p, e);
                    return Skip(e);
                }
                throw Unexpected(p);
        }
    }

    /// <summary>
    /// Value has matched the first letter, so the comparison starts at 1. What follows the word is
    /// left to the caller: "truex" gives a True token and then fails at the x.
    /// </summary>
    void Literal(int p, string literal)
    {
        var s = text;
        for (int i = 1; i < literal.Length; i++)
        {
            if ((uint)(p + i) >= (uint)s.Length) throw End();
            if (s[p + i] != literal[i]) throw Unexpected(p);
        }
    }

    void Enter(int p)
    {
        // The walk recurses once per level, so outside input must not nest without bound.
        if (++depth > JsonText.MAX_DEPTH) throw Fail("Nesting deeper than " + JsonText.MAX_DEPTH + " levels at position " + p);
    }

    /// <summary>
    /// The begin token goes in first with an end of 0 and is completed once the matching bracket is
    /// reached. Its start is token_count before the call to Add, which is the index the token gets.
    /// </summary>
    int ArrayValue(int p)
    {
        Enter(p);
        int b = Add(JsonTokenType.BeginArray, token_count, 0);
        p = Skip(p + 1);
        bool first = true;
        var s = text;
        while (true)
        {
            if ((uint)p >= (uint)s.Length) throw End();
            char c = s[p];
            if (c == ']') break;
            if (!first)
            {
                if (c != ',') throw Fail("Expected ',' at position " + p);
                // After a comma a value must follow, so "[1,]" fails in Value at the bracket.
                p = Skip(p + 1);
            }
            first = false;
            p = Value(p);
        }
        int e = Add(JsonTokenType.EndArray, token_count, b);
        // Goes through the tokens field afresh, since the elements may have made the table grow
        // and move.
        tokens[b].end = e;
        depth--;
        return Skip(p + 1);
    }

    /// <summary>
    /// Works as ArrayValue does, with a name before each value. Repeated names are kept as separate
    /// members in text order.
    /// </summary>
    int ObjectValue(int p)
    {
        Enter(p);
        int b = Add(JsonTokenType.BeginObject, token_count, 0);
        p = Skip(p + 1);
        var s = text;
        if ((uint)p >= (uint)s.Length) throw End();
        if (s[p] != '}')
        {
            while (true)
            {
                // The index the name token is about to get, kept so that its end can be set after
                // the value.
                int n = token_count;
                p = Name(p);
                if ((uint)p >= (uint)s.Length) throw End();
                if (s[p] != ':') throw Fail("Expected ':' at position " + p);
                p = Value(Skip(p + 1));
                // Now token_count is the index of the token after the whole value: the next name,
                // or the object's end token.
                tokens[n].end = token_count;
                if ((uint)p >= (uint)s.Length) throw End();
                char c = s[p];
                if (c == '}') break;
                if (c != ',') throw Fail("Expected ',' at position " + p);
                // Name requires a quotation mark here, so a comma before the closing brace is
                // refused.
                p = Skip(p + 1);
            }
        }
        int e = Add(JsonTokenType.EndObject, token_count, b);
        tokens[b].end = e;
        depth--;
        return Skip(p + 1);
    }

    int Name(int p)
    {
        var s = text;
        if ((uint)p >= (uint)s.Length) throw End();
        if (s[p] != '"') throw Fail("Expected '\"' at position " + p);
        int q = ScanString(p + 1);
        // This end is provisional, the index of the value's first token; ObjectValue replaces it
        // once the value has been read.
        Add(JsonTokenType.Name, p + 1, token_count + 1);
        return Skip(q + 1);
    }

    /// <summary>
    /// Takes the position after the opening quotation mark and returns that of the closing one.
    /// Nothing is decoded, but each escape is checked, so Unescape and Decode can run later without
    /// bounds or digit checks.
    /// </summary>
    int ScanString(int i)
    {
        var s = text;
        int len = s.Length;
        while (true)
        {
            // Most strings are short: look at a few characters before starting a vector search.
            var head = s.AsSpan(i, Math.Min(len - i, 16));
            int seen = 0;
            while (seen < head.Length && head[seen] != '"' && head[seen] != '\\') seen++;
            i += seen;
            // No stop among the characters looked at, so the rest is searched. At the end of the
            // text the head is empty, and this branch reports the missing quotation mark.
            if (seen == head.Length)
            {
                int k = s.AsSpan(i).IndexOfAny('"', '\\');
                if (k < 0) throw End();
                i += k;
            }
            if (s[i] == '"') return i;
            if (i + 1 >= len) throw End();
            switch (s[i + 1])
            {
                case '"':
                case '\\':
                case '/':
                case 'b':
                case 'f':
                case 'n':
                case 'r':
                case 't':
                    // Steps over both characters, so that an escaped quotation mark does not end
                    // the string and an escaped backslash does not escape what follows.
                    i += 2;
                    break;
                case 'u':
                    for (int j = i + 2; j < i + 6; j++)
                    {
                        if (j >= len) throw End();
                        if (HexValue(s[j]) < 0) throw Fail("Invalid hex digit '" + s[j] + "' at position " + j);
                    }
                    i += 6;
                    break;
                default:
                    throw Fail("Invalid escape '\\' at position " + i);
            }
        }
    }

    /// <summary>
    /// Returns the position after the number and sets isFloat by its spelling, not its value: 100
    /// is an Interger, while 1e2 and 100.0 are Floats. Expects p on a digit or a minus sign.
    /// </summary>
    int ScanNumber(int p, out bool isFloat)
    {
        var s = text;
        int len = s.Length;
        int i = p;
        isFloat = false;
        if (s[i] == '-')
        {
            i++;
            if (i >= len) throw End();
        }
        char c = s[i];
        if (c == '0')
        {
            // A leading zero ends the whole part, so "01" becomes the number 0 and the caller then
            // fails at the 1.
            i++;
        }
        else if ((uint)(c - '1') <= 8)
        {
            i++;
            while (i < len && (uint)(s[i] - '0') <= 9) i++;
        }
        else
        {
            throw Fail("Invalid number at position " + i);
        }
        if (i < len && s[i] == '.')
        {
            isFloat = true;
            i++;
            while (i < len && (uint)(s[i] - '0') <= 9) i++;
        }
        if (i < len && (s[i] == 'e' || s[i] == 'E'))
        {
            isFloat = true;
            i++;
            if (i < len && (s[i] == '+' || s[i] == '-')) i++;
            while (i < len && (uint)(s[i] - '0') <= 9) i++;
        }
        return i;
    }

    /// <summary>
    /// The digit's value, or -1 for any other character, which ScanString uses to refuse an escape.
    /// The unsigned casts make characters below a range wrap to large numbers, so one comparison
    /// covers both bounds.
    /// </summary>
    static int HexValue(char c)
    {
        if ((uint)(c - '0') <= 9) return c - '0';
        if ((uint)(c - 'a') <= 5) return c - 'a' + 10;
        if ((uint)(c - 'A') <= 5) return c - 'A' + 10;
        return -1;
    }

    // ---- decoding ----

    // The escape at i (a backslash); returns the code unit and moves i past the escape.
    char Unescape(ref int i)
    {
        char e = text[i + 1];
        i += 2;
        switch (e)
        {
            case 'b': return '\b';
            case 'f': return '\f';
            case 'n': return '\n';
            case 'r': return '\r';
            case 't': return '\t';
            case 'u':
                int v = (HexValue(text[i]) << 12) | (HexValue(text[i + 1]) << 8) | (HexValue(text[i + 2]) << 4) | HexValue(text[i + 3]);
                i += 4;
                return (char)v;
            default:
                // The quotation mark, the backslash and the slash stand for themselves.
                return e;
        }
    }

    /// <summary>
    /// Decodes the raw text from start up to its closing quotation mark. ScanString has found that
    /// mark, so the searches here never come back empty.
    /// </summary>
    string Decode(int start)
    {
        var s = text;
        int k = s.AsSpan(start).IndexOfAny('"', '\\');
        if (s[start + k] == '"') return s.Substring(start, k);

        // One builder serves all such texts, so its content has to be turned into a string before
        // the next call.
        var sb = builder ??= new StringBuilder();
        sb.Clear();
        int i = start;
        while (true)
        {
            k = s.AsSpan(i).IndexOfAny('"', '\\');
            sb.Append(s, i, k);
            i += k;
            if (s[i] == '"') break;
            sb.Append(Unescape(ref i));
        }
        return sb.ToString();
    }

    static bool IsPlain(string name) => name.AsSpan().IndexOfAny('"', '\\') < 0;

    bool NameEquals(int start, string name) => NameEquals(start, name, IsPlain(name));

    bool NameEquals(int start, string name, bool plain)
    {
        var s = text;
        // A name without quotation marks or backslashes matches when the raw text equals it up to
        // the closing quotation mark; anything else is compared decoded.
        if (plain && start + name.Length < text_length && s[start + name.Length] == '"'
            && s.AsSpan(start, name.Length).SequenceEqual(name))
            return true;

        int i = start;
        int k = 0;
        while (true)
        {
            char c = s[i];
            // The member's name ends here, so it matches only if the whole of name has been used
            // up; otherwise it is just a prefix.
            if (c == '"') return k == name.Length;
            if (c == '\\') c = Unescape(ref i);
            else i++;
            if (k >= name.Length || name[k] != c) return false;
            k++;
        }
    }

    ReadOnlySpan<char> NumberText(in TokenInfo t) => text.AsSpan(t.start, t.end - t.start);

    // ---- walking ----

    bool InArray => parent.type == JsonTokenType.BeginArray;

    bool InObject => parent.type == JsonTokenType.BeginObject;

    // Moves past the element under the cursor, a container as a whole.
    void Consume()
    {
        ref readonly var t = ref tokens[current];
        switch (t.type)
        {
            case JsonTokenType.BeginObject:
            case JsonTokenType.BeginArray:
                current = t.end + 1;
                break;
            case JsonTokenType.EndArray:
            case JsonTokenType.EndObject:
                // The cursor stays on an end token, so reading past the last element gives
                // defaults and does not run out of the container.
                break;
            default:
                current++;
                break;
        }
    }

    /// <summary>
    /// Called after each read. Outside an array it does nothing, so a member's value can be read
    /// more than once and the move to the next member is left to MoveNext.
    /// </summary>
    void Next()
    {
        if (parent.type == JsonTokenType.BeginArray) Consume();
    }

    public override JsonTokenType CurrentToken => tokens[current].type;

    public override bool BeginObject() => Begin(JsonTokenType.BeginObject);

    public override bool BeginArray() => Begin(JsonTokenType.BeginArray);

    /// <summary>
    /// Opens the container under the cursor if it is of the wanted kind. If not, nothing is pushed,
    /// so no End call may follow, and in an array the element is passed over.
    /// </summary>
    bool Begin(JsonTokenType kind)
    {
        var t = tokens[current];
        if (t.type == kind)
        {
            // In an array End resumes after the container; in an object or at the root it returns
            // to the begin token, from which MoveNext finds the next member.
            int offset = InArray ? t.end + 1 : current;
            status_list.Push(new StatusInfo(parent, offset));
            parent = t;
            // The first element of an array, but the first name of an object, so an object needs
            // MoveNext or MoveTo before its first value is read.
            current = t.start + 1;
            return true;
        }
        Next();
        return false;
    }

    public override bool EndObject() => End(JsonTokenType.BeginObject);

    public override bool EndArray() => End(JsonTokenType.BeginArray);

    /// <summary>
    /// Works from any place in the container, since the resume point was fixed by Begin; unread
    /// children are simply left behind. Returns false and changes nothing when the open container
    /// is of another kind.
    /// </summary>
    bool End(JsonTokenType kind)
    {
        if (parent.type != kind) return false;
        var saved = status_list.Pop();
        parent = saved.token;
        current = saved.offset;
        return true;
    }

    /// <summary>
    /// True outside an array as well, so a loop that waits for it ends when BeginArray has failed.
    /// </summary>
    public override bool IsArrayEnd() => !InArray || tokens[current].type == JsonTokenType.EndArray;

    /// <summary>
    /// In an array this skips the element under the cursor and tells whether another follows; as a
    /// read has already moved on, calling it after a read would drop an element. In an object it
    /// goes from a name to its value, or from a value to the next member's value.
    /// </summary>
    public override bool MoveNext()
    {
        if (InArray)
        {
            if (tokens[current].type == JsonTokenType.EndArray) return false;
            Consume();
            return tokens[current].type != JsonTokenType.EndArray;
        }
        if (!InObject) return false;

        ref readonly var t = ref tokens[current];
        int n;
        switch (t.type)
        {
            case JsonTokenType.Name:
                current++;
                return true;
            case JsonTokenType.EndObject:
                return false;
            case JsonTokenType.BeginObject:
            case JsonTokenType.BeginArray:
                n = t.end + 1;
                break;
            default:
                n = current + 1;
                break;
        }
        current = n;
        // After the last member the cursor rests on the end token, so further calls keep returning
        // false.
        if (tokens[n].type == JsonTokenType.EndObject) return false;
        current = n + 1;
        return true;
    }

    /// <summary>
    /// Searches from the first member wherever the cursor is, so members can be asked for in any
    /// order. The first of repeated names wins, and a miss leaves the cursor where it was.
    /// </summary>
    public override bool MoveTo(string name)
    {
        if (!InObject) return false;
        int i = parent.start + 1;
        while (tokens[i].type == JsonTokenType.Name)
        {
            if (NameEquals(tokens[i].start, name))
            {
                current = i + 1;
                return true;
            }
            i = tokens[i].end;
        }
        return false;
    }

    // For each of the given distinct names, the name token of the first member of the open object
    // with that name, or -1: what MoveTo would find for each, in one pass over the members. Members
    // usually come in the order asked for, so each is tried first against the name after the last
    // one found.
    internal void LocateMembers(string[] names, Span<int> at)
    {
        at.Fill(-1);
        if (!InObject) return;
        int n = names.Length;
        Span<bool> plain = n <= 64 ? stackalloc bool[n] : new bool[n];
        for (int j = 0; j < n; j++) plain[j] = IsPlain(names[j]);
        int expect = 0;
        int left = n;
        // Stops early once all names are found. With names a, b, c and the object {"b":1,"a":2},
        // at ends as [3, 1, -1].
        for (int i = parent.start + 1; left > 0 && tokens[i].type == JsonTokenType.Name; i = tokens[i].end)
        {
            int start = tokens[i].start;
            // Starts at the expected name and wraps round, so members in the order asked for cost
            // one match each.
            for (int k = 0, j = expect; k < n; k++, j = j + 1 == n ? 0 : j + 1)
            {
                if (!NameEquals(start, names[j], plain[j])) continue;
                // A repeated member keeps the first position, as MoveTo does, yet still moves
                // expect on.
                if (at[j] < 0)
                {
                    at[j] = i;
                    left--;
                }
                expect = j + 1 == n ? 0 : j + 1;
                break;
            }
        }
    }

    // Which object is open, to tell whether a value's reading left the reader where it began.
    internal int OpenObject => InObject ? parent.start : -1;

    // Puts the cursor on the value of the member whose name token LocateMembers gave.
    internal void MoveToMember(int nameToken) => current = nameToken + 1;

    public override string? PeekName()
    {
        // Only when the cursor is on a member's value is the token before it a name; right after
        // BeginObject, or at the object's end, the result is null.
        if (!InObject || current <= 0) return null;
        ref readonly var t = ref tokens[current - 1];
        return t.type == JsonTokenType.Name ? DecodeName(t.start) : null;
    }

    // Records repeat the same member names; short plain names are kept in a small cache so that
    // each is made once per reader rather than once per member.
    string DecodeName(int start)
    {
        var s = text;
        // One character more than SHARED_LENGTH, so that the closing quotation mark of a name of
        // exactly 32 characters is still seen.
        var head = s.AsSpan(start, Math.Min(s.Length - start, SHARED_LENGTH + 1));
        for (int i = 0; i < head.Length; i++)
        {
            char c = head[i];
            if (c == '"') return Shared(head[..i]);
            if (c == '\\') return DecodeShort(start, SHARED_LENGTH) ?? Decode(start);
        }
        // Longer than 32 characters without a stop so far: such a name is made anew each time and
        // not cached.
        int k = s.AsSpan(start).IndexOfAny('"', '\\');
        return s[start + k] == '"' ? s.Substring(start, k) : Decode(start);
    }

    // A string token knows where it ends, so only its own text is searched for an escape. Short
    // values repeat as names do (tags, kinds, states) and share the names' cache.
    string DecodeString(in TokenInfo t)
    {
        var span = text.AsSpan(t.start, t.end - t.start);
        if (span.Length > SHARED_LENGTH) return span.Contains('\\') ? Decode(t.start) : new string(span);
        // With the span's own length as limit, DecodeShort ends exactly on the closing quotation
        // mark, so its result is not null here.
        return span.Contains('\\') ? DecodeShort(t.start, span.Length)! : Shared(span);
    }

    // A short text with escapes repeats like any other short text (a fixed note, a quoted word),
    // so it is decoded on the stack and shared as well; null when its raw text is longer than
    // limit, which can only be so for a name, whose end is not known here.
    string? DecodeShort(int start, int limit)
    {
        Span<char> decoded = stackalloc char[SHARED_LENGTH];
        var s = text;
        int n = 0;
        int i = start;
        // Decoding never lengthens the text, so a raw text within limit fits.
        while (i - start < limit)
        {
            char c = s[i];
            if (c == '"') return Shared(decoded[..n]);
            // Each pass writes one character and reads at least one, so n stays within the buffer
            // even when the last escape carries i past limit.
            decoded[n++] = c == '\\' ? Unescape(ref i) : s[i++];
        }
        return s[i] == '"' ? Shared(decoded[..n]) : null;
    }

    const int SHARED_LENGTH = 32;

    string Shared(ReadOnlySpan<char> span)
    {
        int n = span.Length;
        if (n > SHARED_LENGTH) return new string(span);
        if (n == 0) return "";
        // The length and three characters tell the usual names apart; the comparison decides.
        uint h = (uint)n * 0x9E3779B1u ^ span[0] * 0x85EBCA77u ^ span[n - 1] * 0xC2B2AE3Du ^ span[n >> 1];
        // Folds the high bits down, since only the lowest eight choose the slot.
        h ^= h >> 15;
        var cache = names ??= new string[NAME_CACHE];
        int at = (int)(h & (NAME_CACHE - 1));
        string? kept = cache[at];
        if (kept is not null && span.SequenceEqual(kept)) return kept;
        // Each slot keeps one string; a different text with the same slot replaces it, which costs
        // a new string later but never gives a wrong one.
        return cache[at] = new string(span);
    }

    /// <summary>
    /// Counts the children of the open container from its first one, whatever the cursor's place,
    /// and does not move the cursor. [1,[2,3],4] gives 3, since a nested container is one hop; at
    /// the root the result is 0.
    /// </summary>
    public override int PeekValueCount()
    {
        int count = 0;
        int i = parent.start + 1;
        if (InArray)
        {
            while (tokens[i].type != JsonTokenType.EndArray)
            {
                var t = tokens[i];
                i = t.type is JsonTokenType.BeginObject or JsonTokenType.BeginArray ? t.end + 1 : i + 1;
                count++;
            }
        }
        else if (InObject)
        {
            while (tokens[i].type == JsonTokenType.Name)
            {
                i = tokens[i].end;
                count++;
            }
        }
        return count;
    }

    public override void SkipValue() => Next();

    // ---- reads ----

    public override bool ReadBool()
    {
        ref readonly var t = ref tokens[current];
        // Only true and the exact string "true" count; a number, even 1, gives false.
        bool v = t.type switch
        {
            JsonTokenType.True => true,
            JsonTokenType.String => DecodeString(t) == "true",
            _ => false,
        };
        Next();
        return v;
    }

    /// <summary>
    /// An integer is taken as a character code, so 65 gives 'A', and a string gives its first code
    /// unit. A Float, null, false or a container gives '\0'.
    /// </summary>
    public override char ReadChar()
    {
        ref readonly var t = ref tokens[current];
        char v;
        switch (t.type)
        {
            case JsonTokenType.True:
                v = (char)1;
                break;
            case JsonTokenType.Interger:
                v = (char)JsonText.ParseLong(NumberText(t));
                break;
            case JsonTokenType.String:
                string s = DecodeString(t);
                v = s.Length == 0 ? '\0' : s[0];
                break;
            default:
                v = '\0';
                break;
        }
        Next();
        return v;
    }

    /// <summary>
    /// Shared by the integer reads. An Interger keeps its low bits, so 300 read as a byte gives 44;
    /// a Float goes through truncate, as the cast from double differs by type. The cursor moves
    /// only after the conversion, so one that throws leaves it in place.
    /// </summary>
    T ReadIntegral<T>(Func<double, T> truncate) where T : IBinaryInteger<T>
    {
        ref readonly var t = ref tokens[current];
        T v = t.type switch
        {
            JsonTokenType.True => T.One,
            JsonTokenType.Interger => T.CreateTruncating(JsonText.ParseLong(NumberText(t))),
            JsonTokenType.Float => truncate(JsonText.ParseNumberToken(NumberText(t))),
            JsonTokenType.String => JsonText.ParseInteger<T>(DecodeString(t)),
            _ => T.Zero,
        };
        Next();
        return v;
    }

    public override sbyte ReadSByte() => ReadIntegral(static d => (sbyte)(int)d);

    public override byte ReadByte() => ReadIntegral(static d => (byte)(int)d);

    public override short ReadShort() => ReadIntegral(static d => (short)(int)d);

    public override ushort ReadUShort() => ReadIntegral(static d => (ushort)(int)d);

    public override int ReadInt() => ReadIntegral(static d => (int)d);

    /// <summary>
    /// A negative number goes through int first, because casting a negative double straight to uint
    /// has no defined result.
    /// </summary>
    public override uint ReadUInt() => ReadIntegral(static d => d < 0 ? (uint)(int)d : (uint)d);

    public override long ReadLong() => ReadIntegral(static d => (long)d);

    public override ulong ReadULong()
    {
        ref readonly var t = ref tokens[current];
        // Integers above long.MaxValue do not fit ParseLong, so they take the path below. The
        // others go to ReadIntegral, which moves the cursor itself.
        if (t.type != JsonTokenType.Interger) return ReadIntegral(static d => d < 0 ? (ulong)(long)d : (ulong)d);
        ulong v = JsonText.ParseULongToken(NumberText(t));
        Next();
        return v;
    }

    public override float ReadFloat()
    {
        ref readonly var t = ref tokens[current];
        float v = t.type switch
        {
            JsonTokenType.True => 1f,
            JsonTokenType.Interger or JsonTokenType.Float => (float)JsonText.ParseNumberToken(NumberText(t)),
            JsonTokenType.String => JsonText.ParseFloat(DecodeString(t)),
            _ => 0f,
        };
        Next();
        return v;
    }

    public override double ReadDouble()
    {
        ref readonly var t = ref tokens[current];
        double v = t.type switch
        {
            JsonTokenType.True => 1.0,
            JsonTokenType.Interger or JsonTokenType.Float => JsonText.ParseNumberToken(NumberText(t)),
            JsonTokenType.String => JsonText.ParseDouble(DecodeString(t)),
            _ => 0.0,
        };
        Next();
        return v;
    }

    /// <summary>
    /// Passes the raw digits to ParseDecimal without going through a double, which could not hold a
    /// number such as 0.1 exactly.
    /// </summary>
    public override decimal ReadDecimal()
    {
        ref readonly var t = ref tokens[current];
        decimal v = t.type switch
        {
            JsonTokenType.True => 1m,
            JsonTokenType.Interger or JsonTokenType.Float => JsonText.ParseDecimal(NumberText(t)),
            JsonTokenType.String => JsonText.ParseDecimal(DecodeString(t)),
            _ => 0m,
        };
        Next();
        return v;
    }

    public override DateTime ReadDateTime()
    {
        ref readonly var t = ref tokens[current];
        DateTime v = t.type == JsonTokenType.String ? JsonText.ParseDate(DecodeString(t)) : default;
        Next();
        return v;
    }

    /// <summary>
    /// Numbers come back as they were written, so 1.50 stays "1.50". Null and containers both give
    /// null, and in an array a container is passed over as a whole.
    /// </summary>
    public override string? ReadString()
    {
        ref readonly var t = ref tokens[current];
        string? v = t.type switch
        {
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            JsonTokenType.Interger or JsonTokenType.Float => text.Substring(t.start, t.end - t.start),
            JsonTokenType.String => DecodeString(t),
            _ => null,
        };
        Next();
        return v;
    }
}
