/*
 * Turns text of the dialect into a tree of LJsonValue nodes. Parse rents the thread's Reader,
 * ParseAll runs it over the whole text, and ParseValue picks a method by the first character, with
 * arrays and objects recursing back into it. The methods share the cursor pos: each parsing method
 * starts on the first character of its item and leaves pos just after the last. Items of
 * unfinished containers wait on two shared stacks until their container closes. An error at any
 * depth is thrown as a Failure, which Parse rewraps with its index, and the reader is handed back
 * in either case.
 */
using System.Globalization;
using System.Text;

// The dialect's reader: one pass of recursive descent over the text, building the tree as it goes.
public static partial class LJson
{
    const string FORMAT_ERROR = "Invalid Json Format at index:";
    const string INVALID_VALUE = "Invalid value data";
    const string UNEXPECTED_END = "Unexpected end of data";

    // Carries the position and reason of a failure to the top of the descent.
    sealed class Failure(int position, string reason) : Exception(reason)
    {
        /// <summary>
        /// Zero-based index into the text; for text that stops too early it is usually the text's
        /// length.
        /// </summary>
        public readonly int Position = position;
    }

    /// <summary>
    /// Null is read as empty text, which fails with "Unexpected end of data" at index 0. A null
    /// result therefore means that the text was the literal null, not that parsing failed.
    /// </summary>
    public static LJsonValue? Parse(string text)
    {
        var reader = Reader.Rent();
        try
        {
            return reader.ParseAll(text ?? "");
        }
        catch (Failure f)
        {
            throw new Exception(FORMAT_ERROR + f.Position.ToString(CultureInfo.InvariantCulture) + "\r\n" + f.Message);
        }
        finally
        {
            // Needed after a failure too: the aborted descent leaves items on the stacks, and
            // Return clears them before the reader is used again.
            reader.Return();
        }
    }

    // One per thread, kept between texts for its scratch lists and its cache of member names.
    sealed class Reader
    {
        /// <summary>
        /// Null while the reader is rented, so a Parse started on the same thread during another
        /// one gets a fresh Reader instead of sharing pos and the stacks.
        /// </summary>
        [ThreadStatic] static Reader? t_kept;

        /// <summary>
        /// Scratch arrays above 4096 slots, or a builder above 4096 characters, are dropped on
        /// return so that one huge text does not pin its memory to the thread.
        /// </summary>
        const int KEPT_SCRATCH = 1 << 12;
        /// <summary>
        /// Must stay a power of two, because Name uses NAME_CACHE - 1 as a bit mask.
        /// </summary>
        const int NAME_CACHE = 256;

        string text = "";
        int pos;
        int depth;

        // A container's items are gathered on these stacks and copied out once at its end.
        LJsonObject.Member[] members = new LJsonObject.Member[64];
        /// <summary>
        /// Slots below the top belong to containers still open, the outermost at the bottom;
        /// elementTop works alike.
        /// </summary>
        int memberTop;
        LJsonValue?[] elements = new LJsonValue?[64];
        int elementTop;

        /// <summary>
        /// Return leaves this filled, so names are shared between texts read on the same thread.
        /// </summary>
        readonly string?[] names = new string?[NAME_CACHE];
        /// <summary>
        /// One builder for strings and quoted names; its text must be taken with ToString before
        /// Builder is called again.
        /// </summary>
        StringBuilder? builder;

        public static Reader Rent()
        {
            var r = t_kept ?? new Reader();
            t_kept = null;
            return r;
        }

        public void Return()
        {
            text = "";
            // After a complete parse both tops are already 0 and this clears nothing. After a
            // failure it releases the half-built values, which the kept reader would otherwise
            // hold in memory.
            Array.Clear(members, 0, memberTop);
            Array.Clear(elements, 0, elementTop);
            memberTop = elementTop = 0;
            if (members.Length > KEPT_SCRATCH) members = new LJsonObject.Member[64];
            if (elements.Length > KEPT_SCRATCH) elements = new LJsonValue?[64];
            if (builder is { Capacity: > KEPT_SCRATCH }) builder = null;
            t_kept = this;
        }

