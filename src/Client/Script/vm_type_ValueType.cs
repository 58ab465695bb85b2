/// <summary>The binding of the host value-type root, from which script structures derive.</summary>
public sealed class vm_type_ValueType(Type hostType, string fullName) : vm_type_native(hostType, fullName)
{
    public override bool IsValueType => true;

    public override Type AsGenericArgument() => typeof(object);
}
