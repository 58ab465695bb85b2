public enum vm_log_level
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The script machine's log. Lines go to <see cref="Sink"/>, the engine log unless a host or a test
/// puts another there; warnings are written at error level, as the machine always did.
/// </summary>
public static partial class vm_logger
{
    /// <summary>Receives every line the machine logs; null drops them.</summary>
    public static Action<vm_log_level, string>? Sink = EngineSink;

    static void EngineSink(vm_log_level level, string text)
    {
        if (level == vm_log_level.Info) Engine.Debug.Log(text);
        else Engine.Debug.LogError(text);
    }

    public static void info(string text) => Sink?.Invoke(vm_log_level.Info, text);

    public static void warn(string text) => Sink?.Invoke(vm_log_level.Error, text);

    public static void error(string text) => Sink?.Invoke(vm_log_level.Error, text);
}
