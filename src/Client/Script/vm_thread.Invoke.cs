public sealed unsafe partial class vm_thread
{
    /// <summary>
    /// The dispatch loop that runs a linked script method. Until the interpreter is present,
    /// running script code fails clearly instead of doing nothing.
    /// </summary>
    internal static Action<vm_thread, vm_method_script>? Interpreter;

    /// <summary>Runs a script method whose receiver and arguments the caller has pushed.</summary>
    public void Invoke(vm_method_script method)
    {
        if (!method.mDeclareType.loaded) throw new TypeLoadException("类型已经卸载:" + method.FullName);
        var run = Interpreter ?? throw new NotSupportedException("脚本解释器不可用：" + method.FullName);
        run(this, method);
    }
}
