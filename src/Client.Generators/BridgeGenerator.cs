using System.Collections.Generic;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Client.Generators;

/// <summary>
/// Turns the bridge's member list (an additional file named BridgeMembers.txt) into the
/// registrations of vm_proxy.Init and the six dispatch switches. Every line is resolved against
/// the compilation: a line that names no real member, or names it with another parameter list,
/// static flag or result type, is a build error at that line.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BridgeGenerator : IIncrementalGenerator
{
    public const string FileName = "BridgeMembers.txt";

    static readonly DiagnosticDescriptor BadLine = new(
        "BRIDGE001", "Bridge member list entry is wrong", "{0} line {1}: {2}", "Bridge",
        DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var lists = context.AdditionalTextsProvider
            .Where(f => Path.GetFileName(f.Path) == FileName)
            .Select((f, ct) => (f.Path, Text: f.GetText(ct)))
            .Collect();
        context.RegisterSourceOutput(lists.Combine(context.CompilationProvider), (spc, pair) =>
        {
            var (files, compilation) = pair;
            if (files.Length == 0) return;
            var (path, text) = files[0];
            if (text == null) return;
            var parseErrors = new List<(LinePositionSpan Where, string Message)>();
            var lines = MemberList.Parse(text, parseErrors);
            foreach (var (where, message) in parseErrors)
                spc.ReportDiagnostic(Diagnostic.Create(BadLine, Location.Create(path, default, where), FileName, where.Start.Line + 1, message));
            if (parseErrors.Count > 0) return;

            var resolver = new MemberResolver(compilation);
            var entries = new List<ResolvedEntry>();
            foreach (var line in lines)
            {
                var entry = resolver.Resolve(line, out var error);
                if (entry == null)
                {
                    spc.ReportDiagnostic(Diagnostic.Create(BadLine, Location.Create(path, line.Span, line.Position), FileName, line.Line, error));
                    continue;
                }
                entries.Add(entry);
            }
            if (entries.Count != lines.Count) return;
            spc.AddSource("vm_proxy.Table.g.cs", SourceText.From(new BridgeEmitter(entries).Emit(), System.Text.Encoding.UTF8));
        });
    }
}