        public LJsonValue? ParseAll(string s)
        {
            text = s;
            pos = 0;
            depth = 0;
            SkipSpace();
            var v = ParseValue();
            SkipSpace();
            // A text holds one value; anything but white space after it is refused, so "1 2" fails
            // at index 2.
            if (pos < text.Length) throw new Failure(pos, "Too more data.");
            return v;
        }

        /// <summary>
        /// Reports the text's length rather than pos, since the missing character belongs there.
        /// </summary>
        Failure End() => new(text.Length, UNEXPECTED_END);

        /// <summary>
        /// The unsigned subtraction tests tab to carriage return in one comparison: a character
        /// below tab wraps to a huge number and fails.
        /// </summary>
        static bool IsSpace(char c) => c == ' ' || (c < 0x80 ? (uint)(c - '\t') <= '\r' - '\t' : char.IsWhiteSpace(c));

        // Compact text has nothing to skip between tokens; that case costs no call.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        void SkipSpace()
        {
            int p = pos;
            // Nothing in this range is white space, so pos is already right. The unsigned
            // comparison also sends the end of the text to the slow path, which leaves pos there.
            if ((uint)p < (uint)text.Length && text[p] is > ' ' and < '\u0080') return;
            SkipSpaceFrom(p);
        }

        void SkipSpaceFrom(int p)
        {
            var s = text;
            while ((uint)p < (uint)s.Length && IsSpace(s[p])) p++;
            pos = p;
        }

        /// <summary>
        /// Looks without moving; the callers step over the character themselves.
        /// </summary>
        char Peek()
        {
            if (pos >= text.Length) throw End();
            return text[pos];
        }

        /// <summary>
        /// The caller must have skipped white space. The literal null comes back as a null
        /// reference, which ParseArray stores as it is and ParseObject replaces.
        /// </summary>
        LJsonValue? ParseValue()
        {
            char c = Peek();
            switch (c)
            {
                case '"':
                    return new LJsonDataValue(ParseString());
                case '\'':
                    return new LJsonDataValue(ParseBinary());
                case '[':
                    return ParseArray();
                case '{':
                    return ParseObject();
                case 't':
                    Literal("true");
                    // Both booleans are shared instances, so repeated flags allocate nothing.
                    return LJsonDataValue.TrueValue;
                case 'f':
                    Literal("false");
                    return LJsonDataValue.FalseValue;
                case 'n':
                    Literal("null");
                    return null;
                // The names of the non-finite doubles, as the writer puts them.
                case 'N':
                    Literal("NaN");
                    return new LJsonDataValue(double.NaN);
                case 'I':
                    Literal("Infinity");
                    return new LJsonDataValue(double.PositiveInfinity);
                // Looks one character ahead to tell -Infinity from a negative number; "-5" falls
                // through to ParseNumber.
                case '-' when pos + 1 < text.Length && text[pos + 1] == 'I':
                    Literal("-Infinity");
                    return new LJsonDataValue(double.NegativeInfinity);
                default:
                    // A leading point is accepted, so ".5" reads as 0.5; a leading plus is not.
                    if (c == '-' || c == '.' || (uint)(c - '0') <= 9) return ParseNumber();
                    throw new Failure(pos, INVALID_VALUE);
            }
        }

        /// <summary>
        /// Starts at 1 because the caller has matched the first character. What follows the word is
        /// left to the caller: "truex" alone stops at the x with "Too more data."
        /// </summary>
        void Literal(string word)
        {
            int start = pos;
            for (int i = 1; i < word.Length; i++)
            {
                if (start + i >= text.Length) throw End();
                if (text[start + i] != word[i]) throw new Failure(start, INVALID_VALUE);
            }
            pos = start + word.Length;
        }

        /// <summary>
        /// Level 512 is accepted and level 513 refused. The matching decrement runs when a
        /// container closes; after a failure it is skipped, and ParseAll resets depth for the next
        /// text.
        /// </summary>
        void Enter()
        {
            if (++depth > MAX_DEPTH) throw new Failure(pos, "Nesting deeper than " + MAX_DEPTH + " levels");
        }

