using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using O = vm_opcode_info;

namespace ModuleTool.Compiler;

sealed partial class MethodCompiler
{
    void Finish()
    {
        offset = -1;
        var code = record.Instructions;
        code.Clear();
        foreach (var l in locals.Concat(scratch)) record.Locals.Add(mc.Record(l));
        // A caught exception is stored over the slot on top of the stack, which for a call made with an
        // empty operand stack is the last local (or, without locals, the frame link). A spare last
        // local takes that store.
        if (body.ExceptionRegions.Any(r => r.Kind == ExceptionRegionKind.Catch))
            record.Locals.Add(mc.Record(new PrimSig(PrimitiveTypeCode.Object)));
        var prolog = new List<Instruction>();
        switch (record.Locals.Count)
        {
            case 0: break;
            case 2: prolog.Add(new Instruction(O.Alloc_2)); break;
            case 3: prolog.Add(new Instruction(O.Alloc_3)); break;
            case 4: prolog.Add(new Instruction(O.Alloc_4)); break;
            default: prolog.Add(new Instruction(O.Alloc) { Value = record.Locals.Count }); break;
        }
        // An argument the method changes in place is copied first: the caller's box stays the caller's.
        foreach (var a in changedArgs)
            prolog.AddRange([
                new Instruction(ShortForm(a, O.Ldarg_0, O.Ldarg)) { Value = a },
                new Instruction(O.Call) { Method = mc.CopyMethod() },
                new Instruction(O.Starg) { Value = a },
            ]);
        foreach (var (at, copy, arg) in argReturns)
            if (changedArgs.Contains(arg)) output[at].Remove(copy);
        code.AddRange(prolog);
        var first = new int[il.Count + 1];
        var ilIndexOfOutput = new List<int>();
        ilIndexOfOutput.AddRange(prolog.Select(_ => 0));
        for (var i = 0; i < il.Count; i++)
        {
            first[i] = code.Count;
            code.AddRange(output[i]);
            ilIndexOfOutput.AddRange(output[i].Select(_ => i));
        }
        first[il.Count] = code.Count;

        int At(int ilOffset)
        {
            var lo = 0;
            var hi = il.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (il[mid].Offset < ilOffset) lo = mid + 1;
                else hi = mid;
            }
            return first[lo];
        }

        Instruction TargetOf(int ilOffset)
        {
            var index = At(ilOffset);
            if (index >= code.Count) throw Refuse("branch past the end of the method");
            return code[index];
        }

        foreach (var (branch, target) in fixups) branch.Target = TargetOf(target);
        foreach (var (sw, targets) in switchFixups) sw.SwitchTargets = [.. targets.Select(TargetOf)];

        foreach (var region in body.ExceptionRegions)
        {
            var tryStart = At(region.TryOffset);
            var tryEnd = At(region.TryOffset + region.TryLength) - 1;
            if (tryEnd < tryStart) continue;
            record.Handlers.Add(new HandlerRecord
            {
                TryStart = tryStart,
                TryEnd = tryEnd,
                Handler = At(region.HandlerOffset),
                CatchType = region.Kind == ExceptionRegionKind.Catch ? mc.Record(mc.SigOf(region.CatchType, default)) : null,
            });
        }
        WriteLines(ilIndexOfOutput);
    }

    void WriteLines(List<int> ilIndexOfOutput)
    {
        if (pdb == null) return;
        var info = pdb.GetMethodDebugInformation(handle.ToDebugInformationHandle());
        var points = info.GetSequencePoints().Where(p => !p.IsHidden).ToList();
        if (points.Count == 0) return;
        var document = pdb.GetDocument(points[0].Document);
        // Backslashes are replaced first because Path splits on them only on Windows.
        record.File = Path.GetFileNameWithoutExtension(pdb.GetString(document.Name).Replace('\\', '/'));
        var ilLines = new int[il.Count];
        var p = 0;
        var line = points[0].StartLine;
        // Instructions and sequence points are walked together in offset order; each instruction
        // takes the line of the last point at or before it, and those ahead of the first point
        // take that point's line.
        for (var i = 0; i < il.Count; i++)
        {
            while (p < points.Count && points[p].Offset <= il[i].Offset) line = points[p++].StartLine;
            ilLines[i] = line;
        }
        var lines = ilIndexOfOutput.Select(i => ilLines.Length == 0 ? line : ilLines[i]).ToArray();
        record.StartLine = lines.Length == 0 ? points[0].StartLine - 1 : lines[0] - 1;
        record.Debug = LineTable.Encode(lines.Select(l => l - record.StartLine).ToArray());
    }
}
