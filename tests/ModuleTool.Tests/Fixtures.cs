using ModuleTool.Compiler;

namespace ModuleTool.Tests;

/// <summary>The assemblies the tests compile, built by the project references.</summary>
static class Fixtures
{
    public static string ScriptPrograms => typeof(global::ScriptPrograms.Arithmetic).Assembly.Location;

    public static string Refused => typeof(global::Refused.Constructs).Assembly.Location;

    static readonly Lazy<ModuleImage> programs = new(() => ModuleCompiler.Compile(ScriptPrograms));

    /// <summary>The compiled module of the script programs, shared by the tests that only read it.</summary>
    public static ModuleImage Programs => programs.Value;

    /// <summary>Every program: a public static method without parameters that returns a text.</summary>
    public static IEnumerable<Type> ProgramTypes =>
        typeof(global::ScriptPrograms.Arithmetic).Assembly.GetTypes()
            .Where(t => t.IsAbstract && t.IsSealed && t.GetMethod("Run", Type.EmptyTypes)?.ReturnType == typeof(string))
            .OrderBy(t => t.FullName);

    public static TheoryData<string> ProgramNames => [.. ProgramTypes.Select(t => t.FullName!)];

    public static MethodRecord Method(this ModuleImage image, string type, string name) =>
        image.Types.Single(t => !t.IsImport && t.FullName == type).Methods.Single(m => m.Name == name);
}
