public partial class vm_type_script
{
    /// <summary>Links every method of the type's method table, in table order.</summary>
    public void Emit(vm_module_info image, uint[] strs)
    {
        if (mMethods == null) return;
        foreach (var m in mMethods) m.Emit(image, strs);
    }
}
