using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Client.Generators;

/// <summary>
/// Writes vm_proxy.Init as data: the host types in the order the list first names them, the
/// parameter lists (shared between entries that have the same), the member names, and one row an
/// entry, which the machine's vm_proxy.Register turns into registrations. Rows and lists are
/// constant numbers that the compiler stores as they are, so start-up compiles no code for them.
/// </summary>
sealed class BridgeTable
{
    /// <summary>The machine types with a slot of their own in the environment, in the order of their indices.</summary>
    static readonly (SpecialType Type, string Slot)[] BuiltIns =
    [
        (SpecialType.System_Void, "Void"), (SpecialType.System_Boolean, "Bool"), (SpecialType.System_Char, "Char"),
        (SpecialType.System_SByte, "SByte"), (SpecialType.System_Byte, "Byte"), (SpecialType.System_Int16, "Short"),
        (SpecialType.System_UInt16, "UShort"), (SpecialType.System_Int32, "Int"), (SpecialType.System_UInt32, "UInt"),
        (SpecialType.System_Int64, "Long"), (SpecialType.System_UInt64, "ULong"), (SpecialType.System_Single, "Float"),
        (SpecialType.System_Double, "Double"), (SpecialType.System_String, "String"), (SpecialType.System_Object, "Object"),
        (SpecialType.System_Enum, "Enum"), (SpecialType.System_Delegate, "Delegate"), (SpecialType.None, "Type"),
    ];

    static readonly SymbolDisplayFormat Format = SymbolDisplayFormat.FullyQualifiedFormat;

    readonly List<string> hostTypes = [];
    readonly List<string> hostTypeNames = [];
    readonly Dictionary<string, int> hostIndex = [];
    // Base types outside the table, which registering a table type binds first: named, not asked for.
    // (Emit leaves out those the table names after all.)
    readonly List<string> baseTypes = [];
    readonly List<string> baseTypeNames = [];
    readonly HashSet<string> baseSeen = [];
    readonly List<string> parameterLists = [""];
    readonly Dictionary<string, int> listIndex = new() { [""] = 0 };
    readonly List<string> names = [];
    readonly Dictionary<string, int> nameIndex = [];
    readonly StringBuilder rows = new();

    /// <summary>A method row. The owner, the parameters and the result are named in that order, as the list reads.</summary>
    public void Method(ResolvedEntry e, int id)
    {
        var owner = Type(e.Type);
        var ps = ParameterList(e.Parameters);
        var result = Type(e.Result);
        Row(e, "Method", id, 0, owner, e.Name, ps, result, e.Line.IsStatic);
    }

    public void Constructor(ResolvedEntry e, int id)
    {
        var owner = Type(e.Type);
        var ps = ParameterList(e.Parameters);
        Row(e, "Constructor", id, 0, owner, ".ctor", ps, "Slot.Void", false);
    }

    /// <summary>A field row: its read id, and its write id or 0 for a field the script cannot set.</summary>
    public void Field(ResolvedEntry e, int readId, int writeId)
    {
        var owner = Type(e.Type);
        var fieldType = Type(e.Field!.Type);
        Row(e, "Field", readId, writeId, owner, e.Field.Name, 0, fieldType, e.Field.IsStatic);
    }

    void Row(ResolvedEntry e, string kind, int id, int writeId, string owner, string name, int parameters, string result, bool isStatic)
    {
        if (!nameIndex.TryGetValue(name, out var n))
        {
            n = names.Count;
            nameIndex[name] = n;
            names.Add(name);
        }
        rows.Append("        Row.").Append(kind).Append(", ").Append(id).Append(", ").Append(writeId).Append(", ")
            .Append(owner).Append(", ").Append(n).Append(", ").Append(parameters).Append(", ").Append(result).Append(", ")
            .Append(isStatic ? 1 : 0).Append(", // line ").Append(e.Line.Line).Append(": ")
            .Append(e.Line.Type).Append("::").AppendLine(e.Line.Member);
    }

    /// <summary>The index of a machine type in Init's type array: a built-in slot, else a host type, numbered on first use.</summary>
    string Type(ITypeSymbol t)
    {
        if (BridgeEmitter.IsHostTypeObject(t)) return "Slot.Type";
        foreach (var (special, slot) in BuiltIns)
            if (special != SpecialType.None && t.SpecialType == special) return "Slot." + slot;
        var key = t.ToDisplayString(Format);
        if (!hostIndex.TryGetValue(key, out var index))
        {
            index = BuiltIns.Length + hostTypes.Count;
            hostIndex[key] = index;
            hostTypes.Add(key);
            hostTypeNames.Add(Names(t));
            for (var b = t.BaseType; b != null && !IsBuiltIn(b) && b.SpecialType != SpecialType.System_ValueType; b = b.BaseType)
            {
                var baseKey = b.ToDisplayString(Format);
                if (!baseSeen.Add(baseKey)) continue;
                baseTypes.Add(baseKey);
                baseTypeNames.Add(Names(b));
            }
        }
        return index.ToString();
    }

