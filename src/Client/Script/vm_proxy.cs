/// <summary>
/// The bridge's six dispatchers, which the interpreter calls for the bridge instructions. They work
/// on the value stack in place: the operands end at <c>top</c>, the result goes into the lowest
/// operand slot (or the slot above the top when there are none), and the new top is returned. An id
/// without a case fails with the dispatcher's fixed text.
/// </summary>
public static unsafe class vm_proxy
{
    /// <summary>One dispatch case: context, top slot, object array, address of the record's 32-bit id.</summary>
    public delegate byte* Dispatch(vm_thread thread, byte* top, object?[] objs, byte* id);

    /// <summary>Cases served before the bridge's own table, one per id space; tests register their entries here.</summary>
    internal static Dispatch? TestMethodV, TestMethodO, TestConstructor, TestFieldV, TestFieldO, TestSetField;

    public static byte* CallMethodV(vm_thread thread, byte* top, object?[] objs, byte* id) =>
        TestMethodV != null ? TestMethodV(thread, top, objs, id) : throw Unknown("未知代理函数:", id);

    public static byte* CallMethodO(vm_thread thread, byte* top, object?[] objs, byte* id) =>
        TestMethodO != null ? TestMethodO(thread, top, objs, id) : throw Unknown("未知代理函数:", id);

    public static byte* CallConstructor(vm_thread thread, byte* top, object?[] objs, byte* id) =>
        TestConstructor != null ? TestConstructor(thread, top, objs, id) : throw Unknown("未知代理构造方法:", id);

    public static byte* GetFieldV(vm_thread thread, byte* top, object?[] objs, byte* id) =>
        TestFieldV != null ? TestFieldV(thread, top, objs, id) : throw Unknown("未知代理字段:", id);

    public static byte* GetFieldO(vm_thread thread, byte* top, object?[] objs, byte* id) =>
        TestFieldO != null ? TestFieldO(thread, top, objs, id) : throw Unknown("未知代理字段:", id);

    public static byte* SetField(vm_thread thread, byte* top, object?[] objs, byte* id) =>
        TestSetField != null ? TestSetField(thread, top, objs, id) : throw Unknown("未知代理字段:", id);

    static Exception Unknown(string text, byte* id) => new NotSupportedException(text + *(int*)id);
}
