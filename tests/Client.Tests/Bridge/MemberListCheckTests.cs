/*
 * Runs BridgeGenerator in memory over a small host class and a member list supplied as an
 * additional file, then inspects the diagnostics and the generated source. Both tests go through
 * Run: a list with one wrong line must give a single error and no source, while a correct list
 * must give no diagnostics and the expected table rows.
 */
using System.Collections.Immutable;
using Client.Generators;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Client.Tests.Bridge;

/// <summary>The build refuses a member list line that does not state its host member exactly, naming the line.</summary>
public class MemberListCheckTests
{
    /// <summary>
    /// Counter declares no constructor, so the .ctor line in the correct list binds to the implicit
    /// public parameterless one.
    /// </summary>
    const string Host = """
        namespace Demo;
        public class Counter
        {
            public int Value;
            public readonly int Fixed;
            public int Add(int by) => Value += by;
            public static Counter Make() => new();
        }
        """;

    sealed class ListFile(string text) : AdditionalText
    {
        public override string Path => "/list/" + BridgeGenerator.FileName;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }

    /// <summary>
    /// Sets generated to null when the generator emits no tree; more than one tree makes
    /// SingleOrDefault throw.
    /// </summary>
    static ImmutableArray<Diagnostic> Run(string list, out string? generated)
    {
        // The core library reference lets int and object resolve in the host source.
        var compilation = CSharpCompilation.Create("Demo", [CSharpSyntaxTree.ParseText(Host)],
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location)],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        var driver = CSharpGeneratorDriver.Create([new BridgeGenerator().AsSourceGenerator()], [new ListFile(list)]);
        var result = driver.RunGenerators(compilation).GetRunResult();
        generated = result.GeneratedTrees.SingleOrDefault()?.ToString();
        return result.Diagnostics;
    }

    /// <summary>
    /// Each case has one mistake against Host: the first asks for Add(long), for example, where
    /// Counter only has Add(int).
    /// </summary>
    [Theory]
    [InlineData("method instance Demo.Counter Add (long) int", "no public method Counter::Add(long)")]
    [InlineData("method static Demo.Counter Add (int) int", "Add is an instance member")]
    [InlineData("method instance Demo.Counter Add (int) long", "Add returns int, not long")]
    [InlineData("method instance Demo.Counter Missing () void", "no public method Counter::Missing()")]
    [InlineData("field static Demo.Counter Value - int", "Value is an instance field")]
    [InlineData("method instance Demo.Nothing Add (int) int", "no host type \"Demo.Nothing\"")]
    [InlineData("method instance Demo.Counter Add int int", "parameters go in parentheses")]
    public void AWrongLineIsABuildErrorAtThatLine(string line, string message)
    {
        // The leading comment line puts the tested line second, which shows that comment lines
        // count towards the reported number.
        var diagnostics = Run("# first line\n" + line + "\n", out var generated);
        var error = Assert.Single(diagnostics);
        Assert.Equal(DiagnosticSeverity.Error, error.Severity);
        Assert.Equal("BRIDGE001", error.Id);
        Assert.Contains("line 2: " + message, error.GetMessage());
        Assert.Equal(1, error.Location.GetLineSpan().StartLinePosition.Line);
        Assert.Null(generated);
    }

    [Fact]
    public void ARightListGivesIdsPerSpaceInListOrderAndNoWriteIdToReadOnlyFields()
    {
        var diagnostics = Run("""
            method instance Demo.Counter Add   (int) int
            method static   Demo.Counter Make  ()    Demo.Counter
            ctor   instance Demo.Counter .ctor ()    void
            field  instance Demo.Counter Value -     int
            field  instance Demo.Counter Fixed -     int
            """, out var generated);
        Assert.Empty(diagnostics);
        // Rows: kind, id, write id, owner, name, parameter list, result, static. Counter is the
        // first host type (18); list 1 is (int); names 0-4 are Add, Make, .ctor, Value, Fixed.
        Assert.Contains("typeof(global::Demo.Counter), // 18", generated);
        Assert.Contains("1, Slot.Int, // 1", generated);
        // Read in the order above: method, id 1, no write id, owner 18, name 0 (Add), parameter
        // list 1, int result, not static.
        Assert.Contains("Row.Method, 1, 0, 18, 0, 1, Slot.Int, 0,", generated);
        // Make also gets id 1, because its result is a reference (type 18) and is numbered apart
        // from Add's int result.
        Assert.Contains("Row.Method, 1, 0, 18, 1, 0, 18, 1,", generated);
        Assert.Contains("Row.Constructor, 1, 0, 18, 2, 0, Slot.Void, 0,", generated);
        Assert.Contains("Row.Field, 1, 1, 18, 3, 0, Slot.Int, 0,", generated);
        // Both int fields share one numbering, so Fixed gets id 2, but being readonly it has write
        // id 0 where Value has 1.
        Assert.Contains("Row.Field, 2, 0, 18, 4, 0, Slot.Int, 0,", generated);
        Assert.Contains("Add\n        Make\n        .ctor\n        Value\n        Fixed\n", generated);
        // All five list lines name Counter, yet its type is emitted once.
        Assert.Single(generated!.Split('\n'), l => l.Contains("typeof(global::Demo.Counter)"));
    }
}
