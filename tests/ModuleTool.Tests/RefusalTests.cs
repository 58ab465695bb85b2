using ModuleTool.Compiler;

namespace ModuleTool.Tests;

public class RefusalTests
{
    static readonly Lazy<IReadOnlyList<CompileError>> errors = new(() =>
        Assert.Throws<CompileFailedException>(() => ModuleCompiler.Compile(Fixtures.Refused)).Errors);

    [Theory]
    [InlineData("Refused.Constructs::Checked", "checked arithmetic")]
    [InlineData("Refused.Constructs::CheckedConversion", "checked conversion")]
    [InlineData("Refused.Constructs::Filter", "exception filter")]
    [InlineData("Refused.Constructs::Pointer", "pointer")]
    [InlineData("Refused.Constructs::TypedReference", "typed reference")]
    [InlineData("Refused.Constructs::Interpolated", "interpolated string with a format provider")]
    [InlineData("Refused.Texts::WithNul", "NUL character")]
    [InlineData("Refused.Parts::OfAnElement", "reference into a copied host structure passed after another operand")]
    [InlineData("Refused.Comparers::Sort", "script object as the host's System.Collections.Generic.IComparer`1 in a call of System.Collections.Generic.List`1<System.String>::Sort")]
    public void ARefusedInstructionNamesItsMethodOffsetAndConstruct(string method, string construct)
    {
        // Single also fails on a second error for the same method, so each refused method must
        // yield exactly one.
        var error = Assert.Single(errors.Value, e => e.Method == method);
        Assert.Contains(construct, error.Construct);
        Assert.True(error.ILOffset >= 0);
        // The name is escaped because its dots would otherwise match any character. The offset
        // must be four lowercase hex digits, so offset 2 reads IL_0002.
        Assert.Matches(@$"^error: {System.Text.RegularExpressions.Regex.Escape(method)} at IL_[0-9a-f]{{4}}: ", error.ToString());
    }

    /// <summary>
    /// Declaration errors are matched by member and construct, with no check of an IL offset. The
    /// async case is listed under its nested state machine type, not under Async itself.
    /// </summary>
    [Theory]
    [InlineData("Refused.Constructs::Generic", "generic script method")]
    [InlineData("Refused.Box`1", "generic script type")]
    [InlineData("Refused.ScriptError", "script-defined exception class")]
    [InlineData("Refused.IShape", "script-defined interface")]
    [InlineData("Refused.WithFinalizer::Finalize", "finalizer")]
    [InlineData("Refused.Overlay", "explicit field layout")]
    [InlineData("Refused.MoreConstructs/<Async>d__0", "async method")]
    [InlineData("Refused.Dog::Sound", "hiding a virtual method")]
    public void ARefusedDeclarationNamesItsMember(string member, string construct)
    {
        var error = Assert.Single(errors.Value, e => e.Method == member);
        Assert.Contains(construct, error.Construct);
    }

    [Fact]
    public void InstructionErrorsCarryTheILOffsetOfTheConstruct()
    {
        var error = errors.Value.Single(e => e.Method == "Refused.Constructs::Checked");
        // ldarg.0, ldarg.1, add.ovf
        Assert.Equal(2, error.ILOffset);
    }

    [Fact]
    public void TheCommandLineListsEveryErrorAndExitsNonZero()
    {
        // The new Guid gives a path that no earlier run has used, so a file found there afterwards
        // could only come from this compile.
        var output = Path.Combine(Path.GetTempPath(), "refused-" + Guid.NewGuid() + ".il2vm");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Cli.Run(["compile", Fixtures.Refused, "-o", output], stdout, stderr);
        Assert.Equal(1, code);
        Assert.False(File.Exists(output));
        Assert.Contains("error: Refused.Constructs::Checked at IL_0002: checked arithmetic", stderr.ToString());
        Assert.Contains($"{errors.Value.Count} error(s); no module written", stderr.ToString());
    }
}