    static bool IsBuiltIn(ITypeSymbol t)
    {
        if (BridgeEmitter.IsHostTypeObject(t)) return true;
        foreach (var (special, _) in BuiltIns)
            if (special != SpecialType.None && t.SpecialType == special) return true;
        return false;
    }

    /// <summary>A line of "name full-name", or "- -" where a name is left to reflection.</summary>
    static string Names(ITypeSymbol t)
    {
        var name = ReflectedName(t);
        var fullName = MachineName(t);
        return name != null && fullName != null ? name + " " + fullName : "- -";
    }

    /// <summary>The short machine names of the built-in types; every other type is named by its namespace and name.</summary>
    static readonly Dictionary<SpecialType, string> ShortNames = new()
    {
        [SpecialType.System_Void] = "void", [SpecialType.System_Boolean] = "bool", [SpecialType.System_Char] = "char",
        [SpecialType.System_SByte] = "sbyte", [SpecialType.System_Byte] = "byte", [SpecialType.System_Int16] = "short",
        [SpecialType.System_UInt16] = "ushort", [SpecialType.System_Int32] = "int", [SpecialType.System_UInt32] = "uint",
        [SpecialType.System_Int64] = "long", [SpecialType.System_UInt64] = "ulong", [SpecialType.System_Single] = "float",
        [SpecialType.System_Double] = "double", [SpecialType.System_String] = "string", [SpecialType.System_Object] = "object",
    };

    /// <summary>The name reflection gives the host type (Type.Name), or null where that is not plain to work out here.</summary>
    static string? ReflectedName(ITypeSymbol t)
    {
        if (t is IArrayTypeSymbol a)
        {
            var element = ReflectedName(a.ElementType);
            return element == null ? null : element + (a.Rank == 1 ? "[]" : "[" + new string(',', a.Rank - 1) + "]");
        }
        return t is INamedTypeSymbol n ? n.MetadataName : null;
    }

    /// <summary>
    /// The machine's full name of a host type, as the environment builds it from reflection (built-in
    /// short names, "/" before a nested type, arguments in angle brackets), or null where that is
    /// not plain to work out here: a type over some but not all of its own type parameters. A
    /// nested type of a generic type follows reflection: its declaring type is the generic
    /// definition, and the argument list holds the enclosing types' arguments before its own.
    /// </summary>
    static string? MachineName(ITypeSymbol t)
    {
        if (ShortNames.TryGetValue(t.SpecialType, out var shortName)) return shortName;
        if (t is IArrayTypeSymbol a)
        {
            var element = MachineName(a.ElementType);
            return element == null ? null : element + "[]";
        }
        if (t is not INamedTypeSymbol n) return null;
        var args = new List<ITypeSymbol>();
        AllTypeArguments(n, args);
        if (n.IsUnboundGenericType || args.All(x => x is ITypeParameterSymbol)) return DefinitionName(n.OriginalDefinition);
        if (args.Any(x => x is ITypeParameterSymbol)) return null;
        var names = args.Select(MachineName).ToArray();
        if (names.Any(x => x == null)) return null;
        var prefix = n.ContainingType != null ? DefinitionName(n.ContainingType.OriginalDefinition) + "/" : Namespace(n);
        return prefix + n.Name + "<" + string.Join(",", names) + ">";
    }

    /// <summary>A type that is not a generic instance, or a generic definition: its metadata name, arity suffix and all.</summary>
    static string DefinitionName(INamedTypeSymbol d) =>
        (d.ContainingType != null ? DefinitionName(d.ContainingType.OriginalDefinition) + "/" : Namespace(d)) + d.MetadataName;

    static string Namespace(INamedTypeSymbol n) => n.ContainingNamespace.IsGlobalNamespace ? "" : n.ContainingNamespace.ToDisplayString() + ".";

    /// <summary>The type arguments reflection gives a type: the enclosing types' first, outermost first.</summary>
    static void AllTypeArguments(INamedTypeSymbol n, List<ITypeSymbol> args)
    {
        if (n.ContainingType != null) AllTypeArguments(n.ContainingType, args);
        args.AddRange(n.TypeArguments);
    }

    int ParameterList(ITypeSymbol[] ps)
    {
        var key = string.Join(", ", ps.Select(Type));
        if (!listIndex.TryGetValue(key, out var index))
        {
            index = parameterLists.Count;
            listIndex[key] = index;
            parameterLists.Add(key);
        }
        return index;
    }

