using System.Text;

// A scalar, text, byte string or null. Numbers and bools live unboxed in `bits`. `tag` is the text
// or byte array itself, or else a marker of the kind: one per kind, shared, which keeps a value at
// two fields. The general constructor may be handed a payload that does not fit its kind: such a
// value keeps the payload in a marker of its own and fails with a type error when it is converted
// or written.
public class LJsonDataValue : LJsonValue
{
    sealed class Kind(LJsonValueType type, object? payload = null, bool broken = false)
    {
        public readonly LJsonValueType type = type;
        public readonly object? payload = payload;
        public readonly bool broken = broken;
    }

    static readonly Kind[] Kinds = CreateKinds();

    static Kind[] CreateKinds()
    {
        var kinds = new Kind[(int)LJsonValueType.Binary + 1];
        for (int i = 0; i < kinds.Length; i++) kinds[i] = new Kind((LJsonValueType)i);
        return kinds;
    }

    readonly object tag;
    internal readonly long bits;

    // Values are never changed once made, so the reader hands out one of each of these.
    internal static readonly LJsonDataValue NullValue = new(LJsonValueType.Null, null);
    internal static readonly LJsonDataValue TrueValue = new(true);
    internal static readonly LJsonDataValue FalseValue = new(false);

    public LJsonDataValue(LJsonValueType type, object? val)
    {
        switch (type)
        {
            case LJsonValueType.Null: tag = val is null ? Kinds[0] : new Kind(type, val); return;
            case LJsonValueType.Bool when val is bool b: bits = b ? 1 : 0; break;
            case LJsonValueType.Int when val is int i: bits = i; break;
            case LJsonValueType.UInt when val is uint u: bits = u; break;
            case LJsonValueType.Long when val is long l: bits = l; break;
            case LJsonValueType.ULong when val is ulong ul: bits = (long)ul; break;
            case LJsonValueType.Float when val is float f: bits = BitConverter.DoubleToInt64Bits(f); break;
            case LJsonValueType.Double when val is double d: bits = BitConverter.DoubleToInt64Bits(d); break;
            case LJsonValueType.String when val is null or string:
            case LJsonValueType.Binary when val is null or byte[]:
                tag = val ?? Kinds[(int)type];
                return;
            default:
                tag = new Kind(type, val, broken: true);
                return;
        }
        tag = Kinds[(int)type];
    }

    LJsonDataValue(LJsonValueType type, long bits)
    {
        tag = Kinds[(int)type];
        this.bits = bits;
    }

    public LJsonDataValue(bool val) : this(LJsonValueType.Bool, val ? 1L : 0L)
    {
    }

    public LJsonDataValue(int val) : this(LJsonValueType.Int, (long)val)
    {
    }

    public LJsonDataValue(uint val) : this(LJsonValueType.UInt, (long)val)
    {
    }

    public LJsonDataValue(long val) : this(LJsonValueType.Long, val)
    {
    }

    public LJsonDataValue(ulong val) : this(LJsonValueType.ULong, (long)val)
    {
    }

    public LJsonDataValue(float val) : this(LJsonValueType.Float, BitConverter.DoubleToInt64Bits(val))
    {
    }

    public LJsonDataValue(double val) : this(LJsonValueType.Double, BitConverter.DoubleToInt64Bits(val))
    {
    }

    public LJsonDataValue(string? val) => tag = (object?)val ?? Kinds[(int)LJsonValueType.String];

    public LJsonDataValue(byte[]? val) => tag = (object?)val ?? Kinds[(int)LJsonValueType.Binary];

    public override LJsonValueType Type => tag is Kind k ? k.type : tag is string ? LJsonValueType.String : LJsonValueType.Binary;

    bool IsBroken => tag is Kind { broken: true };

    // The text or byte array, null for a null one.
    object? Payload => tag is Kind k ? k.payload : tag;

    internal override object? Value
    {
        get
        {
            if (IsBroken) return Payload;
            return Type switch
            {
                LJsonValueType.Bool => bits != 0,
                LJsonValueType.Int => (int)bits,
                LJsonValueType.UInt => (uint)bits,
                LJsonValueType.Long => bits,
                LJsonValueType.ULong => (ulong)bits,
                LJsonValueType.Float => (float)Real,
                LJsonValueType.Double => Real,
                _ => Payload,
            };
        }
    }

    // Floats are kept widened; the widening is exact, so the float comes back unchanged.
    double Real => BitConverter.Int64BitsToDouble(bits);

    string? Text => (string?)Payload;

    InvalidCastException Broken() =>
        new("The payload " + (Payload?.GetType().FullName ?? "null") + " does not fit the kind " + Type);

    public override string? ToString() => Type == LJsonValueType.String && !IsBroken ? Text : LJson.ToString(this);

    internal byte[]? Binary()
    {
        if (IsBroken) throw Broken();
        return Type == LJsonValueType.Binary ? (byte[]?)Payload : null;
    }

