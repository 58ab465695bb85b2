using System.Text;

public sealed unsafe partial class vm_method_script
{
    /// <summary>The extension of the scripts' source files, which the module records without it.</summary>
    public static string SourceFileExtension = ".cs";

    /// <summary>"(module:file.cs:line)" for a code address of this method; null outside it or without a line table.</summary>
    public string? GetDebugFileLine(byte* address)
    {
        if (mDebug is not { Length: > 0 } || address < mInstructionStart || address >= mInstructionEnd) return null;
        var line = vm_loader.GetDebugLine(mDebug, mStartLine, (int)((address - mInstructionStart) / vm_instruction.SIZE));
        return "(" + mDeclareType.mModule + ":" + mFile + SourceFileExtension + ":" + line + ")";
    }

    /// <summary>Appends the listing of the method's code, one line per record.</summary>
    public void PrintInstructions(StringBuilder sb)
    {
        for (var p = mInstructionStart; p < mInstructionEnd; p += vm_instruction.SIZE)
            ((vm_instruction*)p)->Print(sb, (int)(p - mInstructionStart));
    }
}
