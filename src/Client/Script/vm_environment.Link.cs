public static partial class vm_environment
{
    /// <summary>
    /// Links the module's script types in type-table order. Methods that no table slot holds any
    /// more (a later method of the same signature took the slot) are linked too: a call by token
    /// still reaches them, and unlinked code must never run.
    /// </summary>
    static partial void LinkModule(vm_module_info image, uint[] strs, vm_type?[] types)
    {
        var name = image.Name ?? "";
        foreach (var t in types)
        {
            if (t is vm_type_script s && s.mModule == name) s.Emit(image, strs);
        }
        foreach (var record in image.MethodTable)
        {
            if (record.Token != 0 && Methods[record.Token] is vm_method_script m && m.mDeclareType.mModule == name) m.Emit(image, strs);
        }
    }
}
