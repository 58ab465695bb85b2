using System.Reflection.Metadata;
using O = vm_opcode_info;

namespace ModuleTool.Compiler;

/// <summary>
/// A script structure lives in the machine as one object. To keep value semantics the compiler gives every
/// structure three static helpers: a copy made at each load of a value, an assignment through a reference
/// (which copies the host structures it holds too), and a reset for initobj.
/// </summary>
static class StructHelpers
{
    public static void Build(ModuleCompiler mc, ScriptType st)
    {
        var copy = st.Copy!;
        copy.Locals.Add(st.Record);
        copy.Instructions.AddRange([
            new Instruction(O.Alloc) { Value = 1 },
            new Instruction(O.Ldloc_0),
            new Instruction(O.Ldarg_0),
            new Instruction(O.Call) { Method = st.Assign },
            new Instruction(O.Ldloc_0),
            new Instruction(O.Ret_V1),
        ]);

        var assign = st.Assign!.Instructions;
        foreach (var (field, type) in st.InstanceFields)
        {
            assign.Add(new Instruction(O.Ldarg_0));
            assign.Add(new Instruction(O.Ldarg_1));
            assign.Add(new Instruction(O.Ldfld) { Field = field });
            if (mc.Script(type) is { Kind: ScriptKind.Struct } inner)
            {
                mc.NeedStructHelpers(inner);
                assign.Add(new Instruction(O.Call) { Method = inner.Copy });
            }
            else if (mc.IsHostStruct(type)) assign.Add(new Instruction(O.Call) { Method = mc.CopyMethod() });
            assign.Add(new Instruction(O.Stfld) { Field = field });
        }
        assign.Add(new Instruction(O.Ret_2));

        var clear = st.Clear!.Instructions;
        foreach (var (field, type) in st.InstanceFields)
        {
            clear.Add(new Instruction(O.Ldarg_0));
            clear.Add(ZeroOf(mc, type));
            clear.Add(new Instruction(O.Stfld) { Field = field });
        }
        clear.Add(new Instruction(O.Ret_1));

        // <NewArray>(n): an array whose every element is a fresh copy of the default value held in local 2.
        var make = st.NewArray!;
        make.Locals.AddRange([make.ReturnType!, mc.Record(new PrimSig(PrimitiveTypeCode.Int32)), st.Record]);
        var loop = new Instruction(O.Ldloc_1);
        var done = new Instruction(O.Ldloc_0);
        make.Instructions.AddRange([
            new Instruction(O.Alloc_3),
            new Instruction(O.Ldarg_0),
            new Instruction(O.Newarr) { Type = st.Record },
            new Instruction(O.Stloc_0),
            loop,
            new Instruction(O.Ldloc_0),
            new Instruction(O.Ldlen),
            new Instruction(O.Bge_I4) { Target = done },
            new Instruction(O.Ldloc_0),
            new Instruction(O.Ldloc_1),
            new Instruction(O.Ldloc_2),
            new Instruction(O.Call) { Method = copy },
            new Instruction(O.Stelem_Any) { Type = st.Record },
            new Instruction(O.Ldloc_1),
            new Instruction(O.Ldc_1),
            new Instruction(O.Add_I4),
            new Instruction(O.Stloc_1),
            new Instruction(O.Br) { Target = loop },
            done,
            new Instruction(O.Ret_V1),
        ]);
    }

    /// <summary>
    /// An enum is judged by its underlying type: one based on Int64 gets Ldc_I8 with Value left at
    /// 0, one based on Byte gets Ldc_0.
    /// </summary>
    static Instruction ZeroOf(ModuleCompiler mc, TypeSig type)
    {
        var prim = type is PrimSig p ? p.Code : mc.Script(type) is { Kind: ScriptKind.Enum } e ? e.Underlying : (PrimitiveTypeCode?)null;
        return prim switch
        {
            PrimitiveTypeCode.Int64 or PrimitiveTypeCode.UInt64 => new Instruction(O.Ldc_I8),
            PrimitiveTypeCode.Single or PrimitiveTypeCode.Double => new Instruction(O.Ldc_R0),
            _ => new Instruction(O.Ldc_0),
        };
    }
}
