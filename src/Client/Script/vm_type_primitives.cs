/// <summary>
/// The built-in bindings of void and the twelve primitive types. A primitive lives in the slot
/// itself: 32-bit kinds in the low half, 64-bit kinds whole, float and double as a double.
/// </summary>
public abstract class vm_type_primitive : vm_type_native
{
    protected vm_type_primitive(Type hostType, string name, vm_type_code code) : base(hostType, name)
    {
        // The base constructor took the host's short name and the Object code. Both are replaced
        // here, so int is called "int" rather than "Int32".
        Name = name;
        TypeCode = code;
    }

    /// <summary>The boxed value, which must be exactly this primitive or an enumeration over it.</summary>
    protected object Accept(object? val)
    {
        // Null has no primitive value, so it fails here rather than becoming zero.
        if (val == null) throw new NullReferenceException();
        var t = val.GetType();
        // There is no widening: IntType refuses a boxed short with InvalidCastException, yet takes
        // a boxed int or a DayOfWeek, whose underlying type is int.
        if (t != mNativeType && !(t.IsEnum && Enum.GetUnderlyingType(t) == mNativeType)) throw new InvalidCastException();
        return val;
    }

    /// <summary>
    /// Accept has to run before ToSlot, because the unboxing casts in the ToSlot methods work only
    /// for the exact primitive or an enumeration over it.
    /// </summary>
    public override void FromNativeObject(vm_thread thread, object? val) => thread.PushValue(ToSlot(Accept(val)));

    public override object? ToNativeObject(vm_thread thread, long val) => ToHost(val);

    /// <summary>
    /// A primitive is passed by value, so nothing is noted in args; vm_type_ref is the binding that
    /// stores its reference there.
    /// </summary>
    public override object? BindToParameter(vm_thread thread, long val, long[] args, int index) => ToHost(val);

    protected abstract long ToSlot(object val);

    protected abstract object ToHost(long val);

    /// <summary>
    /// Only the low half counts for the 32-bit kinds. The long, ulong, float and double bindings
    /// override this to compare the whole slot, as otherwise 0 and 4294967296 would be equal.
    /// </summary>
    public override bool Equals(vm_thread thread, long val, long target) => (int)val == (int)target;
}

public sealed class vm_type_void : vm_type_native
{
    public vm_type_void() : base(typeof(void), "void")
    {
        Name = "void";
        TypeCode = vm_type_code.Void;
    }

    /// <summary>
    /// No slot ever holds a void value, so each conversion throws instead of pushing or returning
    /// something, which would upset the stack count.
    /// </summary>
    public override void FromNativeObject(vm_thread thread, object? val) => throw new InvalidOperationException("void type");

    public override object? ToNativeObject(vm_thread thread, long val) => throw new InvalidOperationException("void type");

    public override object? BindToParameter(vm_thread thread, long val, long[] args, int index) => throw new InvalidOperationException("void type");
}

public sealed class vm_type_bool() : vm_type_primitive(typeof(bool), "bool", vm_type_code.Bool)
{
    /// <summary>
    /// True is stored as exactly 1, which the inherited comparison by number relies on when two
    /// host values are compared.
    /// </summary>
    protected override long ToSlot(object val) => (bool)val ? 1 : 0;
    /// <summary>
    /// Reading is wider than writing: any low half other than zero is true, so a slot of 2 also
    /// gives true.
    /// </summary>
    protected override object ToHost(long val) => (int)val != 0;
    public override string? ToString(vm_thread thread, long val) => (int)val != 0 ? "True" : "False";
}

public sealed class vm_type_char() : vm_type_primitive(typeof(char), "char", vm_type_code.Char)
{
    protected override long ToSlot(object val) => (char)val;
    /// <summary>
    /// The cast keeps the low 16 bits, so a slot of 65601 gives 'A' (65).
    /// </summary>
    protected override object ToHost(long val) => (char)val;
    public override string? ToString(vm_thread thread, long val) => ((char)val).ToString();
}

public sealed class vm_type_sbyte() : vm_type_primitive(typeof(sbyte), "sbyte", vm_type_code.SByte)
{
    /// <summary>
    /// The sign is extended through the whole slot: -1 is stored with all 64 bits set and reads
    /// back as -1.
    /// </summary>
    protected override long ToSlot(object val) => (sbyte)val;
    protected override object ToHost(long val) => (sbyte)val;
    public override string? ToString(vm_thread thread, long val) => ((sbyte)val).ToString();
}

