/// <summary>
/// The in-memory image of a module file: what <see cref="vm_loader"/> reads and what the module
/// writer serialises. References between records are object references; in the file they are
/// indexes into <see cref="Types"/>, <see cref="MethodTable"/>, <see cref="FieldTable"/> and
/// <see cref="StringTable"/>.
/// </summary>
public sealed class vm_module_info
{
    public const uint MAGIC = 0x6D763202;

    public string? Name;
    /// <summary>Build time, whole seconds since 1970-01-01 00:00 UTC.</summary>
    public uint Time;
    public vm_type_info[] Types = [];
    public vm_method_info[] MethodTable = [];
    public vm_field_info[] FieldTable = [];
    /// <summary>Switch entries as byte distances (file value x 12).</summary>
    public int[] SwitchTable = [];
    public string?[] StringTable = [];
    public byte[] BinaryTable = [];

    public vm_type_info GetType(int index) => Types[index];

    public vm_method_info GetMethod(int index) => MethodTable[index];

    public vm_field_info GetField(int index) => FieldTable[index];
}

/// <summary>A type record of a module: a type the module defines, or one it imports by name.</summary>
public sealed class vm_type_info
{
    public const uint FLAG_IMPORT = 1, FLAG_ENUM = 2;

    public vm_type? Type;
    public uint Token;
    public uint Flags;
    public vm_module_info? DeclaringModule;
    public vm_type_info? DeclaringType;
    public vm_type_info? BaseType;
    public vm_type_info? InterfaceType;
    public string? Namespace;
    public string? Name;
    public string? FullName;
    public vm_type_info?[]? GenericArguments;
    public vm_field_info[]? Fields;
    public vm_field_info[]? StaticFields;
    public vm_method_info[]? Methods;

    public bool Import => (Flags & FLAG_IMPORT) != 0;

    public bool IsEnum => (Flags & FLAG_ENUM) != 0;

    public override string ToString() => FullName ?? Name ?? "?";
}

public sealed class vm_field_info
{
    public uint Token;
    public vm_type_info? DeclareType;
    public string? Name;
    /// <summary>The field's type; for a field of an enumeration record, that record.</summary>
    public vm_type_info? Type;
    /// <summary>The constant of an enumeration field.</summary>
    public int Value;

    public string FullName => (DeclareType?.FullName ?? "") + "::" + Name;

    public override string ToString() => FullName;
}

public sealed class vm_method_info
{
    public const uint FLAG_STATIC = 1, FLAG_VIRTUAL = 2;

    public uint Token;
    public uint Flags;
    public string? File;
    public int StartLine;
    public vm_type_info? DeclareType;
    public string? Name;
    public string? FullName;
    public vm_type_info?[]? GenericParameters;
    public vm_type_info? ReturnType;
    public vm_type_info?[]? Parameters;
    public vm_instruction_info[]? Instructions;
    public vm_try_catch_info[]? ExceptionHandlers;
    public vm_type_info?[]? Locals;
    public byte[]? Debug;

    public bool IsStatic => (Flags & FLAG_STATIC) != 0;

    public override string ToString() => FullName ?? Name ?? "?";
}

/// <summary>An exception handler; the three positions are instruction indexes of the method.</summary>
public struct vm_try_catch_info
{
    public int TryStart;
    public int TryEnd;
    public vm_type_info? Type;
    public int Handler;
    /// <summary>Not carried by the file; 0 after reading.</summary>
    public int HandlerEnd;
}
