/*
 * Binds the kinds of host type that need their own conversion between script slots and host
 * objects: type objects, the value-type root, enumerations, by-reference types, interfaces and
 * delegates. FromNativeObject pushes a host value onto the thread's stack, ToNativeObject turns a
 * slot value back into a host object, and BindToParameter does the latter for a call argument.
 * Interface bindings number their methods by position, and vm_object_IEnumerator relies on that
 * numbering: Run goes from a position through the interface map to the script method and invokes
 * it on the current thread.
 */
using System.Collections;
using System.Reflection;

/// <summary>The binding of the host type-object class: scripts see machine types in its place.</summary>
public sealed class vm_type_Type : vm_type_native
{
    public vm_type_Type(Type hostType, string fullName) : base(hostType, fullName)
    {
        TypeCode = vm_type_code.Type;
        HaveTransform = true;
    }

    /// <summary>
    /// A host Type is swapped for its machine type before the push; null and objects of other
    /// classes are pushed unchanged.
    /// </summary>
    public override void FromNativeObject(vm_thread thread, object? val) =>
        thread.PushObject(val is Type t ? vm_environment.GetType(t) : val);

    public override object? ToNativeObject(vm_thread thread, long val)
    {
        var obj = thread.GetObject((int)val);
        // The slot's number is resolved to an object by the thread. Null stays null, while an
        // object that is not a machine type fails the cast.
        return obj == null ? null : ((vm_type)obj).NativeType;
    }

    public override object? BindToParameter(vm_thread thread, long val, long[] args, int index) => ToNativeObject(thread, val);

    /// <summary>
    /// A type can arrive in machine or host form. Both pass the test and come out as the machine
    /// type; null means the object is not a type.
    /// </summary>
    public override object? IsInstance(object obj) => obj switch
    {
        vm_type t => t,
        Type host => vm_environment.GetType(host),
        _ => null,
    };

    /// <summary>The member-name property as scripts see it: a machine type answers its own name.</summary>
    public static string GetName(object member)
    {
        ArgumentNullException.ThrowIfNull(member);
        // The machine type is tested first because it would fail the cast to MemberInfo, which
        // fits host types and their members.
        return member is vm_type t ? t.Name : ((MemberInfo)member).Name;
    }
}

/// <summary>The binding of the host value-type root, from which script structures derive.</summary>
public sealed class vm_type_ValueType(Type hostType, string fullName) : vm_type_native(hostType, fullName)
{
    public override bool IsValueType => true;

    public override Type AsGenericArgument() => typeof(object);
}

/// <summary>The binding of a host enumeration: values convert as its underlying primitive.</summary>
public sealed class vm_type_native_enum : vm_type_native
{
    public vm_type_native mUnderlyingSystemType;

    public vm_type_native_enum(Type hostType, string fullName) : base(hostType, fullName)
    {
        // Type.GetTypeCode answers for an enumeration's underlying type, so one declared over byte
        // yields Byte and picks ByteType. The primitive bindings must exist before an enumeration
        // is bound, because the TypeCode of the chosen one is read just below. An underlying type
        // outside this list throws.
        mUnderlyingSystemType = System.Type.GetTypeCode(hostType) switch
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

    public override void FromNativeObject(vm_thread thread, object? val) => mUnderlyingSystemType.FromNativeObject(thread, val);

    public override object? ToNativeObject(vm_thread thread, long val) => mUnderlyingSystemType.ToNativeObject(thread, val);

    public override object? BindToParameter(vm_thread thread, long val, long[] args, int index) => ToNativeObject(thread, val);

    /// <summary>
    /// ToNativeObject leaves the conversion to the underlying primitive's binding; boxing instead
    /// builds a value of the enumeration type itself, so host code sees its real type.
    /// </summary>
    public override object Box(long val) => Enum.ToObject(mNativeType, val);

    public override void Unbox(vm_thread thread, object? val) => FromNativeObject(thread, val);

    /// <summary>
    /// Going through the host enumeration gives member names. In a plain enumeration with A = 0 and
    /// B = 1, slot value 1 prints as B, and 7, which has no member, prints as 7.
    /// </summary>
    public override string? ToString(vm_thread thread, long val) => Enum.ToObject(mNativeType, val).ToString();

    public override bool Equals(vm_thread thread, long val, long target) => (int)val == (int)target;

    /// <summary>The enumeration comparison as scripts see it: boxed script values compare by their number.</summary>
    public static int CompareTo(object a, object b) => unchecked(ValueOf(a) - ValueOf(b));

    /// <summary>
    /// The exact type test picks out boxed script values, whose number is read straight from
    /// mValue; other objects, such as host enumeration values, go through Convert.ToInt32.
    /// </summary>
    static int ValueOf(object o) => o.GetType() == typeof(vm_boxed_object) ? (int)((vm_boxed_object)o).mValue : Convert.ToInt32(o);
}

/// <summary>The binding of a host by-reference type T&amp;: its slots hold reference values.</summary>
public sealed class vm_type_ref : vm_type_native
{
    public vm_type mElemType;

