using System.Text;

// A scalar, text, byte string or null. Numbers and bools live unboxed in `bits`; text and bytes in
// `obj`. The general constructor may be handed a payload that does not fit its kind: such a value
// keeps the payload as given and fails with a type error when it is converted or written.
public class LJsonDataValue : LJsonValue
{
    internal readonly LJsonValueType type;
    readonly bool broken;
    internal readonly long bits;
    internal readonly object? obj;

    // Values are never changed once made, so the reader hands out one of each of these.
    internal static readonly LJsonDataValue NullValue = new(LJsonValueType.Null, null);
    internal static readonly LJsonDataValue TrueValue = new(true);
    internal static readonly LJsonDataValue FalseValue = new(false);

    public LJsonDataValue(LJsonValueType type, object? val)
    {
        this.type = type;
        obj = val;
        switch (type)
        {
            case LJsonValueType.Null:
                break;
            case LJsonValueType.Bool when val is bool b: bits = b ? 1 : 0; obj = null; break;
            case LJsonValueType.Int when val is int i: bits = i; obj = null; break;
            case LJsonValueType.UInt when val is uint u: bits = u; obj = null; break;
            case LJsonValueType.Long when val is long l: bits = l; obj = null; break;
            case LJsonValueType.ULong when val is ulong ul: bits = (long)ul; obj = null; break;
            case LJsonValueType.Float when val is float f: bits = BitConverter.DoubleToInt64Bits(f); obj = null; break;
            case LJsonValueType.Double when val is double d: bits = BitConverter.DoubleToInt64Bits(d); obj = null; break;
            case LJsonValueType.String when val is null or string:
            case LJsonValueType.Binary when val is null or byte[]:
                break;
            default:
                broken = true;
                break;
        }
    }

    public LJsonDataValue(bool val)
    {
        type = LJsonValueType.Bool;
        bits = val ? 1 : 0;
    }

    public LJsonDataValue(int val)
    {
        type = LJsonValueType.Int;
        bits = val;
    }

    public LJsonDataValue(uint val)
    {
        type = LJsonValueType.UInt;
        bits = val;
    }

    public LJsonDataValue(long val)
    {
        type = LJsonValueType.Long;
        bits = val;
    }

    public LJsonDataValue(ulong val)
    {
        type = LJsonValueType.ULong;
        bits = (long)val;
    }

    public LJsonDataValue(float val)
    {
        type = LJsonValueType.Float;
        bits = BitConverter.DoubleToInt64Bits(val);
    }

    public LJsonDataValue(double val)
    {
        type = LJsonValueType.Double;
        bits = BitConverter.DoubleToInt64Bits(val);
    }

    public LJsonDataValue(string? val)
    {
        type = LJsonValueType.String;
        obj = val;
    }

    public LJsonDataValue(byte[]? val)
    {
        type = LJsonValueType.Binary;
        obj = val;
    }

    public override LJsonValueType Type => type;

    internal override object? Value
    {
        get
        {
            if (broken) return obj;
            return type switch
            {
                LJsonValueType.Bool => bits != 0,
                LJsonValueType.Int => (int)bits,
                LJsonValueType.UInt => (uint)bits,
                LJsonValueType.Long => bits,
                LJsonValueType.ULong => (ulong)bits,
                LJsonValueType.Float => (float)Real,
                LJsonValueType.Double => Real,
                _ => obj,
            };
        }
    }

    // Floats are kept widened; the widening is exact, so the float comes back unchanged.
    double Real => BitConverter.Int64BitsToDouble(bits);

    string? Text => (string?)obj;

    InvalidCastException Broken() =>
        new("The payload " + (obj?.GetType().FullName ?? "null") + " does not fit the kind " + type);

    public override string? ToString() => type == LJsonValueType.String && !broken ? Text : LJson.ToString(this);

    internal string? StringText()
    {
        if (broken) throw Broken();
        return Text;
    }

    internal byte[]? Binary()
    {
        if (broken) throw Broken();
        return type == LJsonValueType.Binary ? (byte[]?)obj : null;
    }

    internal bool Bool()
    {
        if (broken) throw Broken();
        return type switch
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
        if (broken) throw Broken();
        return type switch
        {
            LJsonValueType.String => TextToInt(Text),
            LJsonValueType.Float or LJsonValueType.Double => (int)Real,
            LJsonValueType.Binary => 0,
            _ => (int)bits,
        };
    }

    internal uint UInt()
    {
        if (broken) throw Broken();
        return type switch
        {
            LJsonValueType.String => TextToUInt(Text),
            LJsonValueType.Float or LJsonValueType.Double => FloatToUInt(Real),
            LJsonValueType.Binary => 0,
            _ => (uint)bits,
        };
    }

    internal long Long()
    {
        if (broken) throw Broken();
        return type switch
        {
            LJsonValueType.String => TextToLong(Text),
            LJsonValueType.Float or LJsonValueType.Double => (long)Real,
            LJsonValueType.Binary => 0,
            _ => bits,
        };
    }

    internal ulong ULong()
    {
        if (broken) throw Broken();
        return type switch
        {
            LJsonValueType.String => TextToULong(Text),
            LJsonValueType.Float or LJsonValueType.Double => FloatToULong(Real),
            LJsonValueType.Binary => 0,
            _ => (ulong)bits,
        };
    }

    internal float Float()
    {
        if (broken) throw Broken();
        return type switch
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
        if (broken) throw Broken();
        return type switch
        {
            LJsonValueType.String => TextToDouble(Text),
            LJsonValueType.ULong => (ulong)bits,
            LJsonValueType.Float or LJsonValueType.Double => Real,
            LJsonValueType.Binary => 0.0,
            _ => bits,
        };
    }

    // ---- text ----

    // The text of a scalar as the writer puts it; false for a kind the writer must handle itself.
    internal bool AppendScalar(StringBuilder sb)
    {
        if (broken) throw Broken();
        Span<char> buf = stackalloc char[32];
        int n;
        switch (type)
        {
            case LJsonValueType.Null: sb.Append("null"); return true;
            case LJsonValueType.Bool: sb.Append(bits != 0 ? "true" : "false"); return true;
            case LJsonValueType.Int: ((int)bits).TryFormat(buf, out n, default, Invariant); break;
            case LJsonValueType.UInt: ((uint)bits).TryFormat(buf, out n, default, Invariant); break;
            case LJsonValueType.Long: bits.TryFormat(buf, out n, default, Invariant); break;
            case LJsonValueType.ULong: ((ulong)bits).TryFormat(buf, out n, default, Invariant); break;
            case LJsonValueType.Float: n = FormatFloat((float)Real, buf); break;
            case LJsonValueType.Double: n = FormatDouble(Real, buf); break;
            default: return false;
        }
        sb.Append(buf[..n]);
        return true;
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