    internal bool Bool()
    {
        if (IsBroken) throw Broken();
        return Type switch
        {
            LJsonValueType.Null => false,
            LJsonValueType.String => TextToBool(Text),
            LJsonValueType.Float or LJsonValueType.Double => Real != 0.0, // NaN compares unequal, so it is true
            LJsonValueType.Binary => true,
            _ => bits != 0,
        };
    }

    internal int Int()
    {
        if (IsBroken) throw Broken();
        return Type switch
        {
            LJsonValueType.String => TextToInt(Text),
            LJsonValueType.Float or LJsonValueType.Double => (int)Real,
            LJsonValueType.Binary => 0,
            _ => (int)bits,
        };
    }

    internal uint UInt()
    {
        if (IsBroken) throw Broken();
        return Type switch
        {
            LJsonValueType.String => TextToUInt(Text),
            LJsonValueType.Float or LJsonValueType.Double => FloatToUInt(Real),
            LJsonValueType.Binary => 0,
            _ => (uint)bits,
        };
    }

    internal long Long()
    {
        if (IsBroken) throw Broken();
        return Type switch
        {
            LJsonValueType.String => TextToLong(Text),
            LJsonValueType.Float or LJsonValueType.Double => (long)Real,
            LJsonValueType.Binary => 0,
            _ => bits,
        };
    }

    internal ulong ULong()
    {
        if (IsBroken) throw Broken();
        return Type switch
        {
            LJsonValueType.String => TextToULong(Text),
            LJsonValueType.Float or LJsonValueType.Double => FloatToULong(Real),
            LJsonValueType.Binary => 0,
            _ => (ulong)bits,
        };
    }

    internal float Float()
    {
        if (IsBroken) throw Broken();
        return Type switch
        {
            LJsonValueType.String => TextToFloat(Text),
            LJsonValueType.ULong => (ulong)bits,
            LJsonValueType.Float or LJsonValueType.Double => (float)Real,
            LJsonValueType.Binary => 0f,
            _ => bits,
        };
    }

    internal double Double()
    {
        if (IsBroken) throw Broken();
        return Type switch
        {
            LJsonValueType.String => TextToDouble(Text),
            LJsonValueType.ULong => (ulong)bits,
            LJsonValueType.Float or LJsonValueType.Double => Real,
            LJsonValueType.Binary => 0.0,
            _ => bits,
        };
    }

    // ---- text ----

    // The value's text as the writer puts it.
    internal void AppendText(StringBuilder sb)
    {
        var t = tag;
        if (t is string text)
        {
            LJson.AppendQuoted(sb, text);
            return;
        }
        if (t is byte[] bytes)
        {
            LJson.AppendHex(sb, bytes);
            return;
        }
        var kind = (Kind)t;
        if (kind.broken)
        {
            if ((uint)kind.type > (uint)LJsonValueType.Binary) throw new Exception("未知数据类型");
            throw Broken();
        }
        Span<char> buf = stackalloc char[32];
        int n;
        switch (kind.type)
        {
            // A text or byte string made from null has nothing to show.
            case LJsonValueType.Null:
            case LJsonValueType.String:
            case LJsonValueType.Binary:
                sb.Append("null");
                return;
            case LJsonValueType.Bool: sb.Append(bits != 0 ? "true" : "false"); return;
            case LJsonValueType.Int: ((int)bits).TryFormat(buf, out n, default, Invariant); break;
            case LJsonValueType.UInt: ((uint)bits).TryFormat(buf, out n, default, Invariant); break;
            case LJsonValueType.Long: bits.TryFormat(buf, out n, default, Invariant); break;
            case LJsonValueType.ULong: ((ulong)bits).TryFormat(buf, out n, default, Invariant); break;
            case LJsonValueType.Float: n = FormatFloat((float)Real, buf); break;
            default: n = FormatDouble(Real, buf); break;
        }
        // "-0" would read back as the integer 0; with a decimal point it stays a negative zero.
        if (n == 2 && buf[0] == '-' && buf[1] == '0')
        {
            sb.Append("-0.0");
            return;
        }
        sb.Append(buf[..n]);
    }

    // At most 7 significant digits; NaN and the infinities as their invariant names.
    static int FormatFloat(float v, Span<char> buf)
    {
        v.TryFormat(buf, out int n, "G7", Invariant);
        return n;
    }

    // At most 15 significant digits, except next to the largest doubles, where rounding to 15 digits
    // passes the largest finite value and the text would read back as out of range: those take the
    // shortest text that reads back as the same double.
    static int FormatDouble(double v, Span<char> buf)
    {
        v.TryFormat(buf, out int n, "G15", Invariant);
        if (Math.Abs(v) > 1.79769313486231E+308 && double.IsFinite(v)
            && double.IsInfinity(double.Parse(buf[..n], System.Globalization.NumberStyles.Float, Invariant)))
            v.TryFormat(buf, out n, "R", Invariant);
        return n;
    }
}
