/// <summary>The binding of a host enumeration: values convert as its underlying primitive.</summary>
public sealed class vm_type_native_enum : vm_type_native
{
    public vm_type_native mUnderlyingSystemType;

    public vm_type_native_enum(Type hostType, string fullName) : base(hostType, fullName)
    {
        // The code of the underlying type, not of the enumeration: the latter builds the
        // enumeration's reflection cache, a few hundred bytes a type after every collection.
        mUnderlyingSystemType = System.Type.GetTypeCode(hostType.GetEnumUnderlyingType()) switch
        {
            System.TypeCode.Boolean => vm_environment.BoolType,
            System.TypeCode.Char => vm_environment.CharType,
            System.TypeCode.SByte => vm_environment.SByteType,
            System.TypeCode.Byte => vm_environment.ByteType,
            System.TypeCode.Int16 => vm_environment.ShortType,
            System.TypeCode.UInt16 => vm_environment.UShortType,
            System.TypeCode.Int32 => vm_environment.IntType,
            System.TypeCode.UInt32 => vm_environment.UIntType,
            System.TypeCode.Int64 => vm_environment.LongType,
            System.TypeCode.UInt64 => vm_environment.ULongType,
            System.TypeCode.Single => vm_environment.FloatType,
            System.TypeCode.Double => vm_environment.DoubleType,
            _ => throw new InvalidOperationException(),
        };
        TypeCode = mUnderlyingSystemType.TypeCode;
        HaveTransform = false;
    }

    public override bool IsEnumType => true;

    public override bool IsValueType => true;

    /// <summary>
    /// The primitive's Accept lets an enumeration over it pass, so a boxed DayOfWeek.Friday is
    /// pushed as 5.
    /// </summary>
    public override void FromNativeObject(vm_thread thread, object? val) => mUnderlyingSystemType.FromNativeObject(thread, val);

    /// <summary>
    /// The host gets the boxed primitive, not the enumeration: a slot of 5 gives the int 5. Box is
    /// the call that gives DayOfWeek.Friday.
    /// </summary>
    public override object? ToNativeObject(vm_thread thread, long val) => mUnderlyingSystemType.ToNativeObject(thread, val);

    public override object? BindToParameter(vm_thread thread, long val, long[] args, int index) => ToNativeObject(thread, val);

    public override object Box(long val) => Enum.ToObject(mNativeType, val);

    public override void Unbox(vm_thread thread, object? val) => FromNativeObject(thread, val);

    /// <summary>
    /// Going through the enumeration gives the member's name, "Friday" for 5 in DayOfWeek; a value
    /// without a name gives its number.
    /// </summary>
    public override string? ToString(vm_thread thread, long val) => Enum.ToObject(mNativeType, val).ToString();

    public override bool Equals(vm_thread thread, long val, long target) => (int)val == (int)target;

    /// <summary>The enumeration comparison as scripts see it: boxed script values compare by their number.</summary>
    public static int CompareTo(object a, object b) => unchecked(ValueOf(a) - ValueOf(b));

    /// <summary>
    /// A script box gives the low 32 bits of its slot. Anything else goes through Convert.ToInt32,
    /// which throws an OverflowException when the value lies outside the int range.
    /// </summary>
    static int ValueOf(object o) => o.GetType() == typeof(vm_boxed_object) ? (int)((vm_boxed_object)o).mValue : Convert.ToInt32(o);
}