        LJsonArray ParseArray()
        {
            Enter();
            pos++;
            SkipSpace();
            // Marks where this array's items begin. For [1,[2,3]] the outer bottom is 0 and the 1
            // takes slot 0; the inner bottom is 1, with 2 and 3 in slots 1 and 2. Closing the
            // inner array drops the top back to 1, and the array itself then goes into slot 1.
            int bottom = elementTop;
            if (Peek() != ']')
            {
                while (true)
                {
                    var v = ParseValue();
                    Push(ref elements, ref elementTop, v);
                    SkipSpace();
                    char c = Peek();
                    if (c == ']') break;
                    if (c != ',') throw new Failure(pos, "Missing ']'");
                    // After a comma the loop goes straight to ParseValue, so a trailing comma as
                    // in "[1,]" is refused at the bracket as invalid value data.
                    pos++;
                    SkipSpace();
                }
            }
            pos++;
            var a = new LJsonArray();
            Take(ref a.value, elements, ref elementTop, bottom);
            depth--;
            return a;
        }

        LJsonObject ParseObject()
        {
            Enter();
            pos++;
            SkipSpace();
            int bottom = memberTop;
            if (Peek() != '}')
            {
                while (true)
                {
                    // A name is required after each comma, so "{a:1,}" fails with "Empty name" at
                    // the closing brace.
                    string name = ParseName();
                    SkipSpace();
                    if (Peek() != ':') throw new Failure(pos, "Missing ':'");
                    pos++;
                    SkipSpace();
                    // Inside an object the literal null becomes the NullValue node, so a member
                    // read from text has a value object, unlike an array element.
                    var v = ParseValue() ?? LJsonDataValue.NullValue;
                    // No check for repeated names here: {a:1,a:2} pushes two members in text
                    // order.
                    Push(ref members, ref memberTop, new LJsonObject.Member(name, v));
                    SkipSpace();
                    char c = Peek();
                    if (c == '}') break;
                    if (c != ',') throw new Failure(pos, "Missing '}'");
                    pos++;
                    SkipSpace();
                }
            }
            pos++;
            var o = new LJsonObject();
            Take(ref o.value, members, ref memberTop, bottom);
            depth--;
            return o;
        }

        /// <summary>
        /// Takes the array by reference because growing replaces it, and the field must then point
        /// to the larger copy.
        /// </summary>
        static void Push<T>(ref T[] scratch, ref int top, T item)
        {
            if (top == scratch.Length) Array.Resize(ref scratch, scratch.Length * 2);
            scratch[top++] = item;
        }

        // Moves the items gathered since bottom into the container and frees their scratch slots.
        static void Take<T>(ref LJsonItems<T> into, T[] scratch, ref int top, int bottom)
        {
            // An empty container leaves the target's items untouched, as they were constructed.
            if (top == bottom) return;
            into.Fill(scratch.AsSpan(bottom, top - bottom));
            // Clearing keeps the reader from holding on to finished values, and lowering the top
            // puts the parent's own items uppermost again.
            Array.Clear(scratch, bottom, top - bottom);
            top = bottom;
        }

        /// <summary>
        /// Setting bit 0x20 folds upper case onto lower, so one range test covers both. Letters
        /// outside ASCII do not count, and a name with them must be quoted.
        /// </summary>
        static bool IsNameChar(char c) => (uint)((c | 0x20) - 'a') <= 'z' - 'a' || (uint)(c - '0') <= 9 || c == '_';

        // A bare word, or every character up to the same quote taken raw; inside quotes a doubled
        // quote stands for one quote character.
        string ParseName()
        {
            var s = text;
            char q = Peek();
            if (q == '"' || q == '\'')
            {
                int start = pos + 1;
                int close = s.IndexOf(q, start);
                if (close < 0) throw End();
                // A quote right after the closing one means a doubled quote, which needs the
                // slower copy; other names are cut straight from the text. A backslash is an
                // ordinary character here, and an empty quoted name is allowed.
                if (close + 1 < s.Length && s[close + 1] == q) return QuotedNameWithQuotes(q, start);
                pos = close + 1;
                return Name(s.AsSpan(start, close - start));
            }
            int p = pos;
            while (p < s.Length && IsNameChar(s[p])) p++;
            if (p == pos) throw new Failure(pos, "Empty name");
            var name = Name(s.AsSpan(pos, p - pos));
            pos = p;
            return name;
        }

