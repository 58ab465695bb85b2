/// <summary>
/// A class or structure defined by a script module: its field slots, method slot table,
/// interface map and static storage. Building it from a module record is vm_type_script.Load.cs.
/// </summary>
public partial class vm_type_script : vm_type
{
    public string mModule;
    public bool inited;
    public bool loaded;
    public object?[]? mStaticObjectFields;
    public long[]? mStaticValueFields;
    public vm_field_script[] mFields = [];
    public vm_field_script[] mStaticFields = [];
    public vm_method_script[]? mMethods;
    public int[]? mInterfaceMethods;
    public int mObjectFieldCount, mValueFieldCount;
    public vm_type? mBaseType;
    public vm_type? mInterfaceType;

    public vm_type_script(vm_type_info info, vm_type?[] types)
    {
        TypeCode = vm_type_code.Object;
        Name = info.Name ?? "";
        FullName = info.FullName ?? Name;
        mModule = info.DeclaringModule?.Name ?? "";
        mBaseType = info.BaseType == null ? null : types[info.BaseType.Token];
        mInterfaceType = info.InterfaceType == null ? null : types[info.InterfaceType.Token];
        if (mBaseType != null) HaveTransform = mBaseType.HaveTransform;
    }

    public override bool IsValueType => mBaseType?.IsValueType ?? false;

    public override string Module => mModule;

    public override vm_type? BaseType => mBaseType;

    public override vm_type? InterfaceType => mInterfaceType;

    public override Type NativeType => typeof(vm_object);

    // Host generics over a script type hold its objects: the interface only where its objects are
    // made as adapters implementing it (the enumerator), else what a plain script object is.
    public override Type AsGenericArgument() =>
        (mInterfaceType is vm_type_IEnumerator ? mInterfaceType.AsGenericArgument() : null)
        ?? mBaseType?.AsGenericArgument() ?? typeof(object);

    public override vm_field? GetField(string name)
    {
        foreach (var f in mFields) if (f.Name == name) return f;
        foreach (var f in mStaticFields) if (f.Name == name) return f;
        return null;
    }

    public override vm_method? GetMethod(string name, vm_type[]? parameters, vm_type? returnType)
    {
        if (mMethods == null) return null;
        var none = parameters == null || parameters.Length == 0;
        foreach (var m in mMethods)
        {
            if (m.Name != name) continue;
            if (none ? m.Parameters == null : SequenceEqual(m.Parameters, parameters)) return m;
        }
        return null;
    }

    public override vm_method? GetMethod(string name, int parameterCount)
    {
        if (mMethods == null) return null;
        foreach (var m in mMethods)
        {
            if (m.Name == name && m.ParameterCount == parameterCount) return m;
        }
        return null;
    }

    public override vm_method[] GetMethods() => mMethods ?? [];

    /// <summary>This type or the nearest script base that declares <paramref name="type"/> as its interface.</summary>
    public vm_type_script? GetInterface(vm_type type)
    {
        for (var t = this; t != null; t = t.mBaseType as vm_type_script)
        {
            if (ReferenceEquals(t.mInterfaceType, type)) return t;
        }
        return null;
    }

    public override vm_type MakeArray()
    {
        if (ArrayType != null) return ArrayType;
        var array = new vm_type_native(NativeType.MakeArrayType(), FullName + "[]", this);
        return ArrayType = vm_environment.AddType(array, array.FullName);
    }

    public override vm_type MakeRef() => (mBaseType ?? vm_environment.ObjectType).MakeRef();

    public override vm_type? MakeType(vm_type[] parameters) => throw new NotSupportedException("脚本类型不支持定义模板类");

    public override object? CreateInstance(vm_type type)
    {
        for (vm_type? t = this; t != null; t = t.BaseType)
        {
            if (t.InterfaceType?.CreateInstance(type) is { } made) return made;
        }
        return vm_object.Create(this);
    }

    public override object? IsInstance(object obj) => obj is vm_object so && so.mType.IsType(this) ? obj : null;

    public override bool IsType(vm_type type)
    {
        if (ReferenceEquals(type, this) || ReferenceEquals(type, mInterfaceType)) return true;
        return mBaseType != null && mBaseType.IsType(type);
    }

    public override object Box(long val) => throw new NotSupportedException();

    public override void Unbox(vm_thread thread, object? val) => throw new NotSupportedException();

    public override string? ToString(vm_thread thread, long val) => ToString(thread, thread.GetObject((int)val), val);

    /// <summary>The text of a script object: its script ToString when it has one, else the full name.</summary>
    public string ToString(vm_object obj) => ToString(vm_thread.Current, obj, 0) ?? "";

    string? ToString(vm_thread thread, object? obj, long slot)
    {
        if (GetMethod("ToString", null, null) is not vm_method_script m) return FullName;
        var saved = thread.SaveStack();
        try
        {
            if (obj != null || slot == 0) thread.PushObject(obj);
            else thread.PushValue(slot);
            thread.Invoke(m);
            return (string?)thread.PopObject();
        }
        finally
        {
            thread.RestoreStack(saved);
        }
    }

    public override bool Equals(vm_thread thread, long val, long target)
    {
        if ((int)val == (int)target) return true;
        return Equals(thread.GetObject((int)val), thread.GetObject((int)target));
    }

    public override void Unload()
    {
        inited = false;
        loaded = false;
        if (mStaticObjectFields != null) Array.Clear(mStaticObjectFields);
        if (mStaticValueFields != null) Array.Clear(mStaticValueFields);
    }

    /// <summary>
    /// Marks the static constructor as started and gives the one this type declares itself, if
    /// any. A derived type never answers its base's constructor, which has its own flag.
    /// </summary>
    public bool BeginStaticInit(out vm_method_script? cctor)
    {
        cctor = null;
        if (inited) return false;
        inited = true;
        if (mMethods != null)
        {
            foreach (var m in mMethods)
            {
                if (m.Name == ".cctor" && m.Parameters == null && ReferenceEquals(m.mDeclareType, this))
                {
                    cctor = m;
                    break;
                }
            }
        }
        return true;
    }
}
