using System.Reflection;

/// <summary>
/// A host method or constructor: a bridge entry (a proxy id, no host member) or a member bound by
/// reflection. Reflective calls are vm_method_native.Invoke.cs.
/// </summary>
public sealed partial class vm_method_native : vm_method
{
    public MethodBase? mNativeMethod;
    public vm_type_native mDeclareType;
    public object?[]? mArgs;
    public long[]? mRefArgs;
    public bool mHaveReturn;
    public bool mHaveRef;
    public bool mIsConstructor;
    public int mProxyID;
    // Short, as mMachineRoutine: the bridge makes a thousand of these descriptors at start-up,
    // and two shorts beside the flags keep each at 96 bytes.
    public short mInterfaceIndex = -1;

    /// <summary>A bridge entry: no host member behind it, calls go through the bridge's id.</summary>
    public vm_method_native(vm_type_native type, int proxy, string name, vm_type[]? parameters, vm_type returnType, bool isStatic, bool isConstructor)
    {
        mDeclareType = type;
        mProxyID = proxy;
        Name = name;
        Parameters = parameters is { Length: > 0 } ? parameters : null;
        ReturnType = returnType;
        IsStatic = isStatic;
        mIsConstructor = isConstructor;
        Finish();
    }

    vm_method_native(vm_type_native type, MethodBase method, string name, vm_type[]? parameters, vm_type returnType, bool isConstructor)
    {
        mDeclareType = type;
        mNativeMethod = method;
        Name = name;
        Parameters = parameters is { Length: > 0 } ? parameters : null;
        ReturnType = returnType;
        IsStatic = method.IsStatic;
        mIsConstructor = isConstructor;
        Finish();
    }

    public static vm_method_native Create(vm_type_native type, MethodInfo method, string name, vm_type[]? parameters, vm_type? returnType) =>
        new(type, method, name, parameters, returnType ?? vm_environment.GetType(method.ReturnType), false);

    public static vm_method_native Create(vm_type_native type, ConstructorInfo ctor, vm_type[]? parameters) =>
        new(type, ctor, ".ctor", parameters, vm_environment.VoidType, true);

    // Inlined: the bridge registers a thousand entries once, mostly before the constructor is
    // ever optimised, and a call per entry into unoptimised code was a fifth of that time.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void Finish()
    {
        mHaveReturn = !mIsConstructor && ReturnType.TypeCode != vm_type_code.Void;
        if (Parameters != null)
        {
            foreach (var p in Parameters) mHaveRef |= p is vm_type_ref;
        }
    }

    /// <summary>"Result Declarer::Name(Parameters)", without the result for a constructor.</summary>
    public override string FullName => DescribeFullName();

    string DescribeFullName()
    {
        var sb = vm_environment.GetStringBuilder();
        if (!mIsConstructor) sb.Append(ReturnType.FullName).Append(' ');
        sb.Append(mDeclareType.FullName).Append("::").Append(Name).Append('(');
        for (var i = 0; i < ParameterCount; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Parameters![i].FullName);
        }
        var name = sb.Append(')').ToString();
        vm_environment.ReleaseStringBuilder(sb);
        return name;
    }

    public override vm_type DeclareType => mDeclareType;

    /// <summary>The host member, resolved from the name and the parameters' host types when not yet known.</summary>
    public MethodBase? GetNativeMethod()
    {
        if (mNativeMethod != null) return mNativeMethod;
        var types = new Type[ParameterCount];
        for (var i = 0; i < types.Length; i++) types[i] = Parameters![i].NativeType;
        var host = mDeclareType.mNativeType;
        if (mIsConstructor) mNativeMethod = host.GetConstructor(types);
        else if (!Name.Contains('<'))
        {
            try
            {
                mNativeMethod = host.GetMethod(Name, types);
            }
            catch (AmbiguousMatchException)
            {
                mNativeMethod = null;
            }
        }
        return mNativeMethod;
    }

    /// <summary>Rebinds the host member after the declaring binding changed its host type.</summary>
    public void UpdateNativeMethod()
    {
        var found = mDeclareType.GetNativeMethod(Name, Parameters, ReturnType);
        mNativeMethod = found;
        mProxyID = mDeclareType.GetProxyID(found as MethodInfo);
    }

    /// <summary>Calls the host member with host arguments; used by the host's calls by name.</summary>
    public override object? Invoke(object? obj, object?[]? args)
    {
        var m = GetNativeMethod() ?? throw new MissingMethodException("方法未找到：" + FullName);
        return m is ConstructorInfo c ? c.Invoke(args) : m.Invoke(obj, args);
    }
}

/// <summary>A host field (or a bridge entry for one, with read and write ids).</summary>
public sealed partial class vm_field_native : vm_field
{
    public FieldInfo? mNativeField;
    public vm_type_native mDeclareType;
    public int mGetProxy;
    public int mSetProxy;

    public vm_field_native(vm_type_native type, FieldInfo? field, vm_type fieldType, string name)
    {
        mDeclareType = type;
        mNativeField = field;
        FieldType = fieldType;
        Name = name;
    }

    public static vm_field_native Create(vm_type_native type, FieldInfo field, vm_type fieldType, string name) => new(type, field, fieldType, name);

    public override vm_type DeclareType => mDeclareType;

    public FieldInfo? GetNativeField() => mNativeField ??= mDeclareType.GetNativeField(Name);

    /// <summary>Pushes the field's value of <paramref name="obj"/> (null for a static field); a null value is a zero slot.</summary>
    public unsafe void LoadValue(vm_thread thread, object? obj)
    {
        var f = GetNativeField() ?? throw new MissingFieldException("字段未找到：" + FullName);
        // A full stack goes the reflective way, which raises the overflow after the read, as before.
        if (Reader(f) is { } read && thread.HasRoom && read(thread, obj, thread.mESP + 8))
        {
            thread.mESP += 8;
            return;
        }
        var value = f.GetValue(obj);
        if (value == null) thread.PushValue(0);
        else FieldType.FromNativeObject(thread, value);
    }

    /// <summary>
    /// Replaces the object in <paramref name="slot"/>, the top, with its field's value: the compiled
    /// read writes it in place; anything else goes the pushing way.
    /// </summary>
    internal unsafe void LoadInPlace(vm_thread thread, object? obj, byte* slot)
    {
        if (mRead is { Read: { } read } b && ReferenceEquals(b.Field, mNativeField) && read(thread, obj, slot)) return;
        thread.mESP = slot - 8;
        LoadValue(thread, obj);
    }

    public void SetValue(vm_thread thread, object? obj, long val)
    {
        var f = GetNativeField() ?? throw new MissingFieldException("字段未找到：" + FullName);
        f.SetValue(obj, FieldType.ToNativeObject(thread, val));
    }

    public void UpdateNativeField()
    {
        mNativeField = mDeclareType.GetNativeField(Name);
        mDeclareType.GetProxyID(mNativeField, out mGetProxy, out mSetProxy);
    }
}
