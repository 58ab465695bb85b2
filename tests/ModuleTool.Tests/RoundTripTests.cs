/*
 * Checks that what the module writer puts out is what the machine's reader takes in. The first
 * test turns the compiled programs into records, writes them unpacked, reads them back and
 * compares types, fields and methods pairwise. The second feeds line tables from the compiler to
 * the machine's lookup.
 */
using ModuleWriter;

namespace ModuleTool.Tests;

[Collection("ScriptMachine")]
public class RoundTripTests
{
    [Fact]
    public void TheReaderGivesBackTheRecordsThatWentIn()
    {
        var written = ModuleFile.ToRecords(Fixtures.Programs);
        var read = vm_loader.LoadModule(ModuleFileWriter.WriteUnpacked(written));

        Assert.Equal(written.Name, read.Name);
        Assert.Equal(written.Time, read.Time);
        Assert.Equal(written.SwitchTable, read.SwitchTable);
        Assert.Equal(written.BinaryTable, read.BinaryTable);
        Assert.Equal(written.Types.Length, read.Types.Length);
        // Written and read types are separate objects, so references between them are compared by
        // position in their type lists. A written reference outside the list throws here, while a
        // read one gives -1, which matches no written position.
        var index = written.Types.Select((t, i) => (t, i)).ToDictionary(p => p.t, p => p.i);
        int? At(vm_type_info? t) => t == null ? null : index[t];
        int? ReadAt(vm_type_info? t) => t == null ? null : Array.IndexOf(read.Types, t);
        // A missing list counts as empty, so null on one side equals an empty array on the other.
        int?[] Indexes(vm_type_info?[]? list, Func<vm_type_info?, int?> at) => (list ?? []).Select(at).ToArray();

        for (var i = 0; i < written.Types.Length; i++)
        {
            var (w, r) = (written.Types[i], read.Types[i]);
            Assert.Equal((w.Flags, w.Namespace, w.Name), (r.Flags, r.Namespace, r.Name));
            Assert.Equal((At(w.BaseType), At(w.InterfaceType), At(w.DeclaringType)), (ReadAt(r.BaseType), ReadAt(r.InterfaceType), ReadAt(r.DeclaringType)));
            Assert.Equal(Indexes(w.GenericArguments, At), Indexes(r.GenericArguments, ReadAt));
            // This compares with the compiled image rather than the written record, so the records
            // must also keep the image's type order.
            Assert.Equal(Fixtures.Programs.Types[i].FullName, r.FullName);
            foreach (var (wf, rf) in Pairs(w.Fields, r.Fields).Concat(Pairs(w.StaticFields, r.StaticFields)))
                Assert.Equal((wf.Name, At(wf.Type), wf.Value), (rf.Name, ReadAt(rf.Type), rf.Value));
            foreach (var (wm, rm) in Pairs(w.Methods, r.Methods))
            {
                Assert.Equal((wm.Name, wm.Flags, wm.File, wm.StartLine), (rm.Name, rm.Flags, rm.File, rm.StartLine));
                Assert.Equal(At(wm.ReturnType), ReadAt(rm.ReturnType));
                Assert.Equal(Indexes(wm.Parameters, At), Indexes(rm.Parameters, ReadAt));
                Assert.Equal(Indexes(wm.GenericParameters, At), Indexes(rm.GenericParameters, ReadAt));
                Assert.Equal(Indexes(wm.Locals, At), Indexes(rm.Locals, ReadAt));
                Assert.Equal(wm.Instructions ?? [], rm.Instructions ?? []);
                Assert.Equal((wm.ExceptionHandlers ?? []).Select(h => (h.TryStart, h.TryEnd, h.Handler, At(h.Type))),
                    (rm.ExceptionHandlers ?? []).Select(h => (h.TryStart, h.TryEnd, h.Handler, ReadAt(h.Type))));
                Assert.Equal(wm.Debug ?? [], rm.Debug ?? []);
            }
        }
    }

    /// <summary>
    /// Lengths are compared first because Zip stops at the shorter list: with 3 fields against 2 it
    /// would pair two and silently drop the third.
    /// </summary>
    static IEnumerable<(T, T)> Pairs<T>(T[]? a, T[]? b)
    {
        Assert.Equal(a?.Length ?? 0, b?.Length ?? 0);
        return (a ?? []).Zip(b ?? []);
    }

    [Theory]
    [MemberData(nameof(LineTableTests.Lines), MemberType = typeof(LineTableTests))]
    public void TheMachinesLineWalkReadsTheCompilersTables(int[] lines)
    {
        // A start line of 10 shows that the table holds lines relative to the start: an entry of 3
        // must read back as 13.
        var table = Compiler.LineTable.Encode(lines);
        for (var i = 0; i < lines.Length; i++) Assert.Equal(10 + lines[i], vm_loader.GetDebugLine(table, 10, i));
    }
}
