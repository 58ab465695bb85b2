using System.Reflection;

/// <summary>
/// A delegate held by scripts: a script method with its target, a host method with its target, or
/// a flat combination of such. Crossing to the host is vm_delegate.Trampolines.cs.
/// </summary>
public sealed unsafe partial class vm_delegate
{
    public vm_delegate? mNext;
    public vm_type mType;
    public vm_object? mObject;
    public vm_method_script? mMethod;
    public object? mNativeObject;
    public vm_method_native? mNative;
    public vm_delegate[]? mMultiDelegate;

    static MethodInfo? mActionVoid0;

    public vm_delegate(vm_type type, object? nativeObject, vm_method_native method)
    {
        mType = type;
        mNativeObject = nativeObject;
        mNative = method;
    }

    public vm_delegate(vm_type type, vm_object? obj, vm_method_script method)
    {
        mType = type;
        mObject = obj;
        mMethod = method;
    }

    public vm_delegate(vm_type type, vm_delegate[] members)
    {
        mType = type;
        mMultiDelegate = members;
    }

    public override string ToString() => mType.FullName;

    /// <summary>
    /// The delegate of a script method on a target, made once and kept on the target (or on the
    /// method when there is none). The cache is keyed by the delegate type too, so that one
    /// method seen through two delegate types gives a delegate of each.
    /// </summary>
    public static vm_delegate Create(vm_type type, vm_object? target, vm_method_script? method)
    {
        if (method == null) throw new NullReferenceException("委托没有目标方法");
        var head = target != null ? target.mDelegates : method.mDelegates;
        for (var d = head; d != null; d = d.mNext)
        {
            if (ReferenceEquals(d.mMethod, method) && ReferenceEquals(d.mType, type)) return d;
        }
        var made = new vm_delegate(type, target, method) { mNext = head };
        if (target != null) target.mDelegates = made;
        else method.mDelegates = made;
        return made;
    }

    /// <summary>Same object, or the same targets, methods and member array; the delegate type does not count.</summary>
    public static bool Equality(vm_delegate? a, vm_delegate? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null) return false;
        return ReferenceEquals(a.mObject, b.mObject) && ReferenceEquals(a.mNativeObject, b.mNativeObject) &&
            ReferenceEquals(a.mMethod, b.mMethod) && ReferenceEquals(a.mNative, b.mNative) &&
            ReferenceEquals(a.mMultiDelegate, b.mMultiDelegate);
    }

    /// <summary>
    /// Runs the delegate whose slot is at <paramref name="slot"/> with its arguments above it; the
    /// result, if any, is left in that slot as the thread's top.
    /// </summary>
    public void Invoke(vm_thread thread, byte* slot)
    {
        var members = mMultiDelegate;
        if (members == null)
        {
            DoInvoke(thread, slot);
            return;
        }
        // Every member gets the same arguments: a member's result lands in the argument slots, so
        // they are put back, values and objects, before the next member runs.
        var top = thread.mESP;
        var count = (int)((top - slot) >> 3);
        var values = new long[count];
        var objects = new object?[count];
        var first = (int)((slot + 8 - thread.mValueStack) >> 3);
        for (var i = 0; i < count; i++)
        {
            values[i] = ((long*)(slot + 8))[i];
            objects[i] = thread.mObjectStack[first + i];
        }
        for (var m = 0; m < members.Length; m++)
        {
            if (m > 0)
            {
                thread.mESP = top;
                for (var i = 0; i < count; i++)
                {
                    ((long*)(slot + 8))[i] = values[i];
                    thread.mObjectStack[first + i] = objects[i];
                }
            }
            members[m].DoInvoke(thread, slot);
        }
    }

    /// <summary>Runs one single delegate; its slot and the arguments are replaced by the result.</summary>
    public void DoInvoke(vm_thread thread, byte* slot)
    {
        // Newdel binds any method to any delegate type; a callee of another arity would take its
        // arguments from the caller's frame or below the stack.
        var count = (int)((thread.mESP - slot) >> 3);
        if (mNative != null)
        {
            if (mNative.ParameterCount != count) throw Mismatch(mNative);
            if (!mNative.IsStatic)
            {
                thread.SetStackObject(slot, mNativeObject);
                mNative.Invoke(thread);
                return;
            }
            mNative.Invoke(thread);
            DropDelegateSlot(thread, slot, mNative.mHaveReturn ? mNative.ReturnType : null);
            return;
        }
        var method = mMethod ?? throw new NullReferenceException("委托没有目标方法");
        if (method.mParameterCount - (method.IsStatic ? 0 : 1) != count) throw Mismatch(method);
        if (!method.IsStatic)
        {
            thread.SetStackObject(slot, mObject);
            thread.Invoke(method);
            return;
        }
        thread.Invoke(method);
        DropDelegateSlot(thread, slot, method.ReturnType.TypeCode == vm_type_code.Void ? null : method.ReturnType);
    }

    static Exception Mismatch(vm_method m) => new InvalidProgramException("委托与方法的签名不符：" + m.FullName);

    /// <summary>After a static call: the delegate's slot goes and the result, if any, takes its place.</summary>
    static void DropDelegateSlot(vm_thread thread, byte* slot, vm_type? result)
    {
        if (result == null)
        {
            thread.mESP = slot - 8;
            return;
        }
        var from = thread.mESP;
        if (result.IsPrimitive) *(long*)slot = *(long*)from;
        else thread.SetStackObject(slot, thread.GetStackObject(from));
        thread.mESP = slot;
    }
}
