using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// The interpreter context of one OS thread: a value stack of 8192 raw 8-byte slots, the object
/// array parallel to it, and the top, frame base and instruction registers. This file holds the
/// stack itself; references live in vm_thread.References.cs.
/// </summary>
public sealed unsafe partial class vm_thread
{
    public const int STACK_SIZE = 8192;

    [ThreadStatic] static vm_thread? mCurrent;

    public readonly object?[] mObjectStack = new object?[STACK_SIZE];
    public readonly byte* mValueStack;
    public byte* mESP;
    public byte* mEBP;
    public byte* mEIP;
    readonly byte* mStackLast;
    readonly byte* mStackEnd;

    public vm_thread()
    {
        mValueStack = (byte*)NativeMemory.AllocZeroed(STACK_SIZE * 8);
        mStackLast = mValueStack + (STACK_SIZE - 1) * 8;
        mStackEnd = mValueStack + STACK_SIZE * 8;
        mESP = mEBP = mValueStack;
        mFrameTop = mFrames;
    }

    ~vm_thread()
    {
        NativeMemory.Free(mValueStack);
        NativeMemory.Free(mFrames);
    }

    /// <summary>The calling thread's context, created on first use.</summary>
    public static vm_thread Current => mCurrent ??= new vm_thread();

    int IndexOf(byte* slot) => (int)((slot - mValueStack) >> 3);

    /// <summary>True when one more slot fits above the top.</summary>
    internal bool HasRoom => mESP < mStackLast;

    byte* Advance()
    {
        if (mESP >= mStackLast) throw new InsufficientExecutionStackException("脚本栈溢出");
        mESP += 8;
        return mESP;
    }

    public void PushValue(long value) => *(long*)Advance() = value;

    public void PushDouble(double value) => *(double*)Advance() = value;

    public long PopValue()
    {
        var v = *(long*)mESP;
        mESP -= 8;
        return v;
    }

    public double PopDouble()
    {
        var v = *(double*)mESP;
        mESP -= 8;
        return v;
    }

    /// <summary>Pushes an object: it goes into the entry of the new slot, which holds that index (0 for null).</summary>
    public void PushObject(object? obj) => SetStackObject(Advance(), obj);

    public object? PopObject()
    {
        var obj = mObjectStack[*(int*)mESP];
        mESP -= 8;
        return obj;
    }

    public object? GetObject(int index) => mObjectStack[index];

    public object? GetStackObject(byte* address) => mObjectStack[*(int*)address];

    public void SetStackObject(byte* address, object? obj)
    {
        var index = IndexOf(address);
        // The object stack is exactly object?[]: the store needs the bound, not the covariance check.
        if ((uint)index >= (uint)mObjectStack.Length) throw new IndexOutOfRangeException();
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(mObjectStack), index) = obj;
        *(int*)address = obj == null ? 0 : index;
    }

    public int GetStackSize() => (int)(mESP - mValueStack);

    public byte* GetStackTop() => mESP;

    public int SaveStack() => (int)(mESP - mValueStack);

    public void RestoreStack(int offset)
    {
        if (offset != 0)
        {
            mESP = mValueStack + offset;
            return;
        }
        mESP = mEBP = mValueStack;
        mEIP = null;
        // The outermost host entry ended: a script exception that escaped it is logged now.
        if (ExceptionContext is { } pending)
        {
            vm_logger.exception(this, pending.Exception);
            ExceptionContext = null;
        }
    }

    public void SetupStack(byte* address) => mESP = address;
}
