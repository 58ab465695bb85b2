/// <summary>An enumeration defined by a script module; complete as soon as it is created.</summary>
public sealed class vm_type_script_enum : vm_type_script
{
    public struct EnumField
    {
        public string name;
        public int value;
    }

    /// <summary>
    /// The framework type the enumeration is stored as. Conversion, references and the text of
    /// unnamed values are delegated to it, so a value is handled as a plain number of this type.
    /// </summary>
    public vm_type_native mUnderlyingSystemType;
    public EnumField[] mEnumFields;

    public vm_type_script_enum(vm_type_info info, vm_type?[] types) : base(info, types)
    {
        // Must run before mBaseType is replaced below, since the base type still names the storage
        // type here. The cast gives null for a missing base as well as for one that is not a
        // framework type, and both end in the exception.
        mUnderlyingSystemType = mBaseType as vm_type_native
            ?? throw new InvalidDataException("枚举的基础类型必须是框架类型：" + FullName);
        TypeCode = mUnderlyingSystemType.TypeCode;
        HaveTransform = false;
        mBaseType = vm_environment.EnumType;
        var fields = new List<EnumField>();
        // Instance fields come before static ones in mEnumFields, and ToString relies on that
        // order when two names share a value.
        foreach (var list in new[] { info.Fields, info.StaticFields })
        {
            foreach (var f in list ?? []) fields.Add(new EnumField { name = f.Name ?? "", value = f.Value });
        }
        mEnumFields = fields.ToArray();
        loaded = true;
    }

    public override bool IsEnumType => true;

    public override bool IsValueType => true;

    public override Type NativeType => mUnderlyingSystemType.NativeType;

    public override Type AsGenericArgument() => mUnderlyingSystemType.NativeType;

    // Enumeration constants are not fields at run time; references to them stay unresolved.
    public override void Load(vm_type_info info, vm_type?[] types)
    {
        // Clears the tokens in place, in the module's own records; null lists count as empty.
        foreach (var list in new[] { info.Fields, info.StaticFields })
        {
            foreach (var f in list ?? []) f.Token = 0;
        }
        foreach (var m in info.Methods ?? []) m.Token = 0;
    }

    /// <summary>
    /// An enumeration over int therefore passes as itself, as int, and as whatever EnumType passes
    /// as.
    /// </summary>
    public override bool IsType(vm_type type) =>
        ReferenceEquals(type, this) || ReferenceEquals(type, mUnderlyingSystemType) || vm_environment.EnumType.IsType(type);

    public override vm_type MakeArray()
    {
        // Built on first use and then reused. The elements are stored as the underlying type: over
        // int this is an int[] registered under the name FullName + "[]".
        if (ArrayType != null) return ArrayType;
        var array = new vm_type_native(mUnderlyingSystemType.NativeType.MakeArrayType(), FullName + "[]", this);
        return ArrayType = vm_environment.AddType(array, array.FullName);
    }

    public override vm_type MakeRef() => mUnderlyingSystemType.MakeRef();

    public override void FromNativeObject(vm_thread thread, object? val) => mUnderlyingSystemType.FromNativeObject(thread, val);

    public override object? ToNativeObject(vm_thread thread, long val) => mUnderlyingSystemType.ToNativeObject(thread, val);

    public override object Box(long val) => new vm_boxed_object(this, val);

    /// <summary>
    /// Expects the vm_boxed_object that Box makes; a bare number fails the cast.
    /// </summary>
    public override void Unbox(vm_thread thread, object? val) => thread.PushValue(((vm_boxed_object)val!).mValue);

    public override string? ToString(vm_thread thread, long val)
    {
        // The first field with the value wins. With constants 1 and 2, a value of 3 has no name
        // and gets the underlying type's text.
        foreach (var f in mEnumFields)
        {
            if (f.value == (int)val) return f.name;
        }
        return mUnderlyingSystemType.ToString(thread, val);
    }

    public override bool Equals(vm_thread thread, long val, long target) => (int)val == (int)target;

    /// <summary>A boxed value compares with another of its enumeration by value, as host enumerations do.</summary>
    public override int HostCompare(vm_object self, object? other)
    {
        if (other == null) return 1;
        if (other is not vm_boxed_object o || !ReferenceEquals(o.mType, this))
            throw new ArgumentException($"Object must be the same type as the enum. The type passed in was '{vm_object.GetType(other).FullName}'; the enum type was '{FullName}'.");
        long a = ((vm_boxed_object)self).mValue, b = o.mValue;
        return TypeCode switch
        {
            vm_type_code.Long => a.CompareTo(b),
            vm_type_code.ULong => ((ulong)a).CompareTo((ulong)b),
            vm_type_code.UInt => ((uint)a).CompareTo((uint)b),
            _ => ((int)a).CompareTo((int)b),
        };
    }

    public override bool ObjectEquals(vm_object self, object? other) => self.Equals(other);
}

/// <summary>A delegate type declared by a script module.</summary>
public sealed class vm_type_script_delegate : vm_type_script
{
    public vm_type_script_delegate(vm_type_info info, vm_type?[] types) : base(info, types)
    {
        TypeCode = vm_type_code.Delegate;
        HaveTransform = false;
    }

    public override Type NativeType => typeof(vm_delegate);

    public override Type AsGenericArgument() => typeof(object);

    /// <summary>
    /// The native type is vm_delegate for each script delegate type, so the test has to look at the
    /// mType the object carries.
    /// </summary>
    public override object? IsInstance(object obj) => obj is vm_delegate d && d.mType.IsType(this) ? d : null;

    public override vm_delegate CreateDelegate(vm_thread thread) => vm_type_native_delegate.CreateDelegate(this, thread);
}
