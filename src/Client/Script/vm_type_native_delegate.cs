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

    public override void FromNativeObject(vm_thread thread, object? val) => thread.PushObject(val);

    public override object? ToNativeObject(vm_thread thread, long val) => thread.GetObject((int)val);
}
