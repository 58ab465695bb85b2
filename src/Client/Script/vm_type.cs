/// <summary>The machine's descriptor of every type it knows, script-defined or bound to a host type.</summary>
public abstract class vm_type
{
    public uint Token;
    public vm_type_code TypeCode;
    public bool HaveTransform;
    public bool Installed;
    public string Name = "";
    public string FullName = "";
    public vm_type? ArrayType;

    /// <summary>Void, the twelve primitives and every enumeration.</summary>
    public bool IsPrimitive => TypeCode < vm_type_code.Object;

    public bool IsDelegate => TypeCode == vm_type_code.Delegate;

    public override string ToString() => FullName;

    public virtual bool IsEnumType => false;

    public abstract bool IsValueType { get; }

    /// <summary>The defining module's name; for host types their library's full name.</summary>
    public abstract string Module { get; }

    public abstract vm_type? BaseType { get; }

    public abstract vm_type? InterfaceType { get; }

    /// <summary>The host type that stands for this type in host calls.</summary>
    public abstract Type NativeType { get; }

    /// <summary>The host type used when this type is an argument of a host generic.</summary>
    public abstract Type AsGenericArgument();

    public abstract vm_field? GetField(string name);

    public abstract vm_method? GetMethod(string name, vm_type[]? parameters, vm_type? returnType);

    public abstract vm_method? GetMethod(string name, int parameterCount);

    public abstract vm_method[] GetMethods();

    public abstract vm_type MakeArray();

    public abstract vm_type MakeRef();

    public abstract vm_type? MakeType(vm_type[] parameters);

    public abstract object? CreateInstance(vm_type type);

    public abstract object? IsInstance(object obj);

    public abstract bool IsType(vm_type type);

    public abstract void Load(vm_type_info info, vm_type?[] types);

    public abstract void Unload();

    /// <summary>Pushes the script form of a host value onto the thread's stack.</summary>
    public virtual void FromNativeObject(vm_thread thread, object? val)
    {
        if (HaveTransform && BaseType != null) BaseType.FromNativeObject(thread, val);
        else thread.PushObject(val);
    }

    /// <summary>The host form of a slot value.</summary>
    public virtual object? ToNativeObject(vm_thread thread, long val)
    {
        if (HaveTransform && BaseType != null) return BaseType.ToNativeObject(thread, val);
        return thread.GetObject((int)val);
    }

    public virtual object? BindToParameter(vm_thread thread, long val, long[] args, int index) => ToNativeObject(thread, val);

    public abstract object Box(long val);

    public abstract void Unbox(vm_thread thread, object? val);

    public abstract string? ToString(vm_thread thread, long val);

    public abstract bool Equals(vm_thread thread, long val, long target);

    public virtual vm_delegate CreateDelegate(vm_thread thread) => throw new NotSupportedException();

    public static bool SequenceEqual(vm_type?[]? a, vm_type?[]? b)
    {
        if (a == null || b == null) return a == b;
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
        {
            if (!ReferenceEquals(a[i], b[i])) return false;
        }
        return true;
    }
}