    public vm_type_ref(Type hostType, vm_type element) : base(hostType, element.FullName + "&")
    {
        mElemType = element;
        Name = element.Name + "&";
        HaveTransform = element.HaveTransform;
    }

    /// <summary>
    /// Pushes the element's value, not a reference to it.
    /// </summary>
    public override void FromNativeObject(vm_thread thread, object? val) => mElemType.FromNativeObject(thread, val);

    public override object? ToNativeObject(vm_thread thread, long val)
    {
        // LoadRefValue leaves the referenced value on the stack, and PopValue takes it off again
        // before the element binding converts it.
        thread.LoadRefValue(val);
        return mElemType.ToNativeObject(thread, thread.PopValue());
    }

    public override object? BindToParameter(vm_thread thread, long val, long[] args, int index)
    {
        // The slot holds a reference, so it is kept in args while the returned object is the value
        // read through it. The reference is then still at hand at this index once the argument has
        // been converted.
        args[index] = val;
        return ToNativeObject(thread, val);
    }
}

/// <summary>The binding of a host interface: its methods in a fixed order give the interface map's positions.</summary>
public class vm_type_interface : vm_type_native
{
    /// <summary>
    /// Null until EnsureMethods has finished; after that, index i holds the method whose
    /// mInterfaceIndex is i.
    /// </summary>
    public vm_method[]? mAllMethods;

    public vm_type_interface(Type hostType) : base(hostType, vm_environment.GetTypeFullName(hostType))
    {
    }

    public vm_type_interface(Type hostType, string fullName, vm_type[]? genericParameters) : base(hostType, fullName, genericParameters)
    {
    }

    public override object? CreateInstance(vm_type type) => null;

    public override vm_method[] GetMethods() => EnsureMethods();

    public override void Load(vm_type_info info, vm_type?[] types)
    {
        // This must come before base.Load, whose lookups then find the descriptors listed here.
        // Otherwise they would bind the same host methods by reflection, without an interface
        // position.
        EnsureMethods();
        base.Load(info, types);
    }

    /// <summary>The host interface's public methods in order, bound once.</summary>
    public vm_method[] EnsureMethods()
    {
        if (mAllMethods != null) return mAllMethods;
        var host = OrderMethods(mNativeType.GetMethods());
        var list = new vm_method[host.Length];
        for (var i = 0; i < host.Length; i++)
        {
            var m = host[i];
            var ps = m.GetParameters();
            // Stays null for a method without parameters, the form FindListed tests for.
            vm_type[]? parameters = null;
            if (ps.Length > 0)
            {
                parameters = new vm_type[ps.Length];
                for (var k = 0; k < ps.Length; k++) parameters[k] = vm_environment.GetType(ps[k].ParameterType);
            }
            var d = vm_method_native.Create(this, m, m.Name, parameters, vm_environment.GetType(m.ReturnType));
            // The position comes from the ordered host array, not from mMethods, which may already
            // hold other entries.
            d.mInterfaceIndex = i;
            AddMethod(d);
            list[i] = d;
        }
        return mAllMethods = list;
    }

