using System.Runtime.InteropServices;
using System.Runtime.CompilerServices;

/// <summary>
/// Entry into the interpreter and the frame records behind it. Every frame is written into the
/// value stack as scripts and diagnostics see it (link slot, saved base), and also into a shadow
/// list that scripts cannot reach: returns and unwinding read the shadow, so a script that writes
/// over its own link slots through a forged reference cannot send the loop anywhere.
/// </summary>
public sealed unsafe partial class vm_thread
{
    /// <summary>Nested host entries on one thread (host code calling scripts calling host code ...).</summary>
    public const int MAX_ENTRY_DEPTH = 128;

    /// <summary>Marks a frame pushed by the static-constructor trigger: its return record is the access itself.</summary>
    const int CCTOR_FRAME = -1;

    // Absolute addresses: returns read them without the code area's or the stack's base.
    struct Frame
    {
        public byte* Ret;   // the return record; null = back to the host
        public byte* Base;  // caller's frame base
        public int Method;  // token of the method running in the frame
        public int Eip;     // host frames: the saved instruction pointer offset; CCTOR_FRAME for static constructors
    }

    // Each frame takes at least two slots of the value stack, so this never fills before the stack does:
    // every push is checked against the stack's end, which is why the loop indexes it without a bound.
    const int MAX_FRAMES = STACK_SIZE / 2 + 2;
    readonly Frame* mFrames = (Frame*)NativeMemory.AllocZeroed(MAX_FRAMES, (nuint)sizeof(Frame));
    Frame* mFrameTop;
    int mEntryDepth;

    // The record the loop is running and, with mEBP, all a failure needs: the loop's own registers
    // never have to survive into its handler, so they stay in machine registers.
    byte* mPc;

    byte* StackEnd => mStackEnd;

    /// <summary>
    /// Runs a script method whose receiver and arguments are on the stack, leaving its result, if
    /// any, in the slot of its first argument as the top.
    /// </summary>
    internal void Execute(vm_method_script method)
    {
        var esp = mESP;
        if (esp - mValueStack < 8L * method.mParameterCount) throw new InvalidOperationException("参数不足：" + method.FullName);
        if (esp + 16 + method.mStackNeed > StackEnd || method.mStackNeed == int.MaxValue) throw StackFull(method);
        if (mEntryDepth >= MAX_ENTRY_DEPTH) throw new InsufficientExecutionStackException("脚本调用嵌套过深");
        RuntimeHelpers.EnsureSufficientExecutionStack();
        var frames = mFrameTop;
        var pc = mPc;
        var caught = mCaught;
        mCaught = null;
        // A box named for the interrupted call's result is not for anything the nested run makes:
        // a result with no operands lies just above the top, where the nested run's first slot goes.
        DropResult();
        mEntryDepth++;
        try
        {
            Run(method);
        }
        finally
        {
            mEntryDepth--;
            mFrameTop = frames;
            mPc = pc;
            mCaught = caught;
        }
    }

    /// <summary>
    /// Runs a script method on this context with raw argument slots, receiver first, and gives back
    /// its result slot (0 for a void method); an object result is an index for <see cref="GetObject"/>,
    /// valid until the stack grows over it again. The stack is restored in every case.
    /// </summary>
    internal long Run(vm_method_script method, params ReadOnlySpan<long> args)
    {
        var saved = SaveStack();
        try
        {
            foreach (var slot in args) PushValue(slot);
            Invoke(method);
            return method.HasResult ? *(long*)mESP : 0;
        }
        finally
        {
            RestoreStack(saved);
        }
    }

    /// <summary>A callee that does not fit above the top, or one that cannot run at all.</summary>
    static Exception StackFull(vm_method_script callee)
    {
        if (callee.mInstructionStart == null) return new MissingMethodException("方法没有代码：" + callee.FullName);
        if (callee.mStackNeed == int.MaxValue) return new InvalidProgramException("方法未链接：" + callee.FullName);
        return new InsufficientExecutionStackException("脚本栈溢出：" + callee.FullName);
    }

    /// <summary>Writes a frame for a call whose last argument is at <paramref name="esp"/>, returning to <paramref name="ret"/>; returns the new frame base.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    byte* PushFrame(byte* esp, byte* ebp, byte* ret, vm_method_script callee, int eip) => PushFrame(esp, ebp, ret, callee, eip, mStackEnd);

    /// <summary>As above, with the stack's end from a local of the caller's, so the loop does not reload it per call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    byte* PushFrame(byte* esp, byte* ebp, byte* ret, vm_method_script callee, int eip, byte* end)
    {
        if (esp + 16 + callee.mStackNeed > end) throw StackFull(callee);
        *(int*)(esp + 8) = (int)(ret - vm_environment.Instructions);
        *(int*)(esp + 16) = (int)(ebp - mValueStack);
        var f = mFrameTop++;
        f->Ret = ret;
        f->Base = ebp;
        f->Method = (int)callee.Token;
        f->Eip = eip;
        return esp + 16;
    }

    /// <summary>
    /// The static-constructor trigger: marks the type started and, when it declares a constructor,
    /// pushes its frame with the access itself as the return record. Returns the constructor's first
    /// record, or null when the access can go on at once.
    /// </summary>
    byte* EnterStaticInit(vm_type_script type, byte* esp, byte* ebp, byte* current)
    {
        if (!type.BeginStaticInit(out var cctor) || cctor == null) return null;
        if (cctor.mParameterCount != 0 || cctor.HasResult) throw new InvalidProgramException("静态构造函数无效：" + cctor.FullName);
        PushFrame(esp, ebp, current, cctor, CCTOR_FRAME);
        return cctor.mInstructionStart;
    }

    /// <summary>
    /// The record after a Finally that an Endfinally returns to: it must lie in the running
    /// method, follow a Finally and find the stack as deep as that Finally left it.
    /// </summary>
    byte* FinallyReturn(int offset, byte* esp, byte* ebp)
    {
        var m = vm_environment.Methods[mFrameTop[-1].Method] as vm_method_script;
        var target = vm_environment.Instructions + offset;
        if (m != null && target > m.mInstructionStart && target < m.mInstructionEnd &&
            (target - m.mInstructionStart) % vm_instruction.SIZE == 0)
        {
            var f = (vm_instruction*)(target - vm_instruction.SIZE);
            if (f->opcode == vm_opcode.Finally && esp == ebp + f->H4) return target;
        }
        throw new InvalidProgramException("无效的finally返回位置：" + offset);
    }
}