        /// <summary>
        /// Starts again from the first character of the name. For 'a''b' it appends a, then one
        /// quote, jumps over the pair, appends b and stops at the last quote, giving a'b.
        /// </summary>
        string QuotedNameWithQuotes(char q, int start)
        {
            var s = text;
            var sb = Builder();
            int i = start;
            while (true)
            {
                int close = s.IndexOf(q, i);
                if (close < 0) throw End();
                sb.Append(s, i, close - i);
                if (close + 1 < s.Length && s[close + 1] == q)
                {
                    sb.Append(q);
                    i = close + 2;
                    continue;
                }
                pos = close + 1;
                return sb.ToString();
            }
        }

        // Records repeat their member names, so short names are made once per reader.
        string Name(ReadOnlySpan<char> span)
        {
            // Longer names skip the cache and get a new string each time.
            if (span.Length > 32) return new string(span);
            uint h = (uint)span.Length;
            foreach (char c in span) h = h * 31 + c;
            // Different names can land in the same slot, so the characters are compared before
            // reuse; on a mismatch the newer name takes the slot over.
            ref string? slot = ref names[h & (NAME_CACHE - 1)];
            if (slot is not null && span.SequenceEqual(slot)) return slot;
            return slot = new string(span);
        }

        StringBuilder Builder()
        {
            var sb = builder ??= new StringBuilder();
            sb.Clear();
            return sb;
        }

        string ParseString()
        {
            var s = text;
            int start = pos + 1;
            // Finds whichever comes first. If it is the quote, the string has no escapes and is
            // cut out in one copy; raw line breaks are accepted as they stand.
            int k = s.AsSpan(start).IndexOfAny('"', '\\');
            if (k < 0) throw End();
            if (s[start + k] == '"')
            {
                pos = start + k + 1;
                return s.Substring(start, k);
            }
            var sb = Builder();
            int i = start;
            while (true)
            {
                k = s.AsSpan(i).IndexOfAny('"', '\\');
                if (k < 0) throw End();
                // Copies the plain run before the quote or backslash in one go; k may be 0 when
                // escapes follow each other.
                sb.Append(s, i, k);
                i += k;
                if (s[i] == '"') break;
                if (i + 1 >= s.Length) throw End();
                char e = s[i + 1];
                if (e == 'u')
                {
                    // The four digits are checked before HexUnit is called, because HexUnit throws
                    // a plain Exception, which would pass Parse's catch without a position. A bad
                    // digit is reported at the backslash, a text that stops short at its end.
                    for (int j = i + 2; j < i + 6; j++)
                    {
                        if (j >= s.Length) throw End();
                        if (HexCharToVal(s[j]) < 0) throw new Failure(i, "Invalid hex char:" + s[j]);
                    }
                    sb.Append(HexUnit(s, i + 2));
                    i += 6;
                }
                else
                {
                    // A letter with no special meaning stands for itself: \/ gives a slash.
                    sb.Append(Unescaped(e));
                    i += 2;
                }
            }
            pos = i + 1;
            return sb.ToString();
        }

        /// <summary>
        /// Pairs of hexadecimal digits in either case between single quotes, with no spaces: '0aFF'
        /// gives the bytes 10 and 255, and '' an empty array.
        /// </summary>
        byte[] ParseBinary()
        {
            var s = text;
            int start = pos + 1;
            int close = s.IndexOf('\'', start);
            if (close < 0) throw new Failure(start, "Missing '''");
            int n = close - start;
            // Two digits make a byte, so an odd count is refused before any is decoded; this also
            // keeps at + 1 below the closing quote.
            if ((n & 1) != 0) throw new Failure(start, "Invalid Binary data");
            var bytes = n == 0 ? [] : new byte[n / 2];
            for (int i = 0; i < bytes.Length; i++)
            {
                int at = start + 2 * i;
                int hi = HexCharToVal(s[at]);
                if (hi < 0) throw new Failure(at, "Invalid Binary data");
                int lo = HexCharToVal(s[at + 1]);
                if (lo < 0) throw new Failure(at + 1, "Invalid Binary data");
                bytes[i] = (byte)((hi << 4) | lo);
            }
            pos = close + 1;
            return bytes;
        }

        /// <summary>
        /// Accepts signs and points in any place; a run such as "1-2" is collected whole and then
        /// refused by NumberOf.
        /// </summary>
        static bool IsNumberChar(char c) => (uint)(c - '0') <= 9 || c == '-' || c == '.' || c == 'e' || c == 'E' || c == '+';

