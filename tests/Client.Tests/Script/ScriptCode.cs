using ModuleWriter;
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

/// <summary>
/// Hand-made script methods for interpreter tests: one static class "Code.T" whose methods are given
/// as records, installed through the module writer and called from the host.
/// </summary>
sealed class ScriptCode
{
    public readonly vm_type_info Int = Import(null, "int"), Long = Import(null, "long"), Double = Import(null, "double"),
        Bool = Import(null, "bool"), Obj = Import(null, "object"), Str = Import(null, "string"), Float = Import(null, "float"),
        UInt = Import(null, "uint"), ULong = Import(null, "ulong");
    public readonly vm_type_info T;
    readonly List<vm_type_info> mTypes;

    public ScriptCode(params vm_type_info[] more)
    {
        T = Defined("Code", "T", Obj);
        T.Methods = [];
        mTypes = [Int, Long, Double, Bool, Obj, Str, Float, UInt, ULong, T, .. more];
    }

    public vm_type_info Add(vm_type_info type)
    {
        mTypes.Add(type);
        return type;
    }

    /// <summary>A static method of Code.T; returns its index in the module's method table.</summary>
    public vm_method_info Static(string name, vm_type_info? ret, vm_type_info[] parameters, vm_type_info[]? locals, params vm_instruction_info[] code)
    {
        var m = Method(name, ret, vm_method_info.FLAG_STATIC, code);
        m.Parameters = parameters.Length > 0 ? parameters : null;
        m.Locals = locals is { Length: > 0 } ? locals : null;
        T.Methods = [.. T.Methods!, m];
        return m;
    }

    vm_module_info? mModule;

    /// <summary>The module with its tables built, so method and field indexes can be looked up before loading.</summary>
    public vm_module_info Module()
    {
        if (mModule != null) return mModule;
        mModule = ModuleFixtures.Module("code", [.. mTypes]);
        return mModule;
    }

    public int MethodIndex(vm_method_info m) => Array.IndexOf(Module().MethodTable, m);

    public int FieldIndex(vm_field_info f) => Array.IndexOf(Module().FieldTable, f);

    public int TypeIndex(vm_type_info t) => Array.IndexOf(Module().Types, t);

    public int String(string text) => ModuleFileWriter.AddString(Module(), text);

    public void Load() => Assert.NotNull(vm_environment.LoadModule(Deflated(Module())));

    public static vm_method_script Find(string name) => (vm_method_script)vm_environment.GetType("Code.T")!.GetMethod(name, -1 < 0 ? CountOf(name) : 0)!;

    static int CountOf(string name)
    {
        foreach (var m in vm_environment.GetType("Code.T")!.GetMethods()) if (m.Name == name) return m.ParameterCount;
        return 0;
    }

    /// <summary>Runs Code.T.name with host arguments through the host's call protocol.</summary>
    public static object? Call(string name, params object?[] args) => Find(name).Invoke(null, args);
}
