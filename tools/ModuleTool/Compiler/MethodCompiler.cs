using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using O = vm_opcode_info;

namespace ModuleTool.Compiler;

/// <summary>Stack kinds: 32- and 64-bit integers, float and double, references, addresses, method objects, ldtoken handles.</summary>
enum K : byte { I4, I8, R4, R8, O, Ptr, Ftn, Token }

/// <summary>
/// Who else holds the box of a host structure value: no one (a result, a new value), the method's own
/// local, the caller (a by-value argument), or some place that outlives the method (a field, a static,
/// an unboxed object, another copy on the stack).
/// </summary>
enum Share : byte { Own, Local, Arg, Kept }

/// <summary>A local (<see cref="Share.Local"/>) or an argument (<see cref="Share.Arg"/>) by number; <see cref="Share.Own"/> for none.</summary>
readonly record struct Variable(Share Kind, int Number);

/// <summary>
/// A value on the CIL evaluation stack as the lowering tracks it: its kind, its type when known, the IL
/// instruction that produced it (-1 where paths meet), whether an address is a structure object, and
/// for a host structure value who else holds its box.
/// </summary>
readonly record struct Val(K Kind, TypeSig? Type, int Producer, bool StructObject = false, Share Share = Share.Own)
{
    public bool IsReal => Kind is K.R4 or K.R8;
}

/// <summary>
/// What an address of a host structure names, kept by the instruction that made it. A local's, an
/// argument's or a script field's box is the structure itself; loading through an array element's or a
/// host field's address gives a copy (<see cref="Copied"/>), which a change must store back
/// (<see cref="StoreBack"/>: also a by-reference parameter, which may name either). An address of a
/// host field inside such a copy waits for its use to load the copy it lies in (<see cref="Parent"/>).
/// The address of a by-value argument or a local names which one (<see cref="Variable"/>).
/// </summary>
sealed class HostPlace(bool storeBack, bool copied, int parent = -1, Variable variable = default)
{
    public bool StoreBack { get; } = storeBack;
    public bool Copied { get; } = copied;
    public int Parent { get; } = parent;
    public Variable Variable { get; } = variable;

    /// <summary>
    /// Set when a duplicated address was loaded at once (a read and a change through one address,
    /// <c>o[i].x += 1</c>): the stores back the use of this copy of it owes; -1 while it is not loaded.
    /// </summary>
    public int Owed { get; set; } = -1;

