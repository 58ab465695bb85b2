using System.Reflection;

/// <summary>The binding of the host type-object class: scripts see machine types in its place.</summary>
public sealed class vm_type_Type : vm_type_native
{
    public vm_type_Type(Type hostType, string fullName) : base(hostType, fullName)
    {
        TypeCode = vm_type_code.Type;
        HaveTransform = true;
    }

    public override void FromNativeObject(vm_thread thread, object? val) =>
        thread.PushObject(val is Type t ? vm_environment.GetType(t) : val);

    public override object? ToNativeObject(vm_thread thread, long val)
    {
        var obj = thread.GetObject((int)val);
        return obj == null ? null : ((vm_type)obj).NativeType;
    }

    public override object? BindToParameter(vm_thread thread, long val, long[] args, int index) => ToNativeObject(thread, val);

    public override object? IsInstance(object obj) => obj switch
    {
        vm_type t => t,
        Type host => vm_environment.GetType(host),
        _ => null,
    };

    /// <summary>The member-name property as scripts see it: a machine type answers its own name.</summary>
    public static string GetName(object member)
    {
        if (member == null) throw new NullReferenceException();
        return member is vm_type t ? t.Name : ((MemberInfo)member).Name;
    }
}
