using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using O = vm_opcode_info;

namespace ModuleTool.Compiler;

sealed partial class MethodCompiler
{
    static readonly PrimSig Int32 = new(PrimitiveTypeCode.Int32), Int64 = new(PrimitiveTypeCode.Int64),
        Single = new(PrimitiveTypeCode.Single), Double = new(PrimitiveTypeCode.Double), Boolean = new(PrimitiveTypeCode.Boolean);

    void Lower(ILInstruction ins)
    {
        switch (ins.Code)
        {
            case ILOpCode.Nop or ILOpCode.Break:
                break;

            // ---- arguments and locals ----
            case ILOpCode.Ldarg_0 or ILOpCode.Ldarg_1 or ILOpCode.Ldarg_2 or ILOpCode.Ldarg_3:
                LoadArg(ins.Code - ILOpCode.Ldarg_0);
                break;
            case ILOpCode.Ldarg_s or ILOpCode.Ldarg:
                LoadArg((int)ins.Int);
                break;
            case ILOpCode.Ldarga_s or ILOpCode.Ldarga:
                AddressOfArg((int)ins.Int);
                break;
            case ILOpCode.Starg_s or ILOpCode.Starg:
                OwnTop(Pop());
                Arg((int)ins.Int);
                Changing(new Variable(Share.Arg, (int)ins.Int), inPlace: false);
                Emit(O.Starg, ins.Int);
                break;
            case ILOpCode.Ldloc_0 or ILOpCode.Ldloc_1 or ILOpCode.Ldloc_2 or ILOpCode.Ldloc_3:
                LoadLocal(ins.Code - ILOpCode.Ldloc_0);
                break;
            case ILOpCode.Ldloc_s or ILOpCode.Ldloc:
                LoadLocal((int)ins.Int);
                break;
            case ILOpCode.Ldloca_s or ILOpCode.Ldloca:
                AddressOfLocal((int)ins.Int);
                break;
            case ILOpCode.Stloc_0 or ILOpCode.Stloc_1 or ILOpCode.Stloc_2 or ILOpCode.Stloc_3:
                StoreLocal(ins.Code - ILOpCode.Stloc_0);
                break;
            case ILOpCode.Stloc_s or ILOpCode.Stloc:
                StoreLocal((int)ins.Int);
                break;

            // ---- constants ----
            case ILOpCode.Ldnull:
                Emit(O.Ldc_0);
                Push(K.O, null);
                break;
            case >= ILOpCode.Ldc_i4_m1 and <= ILOpCode.Ldc_i4_8:
                LdcI4((int)ins.Code - (int)ILOpCode.Ldc_i4_0);
                Push(K.I4, Int32);
                break;
            case ILOpCode.Ldc_i4_s or ILOpCode.Ldc_i4:
                LdcI4(ins.Int);
                Push(K.I4, Int32);
                break;
            case ILOpCode.Ldc_i8:
                Emit(O.Ldc_I8, ins.Int);
                Push(K.I8, Int64);
                break;
            case ILOpCode.Ldc_r4:
                LdcR(ins.Real, single: true);
                Push(K.R4, Single);
                break;
            case ILOpCode.Ldc_r8:
                LdcR(ins.Real, single: false);
                Push(K.R8, Double);
                break;
            case ILOpCode.Ldstr:
            {
                var text = mc.Md.GetUserString(MetadataTokens.UserStringHandle(ins.Token));
                // The file keeps strings as NUL-terminated UTF-8.
                if (text.Contains('\0')) throw Refuse("string constant with a NUL character");
                if (System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(text)) != text) throw Refuse("string constant that is not valid UTF-16");
                Emit(O.Ldstr, mc.Image.AddString(text));
                Push(K.O, new PrimSig(PrimitiveTypeCode.String));
                break;
            }

            // ---- stack ----
            case ILOpCode.Dup:
            {
                var v = Pop();
                if (v.Producer >= 0) duplicated.Add(v.Producer);
                if (IsHostValue(v))
                {
                    // Two copies of one box: each is copied where a place takes it; the upper one after the dup.
                    stack.Add(v with { Share = Share.Kept });
                    Emit(O.Dup);
                    Push(K.O, v.Type, share: Share.Kept);
                    break;
                }
                if (v is { Kind: K.Ptr, Producer: >= 0 } && places.TryGetValue(v.Producer, out var place) && (place.StoreBack || place.Parent >= 0))
                {
                    // A read and a change through one address inside a copy (o[i].x += 1): the copy is loaded
                    // once, changed, and stored back after the use of the lower address.
                    if (place.Owed < 0)
                    {
                        place.AsBox = mc.IsHostStruct(v.Type);
                        place.Owed = place.AsBox ? LoadBox(v, change: true) : place.Parent >= 0 ? LoadBox(new Val(K.Ptr, null, place.Parent), change: true) : 0;
                    }
                    stack.Add(v);
                    Emit(O.Dup);
                    Push(K.Ptr, v.Type);
                    places[current] = new HostPlace(storeBack: false, copied: place.Copied) { Owed = 0, AsBox = place.AsBox };
                    break;
                }
                stack.Add(v);
                Emit(O.Dup);
                stack.Add(v);
                break;
            }
            case ILOpCode.Pop:
                Pop();
                Emit(O.Pop);
                break;

            // ---- arithmetic ----
            case ILOpCode.Add: Arith(O.Add_I4, O.Add_I8, O.Add_R, narrow: true); break;
            case ILOpCode.Sub: Arith(O.Sub_I4, O.Sub_I8, O.Sub_R, narrow: true); break;
            case ILOpCode.Mul: Arith(O.Mul_I4, O.Mul_I8, O.Mul_R, narrow: true); break;
            case ILOpCode.Div: Arith(O.Div_I4, O.Div_I8, O.Div_R, narrow: true); break;
            case ILOpCode.Rem: Arith(O.Rem_I4, O.Rem_I8, O.Rem_R, narrow: false); break;
            case ILOpCode.Div_un: Arith(O.Div_U4, O.Div_U8, null, narrow: false); break;
            case ILOpCode.Rem_un: Arith(O.Rem_U4, O.Rem_U8, null, narrow: false); break;
            case ILOpCode.And: Arith(O.And, O.And, null, narrow: false); break;
            case ILOpCode.Or: Arith(O.Or, O.Or, null, narrow: false); break;
            case ILOpCode.Xor: Arith(O.Xor, O.Xor, null, narrow: false); break;
            case ILOpCode.Shl: Shift(O.Shl, O.Shl); break;
            case ILOpCode.Shr: Shift(O.Shr_I4, O.Shr_I8); break;
            case ILOpCode.Shr_un: Shift(O.Shr_U4, O.Shr_U8); break;
            case ILOpCode.Neg:
            {
                var v = Pop();
                Emit(v.Kind switch { K.I4 => O.Neg_I4, K.I8 => O.Neg_I8, K.R4 or K.R8 => O.Neg_R, _ => throw Refuse("negation of " + v.Kind) });
                stack.Add(v with { Producer = current });
                break;
            }
            case ILOpCode.Not:
            {
                var v = Pop();
                if (v.Kind is not (K.I4 or K.I8)) throw Refuse("bitwise complement of " + v.Kind);
                Emit(O.Not);
                stack.Add(v with { Producer = current });
                break;
            }
            case ILOpCode.Add_ovf or ILOpCode.Add_ovf_un or ILOpCode.Sub_ovf or ILOpCode.Sub_ovf_un or ILOpCode.Mul_ovf or ILOpCode.Mul_ovf_un:
                throw Refuse("checked arithmetic");
            case >= ILOpCode.Conv_ovf_i1_un and <= ILOpCode.Conv_ovf_u_un:
            case >= ILOpCode.Conv_ovf_i1 and <= ILOpCode.Conv_ovf_u8:
            case ILOpCode.Conv_ovf_i or ILOpCode.Conv_ovf_u:
                throw Refuse("checked conversion");
            case ILOpCode.Conv_i or ILOpCode.Conv_u:
                throw Refuse("native integer conversion");
            case ILOpCode.Ckfinite:
                Emit(O.Ckfinite);
                break;

            // ---- conversions ----
            case ILOpCode.Conv_i1: ConvSmall(O.Conv_I2I1, O.Conv_R2I1); break;
            case ILOpCode.Conv_u1: ConvSmall(O.Conv_I2U1, O.Conv_R2U1); break;
            case ILOpCode.Conv_i2: ConvSmall(O.Conv_I2I2, O.Conv_R2I2); break;
            case ILOpCode.Conv_u2: ConvSmall(O.Conv_I2U2, O.Conv_R2U2); break;
            case ILOpCode.Conv_i4: ConvSmall(null, O.Conv_R2I4); break;
            case ILOpCode.Conv_u4: ConvSmall(null, O.Conv_R2U4); break;
            case ILOpCode.Conv_i8: Conv64(O.Conv_I2I8, O.Conv_R2I8); break;
            case ILOpCode.Conv_u8: Conv64(O.Conv_U2U8, O.Conv_R2U8); break;
            case ILOpCode.Conv_r4:
            {
                var v = Pop();
                if (v.Kind == K.I4) Emit(O.Conv_I42R);
                else if (v.Kind == K.I8) Emit(O.Conv_I82R);
                else if (!v.IsReal) throw Refuse("float conversion of " + v.Kind);
                if (v.Kind != K.R4) NarrowToFloat();
                Push(K.R4, Single);
                break;
            }
            case ILOpCode.Conv_r8 or ILOpCode.Conv_r_un:
            {
                var v = Pop();
                var unsigned = ins.Code == ILOpCode.Conv_r_un;
                if (v.Kind == K.I4) Emit(unsigned ? O.Conv_U42R : O.Conv_I42R);
                else if (v.Kind == K.I8) Emit(unsigned ? O.Conv_U82R : O.Conv_I82R);
                else if (!v.IsReal) throw Refuse("double conversion of " + v.Kind);
                Push(K.R8, Double);
                break;
            }

            // ---- comparisons ----
            case ILOpCode.Ceq: Compare(O.Ceq_I4, O.Ceq_I8, O.Ceq_R, O.Ceq_O, null); break;
            case ILOpCode.Cgt: Compare(O.Cgt_I4, O.Cgt_I8, O.Cgt_R, null, null); break;
            case ILOpCode.Clt: Compare(O.Clt_I4, O.Clt_I8, O.Clt_R, null, null); break;
            case ILOpCode.Cgt_un: Compare(O.Cgt_U4, O.Cgt_U8, null, O.Cne_O, O.Ble_R); break;
            case ILOpCode.Clt_un: Compare(O.Clt_U4, O.Clt_U8, null, null, O.Bge_R); break;

            // ---- branches ----
            case ILOpCode.Br or ILOpCode.Br_s:
                Branch(O.Br, ins.Target);
                break;
            case ILOpCode.Leave or ILOpCode.Leave_s:
                Leave(ins);
                break;
            case ILOpCode.Brtrue or ILOpCode.Brtrue_s or ILOpCode.Brfalse or ILOpCode.Brfalse_s:
            {
                var v = Pop();
                var whenTrue = ins.Code is ILOpCode.Brtrue or ILOpCode.Brtrue_s;
                if (v.Kind == K.I8)
                {
                    Emit(O.Ldc_I8, 0);
                    Branch(whenTrue ? O.Bne_I8 : O.Beq_I8, ins.Target);
                }
                else if (v.IsReal)
                {
                    Emit(O.Ldc_R0);
                    Branch(whenTrue ? O.Bne_R : O.Beq_R, ins.Target);
                }
                else if (v.Kind is K.Ptr or K.Token) throw Refuse("branch on a reference");
                else Branch(whenTrue ? O.Brtrue : O.Brfalse, ins.Target);
                break;
            }
            case ILOpCode.Beq or ILOpCode.Beq_s: CondBranch(ins, O.Beq_I4, O.Beq_I8, O.Beq_R, O.Beq_O, null); break;
            case ILOpCode.Bne_un or ILOpCode.Bne_un_s: CondBranch(ins, O.Bne_I4, O.Bne_I8, O.Bne_R, O.Bne_O, null); break;
            case ILOpCode.Bge or ILOpCode.Bge_s: CondBranch(ins, O.Bge_I4, O.Bge_I8, O.Bge_R, null, null); break;
            case ILOpCode.Bgt or ILOpCode.Bgt_s: CondBranch(ins, O.Bgt_I4, O.Bgt_I8, O.Bgt_R, null, null); break;
            case ILOpCode.Ble or ILOpCode.Ble_s: CondBranch(ins, O.Ble_I4, O.Ble_I8, O.Ble_R, null, null); break;
            case ILOpCode.Blt or ILOpCode.Blt_s: CondBranch(ins, O.Blt_I4, O.Blt_I8, O.Blt_R, null, null); break;
            case ILOpCode.Bge_un or ILOpCode.Bge_un_s: CondBranch(ins, O.Bge_U4, O.Bge_U8, null, null, O.Blt_R); break;
            case ILOpCode.Bgt_un or ILOpCode.Bgt_un_s: CondBranch(ins, O.Bgt_U4, O.Bgt_U8, null, O.Bne_O, O.Ble_R); break;
            case ILOpCode.Ble_un or ILOpCode.Ble_un_s: CondBranch(ins, O.Ble_U4, O.Ble_U8, null, null, O.Bgt_R); break;
            case ILOpCode.Blt_un or ILOpCode.Blt_un_s: CondBranch(ins, O.Blt_U4, O.Blt_U8, null, null, O.Bge_R); break;
            case ILOpCode.Switch:
            {
                if (Pop().Kind != K.I4) throw Refuse("switch on a non-int32 value");
                switchFixups.Add((Emit(O.Switch), ins.SwitchTargets!));
                break;
            }
            case ILOpCode.Ret:
            {
                var n = args.Length;
                if (returnType is PrimSig { Code: PrimitiveTypeCode.Void })
                    Emit(ShortForm(n, O.Ret_0, O.Ret), n);
                else
                {
                    var v = Pop();
                    // A structure that outlives the method is returned as a copy; the method's own local is not.
                    if (IsHostValue(v) && v.Share is Share.Kept or Share.Arg)
                    {
                        CopyHostStruct();
                        if (v.Share == Share.Arg && v.Producer >= 0 && output[v.Producer] is [{ Opcode: O.Ldarg_0 or O.Ldarg_1 or O.Ldarg_2 or O.Ldarg_3 or O.Ldarg } load, ..])
                            argReturns.Add((current, output[current][^1], (int)load.Value));
                    }
                    Emit(ShortForm(n, O.Ret_V0, O.Ret_V), n);
                }
                break;
            }

            // ---- exceptions ----
            case ILOpCode.Throw:
                Pop();
                Emit(O.Throw);
                break;
            case ILOpCode.Rethrow:
                Emit(O.Rethrow);
                break;
            case ILOpCode.Endfinally:
                Emit(O.Endfinally);
                break;
            case ILOpCode.Endfilter:
                throw Refuse("exception filter");

            // ---- indirect access ----
            case >= ILOpCode.Ldind_i1 and <= ILOpCode.Ldind_ref:
                LoadIndirect(ins.Code switch
                {
                    ILOpCode.Ldind_i1 => new PrimSig(PrimitiveTypeCode.SByte),
                    ILOpCode.Ldind_u1 => new PrimSig(PrimitiveTypeCode.Byte),
                    ILOpCode.Ldind_i2 => new PrimSig(PrimitiveTypeCode.Int16),
                    ILOpCode.Ldind_u2 => new PrimSig(PrimitiveTypeCode.UInt16),
                    ILOpCode.Ldind_i4 or ILOpCode.Ldind_u4 => Int32,
                    ILOpCode.Ldind_i8 => Int64,
                    ILOpCode.Ldind_r4 => Single,
                    ILOpCode.Ldind_r8 => Double,
                    ILOpCode.Ldind_ref => new PrimSig(PrimitiveTypeCode.Object),
                    _ => throw Refuse("native integer indirect load"),
                });
                break;
            case ILOpCode.Ldobj:
                LoadIndirect(TypeOperand(ins.Token));
                break;
            case >= ILOpCode.Stind_ref and <= ILOpCode.Stind_r8:
            {
                Pop();
                var dst = Pop();
                if (dst.Kind != K.Ptr) throw Refuse("indirect store through a non-reference");
                var stores = UseAsReference(dst, writes: true);
                Emit(O.Stind);
                StoreBack(stores, stack.Count);
                break;
            }
            case ILOpCode.Stind_i:
                throw Refuse("native integer indirect store");
            case ILOpCode.Stobj:
            {
                var t = TypeOperand(ins.Token);
                var value = Pop();
                var dst = Pop();
                if (Struct(t) is { } st && dst.StructObject)
                {
                    mc.NeedStructHelpers(st);
                    Emit(O.Call).Method = st.Assign;
                }
                else
                {
                    OwnTop(value);
                    var stores = UseAsReference(dst, writes: true);
                    Emit(O.Stind);
                    StoreBack(stores, stack.Count);
                }
                break;
            }
            case ILOpCode.Initobj:
                InitObject(TypeOperand(ins.Token));
                break;

            // ---- objects ----
            case ILOpCode.Newarr:
            {
                var t = TypeOperand(ins.Token);
                if (Pop().Kind != K.I4) throw Refuse("array length that is not int32");
                // Every element of a structure array is an object of its own from the start.
                if (Struct(t) is { } st)
                {
                    mc.NeedStructHelpers(st);
                    Emit(O.Call).Method = st.NewArray;
                }
                else Emit(O.Newarr).Type = mc.Record(t);
                Push(K.O, new ArraySig(t));
                break;
            }
            case ILOpCode.Ldlen:
                Pop();
                Emit(O.Ldlen);
                Push(K.I4, Int32);
                break;
            case ILOpCode.Castclass or ILOpCode.Isinst:
            {
                var t = TypeOperand(ins.Token);
                Pop();
                Emit(ins.Code == ILOpCode.Castclass ? O.Castclass : O.Isinst).Type = mc.Record(t);
                Push(K.O, t);
                break;
            }
            case ILOpCode.Box:
                Box(TypeOperand(ins.Token));
                break;
            case ILOpCode.Unbox_any:
                UnboxAny(TypeOperand(ins.Token));
                break;
            case ILOpCode.Unbox:
            {
                var t = TypeOperand(ins.Token);
                var st = Struct(t) ?? throw Refuse("address of a boxed value");
                Pop();
                Emit(O.Castclass).Type = st.Record;
                Push(K.Ptr, t, structObject: true);
                break;
            }
            case ILOpCode.Ldtoken:
                LoadToken(ins.Token);
                break;

            // ---- arrays ----
            case >= ILOpCode.Ldelem_i1 and <= ILOpCode.Ldelem_ref:
                LoadElement(null);
                break;
            case ILOpCode.Ldelem:
                LoadElement(TypeOperand(ins.Token));
                break;
            case >= ILOpCode.Stelem_i and <= ILOpCode.Stelem_ref:
                StoreElement(null);
                break;
            case ILOpCode.Stelem:
                StoreElement(TypeOperand(ins.Token));
                break;
            case ILOpCode.Ldelema:
            {
                var t = TypeOperand(ins.Token);
                Pop();
                Pop();
                // The address of a structure element is the element object itself.
                if (Struct(t) != null)
                {
                    Emit(O.Ldelem_Any).Type = mc.Record(t);
                    Push(K.Ptr, t, structObject: true);
                    break;
                }
                Emit(O.Ldelema).Type = mc.Record(t);
                // A host array holds its structures unboxed: a load through the address gives a copy.
                if (mc.IsHostStruct(t)) places[current] = new HostPlace(storeBack: true, copied: true);
                Push(K.Ptr, t);
                break;
            }

            // ---- fields ----
            case ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld or ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld:
                FieldAccess(ins);
                break;

            // ---- calls ----
            case ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Newobj:
                Call(ins);
                break;
            case ILOpCode.Ldftn or ILOpCode.Ldvirtftn:
            {
                var m = mc.ResolveMethod(MetadataTokens.EntityHandle(ins.Token), default, site, offset) ?? throw Fail();
                if (ins.Code == ILOpCode.Ldvirtftn) Pop();
                Emit(ins.Code == ILOpCode.Ldftn ? O.Ldftn : O.Ldvirtftn).Method = m.Record;
                Push(K.Ftn, null);
                break;
            }

            case ILOpCode.Localloc: throw Refuse("stack allocation");
            case ILOpCode.Cpblk or ILOpCode.Initblk or ILOpCode.Cpobj: throw Refuse("block memory operation");
            case ILOpCode.Sizeof: throw Refuse("sizeof");
            case ILOpCode.Mkrefany or ILOpCode.Refanyval or ILOpCode.Refanytype or ILOpCode.Arglist: throw Refuse("typed reference");
            case ILOpCode.Jmp: throw Refuse("jmp");
            case ILOpCode.Calli: throw Refuse("indirect call through a function pointer");
            default:
                throw Refuse("unsupported instruction " + ins.Code);
        }
    }

    /// <summary>
    /// Use this only right after a resolver has returned null and left its reason as the last entry
    /// in the error list; with an empty list the index itself throws.
    /// </summary>
    Exception Fail() => new RefusedException(mc.Errors[^1]);

    /// <summary>
    /// A signature that could not be represented is refused here, so callers can use the result
    /// without testing for it.
    /// </summary>
    TypeSig TypeOperand(int token)
    {
        var t = mc.SigOf(MetadataTokens.EntityHandle(token), default);
        if (t is BadSig b) throw Refuse(b.Construct);
        return t;
    }

    TypeSig Arg(int n) => n < args.Length ? args[n] : throw Refuse("argument number out of range");

    TypeSig Local(int n) => n < locals.Length ? locals[n] : throw Refuse("local number out of range");

    /// <summary>Numbers 0 to 3 have an opcode of their own; larger ones go in the operand.</summary>
    static O ShortForm(int n, O first, O any) => n <= 3 ? first + (byte)n : any;

    void LoadArg(int n) => Load(Arg(n), n, O.Ldarg_0, O.Ldarg, Share.Arg);

    void AddressOfArg(int n)
    {
        AddressOf(Arg(n), n, O.Ldarg_0, O.Ldarg, O.Ldarga, "address of a by-reference argument");
        // The caller's box is the argument's: a change through the address makes the method copy it first.
        if (mc.IsHostStruct(Arg(n))) places[current] = new HostPlace(storeBack: false, copied: false, variable: new Variable(Share.Arg, n));
    }

    void LoadLocal(int n) => Load(Local(n), n, O.Ldloc_0, O.Ldloc, Share.Local);

    void AddressOfLocal(int n)
    {
        AddressOf(Local(n), n, O.Ldloc_0, O.Ldloc, O.Ldloca, "address of a by-reference local");
        if (mc.IsHostStruct(Local(n))) places[current] = new HostPlace(storeBack: false, copied: false, variable: new Variable(Share.Local, n));
    }

    void Load(TypeSig t, int n, O first, O any, Share share)
    {
        Emit(ShortForm(n, first, any), n);
        PushTyped(t, share);
    }

    void AddressOf(TypeSig t, int n, O first, O any, O address, string byRef)
    {
        // Structures are handled first because they need no address opcode. A variable that is
        // itself a reference is refused, since its address would be a reference to a reference.
        if (Struct(t) != null)
        {
            // A structure lives as one object: its address is the object itself.
            Emit(ShortForm(n, first, any), n);
            Push(K.Ptr, t, structObject: true);
            return;
        }
        if (t is ByRefSig) throw Refuse(byRef);
        Emit(address, n);
        Push(K.Ptr, t);
    }

    void StoreLocal(int n)
    {
        var t = Local(n);
        var v = Pop();
        if (t is ByRefSig && !v.StructObject && v.Kind == K.Ptr) throw Refuse("by-reference local");
        OwnTop(v);
        Changing(new Variable(Share.Local, n), inPlace: false);
        Emit(ShortForm(n, O.Stloc_0, O.Stloc), n);
    }

    /// <summary>
    /// Operands come off right before left. Both must be of the same family: two reals, two int64
    /// or two int32, with references refused up front. The result takes the left operand's type, so
    /// the tracked type of an integer result follows the left side.
    /// </summary>
    void Arith(O i4, O i8, O? r, bool narrow)
    {
        var b = Pop();
        var a = Pop();
        if (a.Kind is K.Ptr || b.Kind is K.Ptr) throw Refuse("arithmetic on a reference");
        if (a.IsReal || b.IsReal)
        {
            if (r is not { } op || !a.IsReal || !b.IsReal) throw Refuse("this operation on floating-point values");
            Emit(op);
            // The result is single precision only if both operands are; a single combined with a
            // double is computed and tracked as a double with no rounding.
            var single = a.Kind == K.R4 && b.Kind == K.R4;
            if (single && narrow) NarrowToFloat();
            Push(single ? K.R4 : K.R8, single ? Single : Double);
            return;
        }
        if (a.Kind == K.I8 || b.Kind == K.I8)
        {
            if (a.Kind != b.Kind) throw Refuse("mixed 32- and 64-bit operands");
            Emit(i8);
            Push(K.I8, a.Type);
            return;
        }
        if (a.Kind != K.I4 || b.Kind != K.I4) throw Refuse("arithmetic on " + a.Kind + " and " + b.Kind);
        Emit(i4);
        Push(K.I4, a.Type);
    }

    /// <summary>
    /// The count is int32 whatever the width of the shifted value, so the value alone chooses the
    /// opcode and the result keeps its kind and type.
    /// </summary>
    void Shift(O i4, O i8)
    {
        var count = Pop();
        var v = Pop();
        if (count.Kind != K.I4 || v.Kind is not (K.I4 or K.I8)) throw Refuse("shift of " + v.Kind + " by " + count.Kind);
        Emit(v.Kind == K.I4 ? i4 : i8);
        Push(v.Kind, v.Type);
    }

    /// <summary>
    /// A null fromInt means an integer operand needs no instruction and only its tracked kind
    /// becomes int32. Reals use a conversion of their own because their bits cannot be reused as an
    /// integer.
    /// </summary>
    void ConvSmall(O? fromInt, O fromReal)
    {
        var v = Pop();
        if (v.IsReal) Emit(fromReal);
        else if (v.Kind is K.I4 or K.I8) { if (fromInt is { } op) Emit(op); }
        else throw Refuse("integer conversion of " + v.Kind);
        Push(K.I4, Int32);
    }

    /// <summary>
    /// An int64 operand is already in the right form and produces no code; it is still pushed
    /// again, with Int64 as its type.
    /// </summary>
    void Conv64(O fromInt32, O fromReal)
    {
        var v = Pop();
        if (v.IsReal) Emit(fromReal);
        else if (v.Kind == K.I4) Emit(fromInt32);
        else if (v.Kind != K.I8) throw Refuse("64-bit conversion of " + v.Kind);
        Push(K.I8, Int64);
    }

    /// <summary>
    /// The operand kinds select one of four forms, and a null form marks a comparison that does not
    /// exist for that kind. A real comparison without a direct opcode is built from the inverse
    /// branch passed in by the caller.
    /// </summary>
    void Compare(O i4, O i8, O? r, O? obj, O? realInverseBranch)
    {
        var b = Pop();
        var a = Pop();
        if (a.IsReal && b.IsReal)
        {
            if (r is { } op) Emit(op);
            else
            {
                // An unordered comparison is the negation of the opposite ordered one.
                var whenFalse = Emit(realInverseBranch!.Value);
                Emit(O.Ldc_1);
                var toEnd = Emit(O.Br);
                var zero = Emit(O.Ldc_0);
                var end = Label();
                whenFalse.Target = zero;
                toEnd.Target = end;
            }
        }
        else if (a.Kind is K.O or K.Ftn && b.Kind is K.O or K.Ftn)
            Emit(obj ?? throw Refuse("ordered comparison of references"));
        else if (a.Kind == K.I4 && b.Kind == K.I4) Emit(i4);
        else if (a.Kind == K.I8 && b.Kind == K.I8) Emit(i8);
        else throw Refuse("comparison of " + a.Kind + " with " + b.Kind);
        Push(K.I4, Boolean);
    }

    /// <summary>
    /// Works like Compare but jumps instead of pushing a value. The references' fallback to Beq_O
    /// applies only if the int32 opcode shows an equality test; other orderings of references are
    /// refused.
    /// </summary>
    void CondBranch(ILInstruction ins, O i4, O i8, O? r, O? obj, O? realInverse)
    {
        var b = Pop();
        var a = Pop();
        if (a.IsReal && b.IsReal)
        {
            if (r is { } op) Branch(op, ins.Target);
            else
            {
                // The unordered branch is taken by jumping over it when the inverse holds. For
                // blt.un with a NaN operand Bge_R does not jump, so the Br to the target runs.
                var skip = Emit(realInverse!.Value);
                Branch(O.Br, ins.Target);
                skip.Target = Label();
            }
        }
        else if (a.Kind is K.O or K.Ftn && b.Kind is K.O or K.Ftn)
            Branch(obj ?? (i4 == O.Beq_I4 ? O.Beq_O : throw Refuse("ordered comparison of references")), ins.Target);
        else if (a.Kind == K.I4 && b.Kind == K.I4) Branch(i4, ins.Target);
        else if (a.Kind == K.I8 && b.Kind == K.I8) Branch(i8, ins.Target);
        else throw Refuse("comparison of " + a.Kind + " with " + b.Kind);
    }

    // A leave runs every finally block it crosses, innermost first, before it jumps.
    void Leave(ILInstruction ins)
    {
        // The innermost-first order comes from the exception table, which lists nested regions
        // before those around them; the loop must keep that order.
        foreach (var region in body.ExceptionRegions)
        {
            if (region.Kind != ExceptionRegionKind.Finally) continue;
            // Both ranges are half open, so an instruction at the end offset is outside. A leave
            // at 10 to 40 crosses a try covering 5 to 20 and runs its finally; a leave to 15 stays
            // inside and does not.
            var inTry = ins.Offset >= region.TryOffset && ins.Offset < region.TryOffset + region.TryLength;
            var targetInTry = ins.Target >= region.TryOffset && ins.Target < region.TryOffset + region.TryLength;
            var inHandler = ins.Offset >= region.HandlerOffset && ins.Offset < region.HandlerOffset + region.HandlerLength;
            if (inTry && !targetInTry && !inHandler) Branch(O.Finally, region.HandlerOffset);
        }
        // In IL a leave empties the evaluation stack, so values tracked before it must not be seen
        // by the code after it.
        stack.Clear();
        Branch(O.Br, ins.Target);
    }

    void LoadIndirect(TypeSig t)
    {
        var p = Pop();
        if (p.Kind != K.Ptr) throw Refuse("indirect load through a non-reference");
        if (Struct(t) is { } st && p.StructObject) CopyStruct(st);
        else
        {
            UseAsReference(p);
            Emit(O.Ldind);
        }
        var copied = p.Producer >= 0 && places.TryGetValue(p.Producer, out var place) && place.Copied;
        Push(KindOf(t), t, share: mc.IsHostStruct(t) && !copied ? Share.Kept : Share.Own);
    }

    void InitObject(TypeSig t)
    {
        var p = Pop();
        if (p.Kind != K.Ptr) throw Refuse("initobj through a non-reference");
        var stores = UseAsReference(p, writes: true);
        if (stores > 0 && (InlineArrayLength(t) != null || ModuleCompiler.IsNullable(t) || Struct(t) != null))
            throw Refuse("initobj through an address inside a copied host structure");
        if (InlineArrayLength(t) is { } length)
        {
            LdcI4(length);
            Emit(O.Newarr).Type = mc.Record(((NamedSig)t).Args[0]);
            Emit(O.Stind);
            return;
        }
        if (ModuleCompiler.IsNullable(t))
        {
            Emit(O.Ldc_0);
            Emit(O.Stind);
            return;
        }
        if (Struct(t) is { } st)
        {
            if (!p.StructObject) throw Refuse("initobj of a structure through a reference");
            mc.NeedStructHelpers(st);
            Emit(O.Call).Method = st.Clear;
            return;
        }
        switch (KindOf(t))
        {
            case K.I4: Emit(O.Ldc_0); break;
            case K.I8: Emit(O.Ldc_I8, 0); break;
            case K.R4 or K.R8: Emit(O.Ldc_R0); break;
            default:
                if (t is NamedSig n && (n.IsValueTypeHint == true || mc.Host.Resolve(n) is { IsValueType: true }))
                {
                    Emit(O.Initobj).Type = mc.Record(t);
                    StoreBack(stores, stack.Count);
                    return;
                }
                Emit(O.Ldc_0);
                break;
        }
        Emit(O.Stind);
        StoreBack(stores, stack.Count);
    }

    void Box(TypeSig t)
    {
        var v = Pop();
        if (Struct(t) is { } st) CopyStruct(st);
        else if (IsEnum(t)) Emit(O.Box_Any).Type = mc.Record(t);
        else if (PrimOf(t) is { } prim) Emit(BoxOp(prim));
        else if (v.Kind != K.O) throw Refuse("box of " + t.Key);
        else if (mc.IsHostStruct(t))
        {
            // A host structure is boxed already; the box an object holds must be one no other place holds,
            // and from here on it is an object like any other.
            OwnTop(v);
            Push(K.O, Object);
            return;
        }
        Push(K.O, t);
    }

    void UnboxAny(TypeSig t)
    {
        Pop();
        if (Struct(t) is { } st)
        {
            Emit(O.Castclass).Type = st.Record;
            CopyStruct(st);
        }
        else if (IsEnum(t)) Emit(O.Unbox_Any).Type = mc.Record(t);
        else if (PrimOf(t) is { } prim) Emit(BoxOp(prim) - O.Box_Bool + O.Unbox_Bool);
        else Emit(O.Castclass).Type = mc.Record(t);
        // The unboxed host structure is the object's own box.
        Push(KindOf(t), t, share: mc.IsHostStruct(t) ? Share.Kept : Share.Own);
    }

    O BoxOp(PrimitiveTypeCode p) => O.Box_Bool + ElementIndex(p);

    /// <summary>
    /// The index is the offset from the Bool member in the box, unbox, array load and array store
    /// opcode families, so those families must all follow this order. Int32 is 6, which makes its
    /// box opcode Box_Bool + 6. Inserting a type in one place shifts the ones after it.
    /// </summary>
    byte ElementIndex(PrimitiveTypeCode p) => p switch
    {
        PrimitiveTypeCode.Boolean => 0,
        PrimitiveTypeCode.Char => 1,
        PrimitiveTypeCode.SByte => 2,
        PrimitiveTypeCode.Byte => 3,
        PrimitiveTypeCode.Int16 => 4,
        PrimitiveTypeCode.UInt16 => 5,
        PrimitiveTypeCode.Int32 => 6,
        PrimitiveTypeCode.UInt32 => 7,
        PrimitiveTypeCode.Int64 => 8,
        PrimitiveTypeCode.UInt64 => 9,
        PrimitiveTypeCode.Single => 10,
        PrimitiveTypeCode.Double => 11,
        _ => throw Refuse("primitive " + p),
    };

    /// <summary>
    /// Nothing is emitted; the token waits on the tracked stack until GetTypeFromHandle or
    /// InitializeArray takes it in LowerHostCall.
    /// </summary>
    void LoadToken(int token)
    {
        var h = MetadataTokens.EntityHandle(token);
        if (h.Kind is HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification)
        {
            Push(K.Token, TypeOperand(token));
            return;
        }
        if (mc.RvaField(h) != null)
        {
            // The metadata token travels in the producer slot with a null type, so code that
            // treats Producer as an output index must not be given this value.
            stack.Add(new Val(K.Token, null, token));
            return;
        }
        throw Refuse("token of a method or field");
    }

    /// <summary>
    /// The type named by the instruction wins over the tracked one; null means that neither is
    /// known.
    /// </summary>
    TypeSig? ElementOf(Val array, TypeSig? declared) => declared ?? (array.Type as ArraySig)?.Element;

    void LoadElement(TypeSig? declared)
    {
        Pop();
        var array = Pop();
        var element = ElementOf(array, declared) ?? throw Refuse("array element of unknown type");
        Emit(ElementOp(element, O.Ldelem_Bool, O.Ldelem_Any, out var anyType)).Type = anyType;
        // The element load yields the array's own object, so a structure is copied before it
        // counts as a value.
        if (Struct(element) is { } st) CopyStruct(st);
        Push(KindOf(element), element);
    }

    void StoreElement(TypeSig? declared)
    {
        // Value, index and array come off in that order; only the array is looked at, for its
        // element type.
        Pop();
        Pop();
        var array = Pop();
        var element = ElementOf(array, declared) ?? throw Refuse("array element of unknown type");
        // A structure value on the stack is already a copy of its own, so the element takes it as it is.
        Emit(ElementOp(element, O.Stelem_Bool, O.Stelem_Any, out var anyType)).Type = anyType;
    }

    // Host enumeration arrays hold their own element type, so they go through the typed general access;
    // so do reference elements, which the link step turns into the plain reference access unless values
    // of the element type are converted on the way (delegates, type objects).
    O ElementOp(TypeSig element, O first, O any, out TypeRecord? anyType)
    {
        anyType = null;
        // Primitives, and named types defined in the module that map to one, use the compact
        // opcode: an Int32 load is Ldelem_Bool + 6. No type record goes with it, which is why
        // anyType stays null on this path.
        if (PrimOf(element) is { } prim && element is not NamedSig { IsDefinition: false }) return first + ElementIndex(prim);
        anyType = mc.Record(element);
        return any;
    }
}
