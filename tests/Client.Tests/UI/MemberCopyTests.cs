using System.Reflection;
using Client.Generators;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Client.Tests.UI;

/// <summary>The build's copy of a class part into other classes, as the two toolboxes share their operations.</summary>
public class MemberCopyTests
{
    static CSharpCompilation Compile(string source, out IReadOnlyList<Diagnostic> generatorDiagnostics)
    {
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: "/src/Shared.cs");
        var compilation = CSharpCompilation.Create("Demo", [tree],
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location),
             MetadataReference.CreateFromFile(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "System.Runtime.dll"))],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        CSharpGeneratorDriver.Create(new MemberCopyGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        generatorDiagnostics = diagnostics;
        return (CSharpCompilation)output;
    }

    [Fact]
    public void A_copied_member_uses_the_fields_of_the_class_it_is_copied_into()
    {
        var compilation = Compile("""
            [CopyMembersTo(typeof(Second))]
            public static partial class First
            {
                public static string[] NAMES = ["first"];
                public static string Name() => NAMES[0];
            }
            public static partial class Second { }
            """, out var diagnostics);
        Assert.Empty(diagnostics);
        using var image = new MemoryStream();
        var emitted = compilation.Emit(image);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        var assembly = Assembly.Load(image.ToArray());
        var first = assembly.GetType("First")!;
        var second = assembly.GetType("Second")!;
        ((string[])second.GetField("NAMES")!.GetValue(null)!)[0] = "second";
        Assert.Equal("first", first.GetMethod("Name")!.Invoke(null, null));
        Assert.Equal("second", second.GetMethod("Name", BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)!.Invoke(null, null));
    }

    [Fact]
    public void An_error_in_a_copy_is_reported_at_the_original_line()
    {
        var compilation = Compile("""
            [CopyMembersTo(typeof(Second))]
            public static partial class First
            {
                public static int Twice() => ONLY_FIRST * 2;
            }
            public static partial class First { static int ONLY_FIRST = 1; }
            public static partial class Second { }
            """, out _);
        var error = Assert.Single(compilation.GetDiagnostics(), d => d.Severity == DiagnosticSeverity.Error);
        Assert.Equal("CS0103", error.Id);
        var where = error.Location.GetMappedLineSpan();
        Assert.Equal(("/src/Shared.cs", 3), (where.Path, where.StartLinePosition.Line));
    }

    [Fact]
    public void A_nested_class_is_refused_with_a_build_error()
    {
        Compile("""
            [CopyMembersTo(typeof(Outer.Inner))]
            public static partial class First { public static int One() => 1; }
            public static class Outer { public static partial class Inner { } }
            """, out var diagnostics);
        var error = Assert.Single(diagnostics);
        Assert.Equal(("COPY001", DiagnosticSeverity.Error), (error.Id, error.Severity));
        Assert.Contains("Outer.Inner", error.GetMessage());
    }
}
