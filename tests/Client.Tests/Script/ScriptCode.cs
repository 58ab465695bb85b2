using ModuleWriter;
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

/// <summary>
/// Hand-made script code for interpreter tests: a module with a static class "Code.T" (and any
/// further types), written by the module writer, installed and called from the host. Declare the
/// methods first, then <see cref="Module"/> fixes the tables so that code can name methods,
/// fields, types and strings by their module indexes, then <see cref="Load"/>.
/// </summary>
sealed class ScriptCode
{
    public readonly vm_type_info Int = Import(null, "int"), Long = Import(null, "long"), Double = Import(null, "double"),
        Bool = Import(null, "bool"), Obj = Import(null, "object"), Str = Import(null, "string"), Float = Import(null, "float"),
        UInt = Import(null, "uint"), ULong = Import(null, "ulong"), Byte = Import(null, "byte"), Void = Import(null, "void");
    public readonly vm_type_info T;
    readonly List<vm_type_info> mTypes;
    vm_module_info? mModule;

    public ScriptCode()
    {
        T = Defined("Code", "T", Obj);
        mTypes = [Int, Long, Double, Bool, Obj, Str, Float, UInt, ULong, Byte, T, Void];
    }

    public vm_type_info Type(vm_type_info type)
    {
        Open();
        mTypes.Add(type);
        return type;
    }

    /// <summary>A method of <paramref name="owner"/> (Code.T by default); its code is given later with <see cref="Code"/>.</summary>
    public vm_method_info Declare(string name, vm_type_info? ret, vm_type_info[]? parameters = null, vm_type_info[]? locals = null,
        uint flags = vm_method_info.FLAG_STATIC, vm_type_info? owner = null)
    {
        Open();
        owner ??= T;
        var m = Method(name, ret, flags);
        m.Parameters = parameters is { Length: > 0 } ? parameters : null;
        m.Locals = locals is { Length: > 0 } ? locals : null;
        owner.Methods = [.. owner.Methods ?? [], m];
        return m;
    }

    /// <summary>A static method of Code.T with its code at once (code that names no table entries).</summary>
    public vm_method_info Static(string name, vm_type_info? ret, vm_type_info[] parameters, vm_type_info[]? locals, params vm_instruction_info[] code)
    {
        var m = Declare(name, ret, parameters, locals);
        m.Instructions = code;
        return m;
    }

    // Indexes are fixed once the tables are built; a later declaration would shift them.
    void Open()
    {
        if (mModule != null) throw new InvalidOperationException("declare every type and method before using indexes");
    }

    public vm_module_info Module()
    {
        if (mModule != null) return mModule;
        mModule = ModuleFixtures.Module("code", [.. mTypes]);
        return mModule;
    }

    public static void Code(vm_method_info m, params vm_instruction_info[] code) => m.Instructions = code;

    public static void Handlers(vm_method_info m, params vm_try_catch_info[] handlers) => m.ExceptionHandlers = handlers;

    public int MethodIndex(vm_method_info m) => Array.IndexOf(Module().MethodTable, m);

    public int FieldIndex(vm_field_info f) => Array.IndexOf(Module().FieldTable, f);

    public int TypeIndex(vm_type_info t) => Array.IndexOf(Module().Types, t);

    public int String(string text) => ModuleFileWriter.AddString(Module(), text);

    public vm_module? TryLoad() => vm_environment.LoadModule(Deflated(Module()));

    public void Load() => Assert.NotNull(TryLoad());

    public static vm_method_script Find(string name, string type = "Code.T")
    {
        foreach (var m in vm_environment.GetType(type)!.GetMethods())
        {
            if (m.Name == name) return (vm_method_script)m;
        }
        throw new InvalidOperationException("no method " + name);
    }

    /// <summary>Runs Code.T.name with host arguments through the host's call protocol.</summary>
    public static object? Call(string name, params object?[] args) => Find(name).Invoke(null, args);

    public static vm_instruction_info Ldc(int value) => value switch
    {
        -1 => Op(vm_opcode.Ldc_M1, -1),
        >= 0 and <= 8 => Op(vm_opcode.Ldc_0 + (byte)value, value),
        _ => Op(vm_opcode.Ldc_I4, value),
    };

    public static vm_instruction_info Ldc(long value) => vm_instruction_info.Long(vm_opcode.Ldc_I8, value);

    public static vm_instruction_info Ldc(double value) => vm_instruction_info.Double(vm_opcode.Ldc_R8, value);

    public static vm_instruction_info Arg(int n) => Op(vm_opcode.Ldarg, n);

    public static vm_instruction_info RetV(int n) => Op(vm_opcode.Ret_V, n);

    public static vm_try_catch_info Try(int start, int end, int handler, vm_type_info? type) =>
        new() { TryStart = start, TryEnd = end, Handler = handler, Type = type };
}
