/*
 * Holds the state for lowering one method body and drives the work. The constructor decodes the
 * instructions, arguments and locals; Compile then passes the instructions to Lower in order and
 * ends with Finish. Emit adds machine instructions under the current IL instruction, while Push
 * and Pop keep a typed model of the stack that must stay in step with what was emitted. Each
 * tracked value remembers its producer, so a later instruction can still change what an earlier
 * one emitted. Constructs that cannot be lowered end the compilation through Refuse.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using O = vm_opcode_info;

namespace ModuleTool.Compiler;

/// <summary>Stack kinds: 32- and 64-bit integers, float and double, references, addresses, method objects, ldtoken handles.</summary>
enum K : byte { I4, I8, R4, R8, O, Ptr, Ftn, Token }

/// <summary>
/// A value on the CIL evaluation stack as the lowering tracks it: its kind, its type when known, the IL
/// instruction that produced it (-1 where paths meet), and whether an address is a structure object.
/// </summary>
readonly record struct Val(K Kind, TypeSig? Type, int Producer, bool StructObject = false)
{
    public bool IsReal => Kind is K.R4 or K.R8;
}

/// <summary>Lowers one CIL method body to file instructions, tracking the stack type of every value.</summary>
sealed partial class MethodCompiler
{
    readonly ModuleCompiler mc;
    readonly MethodDefinitionHandle handle;
    readonly MethodRecord record;
    readonly MethodBodyBlock body;
    readonly MetadataReader? pdb;
    readonly string site;
    readonly List<ILInstruction> il;
    /// <summary>
    /// Parallel to il: entry i holds what was emitted for il[i], possibly nothing. Val.Producer is
    /// an index into it, which is how Patch and TakeConstant reach back to earlier output.
    /// </summary>
    readonly List<Instruction>[] output;
    /// <summary>
    /// Branches are kept with their IL target offset, because a forward target has no output yet
    /// when the branch is emitted.
    /// </summary>
    readonly List<(Instruction Branch, int ILTarget)> fixups = [];
    readonly List<(Instruction Switch, int[] ILTargets)> switchFixups = [];
    /// <summary>
    /// The stack expected at an IL offset, set for handler starts and by the first branch seen to a
    /// target.
    /// </summary>
    readonly Dictionary<int, Val[]> stackAt = [];
    /// <summary>
    /// The form settled for a producer's address: the list of instructions Patch added, or "ref"
    /// from UseAsReference. A producer keeps one form.
    /// </summary>
    readonly Dictionary<int, string> patched = [];
    /// <summary>
    /// Producers whose load TakeConstant must not remove.
    /// </summary>
    readonly HashSet<int> duplicated = [];
    readonly TypeSig[] args;
    readonly TypeSig[] locals;
    /// <summary>
    /// Types of the locals added by Scratch, which are numbered after the method's own.
    /// </summary>
    readonly List<TypeSig> scratch = [];
    readonly TypeSig returnType;
    List<Val> stack = [];
    int current;
    /// <summary>
    /// IL offset that Refuse puts in an error; -1 when the error belongs to no instruction.
    /// </summary>
    int offset;

    public MethodCompiler(ModuleCompiler mc, ScriptType owner, MethodDefinitionHandle handle, MethodRecord record, MethodBodyBlock body, MetadataReader? pdb)
    {
        this.mc = mc;
        this.handle = handle;
        this.record = record;
        this.body = body;
        this.pdb = pdb;
        site = record.DeclaringType.FullName + "::" + record.Name;
        il = ILReader.Read(body.GetILReader());
        output = new List<Instruction>[il.Count];
        for (var i = 0; i < output.Length; i++) output[i] = [];
        var def = mc.Md.GetMethodDefinition(handle);
        var sig = def.DecodeSignature(mc.Sigs, default);
        returnType = sig.ReturnType;
        var list = new List<TypeSig>();
        // An instance method's receiver is argument 0, matching the numbering of ldarg. In a
        // structure it is a reference to the structure, as CIL defines it.
        if (sig.Header.IsInstance) list.Add(owner.Kind == ScriptKind.Struct ? new ByRefSig(owner.Sig) : owner.Sig);
        list.AddRange(sig.ParameterTypes);
        args = [.. list];
        // Locals are typed as HeldAs maps them, so a handler local already counts as a
        // StringBuilder from here on.
        locals = body.LocalSignature.IsNil ? []
            : [.. mc.Md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(mc.Sigs, default).Select(HeldAs)];
    }

    /// <summary>
    /// Records the error in mc.Errors at once and returns the exception for the caller to throw.
    /// Returning it lets callers write throw Refuse(...) inside expressions, where the compiler can
    /// see that flow ends.
    /// </summary>
    Exception Refuse(string construct)
    {
        var error = new CompileError(site, offset, construct);
        mc.Errors.Add(error);
        return new RefusedException(error);
    }

    public void Compile()
    {
        offset = -1;
        RefuseBadVariables();
        foreach (var region in body.ExceptionRegions)
        {
            if (region.Kind == ExceptionRegionKind.Filter)
            {
                offset = region.FilterOffset;
                throw Refuse("exception filter");
            }
            var start = region.HandlerOffset;
            // A catch handler starts with the exception as the one value on the stack, while
            // finally and fault handlers start empty. The exception has no producing instruction,
            // hence -1.
            stackAt[start] = region.Kind == ExceptionRegionKind.Catch
                ? [new Val(K.O, mc.SigOf(region.CatchType, default), -1)]
                : [];
        }
        // The counter is a field because Emit and Push file their results under it.
        for (current = 0; current < il.Count; current++)
        {
            var ins = il[current];
            offset = ins.Offset;
            // A remembered stack is taken only where the previous instruction cannot fall through.
            // After a br, for instance, the else part resumes with the stack saved at the
            // conditional branch. On fall-through the running stack is kept, together with its
            // producers. If nothing was remembered, the stack starts empty.
            if (stackAt.TryGetValue(ins.Offset, out var known) && (current == 0 || EndsFlow(il[current - 1].Code)))
                stack = [.. known];
            else if (current > 0 && EndsFlow(il[current - 1].Code))
                stack = [];
            Lower(ins);
            // Targets are recorded after Lower, when the branch has popped its operands, so the
            // saved stack is the one the target sees.
            if (ins.Target >= 0) Remember(ins.Target);
            if (ins.SwitchTargets != null) foreach (var t in ins.SwitchTargets) Remember(t);
        }
        Finish();
    }

    // A local or argument of a type the machine cannot hold is refused where the code first uses it.
    void RefuseBadVariables()
    {
        static BadSig? Bad(TypeSig t) => t as BadSig ?? ModuleCompiler.Unsupported(t);
        var badLocals = locals.Select(Bad).ToArray();
        var badArgs = args.Select(Bad).ToArray();
        if (badLocals.All(b => b == null) && badArgs.All(b => b == null)) return;
        // Looks for the first instruction that touches a bad variable, so the error carries a
        // useful offset. Ldloc_2 maps to local 2, Ldarg_1 to argument 1, and instructions that use
        // no variable to -1.
        foreach (var ins in il)
        {
            var (isLocal, n) = ins.Code switch
            {
                >= ILOpCode.Ldloc_0 and <= ILOpCode.Ldloc_3 => (true, ins.Code - ILOpCode.Ldloc_0),
                >= ILOpCode.Stloc_0 and <= ILOpCode.Stloc_3 => (true, ins.Code - ILOpCode.Stloc_0),
                ILOpCode.Ldloc_s or ILOpCode.Ldloc or ILOpCode.Ldloca_s or ILOpCode.Ldloca or ILOpCode.Stloc_s or ILOpCode.Stloc => (true, (int)ins.Int),
                >= ILOpCode.Ldarg_0 and <= ILOpCode.Ldarg_3 => (false, ins.Code - ILOpCode.Ldarg_0),
                ILOpCode.Ldarg_s or ILOpCode.Ldarg or ILOpCode.Ldarga_s or ILOpCode.Ldarga or ILOpCode.Starg_s or ILOpCode.Starg => (false, (int)ins.Int),
                _ => (false, -1),
            };
            var bad = n < 0 ? null : isLocal ? (n < badLocals.Length ? badLocals[n] : null) : (n < badArgs.Length ? badArgs[n] : null);
            if (bad == null) continue;
            offset = ins.Offset;
            throw Refuse(bad.Construct);
        }
        // No instruction uses the bad variable, yet the method still cannot be held, so it is
        // refused without an offset. Locals are reported before arguments.
        offset = -1;
        throw Refuse((badLocals.FirstOrDefault(b => b != null) ?? badArgs.First(b => b != null))!.Construct);
    }

    /// <summary>
    /// True when control cannot reach the next instruction in sequence. Conditional branches and
    /// switch are left out because they can fall through.
    /// </summary>
    static bool EndsFlow(ILOpCode c) => c is ILOpCode.Br or ILOpCode.Br_s or ILOpCode.Leave or ILOpCode.Leave_s or ILOpCode.Ret
        or ILOpCode.Throw or ILOpCode.Rethrow or ILOpCode.Endfinally or ILOpCode.Jmp;

    void Remember(int target)
    {
        // The first branch to a target decides its stack and later ones leave it alone. Producers
        // become -1 because several paths may supply the value, so Patch cannot pick one
        // instruction to change.
        if (!stackAt.ContainsKey(target)) stackAt[target] = [.. stack.Select(v => v with { Producer = -1 })];
    }

    // ---- emission helpers ----

    Instruction Emit(O op, long value = 0)
    {
        // The instruction is returned so the caller can fill in its Method, Type or Real operand.
        var ins = new Instruction(op) { Value = value };
        output[current].Add(ins);
        return ins;
    }

    /// <summary>
    /// Changes the tracked stack only; the matching instruction is emitted separately. The current
    /// instruction becomes the value's producer.
    /// </summary>
    void Push(K kind, TypeSig? type, bool structObject = false) => stack.Add(new Val(kind, type, current, structObject));

    Val Pop()
    {
        if (stack.Count == 0) throw Refuse("stack underflow (unverifiable code)");
        var v = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return v;
    }

    /// <summary>Appends instructions to what produced a value, so that it arrives in the form a later use needs.</summary>
    void Patch(Val v, params Instruction[] add)
    {
        // Where paths meet there is no single instruction to extend.
        if (v.Producer < 0) throw Refuse("value of unknown origin used as a structure receiver");
        // A duplicated address shares its producer: both copies need the same form.
        var form = string.Join(",", add.Select(i => i.Opcode + ":" + i.Type?.FullName));
        // If two copies of one address both need Ldind, the second request finds the same form and
        // adds nothing; adding it again would load through the loaded value.
        if (patched.TryGetValue(v.Producer, out var earlier))
        {
            if (earlier != form) throw Refuse("address used both as a reference and as a value");
            return;
        }
        patched[v.Producer] = form;
        output[v.Producer].AddRange(add);
    }

    /// <summary>Notes that an address is used as a reference, so that no copy of it is turned into a value.</summary>
    void UseAsReference(Val v)
    {
        // Structure objects need no mark, since their address is the object itself, and a value
        // without a producer has no entry to mark.
        if (v.Kind != K.Ptr || v.StructObject || v.Producer < 0) return;
        if (patched.TryGetValue(v.Producer, out var earlier) && earlier != "ref") throw Refuse("address used both as a reference and as a value");
        patched[v.Producer] = "ref";
    }

    /// <summary>
    /// Integers of 32 bits or fewer, including bool and char, share I4. An enumeration takes the
    /// kind of its underlying type through PrimOf, and structures and other named types are held as
    /// references.
    /// </summary>
    internal K KindOf(TypeSig t)
    {
        switch (t)
        {
            case PrimSig p:
                return p.Code switch
                {
                    PrimitiveTypeCode.Boolean or PrimitiveTypeCode.Char or PrimitiveTypeCode.SByte or PrimitiveTypeCode.Byte
                        or PrimitiveTypeCode.Int16 or PrimitiveTypeCode.UInt16 or PrimitiveTypeCode.Int32 or PrimitiveTypeCode.UInt32 => K.I4,
                    PrimitiveTypeCode.Int64 or PrimitiveTypeCode.UInt64 => K.I8,
                    PrimitiveTypeCode.Single => K.R4,
                    PrimitiveTypeCode.Double => K.R8,
                    PrimitiveTypeCode.IntPtr or PrimitiveTypeCode.UIntPtr => throw Refuse("native integer"),
                    _ => K.O,
                };
            case ByRefSig:
                return K.Ptr;
            case BadSig b:
                throw Refuse(b.Construct);
            default:
                return PrimOf(t) is { } prim ? KindOf(new PrimSig(prim)) : K.O;
        }
    }

    /// <summary>The primitive a type is held as: itself, or an enumeration's underlying type.</summary>
    internal PrimitiveTypeCode? PrimOf(TypeSig? t)
    {
        // Strings, objects and types that are not enumerations give null. Script enumerations
        // carry their underlying type with them, while host ones are resolved and read by
        // reflection.
        switch (t)
        {
            case PrimSig p when p.Code is not (PrimitiveTypeCode.String or PrimitiveTypeCode.Object or PrimitiveTypeCode.Void or PrimitiveTypeCode.TypedReference):
                return p.Code;
            case NamedSig n when mc.Script(n) is { Kind: ScriptKind.Enum } st:
                return st.Underlying;
            case NamedSig n when !n.IsDefinition && mc.Host.Resolve(n) is { IsEnum: true } e:
                return Type.GetTypeCode(Enum.GetUnderlyingType(e)) switch
                {
                    TypeCode.Boolean => PrimitiveTypeCode.Boolean,
                    TypeCode.Char => PrimitiveTypeCode.Char,
                    TypeCode.SByte => PrimitiveTypeCode.SByte,
                    TypeCode.Byte => PrimitiveTypeCode.Byte,
                    TypeCode.Int16 => PrimitiveTypeCode.Int16,
                    TypeCode.UInt16 => PrimitiveTypeCode.UInt16,
                    TypeCode.UInt32 => PrimitiveTypeCode.UInt32,
                    TypeCode.Int64 => PrimitiveTypeCode.Int64,
                    TypeCode.UInt64 => PrimitiveTypeCode.UInt64,
                    _ => PrimitiveTypeCode.Int32,
                };
            default:
                return null;
        }
    }

    /// <summary>
    /// PrimOf answers for a type that is not a PrimSig only when it is an enumeration.
    /// </summary>
    bool IsEnum(TypeSig t) => t is not PrimSig && PrimOf(t) != null;

    ScriptType? Struct(TypeSig? t) => t != null && mc.Script(t) is { Kind: ScriptKind.Struct } st ? st : null;

    void CopyStruct(ScriptType st)
    {
        // The helpers are requested before st.Copy is used as the call's target.
        mc.NeedStructHelpers(st);
        Emit(O.Call).Method = st.Copy;
    }

    /// <summary>Pushes a value of a declared type; a structure value is copied so that no two places share it.</summary>
    void PushTyped(TypeSig t)
    {
        // A reference to a structure is the structure object itself, so it is flagged and not
        // copied; a copy would lose writes made through the reference.
        if (t is ByRefSig r && Struct(r.Element) != null)
        {
            Push(K.Ptr, r.Element, structObject: true);
            return;
        }
        // The copy call works on the value already on top of the machine stack, so it is emitted
        // before the result is tracked. For other references the element type is recorded, with
        // kind Ptr marking the address.
        if (Struct(t) is { } st) CopyStruct(st);
        Push(KindOf(t), t is ByRefSig b ? b.Element : t);
    }

    void LdcI4(long v)
    {
        // Small constants use one-instruction forms: 5 becomes the opcode five after Ldc_0, which
        // relies on those opcodes being consecutive, while 300 goes out as Ldc_I4 with an operand.
        switch (v)
        {
            case -1: Emit(O.Ldc_M1); break;
            case >= 0 and <= 8: Emit(O.Ldc_0 + (byte)v); break;
            default: Emit(O.Ldc_I4, (int)v); break;
        }
    }

    void LdcR(double v, bool single)
    {
        // Bits are compared instead of values because -0.0 == 0.0 is true for doubles. Negative
        // zero thus misses the Ldc_R0 form and keeps its sign through a full load.
        var bits = BitConverter.DoubleToInt64Bits(v);
        O? shortForm = bits == BitConverter.DoubleToInt64Bits(-1.0) ? O.Ldc_RM1
            : bits == 0 ? O.Ldc_R0
            : bits == BitConverter.DoubleToInt64Bits(1.0) ? O.Ldc_R1
            : bits == BitConverter.DoubleToInt64Bits(2.0) ? O.Ldc_R2
            : bits == BitConverter.DoubleToInt64Bits(0.5) ? O.Ldc_Rhalf : null;
        if (shortForm is { } s) Emit(s);
        else Emit(single ? O.Ldc_R4 : O.Ldc_R8).Real = v;
    }

    /// <summary>Rounds the double in the top slot to single precision, as a float store would.</summary>
    void NarrowToFloat() => Emit(O.Call).Method = mc.NarrowMethod();

    Instruction Label() => Emit(O.Nop);

    /// <summary>A local of the compiler's own after the method's locals, for a value that has to wait.</summary>
    int Scratch(TypeSig t)
    {
        scratch.Add(t);
        // With three locals of the method's own, the first scratch local gets index 3 and the next
        // one 4. Slots are not reused between calls.
        return locals.Length + scratch.Count - 1;
    }

    void Branch(O op, int ilTarget) => fixups.Add((Emit(op), ilTarget));
}
