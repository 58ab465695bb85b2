public static partial class vm_environment
{
    /// <summary>Calls a static method without arguments by type full name and method name; null on any failure.</summary>
    public static object? Invoke(string type, string method) => Invoke(type, method, null, null);

    /// <summary>Calls a static method with as many parameters as <paramref name="args"/> has; null on any failure.</summary>
    public static object? Invoke(string type, string method, object?[]? args) => Invoke(type, method, null, args);

    /// <summary>
    /// Calls the first method of that name and argument count, with <paramref name="obj"/> as the
    /// receiver. A missing type or method is logged as a warning; whatever the call raises is not
    /// passed on (a script exception is logged when the outermost script call ends).
    /// </summary>
    public static object? Invoke(string type, string method, object? obj, object?[]? args)
    {
        var t = GetType(type);
        if (t == null)
        {
            vm_logger.warn("Type NOT FOUND:" + type);
            return null;
        }
        var m = t.GetMethod(method, args?.Length ?? 0);
        if (m == null)
        {
            vm_logger.warn("Method NOT FOUND:" + type + "::" + method);
            return null;
        }
        try
        {
            return m.Invoke(obj, args);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
