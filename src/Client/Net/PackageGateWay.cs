/// <summary>
/// Routes each received game-server frame by its opcode to the script method the client logic
/// registered for it. Main thread only.
/// </summary>
public static class PackageGateWay
{
    public static readonly Dictionary<uint, OpcodeHandlerInfo> mOpcodeMap = new();

    // One argument array for every dispatch.
    static readonly object?[] mPackArgs = new object?[1];

    // A server decides how many frames without a route it sends.
    internal static readonly NetLogRun UnroutedLog = new(10, 10_000, "frames without a route");

    /// <summary>Adds a route; false, and nothing changed, when the opcode has one already.</summary>
    public static bool RegisterOpcode(uint opcode, string className, string methodName)
    {
        if (mOpcodeMap.ContainsKey(opcode))
            return false;
        mOpcodeMap[opcode] = Route(className, methodName);
        return true;
    }

    /// <summary>One route for every listed opcode, replacing what they had.</summary>
    public static void RegisterOpcodes(ushort[] opcodes, string className, string methodName)
    {
        ArgumentNullException.ThrowIfNull(opcodes);
        var route = Route(className, methodName);
        foreach (var op in opcodes)
            mOpcodeMap[op] = route;
    }

    public static bool RemoveOpcode(uint opcode) => mOpcodeMap.Remove(opcode);

    /// <summary>The 16-bit little-endian opcode at bytes 4-5 of a frame.</summary>
    public static uint ReadOpcode(byte[] frame) => (uint)(frame[4] | frame[5] << 8);

    /// <summary>Hands one frame to the script method of its opcode; a frame without a route is logged and dropped.</summary>
    public static void OnPackage(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Length < 6)
        {
            UnroutedLog.Error($"frame of {frame.Length} bytes has no opcode");
            return;
        }
        var opcode = ReadOpcode(frame);
        if (!mOpcodeMap.TryGetValue(opcode, out var route))
        {
            UnroutedLog.Error(opcode + ": not find opcode!");
            return;
        }
        mPackArgs[0] = frame;
        try
        {
            // A missing type or method is logged there, and a script failure does not come back.
            vm_environment.Invoke(route.mClass, route.mMethod, mPackArgs);
        }
        finally
        {
            mPackArgs[0] = null;
        }
    }

    static OpcodeHandlerInfo Route(string className, string methodName)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(methodName);
        return new OpcodeHandlerInfo { mClass = className, mMethod = methodName };
    }
}