    /// <summary>
    /// An override decides the interface positions, so its order must agree with any code that uses
    /// fixed positions.
    /// </summary>
    protected virtual MethodInfo[] OrderMethods(MethodInfo[] methods) => methods;
}

/// <summary>The host enumerator interface: script objects implementing it are created as enumerator adapters.</summary>
public sealed class vm_type_IEnumerator(Type hostType) : vm_type_interface(hostType)
{
    public override object? CreateInstance(vm_type type) => new vm_object_IEnumerator((vm_type_script)type);

    // The adapter reads the current-element getter, advance and reset at positions 0, 1 and 2.
    protected override MethodInfo[] OrderMethods(MethodInfo[] methods)
    {
        string[] order = ["get_Current", "MoveNext", "Reset"];
        var sorted = new List<MethodInfo>();
        // Given MoveNext, get_Current, Reset, this yields get_Current, MoveNext, Reset. A name
        // with no match adds nothing and would move the later ones forward.
        foreach (var name in order) sorted.AddRange(Array.FindAll(methods, m => m.Name == name));
        // Methods with other names follow in their given order, so none is lost and the three
        // fixed positions stay put.
        foreach (var m in methods) if (!sorted.Contains(m)) sorted.Add(m);
        return sorted.ToArray();
    }
}

/// <summary>The binding of a host delegate type.</summary>
public sealed class vm_type_native_delegate : vm_type_native
{
    public vm_type_native_delegate(Type hostType) : base(hostType, vm_environment.GetTypeFullName(hostType)) => Init();

    public vm_type_native_delegate(Type hostType, string fullName, vm_type[]? genericParameters)
        : base(hostType, fullName, genericParameters) => Init();

    void Init()
    {
        TypeCode = vm_type_code.Delegate;
        HaveTransform = true;
    }

    /// <summary>
    /// The delegate object is pushed as it is, and ToNativeObject fetches it back through the
    /// slot's number.
    /// </summary>
    public override void FromNativeObject(vm_thread thread, object? val) => thread.PushObject(val);

    public override object? ToNativeObject(vm_thread thread, long val) => thread.GetObject((int)val);
}

/// <summary>A script object that host code iterates as a host enumerator.</summary>
public sealed class vm_object_IEnumerator(vm_type_script type) : vm_object_any(type), IEnumerator
{
    /// <summary>
    /// The numbers given to Run are the positions set by vm_type_IEnumerator.OrderMethods and must
    /// change together with them.
    /// </summary>
    public object? Current => Run(0, out _);

    public bool MoveNext()
    {
        Run(1, out var value);
        return (int)value != 0;
    }

    public void Reset() => Run(2, out _);

    object? Run(int entry, out long value)
    {
        var t = mType.GetInterface(vm_environment.IEnumeratorType)
            ?? throw new InvalidCastException(mType.FullName);
        // The map turns an interface position into an index in the script type's mMethods; a
        // negative entry means there is no method for that position.
        var slot = t.mInterfaceMethods![entry];
        if (slot < 0) throw new MissingMethodException(mType.FullName, entry.ToString());
        var method = mType.mMethods![slot];
        var thread = vm_thread.Current;
        var saved = thread.SaveStack();
        try
        {
            // The object itself is the one value pushed, as the receiver, since the three methods
            // take no arguments.
            thread.PushObject(this);
            thread.Invoke(method);
            value = 0;
            // An object result is returned and a number goes out through value, because the two
            // are popped differently. Reset pops nothing.
            if (entry == 0) return thread.PopObject();
            if (entry == 1) value = thread.PopValue();
            return null;
        }
        finally
        {
            // Restoring in finally puts the stack back even when the script method throws, so host
            // iteration leaves nothing behind on it.
            thread.RestoreStack(saved);
        }
    }
}
