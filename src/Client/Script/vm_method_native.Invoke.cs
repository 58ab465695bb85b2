using System.Reflection;

public sealed partial class vm_method_native
{
    /// <summary>The reflective call, which the compiled calls stand in for.</summary>
    internal static readonly Func<MethodBase, object?, object?[]?, object?> DefaultHostInvoker = DefaultInvoke;

    /// <summary>
    /// How host members are called: by reflection. Tests replace it to stand in for a host that
    /// reports a generic instance without compiled code; while it is replaced, every call goes through it.
    /// </summary>
    internal static Func<MethodBase, object?, object?[]?, object?> HostInvoker = DefaultHostInvoker;

    /// <summary>The machine routine standing in for this member: -1 until looked up, 0 for none.</summary>
    short mMachineRoutine = -1;

    static object? DefaultInvoke(MethodBase method, object? target, object?[]? args) =>
        method is ConstructorInfo c ? c.Invoke(args) : method.Invoke(target, args);

    /// <summary>True for the host's report that a generic instance has no compiled code.</summary>
    internal static bool IsNoCompiledCode(Exception e) =>
        e is vm_no_compiled_code_exception || e is TargetInvocationException { InnerException: vm_no_compiled_code_exception };

    /// <summary>
    /// Calls the method with the receiver and arguments on the thread's stack, writes by-reference
    /// arguments back through their references and leaves the result in the lowest operand slot.
    /// </summary>
    /// <remarks>
    /// A reference may name an object held in an operand slot of this very call (a loaded argument
    /// re-homes its object into the slot it was pushed to, and the field address made from it names
    /// that slot). So the operands are read in place and the top stays above them until every
    /// reference is written back: whatever the conversions, a nested script run or the write-back
    /// push meanwhile lands above them, and only then is the result pushed over the operands.
    /// </remarks>
    public unsafe void Invoke(vm_thread thread)
    {
        // A constructor reached by a call record runs on a receiver the compiled constructor call has no place for.
        if (!mIsConstructor && ReadyCall() is { } ready && RunCompiled(ready, thread)) return;
        // Library members the machine answers itself (type names, delegate equality and combination)
        // give the same result by reflection as through the bridge.
        if (mMachineRoutine < 0) mMachineRoutine = (short)vm_proxy.MachineRoutineOf(GetNativeMethod()!);
        if (mMachineRoutine != 0)
        {
            thread.mESP = vm_proxy.CallMachineRoutine(mMachineRoutine, thread, thread.mESP, thread.mObjectStack);
            return;
        }
        var n = ParameterCount;
        // A generic interface's member named with script type arguments (IComparable<Cat>) is bound
        // apart from the interface's own list, so it finds the implementation by name.
        if ((mInterfaceIndex >= 0 || mDeclareType is vm_type_interface) && TryInvokeScript(thread, n)) return;
        if (!mIsConstructor && NeedsBinding && Bind() is { } made && RunCompiled(made, thread)) return;

        var args = Interlocked.Exchange(ref mArgs, null) ?? new object?[n];
        long[]? refs = null;
        if (mHaveRef)
        {
            refs = Interlocked.Exchange(ref mRefArgs, null) ?? new long[n];
            Array.Clear(refs);
        }
        var top = thread.mESP;
        var first = top - 8 * (n - 1);
        for (var i = n - 1; i >= 0; i--)
        {
            var slot = *(long*)(first + 8 * i);
            args[i] = refs != null ? Parameters![i].BindToParameter(thread, slot, refs, i) : Parameters![i].ToNativeObject(thread, slot);
        }
        var bottom = first - 8;
        object? target = null;
        if (!IsStatic)
        {
            target = mDeclareType.ToNativeObject(thread, *(long*)bottom);
            bottom -= 8;
        }

        var result = Call(target, args);

        if (refs != null)
        {
            for (var i = n - 1; i >= 0; i--)
            {
                if (refs[i] == 0) continue;
                Parameters![i].FromNativeObject(thread, args[i]);
                thread.SetRefValue(refs[i], thread.PopValue());
            }
            mRefArgs = refs;
        }
        thread.mESP = bottom;
        if (mHaveReturn) ReturnType.FromNativeObject(thread, result);
        mArgs = args;
    }

    /// <summary>Runs the constructor with the arguments on the stack and pushes the new object.</summary>
    public void New(vm_thread thread)
    {
        if (mIsConstructor && (ReadyCall() ?? (NeedsBinding ? Bind() : null)) is { } ready && RunCompiled(ready, thread)) return;
        var n = ParameterCount;
        var args = n == 0 ? null : Interlocked.Exchange(ref mArgs, null) ?? new object?[n];
        for (var i = n - 1; i >= 0; i--) args![i] = Parameters![i].ToNativeObject(thread, thread.PopValue());
        var result = Call(null, args);
        if (args != null) mArgs = args;
        mDeclareType.FromNativeObject(thread, result);
    }

    object? Call(object? target, object?[]? args)
    {
        while (true)
        {
            var method = GetNativeMethod() ?? throw new MissingMethodException("方法未找到：" + FullName);
            try
            {
                return HostInvoker(method, target, args);
            }
            catch (Exception e) when (IsNoCompiledCode(e))
            {
                // Remade over shared arguments, the binding rebinds this method; retry with the same arguments.
                if (!mDeclareType.UpdateGenericType()) throw;
            }
            catch (TargetException) when (method is MethodInfo { IsStatic: false })
            {
                // A bad receiver fails as the call fails natively, and as the compiled call fails.
                throw target == null
                    ? new NullReferenceException()
                    : new InvalidCastException($"Unable to cast object of type '{target.GetType()}' to type '{method.DeclaringType}'.");
            }
        }
    }

    /// <summary>An interface method called on a script object runs the object's implementation.</summary>
    unsafe bool TryInvokeScript(vm_thread thread, int n)
    {
        if (thread.GetObject(*(int*)(thread.mESP - 8 * n)) is not vm_object obj) return false;
        vm_method? impl = null;
        var t = obj.mType.GetInterface(mDeclareType);
        if (t != null && t.mInterfaceMethods != null && mInterfaceIndex >= 0 && mInterfaceIndex < t.mInterfaceMethods.Length)
        {
            var slot = t.mInterfaceMethods[mInterfaceIndex];
            if (slot >= 0) impl = obj.mType.mMethods![slot];
        }
        impl ??= obj.mType.GetMethod(Name, Parameters, ReturnType)
            ?? obj.mType.GetMethod(mDeclareType.FullName + "." + Name, Parameters, ReturnType);
        if (impl is not vm_method_script script) throw new MissingMethodException("接口方法未实现：" + obj.mType.FullName + "::" + Name);
        thread.Invoke(script);
        return true;
    }
}

/// <summary>The host's report that a generic instance has no compiled code; the call may be retried over shared arguments.</summary>
public sealed class vm_no_compiled_code_exception(string message) : Exception(message);
