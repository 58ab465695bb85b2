/*
 * Holds a module as a graph of mutable records, which the compiler fills and ModuleFile.ToRecords
 * later turns into file records. ModuleImage owns the types, and each type owns its fields and
 * methods, whose instructions point straight at other records. Links are matched by object
 * identity, so one type, method or field must be one record instance throughout. Strings and
 * binary data are different: instructions name them by position in the module's tables.
 */
namespace ModuleTool.Compiler;

// The compiler's picture of one module file, before it is written. References between records are
// object references; file indexes are given out only when the module is written.

public sealed class ModuleImage
{
    public string Name = "";
    public uint BuildTime;
    public readonly List<TypeRecord> Types = [];
    public readonly List<string> Strings = [];
    public readonly List<int> SwitchTable = [];
    public readonly List<byte> BinaryTable = [];
    /// <summary>
    /// Maps each text added through AddString to its position in Strings. The ordinal comparison
    /// keeps texts that differ just in case apart.
    /// </summary>
    readonly Dictionary<string, int> stringIndex = new(StringComparer.Ordinal);

    /// <summary>
    /// Adding "a", "b", "a" returns 0, 1, 0. Instructions store the index as a plain number, so
    /// Strings must not be reordered or shortened afterwards. A null text throws in the lookup.
    /// </summary>
    public int AddString(string text)
    {
        if (!stringIndex.TryGetValue(text, out var index))
        {
            index = Strings.Count;
            Strings.Add(text);
            stringIndex.Add(text, index);
        }
        return index;
    }

    /// <summary>
    /// Evaluated lazily over the live lists, so adding to a list while it is being walked makes the
    /// enumeration throw; take a snapshot first.
    /// </summary>
    public IEnumerable<MethodRecord> AllMethods() => Types.SelectMany(t => t.Methods);
}

public sealed class TypeRecord
{
    public const uint ImportFlag = 1, EnumFlag = 2;

    public uint Flags;
    /// <summary>
    /// In a record whose Name is "[]" or "&amp;", DeclaringType holds the element type instead of
    /// an enclosing type.
    /// </summary>
    public TypeRecord? BaseType, InterfaceType, DeclaringType;
    public string? Namespace, Name;
    public readonly List<TypeRecord> GenericArguments = [];
    public readonly List<FieldRecord> Fields = [];
    public readonly List<FieldRecord> StaticFields = [];
    public readonly List<MethodRecord> Methods = [];

    public bool IsImport => (Flags & ImportFlag) != 0;
    public bool IsEnum => (Flags & EnumFlag) != 0;

    /// <summary>
    /// A nested type takes its prefix from the declaring type and skips its own Namespace. With
    /// arguments the arity mark is cut, so List`1 in N over System.Int32 gives
    /// N.List&lt;System.Int32&gt;; without arguments the mark stays.
    /// </summary>
    public string FullName
    {
        get
        {
            if (Name == "[]" || Name == "&") return DeclaringType!.FullName + Name;
            var prefix = DeclaringType != null ? DeclaringType.FullName + "/"
                : string.IsNullOrEmpty(Namespace) ? "" : Namespace + ".";
            if (GenericArguments.Count == 0) return prefix + Name;
            var name = Name ?? "";
            var tick = name.IndexOf('`');
            if (tick > 0) name = name[..tick];
            return prefix + name + "<" + string.Join(",", GenericArguments.Select(a => a.FullName)) + ">";
        }
    }

    public override string ToString() => FullName;
}

public sealed class FieldRecord
{
    public required TypeRecord DeclaringType;
    public required string Name;
    public TypeRecord? Type;
    public int Value;

    public override string ToString() => DeclaringType.FullName + "::" + Name;
}

public sealed class MethodRecord
{
    public const uint StaticFlag = 1, VirtualFlag = 2;

    public required TypeRecord DeclaringType;
    public required string Name;
    public string? File;
    public int StartLine;
    public readonly List<TypeRecord> GenericParameters = [];
    public TypeRecord? ReturnType;
    public uint Flags;
    public readonly List<TypeRecord> Parameters = [];
    public readonly List<Instruction> Instructions = [];
    public readonly List<HandlerRecord> Handlers = [];
    public readonly List<TypeRecord> Locals = [];
    public byte[] Debug = [];

    public bool IsStatic => (Flags & StaticFlag) != 0;

    public string FullName
    {
        get
        {
            // Names that start with a dot, such as .ctor, are printed without a return type;
            // others read like "System.Void N.C::Run(System.Int32)".
            var text = Name.StartsWith('.') ? "" : (ReturnType?.FullName ?? "") + " ";
            text += DeclaringType.FullName + "::" + Name;
            if (GenericParameters.Count > 0) text += "<" + string.Join(",", GenericParameters.Select(p => p.FullName)) + ">";
            return text + "(" + string.Join(",", Parameters.Select(p => p.FullName)) + ")";
        }
    }

    public override string ToString() => FullName;
}

public struct HandlerRecord
{
    /// <summary>
    /// These numbers are copied to the file record unchanged. Unlike branch targets, they are not
    /// worked out again when instructions are inserted or removed.
    /// </summary>
    public int TryStart, TryEnd, Handler;
    public TypeRecord? CatchType;
}

/// <summary>One file instruction. Branch targets are other instructions of the same method.</summary>
public sealed class Instruction(vm_opcode_info opcode)
{
    public vm_opcode_info Opcode = opcode;
    /// <summary>Integer immediate: constant, argument or local number, count, string index.</summary>
    public long Value;
    public double Real;
    public TypeRecord? Type;
    public MethodRecord? Method;
    public FieldRecord? Field;
    /// <summary>
    /// Must be an instance from the same method's list, since its position is looked up by
    /// reference when the module is written. It should stand in that list once: with two places,
    /// the later one wins.
    /// </summary>
    public Instruction? Target;
    public Instruction[]? SwitchTargets;
    public int BinaryOffset, BinaryCount;

    public override string ToString() => Opcode + " " + (Method?.ToString() ?? Field?.ToString() ?? Type?.ToString() ?? Value.ToString());
}