public sealed class vm_type_byte() : vm_type_primitive(typeof(byte), "byte", vm_type_code.Byte)
{
    protected override long ToSlot(object val) => (byte)val;
    /// <summary>
    /// Only the low 8 bits are kept, so a script result of 300 reaches the host as 44.
    /// </summary>
    protected override object ToHost(long val) => (byte)val;
    public override string? ToString(vm_thread thread, long val) => ((byte)val).ToString();
}

public sealed class vm_type_short() : vm_type_primitive(typeof(short), "short", vm_type_code.Short)
{
    protected override long ToSlot(object val) => (short)val;
    /// <summary>
    /// The low 16 bits are read as signed, so a slot of 40000 gives -25536, where the ushort
    /// binding gives 40000.
    /// </summary>
    protected override object ToHost(long val) => (short)val;
    public override string? ToString(vm_thread thread, long val) => ((short)val).ToString();
}

public sealed class vm_type_ushort() : vm_type_primitive(typeof(ushort), "ushort", vm_type_code.UShort)
{
    protected override long ToSlot(object val) => (ushort)val;
    protected override object ToHost(long val) => (ushort)val;
    public override string? ToString(vm_thread thread, long val) => ((ushort)val).ToString();
}

public sealed class vm_type_int() : vm_type_primitive(typeof(int), "int", vm_type_code.Int)
{
    protected override long ToSlot(object val) => (int)val;
    /// <summary>
    /// The high half is ignored, in line with the inherited Equals, so leftover bits there do not
    /// change the value.
    /// </summary>
    protected override object ToHost(long val) => (int)val;
    public override string? ToString(vm_thread thread, long val) => ((int)val).ToString();
}

public sealed class vm_type_uint() : vm_type_primitive(typeof(uint), "uint", vm_type_code.UInt)
{
    protected override long ToSlot(object val) => (uint)val;
    /// <summary>
    /// The low 32 bits are read as unsigned: slots holding 4294967295 and -1 both give
    /// uint.MaxValue.
    /// </summary>
    protected override object ToHost(long val) => (uint)val;
    public override string? ToString(vm_thread thread, long val) => ((uint)val).ToString();
}

public sealed class vm_type_long() : vm_type_primitive(typeof(long), "long", vm_type_code.Long)
{
    protected override long ToSlot(object val) => (long)val;
    protected override object ToHost(long val) => val;
    public override string? ToString(vm_thread thread, long val) => val.ToString();
    /// <summary>
    /// All 64 bits belong to the value, so the inherited low-half comparison is not enough.
    /// </summary>
    public override bool Equals(vm_thread thread, long val, long target) => val == target;
}

public sealed class vm_type_ulong() : vm_type_primitive(typeof(ulong), "ulong", vm_type_code.ULong)
{
    /// <summary>
    /// A boxed value can only be unboxed to its own type, so the cast to ulong comes before the
    /// reinterpretation as long. The bits are kept: ulong.MaxValue is stored as -1, and ToHost
    /// turns it back.
    /// </summary>
    protected override long ToSlot(object val) => (long)(ulong)val;
    protected override object ToHost(long val) => (ulong)val;
    public override string? ToString(vm_thread thread, long val) => ((ulong)val).ToString();
    public override bool Equals(vm_thread thread, long val, long target) => val == target;
}

public sealed class vm_type_float() : vm_type_primitive(typeof(float), "float", vm_type_code.Float)
{
    /// <summary>
    /// The float is widened to double before its bits are taken. Widening is exact, so the
    /// narrowing in ToHost gives the same float back.
    /// </summary>
    protected override long ToSlot(object val) => BitConverter.DoubleToInt64Bits((float)val);
    protected override object ToHost(long val) => (float)BitConverter.Int64BitsToDouble(val);
    /// <summary>
    /// Narrowing to float before formatting matters: 0.1f prints as 0.1, while the widened double
    /// would print as 0.10000000149011612.
    /// </summary>
    public override string? ToString(vm_thread thread, long val) => ((float)BitConverter.Int64BitsToDouble(val)).ToString();
    public override bool Equals(vm_thread thread, long val, long target) => val == target;
}

public sealed class vm_type_double() : vm_type_primitive(typeof(double), "double", vm_type_code.Double)
{
    /// <summary>
    /// The slot holds the bit pattern, not a rounded number, so a plain cast between long and
    /// double must not replace this pair of calls.
    /// </summary>
    protected override long ToSlot(object val) => BitConverter.DoubleToInt64Bits((double)val);
    protected override object ToHost(long val) => BitConverter.Int64BitsToDouble(val);
    public override string? ToString(vm_thread thread, long val) => BitConverter.Int64BitsToDouble(val).ToString();
    public override bool Equals(vm_thread thread, long val, long target) => val == target;
}
