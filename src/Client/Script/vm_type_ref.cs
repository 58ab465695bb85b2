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

    public override void FromNativeObject(vm_thread thread, object? val) => mElemType.FromNativeObject(thread, val);

    public override object? ToNativeObject(vm_thread thread, long val)
    {
        // LoadRefValue leaves the referenced value on the stack and PopValue takes it off again,
        // so the stack is level before the element type converts it.
        thread.LoadRefValue(val);
        return mElemType.ToNativeObject(thread, thread.PopValue());
    }

    public override object? BindToParameter(vm_thread thread, long val, long[] args, int index)
    {
        // The host value returned below no longer tells where it was read from, so the reference
        // itself is kept in args.
        args[index] = val;
        return ToNativeObject(thread, val);
    }
}
