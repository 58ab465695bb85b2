using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

/// <summary>
/// The process-wide state of the script machine: token tables, the name and host-type maps, the
/// shared switch and binary tables, the code area and the loaded modules. Tables grow by doubling
/// and take no lock; they are written by the thread that loads modules.
/// </summary>
public static unsafe partial class vm_environment
{
    public const string Version = "v2021.0915.1";
    public const int CODE_AREA_SIZE = 0xC00000;
    public const int CODE_AREA_RECORDS = CODE_AREA_SIZE / vm_instruction.SIZE - 1;

    public static List<vm_module> Modules = [];
    public static Dictionary<string, vm_type> TypesMap = new(StringComparer.Ordinal);
    public static Dictionary<Type, vm_type_native> NativeTypes = [];

    public static vm_type?[] Types = new vm_type?[8192];
    public static uint TypeSize = 1;
    public static vm_method?[] Methods = new vm_method?[1024];
    public static uint MethodSize = 1;
    public static vm_field?[] Fields = new vm_field?[1024];
    public static uint FieldSize = 1;
    public static string?[] Strings = new string?[1024];
    public static uint StringSize = 1;
    public static int[] SwitchTable = new int[1024];
    public static int SwitchSize;
    public static byte[] BinaryTable = new byte[4096];
    public static int BinarySize;
    public static byte* Instructions;
    public static int InstructionSize = vm_instruction.SIZE;

    /// <summary>
    /// Whether the link step fuses frequent runs of records. On by default; tests turn it off to show
    /// that fused and plain code compute the same, and SHELL_SCRIPT_FUSION=0 turns it off for a process.
    /// </summary>
    public static bool Fusion = Environment.GetEnvironmentVariable("SHELL_SCRIPT_FUSION") != "0";

    public static readonly Type[] EmptyTypes = [];
    public static readonly object[] EmptyObjects = [];
    static StringBuilder? SharedStringBuilder;

    public static readonly DateTime dtStart = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();

    public static void AddMethod(vm_method method)
    {
        if (MethodSize == Methods.Length) Array.Resize(ref Methods, Methods.Length * 2);
        method.Token = MethodSize;
        // The table is always exactly a vm_method?[] and has room now: a plain store, without the
        // element-type check of a store into an array of a base class (the bridge makes a thousand).
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Methods), (nint)MethodSize++) = method;
    }

    public static void AddField(vm_field field)
    {
        if (FieldSize == Fields.Length) Array.Resize(ref Fields, Fields.Length * 2);
        field.Token = FieldSize;
        Fields[FieldSize++] = field;
    }

    /// <summary>The token of an equal string already in the table, else of the appended text; null is 0.</summary>
    public static uint AddString(string? text)
    {
        if (text == null) return 0;
        for (uint i = 1; i < StringSize; i++)
        {
            if (string.Equals(Strings[i], text, StringComparison.Ordinal)) return i;
        }
        if (StringSize == Strings.Length) Array.Resize(ref Strings, Strings.Length * 2);
        Strings[StringSize] = text;
        return StringSize++;
    }

    public static uint[] LoadStrings(string?[] strings)
    {
        var tokens = new uint[strings.Length];
        for (var i = 0; i < strings.Length; i++) tokens[i] = AddString(strings[i]);
        return tokens;
    }

    /// <summary>Shares a run of switch entries: the offset of an equal run already there, else of the appended one.</summary>
    public static int AddSwitch(int[] entries, int start, int count)
    {
        var run = entries.AsSpan(start, count);
        var found = SwitchTable.AsSpan(0, SwitchSize).IndexOf(run);
        if (found >= 0 && count > 0) return found;
        while (SwitchSize + count > SwitchTable.Length) Array.Resize(ref SwitchTable, SwitchTable.Length * 2);
        run.CopyTo(SwitchTable.AsSpan(SwitchSize));
        var offset = SwitchSize;
        SwitchSize += count;
        return offset;
    }

    public static int AddBinary(byte[] bytes, int start, int count)
    {
        var run = bytes.AsSpan(start, count);
        var found = BinaryTable.AsSpan(0, BinarySize).IndexOf(run);
        if (found >= 0 && count > 0) return found;
        while (BinarySize + count > BinaryTable.Length) Array.Resize(ref BinaryTable, BinaryTable.Length * 2);
        run.CopyTo(BinaryTable.AsSpan(BinarySize));
        var offset = BinarySize;
        BinarySize += count;
        return offset;
    }

    /// <summary>
    /// Copies a method's decoded records into the code area, followed by one empty record, and
    /// returns the address of the first. A method that does not fit is refused; the area is never
    /// written past its end.
    /// </summary>
    public static byte* AddInstruction(vm_instruction_info[] records)
    {
        var bytes = (long)vm_instruction.SIZE * (records.Length + 1);
        if (Instructions == null) throw new InvalidOperationException("脚本环境未初始化");
        if (InstructionSize + bytes > CODE_AREA_SIZE) throw new InsufficientMemoryException("代码区空间不足");
        var start = Instructions + InstructionSize;
        fixed (vm_instruction_info* src = records)
        {
            for (var i = 0; i < records.Length; i++) Buffer.MemoryCopy(src + i, start + i * vm_instruction.SIZE, vm_instruction.SIZE, vm_instruction.SIZE);
        }
        new Span<byte>(start + records.Length * vm_instruction.SIZE, vm_instruction.SIZE).Clear();
        InstructionSize += (int)bytes;
        return start;
    }

    /// <summary>The script method whose code range holds the address.</summary>
    public static vm_method_script? FindMethod(byte* address)
    {
        for (uint i = 1; i < MethodSize; i++)
        {
            if (Methods[i] is vm_method_script m && m.mInstructionStart != null &&
                address >= m.mInstructionStart && address < m.mInstructionEnd) return m;
        }
        return null;
    }

    public static StringBuilder GetStringBuilder() => Interlocked.Exchange(ref SharedStringBuilder, null) ?? new StringBuilder();

    public static void ReleaseStringBuilder(StringBuilder sb)
    {
        sb.Clear();
        SharedStringBuilder = sb;
    }

    public static DateTime FROM_TIMESTAMP(uint seconds) => dtStart.AddSeconds(seconds);

    public static uint UNIX_TIMESTAMP(DateTime time) => (uint)(long)(time - dtStart).TotalSeconds;

    public static uint UNIX_TIMESTAMP() => UNIX_TIMESTAMP(DateTime.Now);

    static void AllocateCodeArea()
    {
        if (Instructions == null) Instructions = (byte*)NativeMemory.AllocZeroed(CODE_AREA_SIZE);
    }
}
