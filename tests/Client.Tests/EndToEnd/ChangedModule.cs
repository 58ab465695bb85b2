/*
 * Compiles the sample client logic from source with another version text and returns it as module
 * bytes, which differ from the first module's and so have another MD5. The assembly passes through
 * a temporary folder because ModuleCompiler takes a path.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;
using ModuleTool;
using ModuleTool.Compiler;

namespace Client.Tests.EndToEnd;

/// <summary>The sample client logic built again with another version text: a new module, as a release would publish it.</summary>
internal static class ChangedModule
{
    public static byte[] Build(string version)
    {
        var folder = Path.Combine(FirstRun.Repo, "samples", "ClientLogic");
        // Replaces that exact text only; if the sample's version line is written differently, the
        // sources compile unchanged and no error is raised here.
        var trees = Directory.GetFiles(folder, "*.cs")
            .Select(f => CSharpSyntaxTree.ParseText(Microsoft.CodeAnalysis.Text.SourceText.From(File.ReadAllText(f).Replace("Version = \"sample-1\"", "Version = \"" + version + "\""), System.Text.Encoding.UTF8), path: f))
            .ToArray();
        // The runtime's own list of assembly paths supplies the framework references.
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var references = platform.Concat([typeof(InitGame).Assembly.Location, typeof(Engine.GameObject).Assembly.Location])
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("ClientLogic", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release,
                checkOverflow: false, nullableContextOptions: NullableContextOptions.Disable));
        var temp = Directory.CreateTempSubdirectory("client-logic-").FullName;
        try
        {
            var dll = Path.Combine(temp, "ClientLogic.dll");
            // Both streams must be closed before ModuleCompiler opens the files, hence the inner
            // block.
            using (var pe = File.Create(dll))
            using (var pdb = File.Create(Path.ChangeExtension(dll, ".pdb")))
            {
                var result = compilation.Emit(pe, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb, pdbFilePath: "ClientLogic.pdb"));
                // Emit reports compile errors in its result and does not throw, so they are
                // checked here.
                Assert.True(result.Success, string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
            }
            return ModuleFile.Write(ModuleCompiler.Compile(dll));
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }
}
