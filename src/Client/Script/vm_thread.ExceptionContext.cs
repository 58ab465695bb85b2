public sealed unsafe partial class vm_thread
{
    /// <summary>The script exception in flight on this thread, with the script call stack collected while it unwinds.</summary>
    public sealed class vm_exception_context
    {
        public readonly List<CallSlot> CallStack = [];
        public Exception Exception;
        public Type ExceptionType;
        public int ESP;

        public vm_exception_context(Exception exception, int esp)
        {
            Exception = exception;
            ExceptionType = exception.GetType();
            ESP = esp;
        }

        public void AddCallStack(byte* addr, vm_method? method) => CallStack.Add(new CallSlot { addr = addr, method = method });
    }

    /// <summary>One level of a recorded call stack: a host method being called, or the code address after a script position.</summary>
    public struct CallSlot
    {
        public vm_method? method;
        public byte* addr;
    }

    public vm_exception_context? ExceptionContext;

    public bool HaveException => ExceptionContext != null;

    public void ClearException() => ExceptionContext = null;
}
