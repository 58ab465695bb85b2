public sealed unsafe partial class vm_thread
{
    /// <summary>Stands in for the dispatch loop in tests of the host-side protocol; null runs the loop.</summary>
    internal static Action<vm_thread, vm_method_script>? Interpreter;

    /// <summary>Runs a script method whose receiver and arguments the caller has pushed.</summary>
    public void Invoke(vm_method_script method)
    {
        if (!method.mDeclareType.loaded) throw new TypeLoadException("类型已经卸载:" + method.FullName);
        if (Interpreter is { } run) run(this, method);
        else Execute(method);
    }
}
