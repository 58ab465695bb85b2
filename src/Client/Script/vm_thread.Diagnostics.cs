using System.Text;

public sealed unsafe partial class vm_thread
{
    /// <summary>Entries of a recorded call stack printed before the rest is only counted.</summary>
    public const int MAX_PRINTED_CALLS = 64;

    // The delegate whose call from an Invoke record failed, so that the recorded stack names its host method.
    vm_delegate? mFailedDelegate;

    /// <summary>Runs a host-bound or combined delegate for the Invoke record, noting it when the call fails.</summary>
    void InvokeDelegate(vm_delegate d, byte* slot)
    {
        try
        {
            d.Invoke(this, slot);
        }
        catch
        {
            mFailedDelegate = d;
            throw;
        }
    }

    vm_delegate? TakeFailedDelegate()
    {
        var d = mFailedDelegate;
        mFailedDelegate = null;
        return d;
    }

    /// <summary>Appends the recorded script call stack of the exception in flight and clears the record.</summary>
    public void PrintExceptionCallStack(StringBuilder sb)
    {
        var context = ExceptionContext;
        if (context == null)
        {
            sb.Append("没有异常信息\r\n");
            return;
        }
        ExceptionContext = null;
        sb.Append("\tESP:").Append(context.ESP).Append("\r\n");
        var calls = context.CallStack;
        for (var i = 0; i < calls.Count && i < MAX_PRINTED_CALLS; i++)
        {
            var call = calls[i];
            if (call.method != null)
            {
                sb.Append("\tat ").Append(call.method.FullName).Append("\r\n");
                continue;
            }
            var at = call.addr - vm_instruction.SIZE;
            var method = vm_environment.FindMethod(at);
            if (method == null)
            {
                sb.Append("\tat 未知函数\r\n");
                continue;
            }
            if (i == 0)
            {
                sb.Append('\t');
                var mark = sb.Length;
                try
                {
                    ((vm_instruction*)at)->Print(sb, (int)(at - method.mInstructionStart));
                }
                catch (Exception e)
                {
                    sb.Length = mark;
                    sb.Append("!!").Append(e.Message).Append("\r\n");
                }
            }
            sb.Append("\tat ").Append(method.FullName).Append(method.GetDebugFileLine(at)).Append("\r\n");
        }
        if (calls.Count > MAX_PRINTED_CALLS) sb.Append("------TOO-MORE-----TOTAL:").Append(calls.Count).Append("\r\n");
    }

    /// <summary>
    /// Appends the live call stack from the current instruction and frame, following the link
    /// slots of each frame: its return offset, or for a frame entered from the host the offset
    /// of the script instruction that made that host call.
    /// </summary>
    public void PrintStack(StringBuilder sb)
    {
        var ip = mEIP;
        var bp = mEBP;
        while (ip != null)
        {
            var method = vm_environment.FindMethod(ip);
            if (method == null)
            {
                sb.Append(" at 未知函数\r\n");
                return;
            }
            var record = (vm_instruction*)ip;
            if (record->opcode is vm_opcode.Call_N or vm_opcode.Call_proxy_v or vm_opcode.Call_proxy_o or vm_opcode.Invoke &&
                record->U4 < vm_environment.MethodSize && vm_environment.Methods[record->U4] is { } callee)
                PrintMethodStack(sb, callee, null);
            PrintMethodStack(sb, method, ip);
            ip = null;
            // Frames grow upwards: a caller's base lies below, which also ends a damaged chain; a base
            // always has its link slot below it inside the stack.
            while (bp >= mValueStack + 8 && bp < mValueStack + STACK_SIZE * 8)
            {
                var returnOffset = *(uint*)(bp - 8);
                var hostCall = *(uint*)(bp - 4);
                var savedBase = *(int*)bp;
                var caller = mValueStack + savedBase;
                if (savedBase < 0 || caller >= bp) return;
                if (returnOffset != 0)
                {
                    ip = CodeAt(returnOffset - vm_instruction.SIZE);
                    bp = caller;
                    break;
                }
                if (savedBase == 0) return;
                bp = caller;
                if (hostCall != 0)
                {
                    ip = CodeAt(hostCall);
                    break;
                }
            }
        }
    }

    static byte* CodeAt(long offset) =>
        offset > 0 && offset <= vm_environment.CODE_AREA_SIZE - vm_instruction.SIZE ? vm_environment.Instructions + offset : null;

    /// <summary>Appends one " at " line: the method and, for a script method, where the address lies in its source.</summary>
    public static void PrintMethodStack(StringBuilder sb, vm_method method, byte* address)
    {
        sb.Append(" at ").Append(method.FullName);
        if (method is vm_method_script script) sb.Append(script.GetDebugFileLine(address));
        sb.Append("\r\n");
    }
}