    /// <summary>Whether the loaded address stands for the box it names, or is still the reference.</summary>
    public bool AsBox { get; set; }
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
    readonly List<Instruction>[] output;
    readonly List<(Instruction Branch, int ILTarget)> fixups = [];
    readonly List<(Instruction Switch, int[] ILTargets)> switchFixups = [];
    readonly Dictionary<int, Val[]> stackAt = [];
    // The stacks that forward branches carry to each target, as they were.
    readonly Dictionary<int, List<Val[]>> incoming = [];
    readonly Dictionary<int, string> patched = [];
    readonly HashSet<int> duplicated = [];
    readonly Dictionary<int, HostPlace> places = [];
    // By-value host structure arguments the method changes in place: copied when it starts.
    readonly SortedSet<int> changedArgs = [];
    // Copies of an argument at a return, needless when the argument is copied at the start.
    readonly List<(int At, Instruction Copy, int Arg)> argReturns = [];
    readonly TypeSig[] args;
    readonly TypeSig[] locals;
    readonly List<TypeSig> scratch = [];
    readonly TypeSig returnType;
    List<Val> stack = [];
    int current;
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
            stackAt[start] = region.Kind == ExceptionRegionKind.Catch
                ? [new Val(K.O, mc.SigOf(region.CatchType, default), -1)]
                : [];
        }
        for (current = 0; current < il.Count; current++)
        {
            var ins = il[current];
            offset = ins.Offset;
            var fallsIn = current > 0 && !EndsFlow(il[current - 1].Code);
            if (stackAt.TryGetValue(ins.Offset, out var known) && !fallsIn)
                stack = incoming.ContainsKey(ins.Offset) ? Join(ins.Offset, null) : [.. known];
            else if (current > 0 && !fallsIn)
                stack = [];
            else if (incoming.ContainsKey(ins.Offset))
                stack = Join(ins.Offset, stack);
            Lower(ins);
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
        if (!stackAt.ContainsKey(target)) stackAt[target] = [.. stack.Select(v => v with { Producer = -1 })];
        if (target > offset)
        {
            if (!incoming.TryGetValue(target, out var paths)) incoming[target] = paths = [];
            paths.Add([.. stack]);
        }
    }

    /// <summary>
    /// The stack where paths meet: a value every path carries from one instruction stays that value; a
    /// value that differs between paths is of unknown origin, and a host structure value among them is
    /// given a box of its own on each path first.
    /// </summary>
    List<Val> Join(int target, List<Val>? fallThrough)
    {
        var paths = incoming[target].ToList();
        if (fallThrough != null) paths.Add([.. fallThrough]);
        var depth = paths[0].Length;
        if (paths.Any(p => p.Length != depth)) return fallThrough ?? [.. stackAt[target]];
        var joined = new List<Val>(depth);
        for (var i = 0; i < depth; i++)
        {
            var first = paths[0][i];
            if (first.Producer >= 0 && paths.All(p => p[i].Producer == first.Producer))
            {
                joined.Add(first with { Share = paths.Max(p => p[i].Share) });
                continue;
            }
            foreach (var p in paths) Own(p[i]);
            joined.Add(first with { Producer = -1, Share = Share.Own });
        }
        return joined;
    }

    // ---- emission helpers ----

    Instruction Emit(O op, long value = 0)
    {
        // The instruction is returned so the caller can fill in its Method, Type or Real operand.
        var ins = new Instruction(op) { Value = value };
        output[current].Add(ins);
        return ins;
    }

    void Push(K kind, TypeSig? type, bool structObject = false, Share share = Share.Own) => stack.Add(new Val(kind, type, current, structObject, share));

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

    /// <summary>
    /// Notes that an address is used as a reference, so that no copy of it is turned into a value. A use
    /// that writes through it (<paramref name="writes"/>; <paramref name="inPlace"/> when what it names may
    /// be changed rather than replaced) returns the stores back it owes when the address lies in a copy.
    /// </summary>
    int UseAsReference(Val v, bool writes = false, bool inPlace = false, List<Val>? operands = null)
    {
        if (v.Kind != K.Ptr || v.StructObject || v.Producer < 0) return 0;
        if (patched.TryGetValue(v.Producer, out var earlier) && earlier != "ref") throw Refuse("address used both as a reference and as a value");
        patched[v.Producer] = "ref";
        if (!places.TryGetValue(v.Producer, out var place)) return 0;
        if (place.Owed >= 0) return place.AsBox ? throw Refuse("address used both as a reference and as a value") : place.Owed;
        if (inPlace) Changing(place.Variable, inPlace: true, operands);
        return place.Parent >= 0 ? LoadBox(new Val(K.Ptr, null, place.Parent), writes) : 0;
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

    /// <summary>
    /// Pushes a value of a declared type loaded from a place; a script structure value is copied so that no
    /// two places share it, a host structure value notes who holds its box.
    /// </summary>
    void PushTyped(TypeSig t, Share share)
    {
        if (t is ByRefSig r && Struct(r.Element) != null)
        {
            Push(K.Ptr, r.Element, structObject: true);
            return;
        }
        if (t is ByRefSig p && mc.IsHostStruct(p.Element)) places[current] = new HostPlace(storeBack: true, copied: false);
        if (Struct(t) is { } st) CopyStruct(st);
        Push(KindOf(t), t is ByRefSig b ? b.Element : t, share: mc.IsHostStruct(t) ? share : Share.Own);
    }

    bool IsHostValue(Val v) => v.Kind == K.O && mc.IsHostStruct(v.Type);

    void CopyHostStruct() => Emit(O.Call).Method = mc.CopyMethod();

    /// <summary>Gives the host structure value on top of the stack a box of its own when another place holds its box.</summary>
    void OwnTop(Val v)
    {
        if (IsHostValue(v) && v.Share != Share.Own) CopyHostStruct();
    }

    /// <summary>As <see cref="OwnTop"/> for a value anywhere on the stack: the copy follows what produced it.</summary>
    void Own(Val v)
    {
        if (!IsHostValue(v) || v.Share == Share.Own) return;
        if (v.Producer < 0) throw Refuse("host structure value of unknown origin kept");
        Patch(v, new Instruction(O.Call) { Method = mc.CopyMethod() });
    }

    /// <summary>
    /// Before a local or argument is changed in place or replaced, the values loaded from it that still
    /// wait on the stack or among a call's <paramref name="operands"/> (a load is the variable's own box)
    /// get boxes of their own; a by-value argument changed in place is copied when the method starts.
    /// </summary>
    void Changing(Variable variable, bool inPlace, List<Val>? operands = null)
    {
        if (variable.Kind == Share.Own) return;
        if (inPlace && variable.Kind == Share.Arg) changedArgs.Add(variable.Number);
        Detach(stack);
        if (operands != null) Detach(operands);

        void Detach(List<Val> values)
        {
            for (var i = 0; i < values.Count; i++)
            {
                var v = values[i];
                if (!IsHostValue(v) || v.Share != variable.Kind || v.Producer < 0 || output[v.Producer] is not [var load, ..] || load.Value != variable.Number
                    || load.Opcode is not (O.Ldloc_0 or O.Ldloc_1 or O.Ldloc_2 or O.Ldloc_3 or O.Ldloc or O.Ldarg_0 or O.Ldarg_1 or O.Ldarg_2 or O.Ldarg_3 or O.Ldarg))
                    continue;
                Own(v);
                values[i] = v with { Share = Share.Own };
            }
        }
    }

    /// <summary>
    /// Loads the box that an address names, for a use that reads the structure or one that changes it in
    /// place; returns how many stores back (<see cref="StoreBack"/>) the use must be followed by. A change
    /// through an address whose load gives a copy keeps the address and the copy below the use.
    /// </summary>
    int LoadBox(Val p, bool change)
    {
        if (p.Producer < 0 || !places.TryGetValue(p.Producer, out var place))
        {
            Patch(p, new Instruction(O.Ldind));
            return 0;
        }
        if (place.Owed >= 0) return place.AsBox ? place.Owed : throw Refuse("address used both as a reference and as a value");
        if (change) Changing(place.Variable, inPlace: true);
        var below = place.Parent >= 0 ? LoadBox(new Val(K.Ptr, null, place.Parent), change) : 0;
        if (change && place.StoreBack)
        {
            Patch(p, new Instruction(O.Dup), new Instruction(O.Ldind), new Instruction(O.Dup));
            return below + 1;
        }
        Patch(p, new Instruction(O.Ldind));
        return below;
    }

    /// <summary>
    /// Stores changed copies back through the addresses kept below the use that changed them, innermost
    /// first; a result the use left on top waits in a local of its own meanwhile.
    /// </summary>
    void StoreBack(int count, int depthBefore)
    {
        if (count == 0) return;
        var result = stack.Count > depthBefore ? stack[^1] : (Val?)null;
        var keep = result is { } r ? Scratch(r.Type ?? new PrimSig(PrimitiveTypeCode.Object)) : -1;
        if (keep >= 0) Emit(ShortForm(keep, O.Stloc_0, O.Stloc), keep);
        for (var i = 0; i < count; i++) Emit(O.Stind);
        if (keep >= 0) Emit(ShortForm(keep, O.Ldloc_0, O.Ldloc), keep);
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