        // The longest run of number characters, read as the first of int, uint, long, ulong and
        // double that takes it whole and holds its value.
        LJsonDataValue ParseNumber()
        {
            var s = text;
            int start = pos;
            int p = start;
            bool neg = s[p] == '-';
            if (neg) p++;
            int digitsStart = p;
            long v = 0;
            // Stops at 18 digits, because 999999999999999999 still fits a long and v needs no
            // overflow check. A 19th digit fails the test below and sends the run to NumberOf.
            while (p < s.Length && (uint)(s[p] - '0') <= 9 && p - digitsStart < 18)
            {
                v = v * 10 + (s[p] - '0');
                p++;
            }
            int digits = p - digitsStart;
            if (digits > 0 && (p == s.Length || !IsNumberChar(s[p])))
            {
                pos = p;
                if (neg) v = -v;
                // Negation came first and in long, so -2147483648 still becomes an int. 3000000000
                // is too large for int and becomes uint, while -3000000000 becomes long.
                if (v is >= int.MinValue and <= int.MaxValue) return new LJsonDataValue((int)v);
                if (v is >= 0 and <= uint.MaxValue) return new LJsonDataValue((uint)v);
                return new LJsonDataValue(v);
            }
            // A plain decimal of at most 15 digits: both the digits and the power of ten are exact
            // doubles, so one division rounds as the general parser would.
            if (p < s.Length && s[p] == '.' && digits <= 15)
            {
                int q = p + 1;
                int scale = 0;
                // Digits before and after the point share the limit of 15. "12.34" gives v = 1234
                // and scale = 2, and 1234 / 100 is 12.34.
                while (q < s.Length && (uint)(s[q] - '0') <= 9 && digits < 15)
                {
                    v = v * 10 + (s[q] - '0');
                    q++;
                    digits++;
                    scale++;
                }
                // A lone point has no digits and goes on to be refused, but "1." passes as the
                // double 1; an exponent or a 16th digit goes to the general parser.
                if (digits > 0 && (q == s.Length || !IsNumberChar(s[q])))
                {
                    pos = q;
                    double d = v / Pow10[scale];
                    // The sign is applied to the double, not to v, so "-0.0" keeps its negative
                    // zero.
                    return new LJsonDataValue(neg ? -d : d);
                }
            }
            while (p < s.Length && IsNumberChar(s[p])) p++;
            // p still stands at the end of the leading digits, so the scan from there covers the
            // run whether or not the decimal path was tried.
            pos = p;
            return NumberOf(s.AsSpan(start, p - start), start);
        }

        /// <summary>
        /// Indexed by the number of decimals, which ParseNumber holds to 15 at most.
        /// </summary>
        static readonly double[] Pow10 = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];

        /// <summary>
        /// Handles what the short paths leave: long digit runs, exponents and malformed runs. start
        /// serves to place the failure.
        /// </summary>
        static LJsonDataValue NumberOf(ReadOnlySpan<char> run, int start)
        {
            var inv = CultureInfo.InvariantCulture;
            // Only a minus sign and digits can be one of the integer forms.
            if (run.TrimStart('-').ContainsAnyExceptInRange('0', '9') is false)
            {
                const NumberStyles INTEGER = NumberStyles.AllowLeadingSign;
                if (int.TryParse(run, INTEGER, inv, out int i)) return new LJsonDataValue(i);
                if (uint.TryParse(run, INTEGER, inv, out uint u)) return new LJsonDataValue(u);
                if (long.TryParse(run, INTEGER, inv, out long l)) return new LJsonDataValue(l);
                // Takes values above the long range up to 18446744073709551615. Larger digit runs
                // fall through to double and lose their low digits; "--5" passes the test above,
                // but no parser takes it.
                if (ulong.TryParse(run, INTEGER, inv, out ulong ul)) return new LJsonDataValue(ul);
            }
            // A double too large for its range is refused, not read as an infinity.
            if (double.TryParse(run, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, inv, out double d)
                && double.IsFinite(d))
                return new LJsonDataValue(d);
            throw new Failure(start, INVALID_VALUE);
        }
    }
}
