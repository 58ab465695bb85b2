using System.Reflection;

public static partial class vm_logger
{
    /// <summary>Set while the text goes to the client logic's "Loger", so that a failure there does not call it again.</summary>
    public static bool mBusy;

    const string LOGER_TYPE = "ClientState.ClientStateMain", LOGER_METHOD = "Loger";

    /// <summary>
    /// Logs a script exception with the thread's recorded script call stack and hands the text to
    /// the client logic's "Loger".
    /// </summary>
    public static void exception(vm_thread thread, Exception exception)
    {
        if (exception.GetType() == typeof(TargetInvocationException) && exception.InnerException != null)
            exception = exception.InnerException;
        var sb = vm_environment.GetStringBuilder();
        string text;
        var recorded = thread.HaveException;
        try
        {
            sb.Append(exception.GetType().Name).Append(':').Append(exception.Message).Append("\r\n");
            if (exception.InnerException is { } inner)
                sb.Append("InnerException>>").Append(inner.GetType().Name).Append(':').Append(inner.Message).Append("\r\n");
            if (recorded) thread.PrintExceptionCallStack(sb);
            text = sb.ToString();
        }
        finally
        {
            // Given back on every path: the builder is shared by the whole machine.
            vm_environment.ReleaseStringBuilder(sb);
        }
        error(text);
        if (!recorded || mBusy) return;
        // A module without the client logic's logger leaves the one entry above as the whole record.
        if (vm_environment.GetType(LOGER_TYPE)?.GetMethod(LOGER_METHOD, 1) == null) return;
        mBusy = true;
        try
        {
            vm_environment.Invoke(LOGER_TYPE, LOGER_METHOD, [text]);
        }
        finally
        {
            mBusy = false;
        }
    }
}
