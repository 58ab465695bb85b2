/// <summary>
/// The binding of a host delegate type. Script delegates cross to the host as host delegates of
/// their own type (<see cref="vm_delegate.ToNative"/>) and come back as the script delegates they were.
/// </summary>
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

    public override void FromNativeObject(vm_thread thread, object? val) =>
        thread.PushObject(val is Delegate d ? FromNative(this, d) : val);

    public override object? ToNativeObject(vm_thread thread, long val)
    {
        var obj = thread.GetObject((int)val);
        return obj is vm_delegate d ? d.ToNative() : obj;
    }

    public override object? BindToParameter(vm_thread thread, long val, long[] args, int index) => ToNativeObject(thread, val);

    public override object? IsInstance(object obj)
    {
        if (obj is vm_delegate d) return d.mType.IsType(this) ? d : null;
        if (obj is Delegate host && mNativeType.IsInstanceOfType(host)) return FromNative(this, host);
        return null;
    }

    public override vm_delegate CreateDelegate(vm_thread thread) => CreateDelegate(this, thread);

    /// <summary>Newdel for either delegate type kind: the method object on top, its target below.</summary>
    public static vm_delegate CreateDelegate(vm_type type, vm_thread thread)
    {
        var method = thread.PopObject();
        var target = thread.PopObject();
        if (method is vm_method_native native) return new vm_delegate(type, target, native);
        if (target != null && target is not vm_object) throw new InvalidCastException("委托目标不是脚本对象");
        return vm_delegate.Create(type, (vm_object?)target, (vm_method_script?)method);
    }

    /// <summary>
    /// The script delegate of a host delegate: the one it was made from, or a host-target delegate
    /// around its method. Every member of a host combination is kept, in order.
    /// </summary>
    public static vm_delegate FromNative(vm_type type, Delegate host)
    {
        // Seen through a delegate base type, a host delegate keeps its own type, so it can cross back.
        if (type is vm_type_native { mNativeType.IsAbstract: true }) type = vm_environment.GetType(host.GetType());
        var list = host.GetInvocationList();
        if (list.Length == 1) return FromSingle(type, host);
        var members = new vm_delegate[list.Length];
        for (var i = 0; i < list.Length; i++) members[i] = FromSingle(type, list[i]);
        return new vm_delegate(type, members);
    }

    static vm_delegate FromSingle(vm_type type, Delegate host)
    {
        if (host.Target is vm_delegate made && host.Method.DeclaringType == typeof(vm_delegate)) return made;
        var method = host.Method;
        if (method.DeclaringType == null)
        {
            // A method without a declaring type (made at run time) is reached through the host delegate itself.
            var invoke = host.GetType().GetMethod("Invoke")!;
            return new vm_delegate(type, host, vm_environment.GetType(host.GetType()).GetMethod(invoke));
        }
        return new vm_delegate(type, host.Target, vm_environment.GetType(method.DeclaringType).GetMethod(method));
    }

    /// <summary>The host's delegate combination as scripts see it: flat, members of a first, then of b.</summary>
    public static vm_delegate? Combine(vm_delegate? a, vm_delegate? b)
    {
        if (b == null) return a;
        if (a == null) return b;
        var left = a.mMultiDelegate ?? [a];
        var right = b.mMultiDelegate ?? [b];
        var members = new vm_delegate[left.Length + right.Length];
        left.CopyTo(members, 0);
        right.CopyTo(members, left.Length);
        return new vm_delegate(a.mType, members);
    }

    /// <summary>Removes each member of <paramref name="value"/> once, the last equal occurrence, from <paramref name="source"/>.</summary>
    public static vm_delegate? Remove(vm_delegate? source, vm_delegate? value)
    {
        if (source == null) return null;
        if (value == null) return source;
        if (vm_delegate.Equality(source, value)) return null;
        if (source.mMultiDelegate == null) return source;
        var list = new List<vm_delegate>(source.mMultiDelegate);
        foreach (var m in value.mMultiDelegate ?? [value])
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (!vm_delegate.Equality(list[i], m)) continue;
                list.RemoveAt(i);
                break;
            }
        }
        if (list.Count == 0) return null;
        if (list.Count == 1) return list[0];
        if (list.Count == source.mMultiDelegate.Length) return source;
        return new vm_delegate(source.mType, list.ToArray());
    }
}
