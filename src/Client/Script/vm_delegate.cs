/// <summary>
/// A delegate held by scripts. Its creation, combination and calls belong with the interpreter;
/// the type system only needs the object to exist.
/// </summary>
public sealed class vm_delegate
{
    public vm_delegate? mNext;
    public vm_type mType = null!;
    public vm_object? mObject;
    public vm_method_script? mMethod;
    public object? mNativeObject;
    public vm_method_native? mNative;
    public vm_delegate[]? mMultiDelegate;

    public override string ToString() => mType?.FullName ?? nameof(vm_delegate);
}
