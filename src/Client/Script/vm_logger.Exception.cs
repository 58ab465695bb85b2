public static unsafe partial class vm_logger
{
    /// <summary>Logs a script exception with the call stack the thread recorded for it, and clears the record.</summary>
    public static void exception(vm_thread thread, Exception e)
    {
        if (e.GetType() == typeof(System.Reflection.TargetInvocationException) && e.InnerException != null) e = e.InnerException;
        var sb = new System.Text.StringBuilder();
        sb.Append(e.GetType().Name).Append(':').Append(e.Message).Append("\r\n");
        if (e.InnerException is { } inner) sb.Append("InnerException>>").Append(inner.GetType().Name).Append(':').Append(inner.Message).Append("\r\n");
        if (thread.ExceptionContext is { } context)
        {
            thread.ExceptionContext = null;
            sb.Append("\tESP:").Append(context.ESP).Append("\r\n");
            foreach (var slot in context.CallStack)
            {
                if (slot.method != null)
                {
                    sb.Append("\tat ").Append(slot.method.FullName).Append("\r\n");
                    continue;
                }
                var m = vm_environment.FindMethod(slot.addr - vm_instruction.SIZE);
                sb.Append("\tat ").Append(m?.FullName ?? "未知函数");
                var line = m?.GetDebugLine(slot.addr - vm_instruction.SIZE) ?? -1;
                if (line >= 0) sb.Append(" (").Append(m!.mDeclareType.mModule).Append(':').Append(m.mFile).Append(".cs:").Append(line).Append(')');
                sb.Append("\r\n");
            }
        }
        error(sb.ToString());
    }
}
