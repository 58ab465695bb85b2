/// <summary>
/// The binding of a host type. Members are bound on demand (vm_type_native.Members.cs) and a
/// generic instance made for script types can fall back to shared arguments (vm_type_native.Generic.cs).
/// </summary>
public partial class vm_type_native : vm_type
{
    public Type mNativeType;
    public vm_type? mBaseType;
    public vm_type_native? mNext;
    public List<vm_field_native>? mFields;
    public List<vm_method_native>? mMethods;
    public vm_type[]? mGenericParameters;
    public vm_type? mElementType;
    public Type? mGenericDefinition;
    public byte mGenericType;

    public vm_type_native(Type hostType, string fullName)
    {
        // A default only: the delegate and enumeration bindings overwrite it once this constructor
        // has returned.
        TypeCode = vm_type_code.Object;
        mNativeType = hostType;
        Name = vm_environment.HostTypeName(hostType);
        FullName = fullName;
        // Binding the base type first lets HaveTransform be inherited from it. System.Object and
        // interfaces have no base, so for them mBaseType stays null.
        if (hostType.BaseType != null)
        {
            mBaseType = vm_environment.GetType(hostType.BaseType);
            HaveTransform = mBaseType.HaveTransform;
        }
    }

    public vm_type_native(Type hostType, string fullName, vm_type[]? genericParameters) : this(hostType, fullName)
    {
        mGenericParameters = genericParameters;
        // GetGenericTypeDefinition throws on a type that is not generic, hence the test.
        if (hostType.IsGenericType) mGenericDefinition = hostType.GetGenericTypeDefinition();
    }

    public vm_type_native(Type hostType, string fullName, vm_type elementType) : this(hostType, fullName) => mElementType = elementType;

    public override bool IsValueType => mNativeType.IsValueType;

    public override string Module => mNativeType.Assembly.FullName ?? "";

    public override vm_type? BaseType => mBaseType;

    public override vm_type? InterfaceType => null;

    public override Type NativeType => mNativeType;

    public override Type AsGenericArgument() => mNativeType;

    public override vm_type MakeArray()
    {
        // The array type is made once and then kept in ArrayType. An element type already recorded
        // on the array binding is left alone.
        if (ArrayType != null) return ArrayType;
        var array = vm_environment.GetType(mNativeType.MakeArrayType());
        array.mElementType ??= this;
        return ArrayType = array;
    }

    public override vm_type MakeRef() => vm_environment.GetType(mNativeType.MakeByRefType());

    public override object? CreateInstance(vm_type type) => Activator.CreateInstance(mNativeType);

    public override object? IsInstance(object obj)
    {
        // To the host a script object is just a vm_object, so a host type test would look at the
        // wrong class; its script type answers instead.
        if (obj is vm_object so) return so.mType.IsType(this) ? obj : null;
        return mNativeType.IsInstanceOfType(obj) ? obj : null;
    }

    /// <summary>
    /// Asks whether this type can be used as the given one: string against object is true, object
    /// against string is false. A target that is not a host binding gives false.
    /// </summary>
    public override bool IsType(vm_type type) => type is vm_type_native n && n.mNativeType.IsAssignableFrom(mNativeType);

    public override void Unload() => throw new NotSupportedException("不能卸载一个框架类");

    public override object Box(long val) => throw new NotSupportedException();

    public override void Unbox(vm_thread thread, object? val) => throw new NotSupportedException();

    public override string? ToString(vm_thread thread, long val) => thread.GetObject((int)val)!.ToString();

    public override bool Equals(vm_thread thread, long val, long target)
    {
        // Both values are object indexes, so equal indexes mean the same object and need no
        // lookup.
        if ((int)val == (int)target) return true;
        return Equals(thread.GetObject((int)val), thread.GetObject((int)target));
    }
}
