using System.Globalization;

// Any value of the typed dialect. The conversions to primitives never fail on a value made by the
// typed constructors and adders: text that does not parse gives 0, containers give 0 (true as bool).
public abstract class LJsonValue
{
    protected LJsonValue()
    {
    }

    public override string? ToString() => LJson.ToString(this);

    public abstract LJsonValueType Type { get; }

    internal abstract object? Value { get; }

    public LJsonObject? ToObject() => this as LJsonObject;

    public LJsonArray? ToArray() => this as LJsonArray;

    public byte[]? ToBinary() => this is LJsonDataValue d ? d.Binary() : null;

    public bool ToBool() => this is LJsonDataValue d ? d.Bool() : true;

    public sbyte ToSByte() => (sbyte)ToInt();

    public byte ToByte() => (byte)ToUInt();

    public short ToShort() => (short)ToInt();

    public ushort ToUShort() => (ushort)ToUInt();

    public int ToInt() => this is LJsonDataValue d ? d.Int() : 0;

    public uint ToUInt() => this is LJsonDataValue d ? d.UInt() : 0;

    public long ToLong() => this is LJsonDataValue d ? d.Long() : 0;

    public ulong ToULong() => this is LJsonDataValue d ? d.ULong() : 0;

    public float ToFloat() => this is LJsonDataValue d ? d.Float() : 0f;

    public double ToDouble() => this is LJsonDataValue d ? d.Double() : 0.0;

    // ---- text conversions: culture independent, as the dialect's number text is ----

    internal static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    const NumberStyles NUMBER_STYLE = NumberStyles.Float | NumberStyles.AllowThousands;

    internal static bool TextToBool(string? s) =>
        s is not null && (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase) || s == "1");

    internal static int TextToInt(string? s) => int.TryParse(s, NumberStyles.Integer, Invariant, out var v) ? v : 0;

    internal static uint TextToUInt(string? s) => uint.TryParse(s, NumberStyles.Integer, Invariant, out var v) ? v : 0;

    internal static long TextToLong(string? s) => long.TryParse(s, NumberStyles.Integer, Invariant, out var v) ? v : 0;

    internal static ulong TextToULong(string? s) => ulong.TryParse(s, NumberStyles.Integer, Invariant, out var v) ? v : 0;

    internal static float TextToFloat(string? s) => float.TryParse(s, NUMBER_STYLE, Invariant, out var v) ? v : 0f;

    internal static double TextToDouble(string? s) => double.TryParse(s, NUMBER_STYLE, Invariant, out var v) ? v : 0.0;

    // Truncation toward zero; a value beyond the target range saturates and NaN gives 0. A negative
    // value meant for an unsigned target goes through the signed type, so -1.5 keeps the bits of -1.
    internal static uint FloatToUInt(double v) => v < 0 ? (uint)(int)v : (uint)v;

    internal static ulong FloatToULong(double v) => v < 0 ? (ulong)(long)v : (ulong)v;
}
