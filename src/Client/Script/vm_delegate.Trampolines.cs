using System.Reflection;

public sealed partial class vm_delegate
{
    /// <summary>The host delegate made by the first conversion; a script delegate never changes, so neither does it.</summary>
    Delegate? mNativeCache;

    /// <summary>
    /// The host delegate of this delegate's own host delegate type. A script method is reached
    /// through a trampoline bound to this object, so the host delegate keeps it alive. Every
    /// conversion gives the same host delegate, so host code that compares delegates by reference
    /// (an event's add and remove exchange loop) sees the same callback each time.
    /// </summary>
    public Delegate ToNative() => mNativeCache ??= MakeNative();

    Delegate MakeNative()
    {
        if (mType is not vm_type_native { mNativeType: var hostType }) throw new InvalidCastException(mType.FullName + " 不是框架委托类型");
        if (mMultiDelegate != null)
        {
            Delegate? all = null;
            foreach (var m in mMultiDelegate) all = Delegate.Combine(all, m.ToNative());
            return all!;
        }
        if (mNative != null)
        {
            var host = mNative.GetNativeMethod() as MethodInfo ?? throw new MissingMethodException("方法未找到：" + mNative.FullName);
            return mNativeObject == null && host.IsStatic
                ? Delegate.CreateDelegate(hostType, host)
                : Delegate.CreateDelegate(hostType, mNativeObject, host);
        }
        var method = mMethod ?? throw new NullReferenceException("委托没有目标方法");
        try
        {
            return Delegate.CreateDelegate(hostType, this, Trampoline(hostType, method));
        }
        catch (Exception)
        {
            vm_logger.error("创建委托失败:" + mType.FullName + " -> " + method.FullName);
            throw;
        }
    }

    /// <summary>
    /// The trampoline for a script method, instantiated over the host delegate's own parameter and
    /// result types where its shape matches the method's, so that script types seen by the host as
    /// their host stand-ins still bind.
    /// </summary>
    static MethodInfo Trampoline(Type hostType, vm_method_script method)
    {
        var n = method.ParameterCount;
        if (n > 3) throw new NotSupportedException("委托参数太多");
        var hasResult = method.ReturnType.TypeCode != vm_type_code.Void;
        var invoke = hostType.GetMethod("Invoke");
        var hostParameters = invoke?.GetParameters();
        var types = new Type[n + (hasResult ? 1 : 0)];
        var at = 0;
        if (hasResult) types[at++] = invoke != null && invoke.ReturnType != typeof(void) ? invoke.ReturnType : method.ReturnType.NativeType;
        for (var i = 0; i < n; i++)
        {
            types[at++] = hostParameters != null && hostParameters.Length == n && !hostParameters[i].ParameterType.IsByRef
                ? hostParameters[i].ParameterType
                : method.Parameters![i].NativeType;
        }
        if (!hasResult && n == 0) return mActionVoid0 ??= typeof(vm_delegate).GetMethod(nameof(ActionVoid0))!;
        var name = (hasResult ? "ActionReturn" : "ActionVoid") + n;
        return typeof(vm_delegate).GetMethod(name)!.MakeGenericMethod(types);
    }

    public void ActionVoid0() => Run<object?>(0, null, null, null);

    public void ActionVoid1<T1>(T1 a) => Run<object?>(1, a, null, null);

    public void ActionVoid2<T1, T2>(T1 a, T2 b) => Run<object?>(2, a, b, null);

    public void ActionVoid3<T1, T2, T3>(T1 a, T2 b, T3 c) => Run<object?>(3, a, b, c);

    public TResult ActionReturn0<TResult>() => Run<TResult>(0, null, null, null);

    public TResult ActionReturn1<TResult, T1>(T1 a) => Run<TResult>(1, a, null, null);

    public TResult ActionReturn2<TResult, T1, T2>(T1 a, T2 b) => Run<TResult>(2, a, b, null);

    public TResult ActionReturn3<TResult, T1, T2, T3>(T1 a, T2 b, T3 c) => Run<TResult>(3, a, b, c);

    /// <summary>An int or float result must be there; a reference result must fit the host's type.</summary>
    static TResult Result<TResult>(object? result)
    {
        if (result == null && default(TResult) != null) throw new NullReferenceException("委托返回值为空");
        return (TResult)result!;
    }

    /// <summary>
    /// Runs the script method for the host on the calling thread's context. When no script was
    /// running on the thread (an engine callback), a failure is logged with its script call stack
    /// and the host gets the default result instead of an exception; inside a script's host call
    /// it is raised again, so that the calling script sees it.
    /// </summary>
    TResult Run<TResult>(int n, object? a, object? b, object? c)
    {
        var thread = vm_thread.Current;
        var saved = thread.SaveStack();
        try
        {
            var method = mMethod!;
            if (!method.IsStatic) thread.PushObject(mObject);
            if (n > 0) method.Parameters![0].FromNativeObject(thread, a);
            if (n > 1) method.Parameters![1].FromNativeObject(thread, b);
            if (n > 2) method.Parameters![2].FromNativeObject(thread, c);
            thread.Invoke(method);
            var result = default(TResult)!;
            if (method.ReturnType.TypeCode != vm_type_code.Void)
                result = Result<TResult>(method.ReturnType.ToNativeObject(thread, thread.PopValue()));
            thread.RestoreStack(saved);
            return result;
        }
        catch (Exception e) when (saved == 0)
        {
            var recorded = thread.HaveException;
            thread.RestoreStack(0);
            if (!recorded) vm_logger.exception(thread, e);
            return default!;
        }
        catch (Exception)
        {
            thread.RestoreStack(saved);
            throw;
        }
    }
}
