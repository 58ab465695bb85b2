using System.Reflection;
using System.Runtime.ExceptionServices;

/// <summary>
/// Script exceptions: the record of the exception in flight with its script call stack, and the
/// search for a handler, frame by frame, when a record fails.
/// </summary>
public sealed unsafe partial class vm_thread
{
    public sealed class vm_exception_context
    {
        public readonly List<CallSlot> CallStack = [];
        public readonly Exception Exception;
        public readonly Type ExceptionType;
        public readonly int ESP;

        public vm_exception_context(Exception exception, int esp)
        {
            Exception = exception;
            ExceptionType = exception.GetType();
            ESP = esp;
        }

        public void AddCallStack(byte* addr, vm_method? method) => CallStack.Add(new CallSlot { addr = addr, method = method });
    }

    /// <summary>One level of a script call stack: a host method being called, or the address after a script record.</summary>
    public struct CallSlot
    {
        public vm_method? method;
        public byte* addr;
    }

    /// <summary>The script exception in flight, or null.</summary>
    public vm_exception_context? ExceptionContext;

    // The exception the running activation's innermost entered handler caught, for its Rethrow and
    // Endfinally; each activation keeps its own (Execute restores the outer one's).
    vm_exception_context? mCaught;

    // Set by Rethrow and Endfinally: the exception taken back goes on searching without being recorded again.
    bool mResuming;

    public bool HaveException => ExceptionContext != null;

    public void ClearException() => ExceptionContext = null;

    /// <summary>Raises the exception an activation holds again, from a Rethrow or an Endfinally.</summary>
    Exception Resume(vm_exception_context? saved)
    {
        if (saved == null) return new InvalidProgramException("没有可以重新抛出的异常");
        ExceptionContext = saved;
        mResuming = true;
        ExceptionDispatchInfo.Throw(saved.Exception);
        return null!;
    }

    /// <summary>
    /// A record at <paramref name="failed"/> raised <paramref name="e"/>. Finds the handler, frame by
    /// frame, and returns its first record with the stack set up for it; with no handler in the
    /// frames of this activation, raises the exception out of it with the record left pending.
    /// </summary>
    byte* HandleFailure(Exception e, byte* failed, ref byte* ebp, out byte* esp)
    {
        var code = vm_environment.Instructions;
        if (mResuming)
        {
            mResuming = false;
        }
        else
        {
            if (e.GetType() == typeof(TargetInvocationException) && e.InnerException != null) e = e.InnerException;
            // A pending record is extended only by the same exception coming back out of a nested entry.
            if (ExceptionContext == null || !ReferenceEquals(ExceptionContext.Exception, e))
                ExceptionContext = new vm_exception_context(e, (int)(ebp - mValueStack));
            var r = (vm_instruction*)failed;
            if (r->opcode is vm_opcode.Call_N or vm_opcode.Call_proxy_v or vm_opcode.Call_proxy_o)
                ExceptionContext.AddCallStack(null, vm_environment.Methods[r->I4]);
            else if (r->opcode == vm_opcode.Invoke && TakeFailedDelegate() is { } d)
                ExceptionContext.AddCallStack(null, d.mNative ?? vm_environment.Methods[r->I4]);
            ExceptionContext.AddCallStack(failed + vm_instruction.SIZE, null);
        }
        var context = ExceptionContext!;
        while (true)
        {
            var frame = mFrameTop[-1];
            if (vm_environment.Methods[frame.Method] is vm_method_script { mExceptionHandlers: { } handlers, mHandlerDepths: { } depths })
            {
                for (var k = 0; k < handlers.Length; k++)
                {
                    var h = handlers[k];
                    if (failed < h.TryStart || failed > h.TryEnd || depths[k] < 0) continue;
                    // The stack goes back to the depth the protected block began with, so the slot the
                    // handler receives lies above every local.
                    var top = ebp + 8 * depths[k] + 8;
                    if (h.Type == null) *(long*)top = 0;
                    else if (h.Type.NativeType.IsAssignableFrom(context.ExceptionType)) SetStackObject(top, context.Exception);
                    else continue;
                    mCaught = context;
                    ExceptionContext = null;
                    esp = top;
                    return h.Handler;
                }
            }
            mFrameTop--;
            var callerBase = frame.Base;
            if (frame.Ret == null)
            {
                mESP = ebp - 16;
                mEBP = callerBase;
                mEIP = failed;
                ExceptionDispatchInfo.Throw(context.Exception);
            }
            failed = frame.Eip == CCTOR_FRAME ? frame.Ret : frame.Ret - vm_instruction.SIZE;
            context.AddCallStack(failed + vm_instruction.SIZE, null);
            ebp = callerBase;
        }
    }
}
