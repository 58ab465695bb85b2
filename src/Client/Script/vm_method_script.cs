/// <summary>A method defined by a script module, with its code range in the code area.</summary>
public sealed unsafe partial class vm_method_script : vm_method
{
    public const uint FLAG_STATIC = 1, FLAG_VIRTUAL = 2;

    public string mFullName;
    public int mIndex;
    public string? mFile;
    public int mStartLine;
    public vm_type_script mDeclareType;
    public uint mFlags;
    public int mParameterCount;
    public vm_type[]? mLocals;
    public vm_exception_handler[]? mExceptionHandlers;
    public byte* mInstructionStart;
    public byte* mInstructionEnd;
    public vm_delegate? mDelegates;
    public byte[]? mDebug;
    public bool mEmpty;
    public bool mEmited;

    public vm_method_script(vm_type_script declareType, string name, vm_type returnType, vm_type[]? parameters, uint flags,
        vm_instruction_info[]? instructions)
    {
        mDeclareType = declareType;
        Name = name;
        ReturnType = returnType;
        Parameters = parameters is { Length: > 0 } ? parameters : null;
        mFlags = flags;
        IsStatic = (flags & FLAG_STATIC) != 0;
        mParameterCount = ParameterCount + (IsStatic ? 0 : 1);
        mFullName = name;
        if (instructions is { Length: > 0 })
        {
            mInstructionStart = vm_environment.AddInstruction(instructions);
            mInstructionEnd = mInstructionStart + vm_instruction.SIZE * instructions.Length;
            mEmpty = instructions.Length == 1;
        }
    }

    public bool IsVirtual => (mFlags & FLAG_VIRTUAL) != 0;

    public override vm_type DeclareType => mDeclareType;

    public override string FullName => mFullName;

    public int InstructionCount => (int)((mInstructionEnd - mInstructionStart) / vm_instruction.SIZE);

    /// <summary>The source line of the instruction at a code address, or -1 without a line table.</summary>
    public int GetDebugLine(byte* address)
    {
        if (mDebug == null || address < mInstructionStart || address >= mInstructionEnd) return -1;
        return vm_loader.GetDebugLine(mDebug, mStartLine, (int)((address - mInstructionStart) / vm_instruction.SIZE));
    }

    /// <summary>Runs the method from host code with host arguments and returns its host result.</summary>
    public override object? Invoke(object? obj, object?[]? args)
    {
        var thread = vm_thread.Current;
        var saved = thread.SaveStack();
        try
        {
            if (!IsStatic) mDeclareType.FromNativeObject(thread, obj);
            var n = ParameterCount;
            if ((args?.Length ?? 0) < n) throw new ArgumentException("参数数量不足：" + FullName);
            for (var i = 0; i < n; i++) Parameters![i].FromNativeObject(thread, args![i]);
            thread.Invoke(this);
            if (ReturnType.TypeCode == vm_type_code.Void) return null;
            return ReturnType.ToNativeObject(thread, thread.PopValue());
        }
        finally
        {
            thread.RestoreStack(saved);
        }
    }
}

/// <summary>A handler block of a script method; the positions are code addresses.</summary>
public unsafe struct vm_exception_handler
{
    public byte* TryStart;
    public byte* TryEnd;
    public vm_type? Type;
    public byte* Handler;
}

/// <summary>A field of a script type: a slot in its object's or type's value or object storage.</summary>
public sealed class vm_field_script : vm_field
{
    public int mIndex;
    public vm_type_script mDeclareType;

    public vm_field_script(vm_type_script declareType, vm_type fieldType, string name)
    {
        mDeclareType = declareType;
        FieldType = fieldType;
        Name = name;
    }

    public override vm_type DeclareType => mDeclareType;
}
