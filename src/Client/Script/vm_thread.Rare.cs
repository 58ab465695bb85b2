/*
 * Executes one record that the dispatch loop hands over and returns the new top of the value
 * stack. Operands are 8-byte slots ending at esp; an object slot holds an index into the object
 * stack, with 0 for null, and Home writes both sides of that pair. Cases that run host code or a
 * conversion first publish the top in mESP, and where a script may be entered again also mEIP and
 * mEBP, since Run builds on those three. Bridge calls work out the expected top beforehand and
 * give it to Checked together with the top they got.
 */
using System.Runtime.CompilerServices;

/// <summary>
/// The rarer records of the dispatch loop: conversions to and from small and unsigned kinds, boxing,
/// casts, addresses, the host's fields and the bridge's less frequent entries. They change nothing
/// but the top, so the loop calls out for them and keeps its own registers and inlining for the
/// frequent ones.
/// </summary>
public sealed unsafe partial class vm_thread
{
    /// <summary>
    /// The frame base comes in by value and only the top goes back, so a record that jumps or
    /// switches script frames cannot be handled here. The loop stores the record in mPc before it
    /// calls, which is why the cases below can throw without doing so themselves.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    byte* Rare(vm_instruction* ins, byte* esp, byte* ebp)
    {
        var vs = mValueStack;
        var objs = mObjectStack;
        switch (ins->opcode)
        {
            // The address is a byte offset from the start of the value stack, packed by Ref, not a
            // pointer. Arguments lie below the frame base: with ebp 160 bytes above vs and H4 16,
            // the position is 144.
            case vm_opcode.Ldarga: esp += 8; *(long*)esp = Ref(ins->flags, (int)(ebp - ins->H4 - vs), 0); return esp;
            case vm_opcode.Ldloca: esp += 8; *(long*)esp = Ref(ins->flags, (int)(ebp + ins->H4 - vs), ins->exten); return esp;
            // mESP is set one slot below the address, so that the value LoadRefValue pushes lands
            // in the address's own slot and the unchanged esp is the right top afterwards.
            case vm_opcode.Ldind: mESP = esp - 8; LoadRefValue(*(long*)esp); return esp;
            case vm_opcode.Ldtype: esp += 8; Home(objs, vs, esp, vm_environment.Types[ins->I4]); return esp;
            case vm_opcode.Ldftn: esp += 8; Home(objs, vs, esp, vm_environment.Methods[ins->I4]); return esp;
            case vm_opcode.Ldvirtftn:
            {
                var receiver = objs[*(int*)esp] ?? throw new NullReferenceException();
                // The receiver's own type supplies the method, by an index read from exten as a
                // signed 16-bit number; the method then takes the receiver's slot.
                Home(objs, vs, esp, ((vm_object)receiver).mType.mMethods![(short)ins->exten]);
                return esp;
            }
            // The address lies under the value. Both stay below mESP while SetRefValue runs and
            // are popped only after it.
            case vm_opcode.Stind: mESP = esp; SetRefValue(*(long*)(esp - 8), *(long*)esp); esp -= 16; return esp;

            // ---- arithmetic and bits ----
            case vm_opcode.Div_I8:
            {
                esp -= 8;
                // Division by zero gives 0 instead of throwing. -1 is a case of its own because
                // long.MinValue / -1 throws in .NET, while the negation wraps back to
                // long.MinValue.
                long a = *(long*)esp, b = *(long*)(esp + 8);
                *(long*)esp = b == 0 ? 0 : b == -1 ? -a : a / b;
                return esp;
            }
            case vm_opcode.Div_U4:
            {
                esp -= 8;
                var b = *(uint*)(esp + 8);
                *(uint*)esp = b == 0 ? 0 : *(uint*)esp / b;
                return esp;
            }
            case vm_opcode.Div_U8:
            {
                esp -= 8;
                var b = *(ulong*)(esp + 8);
                *(ulong*)esp = b == 0 ? 0 : *(ulong*)esp / b;
                return esp;
            }
            case vm_opcode.Rem_I8:
            {
                esp -= 8;
                // By zero the dividend stays, so 7 % 0 gives 7. By -1 the remainder is 0 for any
                // dividend, and answering it here avoids the exception .NET raises for
                // long.MinValue % -1.
                long a = *(long*)esp, b = *(long*)(esp + 8);
                *(long*)esp = b == 0 ? a : b == -1 ? 0 : a % b;
                return esp;
            }
            case vm_opcode.Rem_U4:
            {
                esp -= 8;
                var b = *(uint*)(esp + 8);
                if (b != 0) *(uint*)esp %= b;
                return esp;
            }
            case vm_opcode.Rem_U8:
            {
                esp -= 8;
                var b = *(ulong*)(esp + 8);
                if (b != 0) *(ulong*)esp %= b;
                return esp;
            }
            case vm_opcode.Conv_I2I1: *(int*)esp = (sbyte)*(int*)esp; return esp;
            // Goes through R2I4 and then drops the upper bits, so 300.0 becomes 300 and then 44.
            case vm_opcode.Conv_R2I1: *(int*)esp = (sbyte)R2I4(*(double*)esp); return esp;
            case vm_opcode.Conv_I2I2: *(int*)esp = (short)*(int*)esp; return esp;
            case vm_opcode.Conv_R2I2: *(int*)esp = (short)R2I4(*(double*)esp); return esp;
            case vm_opcode.Conv_R2I8: *(long*)esp = R2I8(*(double*)esp); return esp;
            case vm_opcode.Conv_U42R: *(double*)esp = *(uint*)esp; return esp;
            case vm_opcode.Conv_U82R: *(double*)esp = *(ulong*)esp; return esp;
            case vm_opcode.Conv_I2U1: *(int*)esp = (byte)*(int*)esp; return esp;
            // The detour through int lets a negative number wrap into the byte: -1.0 becomes -1
            // and then 255.
            case vm_opcode.Conv_R2U1: *(int*)esp = (byte)(int)*(double*)esp; return esp;
            case vm_opcode.Conv_I2U2: *(int*)esp = (ushort)*(int*)esp; return esp;
            case vm_opcode.Conv_R2U2: *(int*)esp = (ushort)(int)*(double*)esp; return esp;
            // Reads the low half unsigned and writes the whole slot, which clears whatever the
            // high half held.
            case vm_opcode.Conv_U2U8: *(long*)esp = *(uint*)esp; return esp;
            case vm_opcode.Conv_R2U4:
            {
                // C# leaves the direct cast of a negative double to uint unspecified, so negatives
                // go through the signed conversion and keep their bit pattern: -1.0 gives
                // 0xFFFFFFFF.
                var d = *(double*)esp;
                *(uint*)esp = d < 0 ? (uint)R2I4(d) : (uint)d;
                return esp;
            }
            case vm_opcode.Conv_R2U8:
            {
                var d = *(double*)esp;
                *(ulong*)esp = d < 0 ? (ulong)R2I8(d) : (ulong)d;
                return esp;
            }

            // ---- objects ----
            case vm_opcode.Newdel:
            {
                // CreateDelegate finds its operands through mESP. Two slots go in and one comes
                // out, so the delegate is homed one slot lower.
                mESP = esp;
                var made = vm_environment.Types[ins->I4]!.CreateDelegate(this);
                esp -= 8;
                Home(objs, vs, esp, made);
                return esp;
            }
            case vm_opcode.Initobj:
            {
                var t = vm_environment.Types[ins->I4]!;
                // The fresh instance is parked in the object entry just above the top, where no
                // live operand sits. With esp 80 bytes above vs the index is 88 >> 3 = 11, and
                // SetRefValue receives that index as the value to store.
                var index = (int)((esp + 8 - vs) >> 3);
                objs[index] = t.CreateInstance(t);
                mESP = esp;
                SetRefValue(*(long*)esp, index);
                esp -= 8;
                return esp;
            }
            case vm_opcode.Initarr: InitializeArray(objs[*(int*)esp], ins); esp -= 8; return esp;
            // Null passes every cast, and a successful cast writes nothing because the slot
            // already names the object.
            case vm_opcode.Castclass:
            {
                var o = objs[*(int*)esp];
                // An object of exactly the host class cast to (a component to its own class) passes at once.
                if (o != null && !(vm_environment.Types[ins->I4] is vm_type_native t && t.mNativeType == o.GetType() && o is not vm_object) &&
                    vm_environment.Types[ins->I4]!.IsInstance(o) == null)
                    throw new InvalidCastException();
                return esp;
            }
            case vm_opcode.Isinst:
            {
                var o = objs[*(int*)esp];
                if (o == null) return esp;
                // IsInstance can answer with null or with an object other than the one asked
                // about; only then is the slot rewritten. A failed test thus leaves 0 in the slot.
                var r = vm_environment.Types[ins->I4]!.IsInstance(o);
                if (!ReferenceEquals(r, o)) Home(objs, vs, esp, r);
                return esp;
            }
            case vm_opcode.Unbox_Bool: case vm_opcode.Unbox_Char: case vm_opcode.Unbox_SByte: case vm_opcode.Unbox_Byte:
            case vm_opcode.Unbox_Short: case vm_opcode.Unbox_UShort: case vm_opcode.Unbox_Int: case vm_opcode.Unbox_UInt:
            case vm_opcode.Unbox_Long: case vm_opcode.Unbox_ULong: case vm_opcode.Unbox_Float: case vm_opcode.Unbox_Double:
                *(long*)esp = UnboxValue(objs[*(int*)esp], ins->opcode);
                return esp;
            case vm_opcode.Unbox_Any: mESP = esp - 8; vm_environment.Types[ins->I4]!.Unbox(this, objs[*(int*)esp]); return esp;
            case vm_opcode.Ldflda:
                // Null is refused now, while the slot can still be tested. The address packs the
                // object's index in the object stack, so it is good only as long as that entry
                // keeps the object.
                if (*(int*)esp == 0) throw new NullReferenceException();
                *(long*)esp = Ref(ins->flags, *(int*)esp, ins->H4);
                return esp;
            case vm_opcode.Ldelema:
                esp -= 8;
                if (*(int*)esp == 0) throw new NullReferenceException();
                *(long*)esp = Ref(ins->flags, *(int*)esp, *(int*)(esp + 8));
                return esp;
            // In the typed reads the array lies under the index, and the element takes the array's
            // slot. Small kinds are widened to int by the assignment, signed or unsigned as their
            // type says.
            case vm_opcode.Ldelem_Char: esp -= 8; *(int*)esp = (Elements<char>(objs[*(int*)esp]!))[*(int*)(esp + 8)]; return esp;
            case vm_opcode.Ldelem_SByte: esp -= 8; *(int*)esp = (Elements<sbyte>(objs[*(int*)esp]!))[*(int*)(esp + 8)]; return esp;
            case vm_opcode.Ldelem_Byte: esp -= 8; *(int*)esp = (Elements<byte>(objs[*(int*)esp]!))[*(int*)(esp + 8)]; return esp;
            case vm_opcode.Ldelem_Short: esp -= 8; *(int*)esp = (Elements<short>(objs[*(int*)esp]!))[*(int*)(esp + 8)]; return esp;
            case vm_opcode.Ldelem_UShort: esp -= 8; *(int*)esp = (Elements<ushort>(objs[*(int*)esp]!))[*(int*)(esp + 8)]; return esp;
            case vm_opcode.Ldelem_UInt: esp -= 8; *(uint*)esp = (Elements<uint>(objs[*(int*)esp]!))[*(int*)(esp + 8)]; return esp;
            case vm_opcode.Ldelem_Long: esp -= 8; *(long*)esp = (Elements<long>(objs[*(int*)esp]!))[*(int*)(esp + 8)]; return esp;
            case vm_opcode.Ldelem_ULong: esp -= 8; *(ulong*)esp = (Elements<ulong>(objs[*(int*)esp]!))[*(int*)(esp + 8)]; return esp;
            // Floating values travel on the stack as doubles, so a float element is widened here
            // and narrowed again by the matching store.
            case vm_opcode.Ldelem_Float: esp -= 8; *(double*)esp = (Elements<float>(objs[*(int*)esp]!))[*(int*)(esp + 8)]; return esp;
            case vm_opcode.Ldelem_Any:
            {
                esp -= 8;
                var e = ((Array)objs[*(int*)esp]!).GetValue(*(int*)(esp + 8));
                if (e == null) *(long*)esp = 0;
                else
                {
                    // As with the indirect load, mESP is one slot down so that the converted
                    // element is pushed onto the array's slot. A null element needs no conversion
                    // and is written as 0.
                    mESP = esp - 8;
                    vm_environment.Types[ins->I4]!.FromNativeObject(this, e);
                }
                return esp;
            }
            // In the typed stores the three operands are popped first and then read above the new
            // top: array at +8, index at +16, value at +24. Nothing is pushed in between, so they
            // are still intact.
            case vm_opcode.Stelem_Char: esp -= 24; (Elements<char>(objs[*(int*)(esp + 8)]!))[*(int*)(esp + 16)] = *(char*)(esp + 24); return esp;
            case vm_opcode.Stelem_SByte: esp -= 24; (Elements<sbyte>(objs[*(int*)(esp + 8)]!))[*(int*)(esp + 16)] = *(sbyte*)(esp + 24); return esp;
            case vm_opcode.Stelem_Byte: esp -= 24; (Elements<byte>(objs[*(int*)(esp + 8)]!))[*(int*)(esp + 16)] = *(esp + 24); return esp;
            case vm_opcode.Stelem_Short: esp -= 24; (Elements<short>(objs[*(int*)(esp + 8)]!))[*(int*)(esp + 16)] = *(short*)(esp + 24); return esp;
            case vm_opcode.Stelem_UShort: esp -= 24; (Elements<ushort>(objs[*(int*)(esp + 8)]!))[*(int*)(esp + 16)] = *(ushort*)(esp + 24); return esp;
            case vm_opcode.Stelem_UInt: esp -= 24; (Elements<uint>(objs[*(int*)(esp + 8)]!))[*(int*)(esp + 16)] = *(uint*)(esp + 24); return esp;
            case vm_opcode.Stelem_Long: esp -= 24; (Elements<long>(objs[*(int*)(esp + 8)]!))[*(int*)(esp + 16)] = *(long*)(esp + 24); return esp;
            case vm_opcode.Stelem_ULong: esp -= 24; (Elements<ulong>(objs[*(int*)(esp + 8)]!))[*(int*)(esp + 16)] = *(ulong*)(esp + 24); return esp;
            case vm_opcode.Stelem_Float: esp -= 24; (Elements<float>(objs[*(int*)(esp + 8)]!))[*(int*)(esp + 16)] = (float)*(double*)(esp + 24); return esp;
            case vm_opcode.Stelem_Any:
            {
                // mESP keeps the old top while ToNativeObject runs, so that the three operands
                // stay covered by the stack.
                mESP = esp;
                esp -= 24;
                var v = vm_environment.Types[ins->I4]!.ToNativeObject(this, *(long*)(esp + 24));
                ((Array)objs[*(int*)(esp + 8)]!).SetValue(v, *(int*)(esp + 16));
                return esp;
            }

            // ---- boxing ----
            case vm_opcode.Box_Bool: case vm_opcode.Box_Char: case vm_opcode.Box_SByte: case vm_opcode.Box_Byte:
            case vm_opcode.Box_Short: case vm_opcode.Box_UShort: case vm_opcode.Box_Int: case vm_opcode.Box_UInt:
            case vm_opcode.Box_Long: case vm_opcode.Box_ULong: case vm_opcode.Box_Float: case vm_opcode.Box_Double:
                // The raw slot is read before Home overwrites it with the index of the box.
                Home(objs, vs, esp, BoxValue(*(long*)esp, ins->opcode));
                return esp;
            case vm_opcode.Box_Any: Home(objs, vs, esp, vm_environment.Types[ins->I4]!.Box(*(long*)esp)); return esp;
            case vm_opcode.Ckfinite: if (!double.IsFinite(*(double*)esp)) throw new ArithmeticException(); return esp;

            // ---- comparisons ----
            case vm_opcode.Ceq_I8: esp -= 8; *(int*)esp = *(long*)esp == *(long*)(esp + 8) ? 1 : 0; return esp;
            // SameString is given the left slot and finds the right operand one slot above it.
            case vm_opcode.Ceq_S: esp -= 8; *(int*)esp = SameString(objs, esp) ? 1 : 0; return esp;
            case vm_opcode.Cne_I8: esp -= 8; *(int*)esp = *(long*)esp != *(long*)(esp + 8) ? 1 : 0; return esp;
            case vm_opcode.Cne_S: esp -= 8; *(int*)esp = SameString(objs, esp) ? 0 : 1; return esp;
            case vm_opcode.Cgt_I8: esp -= 8; *(int*)esp = *(long*)esp > *(long*)(esp + 8) ? 1 : 0; return esp;
            case vm_opcode.Cgt_U4: esp -= 8; *(int*)esp = *(uint*)esp > *(uint*)(esp + 8) ? 1 : 0; return esp;
            case vm_opcode.Cgt_U8: esp -= 8; *(int*)esp = *(ulong*)esp > *(ulong*)(esp + 8) ? 1 : 0; return esp;
            case vm_opcode.Clt_I8: esp -= 8; *(int*)esp = *(long*)esp < *(long*)(esp + 8) ? 1 : 0; return esp;
            case vm_opcode.Clt_U4: esp -= 8; *(int*)esp = *(uint*)esp < *(uint*)(esp + 8) ? 1 : 0; return esp;
            case vm_opcode.Clt_U8: esp -= 8; *(int*)esp = *(ulong*)esp < *(ulong*)(esp + 8) ? 1 : 0; return esp;

            // ---- text ----
            case vm_opcode.ToString:
            {
                var o = objs[*(int*)esp] ?? throw new NullReferenceException();
                // An object's own ToString may run a script again; Run then takes the top, base
                // and interrupted instruction from these three fields.
                mEIP = (byte*)ins;
                mESP = esp;
                mEBP = ebp;
                Home(objs, vs, esp, o.ToString());
                return esp;
            }
            case vm_opcode.ConcatString:
            {
                mEIP = (byte*)ins;
                mESP = esp;
                mEBP = ebp;
                var text = Concat(objs, esp, ins->I4);
                // The text replaces the first piece, so one slot fewer than the number of pieces
                // is popped: three pieces lower the top by 16 bytes.
                esp -= 8 * (ins->I4 - 1);
                Home(objs, vs, esp, text);
                return esp;
            }
            // The failure is raised only when this record is reached; the rest of the method can
            // run until then.
            case vm_opcode.Error: throw new TypeLoadException(vm_environment.Strings[ins->I4]);

            // ---- specialised forms ----
            case vm_opcode.New_proxy:
            {
                // exten is the signed number of slots the call gives up on balance: 1 lowers the
                // top by one slot, -1 raises it by one for the new object.
                var expect = esp - 8 * (short)ins->exten;
                mEIP = (byte*)ins;
                mESP = esp;
                mEBP = ebp;
                if (ins->flags != 0) ExpectResult(ins, expect, ebp);
                esp = Checked(vm_proxy.CallConstructor(this, esp, objs, (byte*)&ins->H4), expect);
                // A box the call did not take must not stay named, or a later result for the same
                // slot would be written into it. When the call throws, Run does this instead.
                if (ins->flags != 0) DropResult();
                return esp;
            }
            case vm_opcode.Ldfld_S:
            {
                var obj = (vm_object)objs[*(int*)esp]!;
                var value = obj.GetObjectField(ins->H4);
                // A structure field is created on its first read and stored back before it is
                // pushed, so the field itself holds the instance that the stack refers to.
                if (value == null)
                {
                    var ft = vm_environment.Fields[ins->I4]!.FieldType;
                    obj.SetObjectField(ins->H4, value = ft.CreateInstance(ft));
                }
                Home(objs, vs, esp, value);
                return esp;
            }
            case vm_opcode.Ldflda_S: case vm_opcode.Ldflda_N:
                if (*(int*)esp == 0) throw new NullReferenceException();
                *(long*)esp = Ref((byte)(ins->opcode == vm_opcode.Ldflda_S ? vm_ref_type.FieldS : vm_ref_type.FieldN), *(int*)esp, ins->I4);
                return esp;
            case vm_opcode.Ldfld_N: ((vm_field_native)vm_environment.Fields[ins->I4]!).LoadInPlace(this, objs[*(int*)esp], esp); return esp;
            case vm_opcode.Ldfld_proxy_v: case vm_opcode.Ldfld_proxy_o:
            {
                // A static read pushes a new slot, an instance read replaces the object's slot.
                var expect = ins->flags == vm_method_script.PROXY_STATIC ? esp + 8 : esp;
                mEIP = (byte*)ins;
                mESP = esp;
                mEBP = ebp;
                var top = ins->opcode == vm_opcode.Ldfld_proxy_v
                    ? vm_proxy.GetFieldV(this, esp, objs, (byte*)&ins->H4)
                    : vm_proxy.GetFieldO(this, esp, objs, (byte*)&ins->H4);
                esp = Checked(top, expect);
                return esp;
            }
            case vm_opcode.Stfld_proxy:
            {
                // A static store pops the value alone, an instance store the object as well.
                var expect = esp - (ins->flags == vm_method_script.PROXY_STATIC ? 8 : 16);
                mEIP = (byte*)ins;
                mESP = esp;
                mEBP = ebp;
                esp = Checked(vm_proxy.SetField(this, esp, objs, (byte*)&ins->H4), expect);
                return esp;
            }
            case vm_opcode.Ldloc_v:
            {
                var local = ebp + ins->H4;
                // A local that is still 0 gets its instance now, homed at the local's slot. What
                // is pushed is the local's own index, so the operand and the local share one
                // object entry.
                if (*(int*)local == 0)
                {
                    var t = vm_environment.Types[(short)ins->exten]!;
                    Home(objs, vs, local, t.CreateInstance(t));
                }
                esp += 8;
                *(long*)esp = *(int*)local;
                return esp;
            }
            case vm_opcode.Newobj_N:
            {
                var m = (vm_method_native)vm_environment.Methods[ins->I4]!;
                // The arguments are replaced by the new object: two arguments lower the top by 8
                // bytes, none raises it by 8.
                var expect = esp - 8 * m.ParameterCount + 8;
                mEIP = (byte*)ins;
                mESP = esp;
                mEBP = ebp;
                if (ins->flags != 0) ExpectResult(ins, expect, ebp);
                m.New(this);
                if (ins->flags != 0) DropResult();
                esp = Checked(mESP, expect);
                return esp;
            }
            case vm_opcode.Ldvirtftn_N: Home(objs, vs, esp, vm_environment.Methods[ins->I4]); return esp;
            case vm_opcode.Ldsfld_N:
                // LoadValue pushes above mESP, so the loop's top follows by one slot afterwards.
                mESP = esp;
                ((vm_field_native)vm_environment.Fields[ins->I4]!).LoadValue(this, null);
                esp += 8;
                return esp;
            case vm_opcode.Ldsflda_N: esp += 8; *(long*)esp = Ref((byte)vm_ref_type.StaticFieldN, 0, ins->I4); return esp;
            case vm_opcode.Stfld_N:
                esp -= 16;
                // The old top is published although the operands are already popped locally, so
                // that SetValue works above them.
                mESP = esp + 16;
                ((vm_field_native)vm_environment.Fields[ins->I4]!).SetValue(this, objs[*(int*)(esp + 8)], *(long*)(esp + 16));
                return esp;
            case vm_opcode.Stsfld_N:
                mESP = esp;
                esp -= 8;
                ((vm_field_native)vm_environment.Fields[ins->I4]!).SetValue(this, null, *(long*)(esp + 8));
                return esp;
            default: throw new NotSupportedException("未知opcode:" + (int)ins->opcode);
        }
    }
}
