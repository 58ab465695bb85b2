/*
 * Builds type, method, field and module records in memory and carries them through
 * ModuleFileWriter and vm_loader. Module keeps the types in the order given, which sets their
 * positions in the table, and runs BuildTables over them; RoundTrip then writes the records and
 * loads the bytes again, so a test can compare what it put in with what came out.
 */
using ModuleWriter;

namespace Client.Tests.Script;

/// <summary>Small builders for module records, so each test states only what it is about.</summary>
static class ModuleFixtures
{
    /// <summary>
    /// An empty argument list becomes null, as the reader also leaves a list with a zero count
    /// null.
    /// </summary>
    public static vm_type_info Import(string? ns, string name, params vm_type_info[] args) =>
        new() { Flags = vm_type_info.FLAG_IMPORT, Namespace = ns, Name = name, GenericArguments = args.Length > 0 ? args : null };

    public static vm_type_info Defined(string? ns, string name, vm_type_info? baseType = null) =>
        new() { Namespace = ns, Name = name, BaseType = baseType };

    public static vm_method_info Method(string name, vm_type_info? ret, uint flags, params vm_instruction_info[] code) =>
        new() { Name = name, ReturnType = ret, Flags = flags, File = "Test.cs", StartLine = 1, Instructions = code.Length > 0 ? code : null };

    public static vm_field_info Field(string name, vm_type_info? type) => new() { Name = name, Type = type };

    public static vm_instruction_info Op(vm_opcode op, int i4 = 0, int h4 = 0) => new(op, i4, h4);

    public static vm_module_info Module(string name, params vm_type_info[] types)
    {
        // The time is a constant, so it never makes two builds of the same records differ.
        var m = new vm_module_info { Name = name, Time = 1_600_000_000, Types = types };
        ModuleFileWriter.BuildTables(m);
        return m;
    }

    /// <summary>Writes the module and reads it back through the machine's reader.</summary>
    public static vm_module_info RoundTrip(vm_module_info module) => vm_loader.LoadModule(ModuleFileWriter.WriteUnpacked(module));

    public static MemoryStream Deflated(vm_module_info module) => new(ModuleFileWriter.Write(module));
}