    public void Emit(StringBuilder sb)
    {
        var bases = Enumerable.Range(0, baseTypes.Count).Where(i => !hostIndex.ContainsKey(baseTypes[i])).ToList();
        sb.AppendLine("    /// <summary>Registers every bridge entry on its host type's binding, in list order.</summary>");
        sb.AppendLine("    public static void Init()");
        sb.AppendLine("    {");
        sb.AppendLine("        var typeSlots = new TypeSlots();");
        sb.AppendLine("        global::System.Span<vm_type_native> types = typeSlots;");
        foreach (var (_, slot) in BuiltIns)
            sb.Append("        types[Slot.").Append(slot).Append("] = vm_environment.").Append(slot).AppendLine("Type;");
        sb.AppendLine("        ReserveTypes(s_hostTypes, s_baseTypes);");
        sb.AppendLine("        vm_environment.HostTypeNames ??= KnownNames(s_hostTypes, s_baseTypes, s_hostTypeNames);");
        sb.AppendLine("        for (var i = 0; i < s_hostTypes.Length; i++) types[Slot.FirstHost + i] = vm_environment.GetType(s_hostTypes[i]);");
        sb.AppendLine("        var listSlots = new ListSlots();");
        sb.AppendLine("        Register(types, listSlots, ParameterLists, s_names, Rows);");
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>Init's machine types by index, on its stack: they are wanted only while it runs.</summary>");
        sb.Append("    [global::System.Runtime.CompilerServices.InlineArray(").Append(BuiltIns.Length + hostTypes.Count).AppendLine(")]");
        sb.AppendLine("    struct TypeSlots { vm_type_native _type; }");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>Init's parameter arrays by list index, on its stack as well.</summary>");
        sb.Append("    [global::System.Runtime.CompilerServices.InlineArray(").Append(parameterLists.Count).AppendLine(")]");
        sb.AppendLine("    struct ListSlots { vm_type[] _list; }");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>Indices of the built-in machine types in Init's type array; the host types follow.</summary>");
        sb.AppendLine("    static class Slot");
        sb.AppendLine("    {");
        for (var i = 0; i < BuiltIns.Length; i++)
            sb.Append("        public const ushort ").Append(BuiltIns[i].Slot).Append(" = ").Append(i).AppendLine(";");
        sb.Append("        public const ushort FirstHost = ").Append(BuiltIns.Length).AppendLine(";");
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.AppendLine("    static readonly global::System.Type[] s_hostTypes =");
        sb.AppendLine("    [");
        for (var i = 0; i < hostTypes.Count; i++)
            sb.Append("        typeof(").Append(hostTypes[i]).Append("), // ").Append(BuiltIns.Length + i).AppendLine();
        sb.AppendLine("    ];");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>Base types of the host types that the table does not name, which registering those binds first.</summary>");
        sb.AppendLine("    static readonly global::System.Type[] s_baseTypes =");
        sb.AppendLine("    [");
        foreach (var i in bases) sb.Append("        typeof(").Append(baseTypes[i]).AppendLine("),");
        sb.AppendLine("    ];");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>Each host type's, then each base type's, name and machine full name as reflection gives them, \"- -\" where left to reflection.</summary>");
        sb.AppendLine("    static readonly string[] s_hostTypeNames = \"\"\"");
        foreach (var names in hostTypeNames.Concat(bases.Select(i => baseTypeNames[i]))) sb.Append("        ").Append(names).Append('\n');
        sb.AppendLine("        \"\"\".Split('\\n');");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>Each parameter list as its length and its type indices; list 0 is no parameters.</summary>");
        sb.AppendLine("    static global::System.ReadOnlySpan<ushort> ParameterLists =>");
        sb.AppendLine("    [");
        for (var i = 0; i < parameterLists.Count; i++)
        {
            var count = parameterLists[i].Length == 0 ? 0 : parameterLists[i].Split(',').Length;
            sb.Append("        ").Append(count).Append(count == 0 ? "" : ", ").Append(parameterLists[i]).Append(", // ").Append(i).AppendLine();
        }
        sb.AppendLine("    ];");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>The member names the rows give by index, one a line.</summary>");
        sb.AppendLine("    static readonly string[] s_names = \"\"\"");
        // Line feeds of their own, whatever the line ends of the rest of the file.
        foreach (var name in names) sb.Append("        ").Append(name).Append('\n');
        sb.AppendLine("        \"\"\".Split('\\n');");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>The rows, eight numbers each: kind, id, write id, owner, name, parameter list, result, static.</summary>");
        sb.AppendLine("    static global::System.ReadOnlySpan<ushort> Rows =>");
        sb.AppendLine("    [");
        sb.Append(rows);
        sb.AppendLine("    ];");
        sb.AppendLine();
    }
}
