/*
 * Interprets linked script code: Run builds an entry frame for a call from the host and drives
 * Loop, which executes records until that frame returns. Arguments lie below the frame base,
 * locals above it, and each slot is 8 bytes; object slots index a parallel object stack through
 * Home. Calls push a frame and continue in the same Loop, while property-like getters are answered
 * in place by Get without a frame. An exception leaves Loop, and Run asks HandleFailure where to
 * go on, using mPc and mEBP, which Loop must therefore keep current.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// The dispatch loop. One method (Loop), one switch over the runtime opcodes in the order of the
/// opcode table and then the kinds of fused records; the rarer records run out of line
/// (vm_thread.Rare.cs), which keeps the loop within what the JIT inlines and enregisters. The top,
/// frame base and instruction registers live in locals and reach the context before host code runs
/// (the frame base also at every call and return); a record that can fail stores itself in mPc
/// first, for the failure path. Everything the loop trusts (targets, slots, depths) was checked when
/// the method was linked; what it cannot check there (objects, indexes into the object array and
/// host arrays) is checked by the runtime's own casts and bounds.
/// </summary>
public sealed unsafe partial class vm_thread
{
    /// <summary>
    /// Puts an object into the entry that belongs to its slot: a slot 40 bytes above the stack's
    /// start owns entry 5. Null is stored as index 0, and readers index the object stack without
    /// testing for it, so entry 0 has to stay null. Only the low half of the slot is written.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Home(object?[] objs, byte* stack, byte* slot, object? obj)
    {
        var index = (int)((slot - stack) >> 3);
        // The object stack is exactly object?[], so the store needs no covariance check, only the bound;
        // an entry that already holds the object (a receiver pushed again) is not written, which saves the GC's barrier.
        if ((uint)index >= (uint)objs.Length) throw new IndexOutOfRangeException();
        ref var entry = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(objs), index);
        if (!ReferenceEquals(entry, obj)) entry = obj;
        *(int*)slot = obj == null ? 0 : index;
    }

    /// <summary>
    /// Packs an address into one slot: kind in the lowest byte, position in bits 16 to 31, operand
    /// in the high half. Ref(2, 5, 3) gives 0x0000000300050002. The position must fit in 16 bits,
    /// because the cast drops the rest; the operand keeps its sign.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long Ref(byte kind, int position, int operand) =>
        kind | ((long)(ushort)position << 16) | ((long)operand << 32);

    /// <summary>A getter's call reads its field in place: its one argument's slot takes the result, as its return would.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Get(object?[] objs, byte* vs, byte* slot, vm_method_script getter, object self)
    {
        // The pair has to be tested first, because such a getter also fills mGetValue with its
        // first field. Callers come here only when mGetValue or mGetObject is not negative, so the
        // last branch has a valid object field.
        if (getter.mGetOther >= 0) *(long*)slot = GetPair(self, getter);
        else if (getter.mGetValue >= 0) *(long*)slot = ValueField(self, getter.mGetValue);
        else Home(objs, vs, slot, ObjectField(self, getter.mGetObject));
    }

    /// <summary>this.a op this.b as the getter's fused records compute it (an int result sign-extended).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static long GetPair(object self, vm_method_script getter)
    {
        int first = getter.mGetValue, second = getter.mGetOther;
        long a, b;
        // The layout of value fields alone, both fields after one type comparison.
        if (self.GetType() == typeof(vm_object_v8) && (uint)(first | second) < 8)
        {
            // The OR in the test covers both indexes at once: 5 | 2 = 7 passes, 8 | 1 = 9 fails,
            // and a negative index becomes a huge uint. Both are therefore 0 to 7 here, and the
            // fields can be read as a plain run of longs without further checks.
            ref var fields = ref Unsafe.As<vm_value_fields8, long>(ref Unsafe.As<vm_object_v8>(self).mValueFields);
            a = Unsafe.Add(ref fields, first);
            b = Unsafe.Add(ref fields, second);
        }
        else
        {
            // Other layouts and higher indexes read each field through ValueField.
            a = ValueField(self, first);
            b = ValueField(self, second);
        }
        // Both readings of the bits are prepared; the int arms below take the low halves of a and
        // b instead. The last arm divides, so a getter kind that is not listed would be treated as
        // a double division.
        double x = BitConverter.Int64BitsToDouble(a), y = BitConverter.Int64BitsToDouble(b);
        return getter.mGetOperation switch
        {
            vm_fused.ArgFldAdd_I4 => (int)a + (int)b,
            vm_fused.ArgFldSub_I4 => (int)a - (int)b,
            vm_fused.ArgFldMul_I4 => (int)a * (int)b,
            vm_fused.ArgFldAdd_R => BitConverter.DoubleToInt64Bits(x + y),
            vm_fused.ArgFldSub_R => BitConverter.DoubleToInt64Bits(x - y),
            vm_fused.ArgFldMul_R => BitConverter.DoubleToInt64Bits(x * y),
            _ => BitConverter.DoubleToInt64Bits(x / y),
        };
    }

    // Where the kinds of fused records begin in the loop's dispatch, past every opcode.
    const int FUSED = 256;

    // The first half-word of a fused int add stored to a local.
    const ushort ADD_STORE_I4 = (ushort)vm_opcode.Fused | (ushort)vm_fused.AddSt_I4 << 8;

    /// <summary>A slot whose low half a 32-bit result replaced: an operation keeps the high half of its left slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long LowHalf(long slot, int value) => (slot & unchecked((long)0xFFFFFFFF00000000)) | (uint)value;

    /// <summary>Return of a 32-bit result computed from the two slots on top: the left slot with its low half replaced, whole.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte* OpRet(byte* esp, byte* result, int value)
    {
        *(long*)result = LowHalf(*(long*)(esp - 8), value);
        // The result's address doubles as the new top, which the loop's return path leaves to the
        // caller. The value was computed before this slot was written.
        return result;
    }

    /// <summary>Adds to an int local, keeping the slot sign-extended, and gives the new value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Step(byte* local, int by)
    {
        // The sum is formed in 32 bits and wraps, so int.MaxValue + 1 gives int.MinValue; the
        // store into a long then extends the sign over the high half.
        var v = *(int*)local + by;
        *(long*)local = v;
        return v;
    }

    // Float to integer: truncation with saturation, except that +infinity gives the most negative value.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int R2I4(double d) => d == double.PositiveInfinity ? int.MinValue : (int)d;

    /// <summary>
    /// The 64-bit counterpart: +infinity gives long.MinValue, and other values take the cast, which
    /// cuts toward zero, so -3.9 gives -3.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long R2I8(double d) => d == double.PositiveInfinity ? long.MinValue : (long)d;

    /// <summary>
    /// The loop's case for each first half-word of a record (opcode, flags): the opcode itself, or
    /// FUSED + kind for a fused record.
    /// </summary>
    static readonly ushort* DispatchKeys = MakeDispatchKeys();

    /// <summary>
    /// Builds one entry for each possible half-word, so the loop can index with the first two bytes
    /// of a record and needs no bounds check. The table is native memory that the static field
    /// keeps for as long as the loop may run.
    /// </summary>
    static ushort* MakeDispatchKeys()
    {
        var keys = (ushort*)NativeMemory.Alloc(65536, sizeof(ushort));
        for (var w = 0; w < 65536; w++)
        {
            // The opcode is the low byte and the flags the high byte. A fused record of kind 3
            // maps to 256 + 3 = 259; for an ordinary opcode the flags are ignored, so its 256
            // half-words share one case.
            int opcode = w & 0xFF, flags = w >> 8;
            keys[w] = (ushort)(opcode == (int)vm_opcode.Fused ? FUSED + flags : opcode);
        }
        return keys;
    }

    /// <summary>
    /// Enters a script method from the host. The caller has pushed the arguments and left mESP on
    /// the last one; when Run returns, mESP is the top after the call. It can be nested: host code
    /// called from a script may call it again, and the entry frame keeps what the interrupted
    /// script needs.
    /// </summary>
    void Run(vm_method_script method)
    {
        var vs = mValueStack;
        var objs = mObjectStack;
        var code = vm_environment.Instructions;
        // The entry frame: link slot with return offset 0 and the interrupted instruction, saved base.
        var eip = mEIP == null ? 0 : (int)(mEIP - code);
        // The new frame starts right above the published top, so that top must cover everything
        // the interrupted code still needs. The next slot takes the link and the one after it the
        // saved base.
        var esp = mESP;
        *(int*)(esp + 8) = 0;
        *(int*)(esp + 12) = eip;
        *(int*)(esp + 16) = (int)(mEBP - vs);
        var entry = mFrameTop++;
        // A null return address marks a frame that the host entered. When Return pops it, Loop
        // ends instead of going on with a caller's record.
        entry->Ret = null;
        // The caller's base and instruction are kept in the frame record too; the return path
        // restores both from there and does not read the stack slots.
        entry->Base = mEBP;
        entry->Method = (int)method.Token;
        entry->Eip = eip;
        // The base is the slot that holds the saved base, two slots above the caller's top. The
        // last argument is therefore at ebp - 16 and the first local at ebp + 8.
        var ebp = esp + 16;
        mEBP = ebp;
        esp = ebp;
        var ip = method.mInstructionStart;

        // The handler lives here and the loop in a method of its own, so that nothing the loop keeps
        // in registers has to survive an exception: a failure finds the record in mPc and the frame in mEBP.
        while (true)
        {
            try
            {
                // Loop comes back normally only when this call's entry frame has been popped, so
                // Run is finished then. After a failure it is started again at the handler.
                Loop(ip, esp, ebp);
                return;
            }
            catch (Exception e)
            {
                // A call that failed may have left a box named for its structure result. Were it
                // kept, PlaceResult could write a later value for the same slot into it.
                DropResult();
                ebp = mEBP;
                // Loop's own registers are gone, so the frame comes from mEBP and the failing
                // record from mPc. HandleFailure supplies a new instruction, base and top; if it
                // throws itself, the exception leaves Run for the host.
                ip = HandleFailure(e, mPc, ref ebp, out esp);
                mEBP = ebp;
            }
        }
    }

    // Compiled once at full optimisation: tiering would give each process its own build of the loop
    // (its tier-1 code differed in size from process to process), and the loop must run alike in all.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Loop(byte* ip, byte* esp, byte* ebp)
    {
        // The stacks, the code and the key table are read once per entry into locals. They must
        // not be replaced while a Loop is active, since it would go on with the old ones.
        var end = mStackEnd;
        var vs = mValueStack;
        var objs = mObjectStack;
        var code = vm_environment.Instructions;
        var keys = DispatchKeys;
        // A virtual call's receiver, and whether it is in the object stack already (the fused element read leaves it out).
        object receiver;
        bool homed;
        while (true)
        {
            var ins = (vm_instruction*)ip;
            // ip moves past the record before the record runs, so branch distances count from the
            // following record, and a call can save ip as its return address. A fused record
            // stands at the start of the run it replaces, and the rest of the run stays in place
            // behind it; the fused cases skip those records by adding to ip.
            ip += vm_instruction.SIZE;
            // A fused record dispatches on its kind past the opcodes, so it takes one jump, not two;
            // the first two bytes (opcode, flags) pick the case from a table, without a branch.
            var op = (int)keys[*(ushort*)ins];
            switch (op)
            {
                // ---- stack and locals ----
                case (int)vm_opcode.Nop: break;
                case (int)vm_opcode.Alloc:
                {
                    // At least one slot is allocated, even for a count of 0. Zeroing matters: 0 is
                    // null for an object slot, and a structure local that is 0 is created on first
                    // use.
                    var n = ins->I4 < 1 ? 1 : ins->I4;
                    for (var i = 0; i < n; i++) *(long*)(esp += 8) = 0;
                    break;
                }
                // Arguments are addressed by their byte distance below the base, locals by their
                // distance above it; the offset is subtracted or added accordingly.
                case (int)vm_opcode.Ldarg: esp += 8; *(long*)esp = *(long*)(ebp - ins->H4); break;
                // The object is homed again in the pushed slot's own entry instead of copying the
                // index. A later store to the argument changes the argument's entry, and the
                // operand already on the stack must not change with it.
                case (int)vm_opcode.Ldarg_O: esp += 8; Home(objs, vs, esp, objs[*(int*)(ebp - ins->H4)]); break;
                // Locals begin one slot above the base, because the base slot itself holds the
                // saved base.
                case (int)vm_opcode.Ldloc_0: esp += 8; *(long*)esp = *(long*)(ebp + 8); break;
                case (int)vm_opcode.Ldloc_1: esp += 8; *(long*)esp = *(long*)(ebp + 16); break;
                case (int)vm_opcode.Ldloc_2: esp += 8; *(long*)esp = *(long*)(ebp + 24); break;
                case (int)vm_opcode.Ldloc_3: esp += 8; *(long*)esp = *(long*)(ebp + 32); break;
                case (int)vm_opcode.Ldloc: esp += 8; *(long*)esp = *(long*)(ebp + ins->H4); break;
                case (int)vm_opcode.Starg_V: *(long*)(ebp - ins->H4) = *(long*)esp; esp -= 8; break;
                // The operand's index names an entry above, which later pushes reuse; so the
                // object moves into the argument's own entry.
                case (int)vm_opcode.Starg_O: Home(objs, vs, ebp - ins->H4, objs[*(int*)esp]); esp -= 8; break;
                case (int)vm_opcode.Stloc_V: *(long*)(ebp + ins->H4) = *(long*)esp; esp -= 8; break;
                case (int)vm_opcode.Stloc_O: Home(objs, vs, ebp + ins->H4, objs[*(int*)esp]); esp -= 8; break;
                // A store that leaves the value on the stack, in place of a duplicate followed by
                // a store.
                case (int)vm_opcode.DupStloc_V: *(long*)(ebp + ins->H4) = *(long*)esp; break;
                case (int)vm_opcode.DupStloc_O: Home(objs, vs, ebp + ins->H4, objs[*(int*)esp]); break;

                // ---- constants ----
                case (int)vm_opcode.Ldc_M1: case (int)vm_opcode.Ldc_0: case (int)vm_opcode.Ldc_1: case (int)vm_opcode.Ldc_2: case (int)vm_opcode.Ldc_3:
                case (int)vm_opcode.Ldc_4: case (int)vm_opcode.Ldc_5: case (int)vm_opcode.Ldc_6: case (int)vm_opcode.Ldc_7: case (int)vm_opcode.Ldc_8:
                    // The constant is the opcode's distance from Ldc_0, so these opcodes must stay
                    // consecutive: Ldc_M1, one below, gives -1 and Ldc_8 gives 8.
                    esp += 8;
                    *(long*)esp = (int)ins->opcode - (int)vm_opcode.Ldc_0;
                    break;
                case (int)vm_opcode.Ldc_I4: esp += 8; *(long*)esp = ins->I4; break;
                // A long and a double constant are both 8 raw bytes in the record, so one copy
                // serves both.
                case (int)vm_opcode.Ldc_I8: case (int)vm_opcode.Ldc_R8: esp += 8; *(long*)esp = ins->I8; break;
                // Copies the slot as it is: a duplicated object keeps naming the lower slot's
                // entry and gets none of its own.
                case (int)vm_opcode.Dup: esp += 8; *(long*)esp = *(long*)(esp - 8); break;
                case (int)vm_opcode.Pop: esp -= 8; break;

                // ---- calls and returns ----
                case (int)vm_opcode.Call:
                {
                    mPc = (byte*)ins;
                    var callee = (vm_method_script)vm_environment.Methods[ins->I4]!;
                    // The AND is negative only when both indexes are, that is, when the callee is
                    // no getter: -1 & -1 = -1, but 3 & -1 = 3. A null receiver skips the shortcut
                    // and takes the real call.
                    if ((callee.mGetValue & callee.mGetObject) >= 0 && objs[*(int*)esp] is { } self)
                    {
                        Get(objs, vs, esp, callee, self);
                        break;
                    }
                    // PushFrame saves ip as the return address and gives the new base. mEBP has to
                    // follow at once, since a failure in the callee looks up its frame there.
                    mEBP = ebp = PushFrame(esp, ebp, ip, callee, 0, end);
                    esp = ebp;
                    ip = callee.mInstructionStart;
                    break;
                }
                case (int)vm_opcode.Callvirt:
                    mPc = (byte*)ins;
                    // H4 is the size of the arguments above the receiver: with two of them the
                    // receiver lies 16 bytes below the top, with none it is the top itself. Null
                    // is refused here because the lookup needs the receiver's type.
                    receiver = objs[*(int*)(esp - ins->H4)] ?? throw new NullReferenceException();
                    homed = true;
                    goto Virtual;
                // Dropping the frame and the arguments is one subtraction: H4 leads from the base
                // to the top the caller is to see.
                case (int)vm_opcode.Ret: esp = ebp - ins->H4; goto Return;
                case (int)vm_opcode.Ret_V:
                {
                    // The result slot is given by H4 below the base; the operand's whole 8 bytes
                    // are copied there, and that slot becomes the caller's top.
                    var result = ebp - ins->H4;
                    *(long*)result = *(long*)esp;
                    esp = result;
                    goto Return;
                }

                // ---- branches ----
                case (int)vm_opcode.Br: ip += ins->I4; break;
                // Tests the low half only, which suits ints and object slots alike, as null is
                // index 0.
                case (int)vm_opcode.Brfalse: if (*(int*)esp == 0) ip += ins->I4; esp -= 8; break;
                case (int)vm_opcode.Brtrue: if (*(int*)esp != 0) ip += ins->I4; esp -= 8; break;
                // The branches on two operands pop first and then read above the new top, left at
                // +8 and right at +16. Nothing has been pushed since, so both are intact.
                case (int)vm_opcode.Beq_I4: esp -= 16; if (*(int*)(esp + 8) == *(int*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Beq_I8: esp -= 16; if (*(long*)(esp + 8) == *(long*)(esp + 16)) ip += ins->I4; break;
                // Follows IEEE comparison: NaN equals nothing, itself included, so two NaNs do not
                // branch here but do in Bne_R.
                case (int)vm_opcode.Beq_R: esp -= 16; if (*(double*)(esp + 8) == *(double*)(esp + 16)) ip += ins->I4; break;
                // The record is noted first because this comparison can fail. Moving esp before a
                // step that may throw does no harm: the local top is lost with the exception and
                // HandleFailure supplies another.
                case (int)vm_opcode.Beq_O: mPc = (byte*)ins; esp -= 16; if (SameObject(objs, esp + 8)) ip += ins->I4; break;
                case (int)vm_opcode.Beq_S: mPc = (byte*)ins; esp -= 16; if (SameString(objs, esp + 8)) ip += ins->I4; break;
                case (int)vm_opcode.Bge_I4: esp -= 16; if (*(int*)(esp + 8) >= *(int*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Bge_I8: esp -= 16; if (*(long*)(esp + 8) >= *(long*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Bge_R: esp -= 16; if (*(double*)(esp + 8) >= *(double*)(esp + 16)) ip += ins->I4; break;
                // The unsigned forms differ from the signed ones only in how the same bits are
                // read: -1 counts as 4294967295 here.
                case (int)vm_opcode.Bge_U4: esp -= 16; if (*(uint*)(esp + 8) >= *(uint*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Bge_U8: esp -= 16; if (*(ulong*)(esp + 8) >= *(ulong*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Bgt_I4: esp -= 16; if (*(int*)(esp + 8) > *(int*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Bgt_I8: esp -= 16; if (*(long*)(esp + 8) > *(long*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Bgt_R: esp -= 16; if (*(double*)(esp + 8) > *(double*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Bgt_U4: esp -= 16; if (*(uint*)(esp + 8) > *(uint*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Bgt_U8: esp -= 16; if (*(ulong*)(esp + 8) > *(ulong*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Ble_I4: esp -= 16; if (*(int*)(esp + 8) <= *(int*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Ble_I8: esp -= 16; if (*(long*)(esp + 8) <= *(long*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Ble_R: esp -= 16; if (*(double*)(esp + 8) <= *(double*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Ble_U4: esp -= 16; if (*(uint*)(esp + 8) <= *(uint*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Ble_U8: esp -= 16; if (*(ulong*)(esp + 8) <= *(ulong*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Blt_I4: esp -= 16; if (*(int*)(esp + 8) < *(int*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Blt_I8: esp -= 16; if (*(long*)(esp + 8) < *(long*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Blt_R: esp -= 16; if (*(double*)(esp + 8) < *(double*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Blt_U4: esp -= 16; if (*(uint*)(esp + 8) < *(uint*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Blt_U8: esp -= 16; if (*(ulong*)(esp + 8) < *(ulong*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Bne_I4: esp -= 16; if (*(int*)(esp + 8) != *(int*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Bne_I8: esp -= 16; if (*(long*)(esp + 8) != *(long*)(esp + 16)) ip += ins->I4; break;
                case (int)vm_opcode.Bne_R: esp -= 16; if (!(*(double*)(esp + 8) == *(double*)(esp + 16))) ip += ins->I4; break;
                case (int)vm_opcode.Bne_O: mPc = (byte*)ins; esp -= 16; if (!SameObject(objs, esp + 8)) ip += ins->I4; break;
                case (int)vm_opcode.Bne_S: mPc = (byte*)ins; esp -= 16; if (!SameString(objs, esp + 8)) ip += ins->I4; break;
                case (int)vm_opcode.Switch:
                {
                    // Read as unsigned, so a negative value fails the single range test too: with
                    // H4 3, 2 takes the third distance from I4 on, while 3 and -1 go on with the
                    // next record.
                    var v = *(uint*)esp;
                    esp -= 8;
                    if (v < (uint)ins->H4) ip += vm_environment.SwitchTable[ins->I4 + (int)v];
                    break;
                }

                // ---- strings ----
                case (int)vm_opcode.Ldstr: esp += 8; Home(objs, vs, esp, vm_environment.Strings[ins->I4]); break;

                // ---- arithmetic and bits ----
                case (int)vm_opcode.Add_I4: esp -= 8; *(int*)esp += *(int*)(esp + 8); break;
                case (int)vm_opcode.Add_I8: esp -= 8; *(long*)esp += *(long*)(esp + 8); break;
                case (int)vm_opcode.Add_R: esp -= 8; *(double*)esp += *(double*)(esp + 8); break;
                // The 32-bit operations in place write the low half and leave the high half of the
                // left slot as it was. Readers of an int must therefore take 4 bytes, not 8.
                case (int)vm_opcode.Inc: *(int*)esp += 1; break;
                case (int)vm_opcode.Sub_I4: esp -= 8; *(int*)esp -= *(int*)(esp + 8); break;
                case (int)vm_opcode.Sub_I8: esp -= 8; *(long*)esp -= *(long*)(esp + 8); break;
                case (int)vm_opcode.Sub_R: esp -= 8; *(double*)esp -= *(double*)(esp + 8); break;
                case (int)vm_opcode.Dec: *(int*)esp -= 1; break;
                case (int)vm_opcode.Mul_I4: esp -= 8; *(int*)esp *= *(int*)(esp + 8); break;
                case (int)vm_opcode.Mul_I8: esp -= 8; *(long*)esp *= *(long*)(esp + 8); break;
                case (int)vm_opcode.Mul_R: esp -= 8; *(double*)esp *= *(double*)(esp + 8); break;
                case (int)vm_opcode.Div_I4:
                {
                    esp -= 8;
                    // Zero as divisor gives 0. Dividing int.MinValue by -1 throws in .NET, so -1
                    // is answered by negation, which wraps to int.MinValue.
                    int a = *(int*)esp, b = *(int*)(esp + 8);
                    *(int*)esp = b == 0 ? 0 : b == -1 ? -a : a / b;
                    break;
                }
                case (int)vm_opcode.Div_R: esp -= 8; *(double*)esp /= *(double*)(esp + 8); break;
                case (int)vm_opcode.Rem_I4:
                {
                    esp -= 8;
                    // A zero divisor leaves the dividend, and -1 gives 0 without running the
                    // division that would throw for int.MinValue.
                    int a = *(int*)esp, b = *(int*)(esp + 8);
                    *(int*)esp = b == 0 ? a : b == -1 ? 0 : a % b;
                    break;
                }
                case (int)vm_opcode.Rem_R: esp -= 8; *(double*)esp %= *(double*)(esp + 8); break;
                // The bitwise operations work on whole slots for both widths; the low half of the
                // result depends only on the low halves, so ints come out right.
                case (int)vm_opcode.And: esp -= 8; *(long*)esp &= *(long*)(esp + 8); break;
                case (int)vm_opcode.Or: esp -= 8; *(long*)esp |= *(long*)(esp + 8); break;
                case (int)vm_opcode.Xor: esp -= 8; *(long*)esp ^= *(long*)(esp + 8); break;
                // One left shift serves both widths, as bits only move upwards: for counts 0 to 31
                // the low half equals the int shift.
                case (int)vm_opcode.Shl: esp -= 8; *(long*)esp <<= *(int*)(esp + 8); break;
                // Right shifts need a form per width and sign, because a 64-bit shift would bring
                // bits of the high half down into an int.
                case (int)vm_opcode.Shr_I4: esp -= 8; *(int*)esp >>= *(int*)(esp + 8); break;
                case (int)vm_opcode.Shr_I8: esp -= 8; *(long*)esp >>= *(int*)(esp + 8); break;
                case (int)vm_opcode.Shr_U4: esp -= 8; *(uint*)esp >>= *(int*)(esp + 8); break;
                case (int)vm_opcode.Shr_U8: esp -= 8; *(ulong*)esp >>= *(int*)(esp + 8); break;
                case (int)vm_opcode.Neg_I4: *(int*)esp = -*(int*)esp; break;
                case (int)vm_opcode.Neg_I8: *(long*)esp = -*(long*)esp; break;
                case (int)vm_opcode.Neg_R: *(double*)esp = -*(double*)esp; break;
                case (int)vm_opcode.Not: *(long*)esp = ~*(long*)esp; break;

                // ---- conversions ----
                case (int)vm_opcode.Conv_I2I8: *(long*)esp = *(int*)esp; break;
                case (int)vm_opcode.Conv_R2I4: *(int*)esp = R2I4(*(double*)esp); break;
                // Only the low 4 bytes are read, as the high half of an int slot may hold
                // leftovers.
                case (int)vm_opcode.Conv_I42R: *(double*)esp = *(int*)esp; break;
                case (int)vm_opcode.Conv_I82R: *(double*)esp = *(long*)esp; break;

                // ---- objects ----
                case (int)vm_opcode.Newobj:
                {
                    mPc = (byte*)ins;
                    var ctor = (vm_method_script)vm_environment.Methods[ins->I4]!;
                    // The slot the new object is to occupy: the first argument's, or the one above
                    // the top when there are none. With H4 16 and two arguments it is esp - 8.
                    var result = esp - ins->H4 + 8;
                    // NewScriptObject returns the top over which the constructor's frame is built,
                    // so the constructor starts like any other callee and its return needs no
                    // special case.
                    var last = NewScriptObject(ctor, result, ins->H4);
                    mEBP = ebp = PushFrame(last, ebp, ip, ctor, 0, end);
                    esp = ebp;
                    ip = ctor.mInstructionStart;
                    break;
                }
                // The length on top is read before its slot is overwritten with the array.
                case (int)vm_opcode.Newarr: mPc = (byte*)ins; Home(objs, vs, esp, NewArray(vm_environment.Types[ins->I4]!, *(int*)esp)); break;
                // A null operand also ends in a failure: throwing null raises
                // NullReferenceException in C#.
                case (int)vm_opcode.Throw: mPc = (byte*)ins; throw (Exception)objs[*(int*)esp]!;
                case (int)vm_opcode.Rethrow: mPc = (byte*)ins; throw Resume(mCaught);

                // ---- fields, arrays ----
                case (int)vm_opcode.Ldfld: mPc = (byte*)ins; *(long*)esp = ValueField(objs[*(int*)esp], ins->H4); break;
                case (int)vm_opcode.Alloc_2: *(long*)(esp + 8) = 0; *(long*)(esp + 16) = 0; esp += 16; break;
                case (int)vm_opcode.Ldsfld:
                {
                    mPc = (byte*)ins;
                    var t = ((vm_field_script)vm_environment.Fields[ins->I4]!).mDeclareType;
                    // If the type still needs its initializer, EnterStaticInit returns where that
                    // code starts. It is given the address of this very record as the place to
                    // return to, so the read runs again once the initializer is done. The pattern
                    // 'is var' matches anything and only names the result; null means that the
                    // read can go on now.
                    if (!t.inited && EnterStaticInit(t, esp, ebp, ip - vm_instruction.SIZE) is var cctor && cctor != null)
                    {
                        // The initializer's frame takes the usual two slots for link and saved
                        // base, and base and top start on the second.
                        mEBP = ebp = esp = esp + 16;
                        ip = cctor;
                        break;
                    }
                    esp += 8;
                    *(long*)esp = t.mStaticValueFields![ins->H4];
                    break;
                }
                case (int)vm_opcode.Ldsflda:
                {
                    mPc = (byte*)ins;
                    var t = ((vm_field_script)vm_environment.Fields[ins->I4]!).mDeclareType;
                    // Taking the address of a static field also counts as a use, so the
                    // initializer runs before the address is handed out.
                    if (!t.inited && EnterStaticInit(t, esp, ebp, ip - vm_instruction.SIZE) is var cctor && cctor != null)
                    {
                        mEBP = ebp = esp = esp + 16;
                        ip = cctor;
                        break;
                    }
                    esp += 8;
                    *(long*)esp = Ref(ins->flags, 0, ins->I4);
                    break;
                }
                case (int)vm_opcode.Ldlen: mPc = (byte*)ins; *(int*)esp = Length(objs[*(int*)esp]); break;
                // The array lies under the index and its slot takes the element. A bool is written
                // as exactly 1 or 0.
                case (int)vm_opcode.Ldelem_Bool: mPc = (byte*)ins; esp -= 8; *(int*)esp = (Elements<bool>(objs[*(int*)esp]!))[*(int*)(esp + 8)] ? 1 : 0; break;
                case (int)vm_opcode.Ldelem_Int: mPc = (byte*)ins; esp -= 8; *(int*)esp = (Elements<int>(objs[*(int*)esp]!))[*(int*)(esp + 8)]; break;
                case (int)vm_opcode.Ldelem_Double: mPc = (byte*)ins; esp -= 8; *(double*)esp = (Elements<double>(objs[*(int*)esp]!))[*(int*)(esp + 8)]; break;
                case (int)vm_opcode.Ldelem_Ref:
                {
                    mPc = (byte*)ins;
                    esp -= 8;
                    // The element is homed in the slot that held the array; the array's index is
                    // read before Home writes.
                    Home(objs, vs, esp, ElementRef(objs[*(int*)esp], *(int*)(esp + 8)));
                    break;
                }
                // After the pop the object is at +8 and the value at +16. The whole slot is
                // stored, so one record serves ints, longs and doubles.
                case (int)vm_opcode.Stfld: mPc = (byte*)ins; esp -= 16; SetValueField(objs[*(int*)(esp + 8)], ins->H4, *(long*)(esp + 16)); break;
                case (int)vm_opcode.Stsfld:
                {
                    mPc = (byte*)ins;
                    var t = ((vm_field_script)vm_environment.Fields[ins->I4]!).mDeclareType;
                    // The value must still be on the stack when the initializer is entered: its
                    // frame is built above it, and this record finds the value again on its second
                    // run. So the pop comes last.
                    if (!t.inited && EnterStaticInit(t, esp, ebp, ip - vm_instruction.SIZE) is var cctor && cctor != null)
                    {
                        mEBP = ebp = esp = esp + 16;
                        ip = cctor;
                        break;
                    }
                    t.mStaticValueFields![ins->H4] = *(long*)esp;
                    esp -= 8;
                    break;
                }
                case (int)vm_opcode.Stelem_Bool: mPc = (byte*)ins; esp -= 24; (Elements<bool>(objs[*(int*)(esp + 8)]!))[*(int*)(esp + 16)] = *(int*)(esp + 24) != 0; break;
                case (int)vm_opcode.Stelem_Int: mPc = (byte*)ins; esp -= 24; (Elements<int>(objs[*(int*)(esp + 8)]!))[*(int*)(esp + 16)] = *(int*)(esp + 24); break;
                case (int)vm_opcode.Stelem_Double: mPc = (byte*)ins; esp -= 24; (Elements<double>(objs[*(int*)(esp + 8)]!))[*(int*)(esp + 16)] = *(double*)(esp + 24); break;
                case (int)vm_opcode.Stelem_Ref:
                {
                    mPc = (byte*)ins;
                    esp -= 24;
                    var a = objs[*(int*)(esp + 8)];
                    var i = *(int*)(esp + 16);
                    var v = objs[*(int*)(esp + 24)];
                    // Arrays of references take the plain store, which also applies .NET's element
                    // type check. An array of value types does not match the pattern and goes
                    // through SetValue, which unboxes; a null array ends there as a
                    // NullReferenceException.
                    if (a is object?[] oa) oa[i] = v;
                    else ((Array)a!).SetValue(v, i);
                    break;
                }

                // ---- comparisons ----
                case (int)vm_opcode.Ceq_I4: esp -= 8; *(int*)esp = *(int*)esp == *(int*)(esp + 8) ? 1 : 0; break;
                // The int answer replaces only the low half of the left double, so the slot must
                // be read as an int from here on.
                case (int)vm_opcode.Ceq_R: esp -= 8; *(int*)esp = *(double*)esp == *(double*)(esp + 8) ? 1 : 0; break;
                case (int)vm_opcode.Ceq_O: mPc = (byte*)ins; esp -= 8; *(int*)esp = SameObject(objs, esp) ? 1 : 0; break;
                case (int)vm_opcode.Cne_I4: esp -= 8; *(int*)esp = *(int*)esp != *(int*)(esp + 8) ? 1 : 0; break;
                // Written as the inverse of equality, so that NaN against anything counts as
                // different and gives 1.
                case (int)vm_opcode.Cne_R: esp -= 8; *(int*)esp = *(double*)esp == *(double*)(esp + 8) ? 0 : 1; break;
                case (int)vm_opcode.Cne_O: mPc = (byte*)ins; esp -= 8; *(int*)esp = SameObject(objs, esp) ? 0 : 1; break;
                case (int)vm_opcode.Cgt_I4: esp -= 8; *(int*)esp = *(int*)esp > *(int*)(esp + 8) ? 1 : 0; break;
                case (int)vm_opcode.Cgt_R: esp -= 8; *(int*)esp = *(double*)esp > *(double*)(esp + 8) ? 1 : 0; break;
                case (int)vm_opcode.Clt_I4: esp -= 8; *(int*)esp = *(int*)esp < *(int*)(esp + 8) ? 1 : 0; break;
                case (int)vm_opcode.Clt_R: esp -= 8; *(int*)esp = *(double*)esp < *(double*)(esp + 8) ? 1 : 0; break;

                // ---- finally blocks, text ----
                case (int)vm_opcode.Finally:
                    // Pushes the offset of the record after this one as the place to continue,
                    // then jumps into the block. Since ip is already past a record, that offset is
                    // never 0, which leaves 0 free to mean a pending exception.
                    esp += 8;
                    *(long*)esp = (int)(ip - code);
                    ip += ins->I4;
                    break;
                case (int)vm_opcode.Endfinally:
                {
                    mPc = (byte*)ins;
                    // 0 on top means that an exception is waiting, so it is thrown on after the
                    // block. Any other value is the offset that a Finally record pushed, from
                    // which FinallyReturn derives the next instruction.
                    var offset = *(int*)esp;
                    esp -= 8;
                    if (offset == 0) throw Resume(mCaught);
                    ip = FinallyReturn(offset, esp, ebp);
                    break;
                }
                // Fails with NullReferenceException on null, hence the note in mPc.
                case (int)vm_opcode.StringLength: mPc = (byte*)ins; *(int*)esp = ((string)objs[*(int*)esp]!).Length; break;

                // ---- specialised forms ----
                case (int)vm_opcode.Ret_O:
                {
                    var result = ebp - ins->H4;
                    // The object must be homed in the result's own entry: the index on top names
                    // an entry inside the frame that is being left, and the caller's next pushes
                    // would overwrite it.
                    Home(objs, vs, result, objs[*(int*)esp]);
                    esp = result;
                    goto Return;
                }
                case (int)vm_opcode.Ldsfld_S: case (int)vm_opcode.Ldsfld_O:
                {
                    mPc = (byte*)ins;
                    var f = (vm_field_script)vm_environment.Fields[ins->I4]!;
                    var t = f.mDeclareType;
                    if (!t.inited && EnterStaticInit(t, esp, ebp, ip - vm_instruction.SIZE) is var cctor && cctor != null)
                    {
                        mEBP = ebp = esp = esp + 16;
                        ip = cctor;
                        break;
                    }
                    var statics = t.mStaticObjectFields!;
                    // A static structure that has never been set is created on first read and kept
                    // in the static array, so this read and later ones refer to a stored instance.
                    // For a plain reference null is a proper value and is pushed as it is.
                    if (ins->opcode == vm_opcode.Ldsfld_S && statics[ins->H4] == null) statics[ins->H4] = f.FieldType.CreateInstance(f.FieldType);
                    esp += 8;
                    Home(objs, vs, esp, statics[ins->H4]);
                    break;
                }
                // Homes the object anew, as for arguments, so a later store to the local does not
                // change the operand.
                case (int)vm_opcode.Ldloc_o: esp += 8; Home(objs, vs, esp, objs[*(int*)(ebp + ins->H4)]); break;
                case (int)vm_opcode.Ldfld_O: mPc = (byte*)ins; Home(objs, vs, esp, ObjectField(objs[*(int*)esp], ins->H4)); break;
                case (int)vm_opcode.Ldsflda_S:
                {
                    mPc = (byte*)ins;
                    var t = ((vm_field_script)vm_environment.Fields[ins->I4]!).mDeclareType;
                    // The same detour as for the other static records; the address is pushed only
                    // on the run after the initializer.
                    if (!t.inited && EnterStaticInit(t, esp, ebp, ip - vm_instruction.SIZE) is var cctor && cctor != null)
                    {
                        mEBP = ebp = esp = esp + 16;
                        ip = cctor;
                        break;
                    }
                    esp += 8;
                    *(long*)esp = Ref((byte)vm_ref_type.StaticFieldS, 0, ins->I4);
                    break;
                }
                // Both slots are resolved to objects before the store; the field receives the
                // reference and no stack index, as indexes mean nothing once the frame is gone.
                case (int)vm_opcode.Stfld_O: mPc = (byte*)ins; esp -= 16; SetObjectField(objs[*(int*)(esp + 8)], ins->H4, objs[*(int*)(esp + 16)]); break;
                case (int)vm_opcode.Stsfld_O:
                {
                    mPc = (byte*)ins;
                    var t = ((vm_field_script)vm_environment.Fields[ins->I4]!).mDeclareType;
                    if (!t.inited && EnterStaticInit(t, esp, ebp, ip - vm_instruction.SIZE) is var cctor && cctor != null)
                    {
                        mEBP = ebp = esp = esp + 16;
                        ip = cctor;
                        break;
                    }
                    // Popping comes after the store, for the same reason as in Stsfld: the operand
                    // has to survive a run of the initializer.
                    t.mStaticObjectFields![ins->H4] = objs[*(int*)esp];
                    esp -= 8;
                    break;
                }
                case (int)vm_opcode.Call_N:
                {
                    mPc = (byte*)ins;
                    var m = (vm_method_native)vm_environment.Methods[ins->I4]!;
                    // The top the call must leave: parameters and receiver go, a result comes. An
                    // instance method with two parameters and a result gives esp - 24 + 8 = esp -
                    // 16; a static one without either leaves esp.
                    var expect = esp - 8 * (m.ParameterCount + (m.IsStatic ? 0 : 1)) + (m.mHaveReturn ? 8 : 0);
                    // Host code may enter Run again, which builds its frame on mESP and saves mEIP
                    // and mEBP. Left stale, they would let the nested script overwrite live
                    // operands.
                    mEIP = (byte*)ins;
                    mESP = esp;
                    mEBP = ebp;
                    if (ins->flags != 0) ExpectResult(ins, expect, ebp);
                    m.Invoke(this);
                    // Clears a box that the method did not use; a result placed by PlaceResult has
                    // already cleared it.
                    if (ins->flags != 0) DropResult();
                    esp = Checked(mESP, expect);
                    break;
                }
                case (int)vm_opcode.Call_proxy_v: case (int)vm_opcode.Call_proxy_o:
                {
                    mPc = (byte*)ins;
                    // exten is signed and counts the slots the call gives up on balance, receiver
                    // and result included; a static call without arguments that returns a value
                    // has -1.
                    var expect = esp - 8 * (short)ins->exten;
                    mEIP = (byte*)ins;
                    mESP = esp;
                    mEBP = ebp;
                    if (ins->flags != 0) ExpectResultInline(ins, expect, ebp);
                    // The opcode chooses between the two call paths, and both read their operands
                    // from the record itself, starting at H4.
                    var top = ins->opcode == vm_opcode.Call_proxy_v
                        ? vm_proxy.CallMethodV(this, esp, objs, (byte*)&ins->H4)
                        : vm_proxy.CallMethodO(this, esp, objs, (byte*)&ins->H4);
                    if (ins->flags != 0) DropResult();
                    esp = Checked(top, expect);
                    break;
                }
                // A host structure local and a field of it (vectors, colours): the client logic's most frequent pair.
                case (int)vm_opcode.Ldloc_v:
                    // Only the first use of the local can fail or needs work, so the instance is
                    // created out of line and mPc is written on that path alone.
                    if (*(int*)(ebp + ins->H4) == 0)
                    {
                        mPc = (byte*)ins;
                        esp = Rare(ins, esp, ebp);
                        break;
                    }
                    // The local's index is pushed, not a copy of the structure, so the operand
                    // shares the local's object entry.
                    esp += 8;
                    *(long*)esp = *(int*)(ebp + ins->H4);
                    break;
                case (int)vm_opcode.Ldfld_proxy_v:
                {
                    // A value field's accessor runs no script code and pushes through no conversion: no registers to store.
                    mPc = (byte*)ins;
                    // The receiver's slot takes the value; without a receiver the top rises by one
                    // slot.
                    var expect = ins->flags == vm_method_script.PROXY_STATIC ? esp + 8 : esp;
                    esp = Checked(vm_proxy.GetFieldV(this, esp, objs, (byte*)&ins->H4), expect);
                    break;
                }
                case (int)vm_opcode.Invoke:
                {
                    mPc = (byte*)ins;
                    // The delegate lies below its arguments, H4 bytes under the top; H4 is 0 for a
                    // call without arguments.
                    var slot = esp - ins->H4;
                    var d = (vm_delegate)(objs[*(int*)slot] ?? throw new NullReferenceException());
                    var m = d.mMethod;
                    if (m == null)
                    {
                        // Host-bound and combined delegates run through the delegate, which may re-enter the loop.
                        mEIP = (byte*)ins;
                        mESP = esp;
                        mEBP = ebp;
                        InvokeDelegate(d, slot);
                        // The delegate and its arguments are consumed: a result takes the
                        // delegate's slot, otherwise the top ends one slot below it.
                        esp = Checked(mESP, ins->flags != 0 ? slot : slot - 8);
                        break;
                    }
                    // The method is known only now, so its shape is compared with what the call
                    // site pushed. mParameterCount includes the receiver: an instance method
                    // called with two arguments has 3, and 24 = 16 + 8. A mismatch would let the
                    // frame read foreign slots as arguments.
                    if (m.mParameterCount * 8 != ins->H4 + (m.IsStatic ? 0 : 8) || (m.HasResult ? 1 : 0) != ins->flags) throw BadVirtual(m);
                    // The room is tested before any slot is changed: 16 bytes for link and saved
                    // base, plus what the method itself needs.
                    if (esp + 16 + m.mStackNeed > end) throw StackFull(m);
                    // The target object takes the delegate's slot and so becomes the receiver
                    // under the arguments. A method that needs a target but has none fails here.
                    if (!m.IsStatic) Home(objs, vs, slot, d.mObject ?? throw new NullReferenceException());
                    else
                    {
                        // A static method has no receiver, so the arguments move down one slot
                        // over the delegate and the top follows. Source and target overlap, which
                        // Buffer.MemoryCopy allows.
                        Buffer.MemoryCopy(slot + 8, slot, ins->H4, ins->H4);
                        esp -= 8;
                    }
                    mEBP = ebp = PushFrame(esp, ebp, ip, m, 0, end);
                    esp = ebp;
                    ip = m.mInstructionStart;
                    break;
                }
                // ---- fused records: the kind in flags, dispatched by the same switch ----
                case FUSED + (int)vm_fused.IncLoc:
                {
                    // Adds a constant to an int local without touching the stack. Three more
                    // records are skipped, so this one stands for a run of four. The int sum is
                    // widened on the store, which leaves the slot sign-extended.
                    var p = ebp + ins->H4;
                    *(long*)p = *(int*)p + ins->I4;
                    ip += 3 * vm_instruction.SIZE;
                    break;
                }
                // Adds the int locals at exten and H4 and stores at I4; the stack is not used.
                case FUSED + (int)vm_fused.AddLocLocSt:
                {
                    *(long*)(ebp + ins->I4) = *(int*)(ebp + ins->exten) + *(int*)(ebp + ins->H4);
                    ip += 3 * vm_instruction.SIZE;
                    break;
                }
                // Pushes an int argument plus a constant, in place of three records. The sum wraps
                // in 32 bits before it is widened.
                case FUSED + (int)vm_fused.ArgAddC:
                {
                    esp += 8;
                    *(long*)esp = *(int*)(ebp - ins->exten) + ins->I4;
                    ip += 2 * vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.LocAddC:
                {
                    esp += 8;
                    *(long*)esp = *(int*)(ebp + ins->exten) + ins->I4;
                    ip += 2 * vm_instruction.SIZE;
                    break;
                }
                // In this group the left operand is on the stack and the right one, a local or a
                // constant, comes from the record. The top stays where it is, and one further
                // record, the operation itself, is skipped. The int forms write the full slot,
                // sign-extended.
                case FUSED + (int)vm_fused.AddLoc_I4: *(long*)esp = *(int*)esp + *(int*)(ebp + ins->H4); ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.AddC_I4: *(long*)esp = *(int*)esp + ins->I4; ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.SubLoc_I4: *(long*)esp = *(int*)esp - *(int*)(ebp + ins->H4); ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.SubC_I4: *(long*)esp = *(int*)esp - ins->I4; ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.MulLoc_I4: *(long*)esp = *(int*)esp * *(int*)(ebp + ins->H4); ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.MulC_I4: *(long*)esp = *(int*)esp * ins->I4; ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.AddLoc_R: *(double*)esp += *(double*)(ebp + ins->H4); ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.AddC_R: *(double*)esp += ins->R8; ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.SubLoc_R: *(double*)esp -= *(double*)(ebp + ins->H4); ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.SubC_R: *(double*)esp -= ins->R8; ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.MulLoc_R: *(double*)esp *= *(double*)(ebp + ins->H4); ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.MulC_R: *(double*)esp *= ins->R8; ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.DivLoc_R: *(double*)esp /= *(double*)(ebp + ins->H4); ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.DivC_R: *(double*)esp /= ins->R8; ip += vm_instruction.SIZE; break;
                // Here both operands come from the record, so one slot is pushed and two further
                // records are skipped.
                case FUSED + (int)vm_fused.LocAddC_R: esp += 8; *(double*)esp = *(double*)(ebp + ins->exten) + ins->R8; ip += 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.LocSubC_R: esp += 8; *(double*)esp = *(double*)(ebp + ins->exten) - ins->R8; ip += 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.LocMulC_R: esp += 8; *(double*)esp = *(double*)(ebp + ins->exten) * ins->R8; ip += 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.LocDivC_R: esp += 8; *(double*)esp = *(double*)(ebp + ins->exten) / ins->R8; ip += 2 * vm_instruction.SIZE; break;
                // The same with the constant on the left. The separate kinds matter for order:
                // with 10 in the record and 4 in the local, CSubLoc_R gives 6 and LocSubC_R gives
                // -6.
                case FUSED + (int)vm_fused.CAddLoc_R: esp += 8; *(double*)esp = ins->R8 + *(double*)(ebp + ins->exten); ip += 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.CSubLoc_R: esp += 8; *(double*)esp = ins->R8 - *(double*)(ebp + ins->exten); ip += 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.CMulLoc_R: esp += 8; *(double*)esp = ins->R8 * *(double*)(ebp + ins->exten); ip += 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.CDivLoc_R: esp += 8; *(double*)esp = ins->R8 / *(double*)(ebp + ins->exten); ip += 2 * vm_instruction.SIZE; break;
                // The operation's two operands lie above the object; the record names the field.
                case FUSED + (int)vm_fused.AddStfld_R: case FUSED + (int)vm_fused.SubStfld_R: case FUSED + (int)vm_fused.MulStfld_R:
                case FUSED + (int)vm_fused.AddStfld_I4: case FUSED + (int)vm_fused.SubStfld_I4:
                {
                    mPc = (byte*)ins;
                    // After the pop the object is at +8, the left operand at +16 and the right one
                    // at +24.
                    esp -= 24;
                    double a = *(double*)(esp + 16), b = *(double*)(esp + 24);
                    // The same two slots are read both as doubles and as ints; the kind decides
                    // which pair is used.
                    int i = *(int*)(esp + 16), j = *(int*)(esp + 24);
                    var value = (vm_fused)ins->flags switch
                    {
                        vm_fused.AddStfld_R => BitConverter.DoubleToInt64Bits(a + b),
                        vm_fused.SubStfld_R => BitConverter.DoubleToInt64Bits(a - b),
                        vm_fused.MulStfld_R => BitConverter.DoubleToInt64Bits(a * b),
                        vm_fused.AddStfld_I4 => LowHalf(*(long*)(esp + 16), i + j),
                        _ => LowHalf(*(long*)(esp + 16), i - j),
                    };
                    // Null or a wrong object is found out in this call, hence the note in mPc
                    // above.
                    SetValueField(objs[*(int*)(esp + 8)], ins->H4, value);
                    ip += vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.LocToR: esp += 8; *(double*)esp = *(int*)(ebp + ins->H4); ip += vm_instruction.SIZE; break;
                // Rounds to single precision and widens again: 0.1 becomes 0.10000000149011612. It
                // replaces one record only, so nothing is skipped.
                case FUSED + (int)vm_fused.NarrowR4: *(double*)esp = (float)*(double*)esp; break;
                case FUSED + (int)vm_fused.AddSt_I4:
                {
                    *(long*)(ebp + ins->H4) = *(int*)(esp - 8) + *(int*)esp;
                    // Both operands are consumed by the store into the local, so two slots are
                    // popped and nothing is pushed; the store's own record is skipped.
                    esp -= 16;
                    ip += vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.SubSt_I4:
                {
                    *(long*)(ebp + ins->H4) = *(int*)(esp - 8) - *(int*)esp;
                    esp -= 16;
                    ip += vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.AddSt_R:
                {
                    *(double*)(ebp + ins->H4) = *(double*)(esp - 8) + *(double*)esp;
                    esp -= 16;
                    ip += vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.SubSt_R:
                {
                    *(double*)(ebp + ins->H4) = *(double*)(esp - 8) - *(double*)esp;
                    esp -= 16;
                    ip += vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.MulSt_R:
                {
                    *(double*)(ebp + ins->H4) = *(double*)(esp - 8) * *(double*)esp;
                    esp -= 16;
                    ip += vm_instruction.SIZE;
                    break;
                }
                // Reads a field of an argument object straight away, so the object never gets a
                // stack slot or an entry of its own. exten locates the argument and H4 the field.
                case FUSED + (int)vm_fused.ArgFld:
                {
                    mPc = (byte*)ins;
                    esp += 8;
                    *(long*)esp = ValueField(objs[*(int*)(ebp - ins->exten)], ins->H4);
                    ip += vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.ArgFldO:
                {
                    mPc = (byte*)ins;
                    esp += 8;
                    // An object field still needs homing, in the new top's entry, as later records
                    // find it by index.
                    Home(objs, vs, esp, ObjectField(objs[*(int*)(ebp - ins->exten)], ins->H4));
                    ip += vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.LocFld:
                {
                    mPc = (byte*)ins;
                    esp += 8;
                    *(long*)esp = ValueField(objs[*(int*)(ebp + ins->exten)], ins->H4);
                    ip += vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.LocFldO:
                {
                    mPc = (byte*)ins;
                    esp += 8;
                    Home(objs, vs, esp, ObjectField(objs[*(int*)(ebp + ins->exten)], ins->H4));
                    ip += vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.LocLen:
                {
                    mPc = (byte*)ins;
                    esp += 8;
                    *(long*)esp = Length(objs[*(int*)(ebp + ins->exten)]);
                    ip += vm_instruction.SIZE;
                    break;
                }
                // Both operands are locals: exten names the array and H4 the index. The three
                // loads and reads become one push, so two further records are skipped.
                case FUSED + (int)vm_fused.Ldelem_Int:
                {
                    mPc = (byte*)ins;
                    esp += 8;
                    *(long*)esp = Elements<int>(objs[*(int*)(ebp + ins->exten)]!)[*(int*)(ebp + ins->H4)];
                    ip += 2 * vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.Ldelem_Bool:
                {
                    mPc = (byte*)ins;
                    esp += 8;
                    *(long*)esp = Elements<bool>(objs[*(int*)(ebp + ins->exten)]!)[*(int*)(ebp + ins->H4)] ? 1 : 0;
                    ip += 2 * vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.Ldelem_Double:
                {
                    mPc = (byte*)ins;
                    esp += 8;
                    *(double*)esp = Elements<double>(objs[*(int*)(ebp + ins->exten)]!)[*(int*)(ebp + ins->H4)];
                    ip += 2 * vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.Ldelem_Ref:
                {
                    mPc = (byte*)ins;
                    // The element is fetched before the top moves and is then homed like any
                    // pushed object.
                    var element = ElementRef(objs[*(int*)(ebp + ins->exten)], *(int*)(ebp + ins->H4));
                    esp += 8;
                    Home(objs, vs, esp, element);
                    ip += 2 * vm_instruction.SIZE;
                    break;
                }
                // Array and index are locals and the value is the constant in I4. Nothing passes
                // through the stack, and a run of four records is done.
                case FUSED + (int)vm_fused.StelemC_Int:
                {
                    mPc = (byte*)ins;
                    Elements<int>(objs[*(int*)(ebp + ins->exten)]!)[*(int*)(ebp + ins->H4)] = ins->I4;
                    ip += 3 * vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.StelemC_Bool:
                {
                    mPc = (byte*)ins;
                    Elements<bool>(objs[*(int*)(ebp + ins->exten)]!)[*(int*)(ebp + ins->H4)] = ins->I4 != 0;
                    ip += 3 * vm_instruction.SIZE;
                    break;
                }
                // As the constant form, except that I4 is the offset of the local that holds the
                // value.
                case FUSED + (int)vm_fused.StelemL_Int:
                {
                    mPc = (byte*)ins;
                    Elements<int>(objs[*(int*)(ebp + ins->exten)]!)[*(int*)(ebp + ins->H4)] = *(int*)(ebp + ins->I4);
                    ip += 3 * vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.StelemL_Double:
                {
                    mPc = (byte*)ins;
                    Elements<double>(objs[*(int*)(ebp + ins->exten)]!)[*(int*)(ebp + ins->H4)] = *(double*)(ebp + ins->I4);
                    ip += 3 * vm_instruction.SIZE;
                    break;
                }
                // Compares two int locals and jumps. The two outcomes add different amounts: I4
                // already counts from the record after this one, while falling through has to skip
                // the rest of the run, which is two records.
                case FUSED + (int)vm_fused.BrLocLoc_Blt: ip += *(int*)(ebp + ins->exten) < *(int*)(ebp + ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrLocLoc_Ble: ip += *(int*)(ebp + ins->exten) <= *(int*)(ebp + ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrLocLoc_Bgt: ip += *(int*)(ebp + ins->exten) > *(int*)(ebp + ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrLocLoc_Bge: ip += *(int*)(ebp + ins->exten) >= *(int*)(ebp + ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrLocLoc_Beq: ip += *(int*)(ebp + ins->exten) == *(int*)(ebp + ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrLocLoc_Bne: ip += *(int*)(ebp + ins->exten) != *(int*)(ebp + ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                // In the names the first operand comes first: here a local at exten, above the
                // base, against an argument at H4, below it.
                case FUSED + (int)vm_fused.BrLocArg_Blt: ip += *(int*)(ebp + ins->exten) < *(int*)(ebp - ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrLocArg_Ble: ip += *(int*)(ebp + ins->exten) <= *(int*)(ebp - ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrLocArg_Bgt: ip += *(int*)(ebp + ins->exten) > *(int*)(ebp - ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrLocArg_Bge: ip += *(int*)(ebp + ins->exten) >= *(int*)(ebp - ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrLocArg_Beq: ip += *(int*)(ebp + ins->exten) == *(int*)(ebp - ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrLocArg_Bne: ip += *(int*)(ebp + ins->exten) != *(int*)(ebp - ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                // H4 is the constant itself here, not an offset.
                case FUSED + (int)vm_fused.BrLocConst_Blt: ip += *(int*)(ebp + ins->exten) < ins->H4 ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrLocConst_Ble: ip += *(int*)(ebp + ins->exten) <= ins->H4 ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrLocConst_Bgt: ip += *(int*)(ebp + ins->exten) > ins->H4 ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrLocConst_Bge: ip += *(int*)(ebp + ins->exten) >= ins->H4 ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrLocConst_Beq: ip += *(int*)(ebp + ins->exten) == ins->H4 ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrLocConst_Bne: ip += *(int*)(ebp + ins->exten) != ins->H4 ? ins->I4 : 2 * vm_instruction.SIZE; break;
                // A local or argument against an array's length, and branch: one case for the family (each case
                // inlines the length's read, and the loop's inline budget is finite).
                case FUSED + (int)vm_fused.BrLocLen_Blt: case FUSED + (int)vm_fused.BrLocLen_Ble: case FUSED + (int)vm_fused.BrLocLen_Bgt:
                case FUSED + (int)vm_fused.BrLocLen_Bge: case FUSED + (int)vm_fused.BrLocLen_Beq: case FUSED + (int)vm_fused.BrLocLen_Bne:
                case FUSED + (int)vm_fused.BrArgLen_Blt: case FUSED + (int)vm_fused.BrArgLen_Ble: case FUSED + (int)vm_fused.BrArgLen_Bgt:
                case FUSED + (int)vm_fused.BrArgLen_Bge: case FUSED + (int)vm_fused.BrArgLen_Beq: case FUSED + (int)vm_fused.BrArgLen_Bne:
                {
                    mPc = (byte*)ins;
                    // The family is decoded from the kind's number, so the six argument kinds must
                    // follow the local ones, and each six must be consecutive in the order of the
                    // arms below.
                    var arg = ins->flags >= (int)vm_fused.BrArgLen_Blt;
                    var left = *(int*)(arg ? ebp - ins->exten : ebp + ins->exten);
                    var length = Length(objs[*(int*)(ebp + ins->H4)]);
                    // The distance from the first kind of the six selects the comparison:
                    // BrArgLen_Bgt is 2 above BrArgLen_Blt and takes the third arm.
                    var taken = (ins->flags - (arg ? (int)vm_fused.BrArgLen_Blt : (int)vm_fused.BrLocLen_Blt)) switch
                    {
                        0 => left < length,
                        1 => left <= length,
                        2 => left > length,
                        3 => left >= length,
                        4 => left == length,
                        _ => left != length,
                    };
                    // Falling through skips three records, one more than the plain pairs, because
                    // reading the length is a record of its own.
                    ip += taken ? ins->I4 : 3 * vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.BrArgLoc_Blt: ip += *(int*)(ebp - ins->exten) < *(int*)(ebp + ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgLoc_Ble: ip += *(int*)(ebp - ins->exten) <= *(int*)(ebp + ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgLoc_Bgt: ip += *(int*)(ebp - ins->exten) > *(int*)(ebp + ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgLoc_Bge: ip += *(int*)(ebp - ins->exten) >= *(int*)(ebp + ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgLoc_Beq: ip += *(int*)(ebp - ins->exten) == *(int*)(ebp + ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgLoc_Bne: ip += *(int*)(ebp - ins->exten) != *(int*)(ebp + ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgArg_Blt: ip += *(int*)(ebp - ins->exten) < *(int*)(ebp - ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgArg_Ble: ip += *(int*)(ebp - ins->exten) <= *(int*)(ebp - ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgArg_Bgt: ip += *(int*)(ebp - ins->exten) > *(int*)(ebp - ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgArg_Bge: ip += *(int*)(ebp - ins->exten) >= *(int*)(ebp - ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgArg_Beq: ip += *(int*)(ebp - ins->exten) == *(int*)(ebp - ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgArg_Bne: ip += *(int*)(ebp - ins->exten) != *(int*)(ebp - ins->H4) ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgConst_Blt: ip += *(int*)(ebp - ins->exten) < ins->H4 ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgConst_Ble: ip += *(int*)(ebp - ins->exten) <= ins->H4 ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgConst_Bgt: ip += *(int*)(ebp - ins->exten) > ins->H4 ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgConst_Bge: ip += *(int*)(ebp - ins->exten) >= ins->H4 ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgConst_Beq: ip += *(int*)(ebp - ins->exten) == ins->H4 ? ins->I4 : 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrArgConst_Bne: ip += *(int*)(ebp - ins->exten) != ins->H4 ? ins->I4 : 2 * vm_instruction.SIZE; break;
                // The foot of a counting loop: the local is stepped first and the new value is
                // then tested, so the step is kept on either way out. With the local at 4 and a
                // limit of 5, it becomes 5, 5 < 5 fails, and the six remaining records of the run
                // are skipped.
                case FUSED + (int)vm_fused.IncBrLoc_Blt: ip += Step(ebp + ins->exten, 1) < *(int*)(ebp + ins->H4) ? ins->I4 : 6 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.IncBrArg_Blt: ip += Step(ebp + ins->exten, 1) < *(int*)(ebp - ins->H4) ? ins->I4 : 6 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.IncBrConst_Blt: ip += Step(ebp + ins->exten, 1) < ins->H4 ? ins->I4 : 6 * vm_instruction.SIZE; break;
                // The limit is an array length, read anew on each pass; that can fail on null, so
                // the record is noted, and the run is one record longer. The step has already
                // happened when the length is read.
                case FUSED + (int)vm_fused.IncBrLen_Blt: mPc = (byte*)ins; ip += Step(ebp + ins->exten, 1) < Length(objs[*(int*)(ebp + ins->H4)]) ? ins->I4 : 7 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.IncBrLoc_Ble: ip += Step(ebp + ins->exten, 1) <= *(int*)(ebp + ins->H4) ? ins->I4 : 6 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.IncBrArg_Ble: ip += Step(ebp + ins->exten, 1) <= *(int*)(ebp - ins->H4) ? ins->I4 : 6 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.IncBrConst_Ble: ip += Step(ebp + ins->exten, 1) <= ins->H4 ? ins->I4 : 6 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.IncBrLen_Ble: mPc = (byte*)ins; ip += Step(ebp + ins->exten, 1) <= Length(objs[*(int*)(ebp + ins->H4)]) ? ins->I4 : 7 * vm_instruction.SIZE; break;
                // The step is a local too, so H4 carries two 16-bit offsets: 0x00180010 means the
                // step at ebp + 24 and the limit at ebp + 16. The unsigned shift keeps a large
                // upper offset from turning negative.
                case FUSED + (int)vm_fused.AddBrLoc_Blt: ip += Step(ebp + ins->exten, *(int*)(ebp + (ins->H4 >>> 16))) < *(int*)(ebp + (ins->H4 & 0xFFFF)) ? ins->I4 : 6 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.AddBrArg_Blt: ip += Step(ebp + ins->exten, *(int*)(ebp + (ins->H4 >>> 16))) < *(int*)(ebp - (ins->H4 & 0xFFFF)) ? ins->I4 : 6 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.AddBrLen_Blt: mPc = (byte*)ins; ip += Step(ebp + ins->exten, *(int*)(ebp + (ins->H4 >>> 16))) < Length(objs[*(int*)(ebp + (ins->H4 & 0xFFFF))]) ? ins->I4 : 7 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.AddBrLoc_Ble: ip += Step(ebp + ins->exten, *(int*)(ebp + (ins->H4 >>> 16))) <= *(int*)(ebp + (ins->H4 & 0xFFFF)) ? ins->I4 : 6 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.AddBrArg_Ble: ip += Step(ebp + ins->exten, *(int*)(ebp + (ins->H4 >>> 16))) <= *(int*)(ebp - (ins->H4 & 0xFFFF)) ? ins->I4 : 6 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.AddBrLen_Ble: mPc = (byte*)ins; ip += Step(ebp + ins->exten, *(int*)(ebp + (ins->H4 >>> 16))) <= Length(objs[*(int*)(ebp + (ins->H4 & 0xFFFF))]) ? ins->I4 : 7 * vm_instruction.SIZE; break;
                // The mathematical functions of one operand replace the top in place. Each stands
                // for a single record, so ip needs no correction.
                case FUSED + (int)vm_fused.Sqrt: *(double*)esp = Math.Sqrt(*(double*)esp); break;
                case FUSED + (int)vm_fused.Abs_R: *(double*)esp = Math.Abs(*(double*)esp); break;
                case FUSED + (int)vm_fused.Floor: *(double*)esp = Math.Floor(*(double*)esp); break;
                case FUSED + (int)vm_fused.Ceiling: *(double*)esp = Math.Ceiling(*(double*)esp); break;
                case FUSED + (int)vm_fused.Sin: *(double*)esp = Math.Sin(*(double*)esp); break;
                case FUSED + (int)vm_fused.Cos: *(double*)esp = Math.Cos(*(double*)esp); break;
                // With two operands the lower slot is the first parameter: y lies under x for
                // Atan2, and the base under the exponent for Pow.
                case FUSED + (int)vm_fused.Atan2: esp -= 8; *(double*)esp = Math.Atan2(*(double*)esp, *(double*)(esp + 8)); break;
                case FUSED + (int)vm_fused.Pow: esp -= 8; *(double*)esp = Math.Pow(*(double*)esp, *(double*)(esp + 8)); break;
                // Math.Min and Math.Max return NaN if either operand is NaN, which a plain
                // comparison would not.
                case FUSED + (int)vm_fused.Min_R: esp -= 8; *(double*)esp = Math.Min(*(double*)esp, *(double*)(esp + 8)); break;
                case FUSED + (int)vm_fused.Max_R: esp -= 8; *(double*)esp = Math.Max(*(double*)esp, *(double*)(esp + 8)); break;
                case FUSED + (int)vm_fused.RetArgFld:
                {
                    mPc = (byte*)ins;
                    // The field is read before the result slot is written, because that slot can
                    // be the argument's own. I4 leads to the result slot, as H4 names the field.
                    var value = ValueField(objs[*(int*)(ebp - ins->exten)], ins->H4);
                    esp = ebp - ins->I4;
                    *(long*)esp = value;
                    goto Return;
                }
                // The int forms write the low half of the left operand's slot, which then returns whole.
                case FUSED + (int)vm_fused.AddRet_I4: esp = OpRet(esp, ebp - ins->H4, *(int*)(esp - 8) + *(int*)esp); goto Return;
                case FUSED + (int)vm_fused.SubRet_I4: esp = OpRet(esp, ebp - ins->H4, *(int*)(esp - 8) - *(int*)esp); goto Return;
                case FUSED + (int)vm_fused.MulRet_I4: esp = OpRet(esp, ebp - ins->H4, *(int*)(esp - 8) * *(int*)esp); goto Return;
                // The sum is held in a local until esp has moved, since the operands are addressed
                // through the old esp.
                case FUSED + (int)vm_fused.AddRet_R: { var v = *(double*)(esp - 8) + *(double*)esp; esp = ebp - ins->H4; *(double*)esp = v; goto Return; }
                case FUSED + (int)vm_fused.SubRet_R: { var v = *(double*)(esp - 8) - *(double*)esp; esp = ebp - ins->H4; *(double*)esp = v; goto Return; }
                case FUSED + (int)vm_fused.MulRet_R: { var v = *(double*)(esp - 8) * *(double*)esp; esp = ebp - ins->H4; *(double*)esp = v; goto Return; }
                // Returns a local or an argument unchanged: the whole slot is copied, so it serves
                // values of either width.
                case FUSED + (int)vm_fused.RetLoc: case FUSED + (int)vm_fused.RetArg:
                {
                    var value = *(long*)(ins->flags == (byte)vm_fused.RetLoc ? ebp + ins->exten : ebp - ins->exten);
                    esp = ebp - ins->H4;
                    *(long*)esp = value;
                    goto Return;
                }
                case FUSED + (int)vm_fused.RetArgFldO:
                {
                    mPc = (byte*)ins;
                    var value = ObjectField(objs[*(int*)(ebp - ins->exten)], ins->H4);
                    esp = ebp - ins->I4;
                    // Homed in the result's entry, so that the caller finds the object after this
                    // frame's entries are reused.
                    Home(objs, vs, esp, value);
                    goto Return;
                }
                case FUSED + (int)vm_fused.LocDupFld: case FUSED + (int)vm_fused.ArgDupFld:
                {
                    mPc = (byte*)ins;
                    var o = objs[*(int*)(ins->flags == (byte)vm_fused.LocDupFld ? ebp + ins->exten : ebp - ins->exten)];
                    // Serves updates such as o.x += y: the object stays under its field's value
                    // for the store to come. The field is read first, so a null object fails
                    // before anything is pushed.
                    var value = ValueField(o, ins->H4);
                    // The object gets an entry of its own at the lower of the two new slots, from
                    // which the store will read it.
                    Home(objs, vs, esp + 8, o);
                    esp += 16;
                    *(long*)esp = value;
                    ip += 2 * vm_instruction.SIZE;
                    break;
                }
                // A double or int operation with a field of a local or argument object as its right operand,
                // one case for the family (each case inlines the field read, and the loop's inline budget is finite).
                case FUSED + (int)vm_fused.LocFldAdd_R: case FUSED + (int)vm_fused.LocFldSub_R: case FUSED + (int)vm_fused.LocFldMul_R:
                case FUSED + (int)vm_fused.LocFldDiv_R: case FUSED + (int)vm_fused.ArgFldAdd_R: case FUSED + (int)vm_fused.ArgFldSub_R:
                case FUSED + (int)vm_fused.ArgFldMul_R: case FUSED + (int)vm_fused.ArgFldDiv_R:
                {
                    mPc = (byte*)ins;
                    // The eight kinds must be consecutive, locals before arguments and in the
                    // order add, subtract, multiply, divide. ArgFldSub_R gives k = 5: not below 4,
                    // so an argument, and 5 & 3 = 1 subtracts.
                    var k = ins->flags - (int)vm_fused.LocFldAdd_R;
                    var f = FieldR(objs[*(int*)(k < 4 ? ebp + ins->exten : ebp - ins->exten)], ins->H4);
                    var a = *(double*)esp;
                    *(double*)esp = (k & 3) switch { 0 => a + f, 1 => a - f, 2 => a * f, _ => a / f };
                    ip += 2 * vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.LocFldAdd_I4: case FUSED + (int)vm_fused.LocFldSub_I4: case FUSED + (int)vm_fused.LocFldMul_I4:
                case FUSED + (int)vm_fused.ArgFldAdd_I4: case FUSED + (int)vm_fused.ArgFldSub_I4: case FUSED + (int)vm_fused.ArgFldMul_I4:
                {
                    mPc = (byte*)ins;
                    // Three operations per side here, so the split is at 3 and the operation is k
                    // % 3: ArgFldMul_I4 gives 5, an argument, and 5 % 3 = 2 multiplies.
                    var k = ins->flags - (int)vm_fused.LocFldAdd_I4;
                    var f = (int)ValueField(objs[*(int*)(k < 3 ? ebp + ins->exten : ebp - ins->exten)], ins->H4);
                    var a = *(int*)esp;
                    *(long*)esp = (k % 3) switch { 0 => a + f, 1 => a - f, _ => a * f };
                    ip += 2 * vm_instruction.SIZE;
                    break;
                }
                // The constant fills the place where a branch usually keeps its distance, so the
                // distance is in exten, as a signed number of records counted from the one after
                // this. -3 goes back three records from there; falling through skips only the
                // branch's own record.
                case FUSED + (int)vm_fused.BrC_I4_Blt: esp -= 8; ip += *(int*)(esp + 8) < ins->I4 ? (short)ins->exten * vm_instruction.SIZE : vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrC_I4_Ble: esp -= 8; ip += *(int*)(esp + 8) <= ins->I4 ? (short)ins->exten * vm_instruction.SIZE : vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrC_I4_Bgt: esp -= 8; ip += *(int*)(esp + 8) > ins->I4 ? (short)ins->exten * vm_instruction.SIZE : vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrC_I4_Bge: esp -= 8; ip += *(int*)(esp + 8) >= ins->I4 ? (short)ins->exten * vm_instruction.SIZE : vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrC_I4_Beq: esp -= 8; ip += *(int*)(esp + 8) == ins->I4 ? (short)ins->exten * vm_instruction.SIZE : vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrC_I4_Bne: esp -= 8; ip += *(int*)(esp + 8) != ins->I4 ? (short)ins->exten * vm_instruction.SIZE : vm_instruction.SIZE; break;
                // With a double constant all 8 operand bytes are taken. A NaN on the stack fails
                // each of these four tests and falls through.
                case FUSED + (int)vm_fused.BrC_R_Blt: esp -= 8; ip += *(double*)(esp + 8) < ins->R8 ? (short)ins->exten * vm_instruction.SIZE : vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrC_R_Ble: esp -= 8; ip += *(double*)(esp + 8) <= ins->R8 ? (short)ins->exten * vm_instruction.SIZE : vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrC_R_Bgt: esp -= 8; ip += *(double*)(esp + 8) > ins->R8 ? (short)ins->exten * vm_instruction.SIZE : vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.BrC_R_Bge: esp -= 8; ip += *(double*)(esp + 8) >= ins->R8 ? (short)ins->exten * vm_instruction.SIZE : vm_instruction.SIZE; break;

                // A call after the run that pushes its last operand: the run's value, then the call's own record.
                case FUSED + (int)vm_fused.ArgAddCCall:
                    esp += 8;
                    *(long*)esp = *(int*)(ebp - ins->exten) + ins->I4;
                    // Moves on to the call's own record, three further. The Call case reads the
                    // method from it, and ip has to be set behind it because that becomes the
                    // return address.
                    ins += 3;
                    ip = (byte*)(ins + 1);
                    goto case (int)vm_opcode.Call;
                case FUSED + (int)vm_fused.LocAddCCall:
                    esp += 8;
                    *(long*)esp = *(int*)(ebp + ins->exten) + ins->I4;
                    ins += 3;
                    ip = (byte*)(ins + 1);
                    goto case (int)vm_opcode.Call;
                case FUSED + (int)vm_fused.LocLdelemRefCallvirt:
                    esp += 8;
                    *(long*)esp = *(long*)(ebp + ins->H4);
                    // The next record is itself a fused element read with call, so control
                    // continues there. ip need not be corrected here, as that case sets it from
                    // ins.
                    ins++;
                    goto case FUSED + (int)vm_fused.LdelemRefCallvirt;
                // An element that is the receiver (a call without arguments) reaches the object stack only
                // for a real call: a getter reads it in place.
                case FUSED + (int)vm_fused.LdelemRefCallvirt:
                {
                    mPc = (byte*)ins;
                    // The array's local is in exten and the index's in H4; afterwards ins moves to
                    // the virtual call's record, three further.
                    var element = ElementRef(objs[*(int*)(ebp + ins->exten)], *(int*)(ebp + ins->H4));
                    esp += 8;
                    ins += 3;
                    ip = (byte*)(ins + 1);
                    // With arguments the element is the last of them and the receiver lies deeper,
                    // so the element needs its slot and the ordinary case finds the receiver.
                    if (ins->H4 != 0)
                    {
                        Home(objs, vs, esp, element);
                        goto case (int)vm_opcode.Callvirt;
                    }
                    // The note is renewed, so that a null element used as receiver is reported at
                    // the call and not at the element read.
                    mPc = (byte*)ins;
                    receiver = element ?? throw new NullReferenceException();
                    // Tells the shared code below that the receiver has no entry yet.
                    homed = false;
                    goto Virtual;
                }
                // A field against a double constant; the test's own fused record, two records on, holds the
                // constant and the distance, and I4 the way on when the test fails.
                case FUSED + (int)vm_fused.LocFldBrC_R_Blt: case FUSED + (int)vm_fused.LocFldBrC_R_Ble: case FUSED + (int)vm_fused.LocFldBrC_R_Bgt:
                case FUSED + (int)vm_fused.LocFldBrC_R_Bge: case FUSED + (int)vm_fused.ArgFldBrC_R_Blt: case FUSED + (int)vm_fused.ArgFldBrC_R_Ble:
                case FUSED + (int)vm_fused.ArgFldBrC_R_Bgt: case FUSED + (int)vm_fused.ArgFldBrC_R_Bge:
                {
                    mPc = (byte*)ins;
                    var k = ins->flags - (int)vm_fused.LocFldBrC_R_Blt;
                    var f = FieldR(objs[*(int*)(k < 4 ? ebp + ins->exten : ebp - ins->exten)], ins->H4);
                    var c = ins[2].R8;
                    var taken = (k & 3) switch { 0 => f < c, 1 => f <= c, 2 => f > c, _ => f >= c };
                    // The two ways count from different places: the distance in ins[2] starts at
                    // the record after it, ins + 3, and is a number of records, while I4 is in
                    // bytes from the start of this record.
                    ip = taken ? (byte*)(ins + 3) + (short)ins[2].exten * vm_instruction.SIZE : (byte*)ins + ins->I4;
                    break;
                }
                // Multiplies step by step, from left to right. Joining the two constants
                // beforehand could round differently in the last bit.
                case FUSED + (int)vm_fused.MulCMulC_R: *(double*)esp = *(double*)esp * ins->R8 * ins[2].R8; ip += 3 * vm_instruction.SIZE; break;
                // Pushes a local and a constant together; the local is copied as raw bits and
                // lands under the constant.
                case FUSED + (int)vm_fused.LocPushC_R: esp += 16; *(long*)(esp - 8) = *(long*)(ebp + ins->exten); *(double*)esp = ins->R8; ip += vm_instruction.SIZE; break;
                // The right operand is an int local that is converted to double on the way, hence
                // one record more to skip than in AddLoc_R.
                case FUSED + (int)vm_fused.AddLocI_R: *(double*)esp += *(int*)(ebp + ins->H4); ip += 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.SubLocI_R: *(double*)esp -= *(int*)(ebp + ins->H4); ip += 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.MulLocI_R: *(double*)esp *= *(int*)(ebp + ins->H4); ip += 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.DivLocI_R: *(double*)esp /= *(int*)(ebp + ins->H4); ip += 2 * vm_instruction.SIZE; break;

                // The branch's own record, three records on, holds its distance from the record after it.
                case FUSED + (int)vm_fused.LdelemBrtrue_Bool: case FUSED + (int)vm_fused.LdelemBrfalse_Bool:
                case FUSED + (int)vm_fused.LdelemBrtrue_Int: case FUSED + (int)vm_fused.LdelemBrfalse_Int:
                {
                    mPc = (byte*)ins;
                    var k = ins->flags - (int)vm_fused.LdelemBrtrue_Bool;
                    var array = objs[*(int*)(ebp + ins->exten)]!;
                    var index = *(int*)(ebp + ins->H4);
                    var set = k < 2 ? Elements<bool>(array)[index] : Elements<int>(array)[index] != 0;
                    // Even kinds jump when the element is set, odd ones when it is clear: for
                    // LdelemBrfalse_Bool k is 1, so a false element makes both sides false and the
                    // jump is taken.
                    ip += set == ((k & 1) == 0) ? 3 * vm_instruction.SIZE + ins[3].I4 : 3 * vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.StelemCStep_Bool:
                    mPc = (byte*)ins;
                    Elements<bool>(objs[*(int*)(ebp + ins->exten)]!)[*(int*)(ebp + ins->H4)] = ins->I4 != 0;
                    // After the store, control goes to the fused step and branch four records on.
                    // ins and ip must both point as if that record had been dispatched, as the
                    // case reads its offsets from ins and branches from ip.
                    ins += 4;
                    ip = (byte*)(ins + 1);
                    goto case FUSED + (int)vm_fused.AddBrArg_Ble;
                case FUSED + (int)vm_fused.StelemCStep_Int:
                    mPc = (byte*)ins;
                    Elements<int>(objs[*(int*)(ebp + ins->exten)]!)[*(int*)(ebp + ins->H4)] = ins->I4;
                    ins += 4;
                    ip = (byte*)(ins + 1);
                    goto case FUSED + (int)vm_fused.AddBrArg_Ble;
                case FUSED + (int)vm_fused.LocFldMulLoc_R:
                    mPc = (byte*)ins;
                    esp += 8;
                    *(double*)esp = FieldR(objs[*(int*)(ebp + ins->exten)], ins->H4) * *(double*)(ebp + ins[2].H4);
                    ip += 3 * vm_instruction.SIZE;
                    break;
                case FUSED + (int)vm_fused.LocFldMulLocFld_R:
                {
                    mPc = (byte*)ins;
                    // The left field is read first, so when both objects are null the failure
                    // comes from the left one, as in the separate records.
                    var left = FieldR(objs[*(int*)(ebp + ins->exten)], ins->H4);
                    esp += 8;
                    *(double*)esp = left * FieldR(objs[*(int*)(ebp + ins[2].exten)], ins[2].H4);
                    ip += 4 * vm_instruction.SIZE;
                    break;
                }
                // The slot keeps the double's high half, as the conversion in place leaves it.
                case FUSED + (int)vm_fused.LocToI: { var d = *(double*)(ebp + ins->H4); esp += 8; *(double*)esp = d; *(int*)esp = R2I4(d); ip += vm_instruction.SIZE; break; }

                // The second run's own record holds the local, the field or nothing more.
                case FUSED + (int)vm_fused.DivLocIAddSt_R:
                {
                    // Divides the top by an int local, then adds the quotient to the operand below
                    // and stores into the local named three records on. Both operands are
                    // consumed.
                    var v = *(double*)esp / *(int*)(ebp + ins->H4);
                    *(double*)(ebp + ins[3].H4) = *(double*)(esp - 8) + v;
                    esp -= 16;
                    ip += 4 * vm_instruction.SIZE;
                    break;
                }
                case FUSED + (int)vm_fused.MulCMulCAddStfld_R:
                {
                    mPc = (byte*)ins;
                    // The product is taken from the old top before the pop; afterwards the object
                    // is at +8 and the other addend at +16. The field's index comes from the
                    // store's record, four further on.
                    var v = *(double*)esp * ins->R8 * ins[2].R8;
                    esp -= 24;
                    SetValueField(objs[*(int*)(esp + 8)], ins[4].H4, BitConverter.DoubleToInt64Bits(*(double*)(esp + 16) + v));
                    ip += 5 * vm_instruction.SIZE;
                    break;
                }
                // The target local is named by the store's own record, right behind this one,
                // which is then skipped.
                case FUSED + (int)vm_fused.SqrtSt: *(double*)(ebp + ins[1].H4) = Math.Sqrt(*(double*)esp); esp -= 8; ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.Atan2St:
                {
                    // Computed before the pop, with y under x as in the plain form.
                    var v = Math.Atan2(*(double*)(esp - 8), *(double*)esp);
                    esp -= 16;
                    *(double*)(ebp + ins[1].H4) = v;
                    ip += vm_instruction.SIZE;
                    break;
                }
                // The product is written as a double first and its low half is then replaced by
                // the int, which leaves the slot as a conversion in place would.
                case FUSED + (int)vm_fused.LocMulCToI: { var d = *(double*)(ebp + ins->exten) * ins->R8; esp += 8; *(double*)esp = d; *(int*)esp = R2I4(d); ip += 3 * vm_instruction.SIZE; break; }

                // The operands are doubles, and the cast rounds the result to single precision
                // before it is widened back; the separate narrowing record behind it is skipped.
                case FUSED + (int)vm_fused.Add_F: esp -= 8; *(double*)esp = (float)(*(double*)esp + *(double*)(esp + 8)); ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.Sub_F: esp -= 8; *(double*)esp = (float)(*(double*)esp - *(double*)(esp + 8)); ip += vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.Mul_F: esp -= 8; *(double*)esp = (float)(*(double*)esp * *(double*)(esp + 8)); ip += vm_instruction.SIZE; break;
                // The target is named two records on, behind the operation and its narrowing.
                case FUSED + (int)vm_fused.AddSt_F: *(double*)(ebp + ins[2].H4) = (float)(*(double*)(esp - 8) + *(double*)esp); esp -= 16; ip += 2 * vm_instruction.SIZE; break;
                case FUSED + (int)vm_fused.Div_F: esp -= 8; *(double*)esp = (float)(*(double*)esp / *(double*)(esp + 8)); ip += vm_instruction.SIZE; break;

                // ---- the rarer records, out of line so that the loop stays small enough to be optimised ----
                case (int)vm_opcode.Ldarga: case (int)vm_opcode.Ldloca: case (int)vm_opcode.Ldind: case (int)vm_opcode.Ldtype:
                case (int)vm_opcode.Ldftn: case (int)vm_opcode.Ldvirtftn: case (int)vm_opcode.Stind: case (int)vm_opcode.Div_I8:
                case (int)vm_opcode.Div_U4: case (int)vm_opcode.Div_U8: case (int)vm_opcode.Rem_I8: case (int)vm_opcode.Rem_U4:
                case (int)vm_opcode.Rem_U8: case (int)vm_opcode.Conv_I2I1: case (int)vm_opcode.Conv_R2I1: case (int)vm_opcode.Conv_I2I2:
                case (int)vm_opcode.Conv_R2I2: case (int)vm_opcode.Conv_R2I8: case (int)vm_opcode.Conv_U42R: case (int)vm_opcode.Conv_U82R:
                case (int)vm_opcode.Conv_I2U1: case (int)vm_opcode.Conv_R2U1: case (int)vm_opcode.Conv_I2U2: case (int)vm_opcode.Conv_R2U2:
                case (int)vm_opcode.Conv_U2U8: case (int)vm_opcode.Conv_R2U4: case (int)vm_opcode.Conv_R2U8: case (int)vm_opcode.Newdel:
                case (int)vm_opcode.Initobj: case (int)vm_opcode.Initarr: case (int)vm_opcode.Castclass: case (int)vm_opcode.Isinst:
                case (int)vm_opcode.Unbox_Bool: case (int)vm_opcode.Unbox_Char: case (int)vm_opcode.Unbox_SByte: case (int)vm_opcode.Unbox_Byte:
                case (int)vm_opcode.Unbox_Short: case (int)vm_opcode.Unbox_UShort: case (int)vm_opcode.Unbox_Int: case (int)vm_opcode.Unbox_UInt:
                case (int)vm_opcode.Unbox_Long: case (int)vm_opcode.Unbox_ULong: case (int)vm_opcode.Unbox_Float: case (int)vm_opcode.Unbox_Double:
                case (int)vm_opcode.Unbox_Any: case (int)vm_opcode.Ldflda: case (int)vm_opcode.Ldelema: case (int)vm_opcode.Ldelem_Char:
                case (int)vm_opcode.Ldelem_SByte: case (int)vm_opcode.Ldelem_Byte: case (int)vm_opcode.Ldelem_Short: case (int)vm_opcode.Ldelem_UShort:
                case (int)vm_opcode.Ldelem_UInt: case (int)vm_opcode.Ldelem_Long: case (int)vm_opcode.Ldelem_ULong: case (int)vm_opcode.Ldelem_Float:
                case (int)vm_opcode.Ldelem_Any: case (int)vm_opcode.Stelem_Char: case (int)vm_opcode.Stelem_SByte: case (int)vm_opcode.Stelem_Byte:
                case (int)vm_opcode.Stelem_Short: case (int)vm_opcode.Stelem_UShort: case (int)vm_opcode.Stelem_UInt: case (int)vm_opcode.Stelem_Long:
                case (int)vm_opcode.Stelem_ULong: case (int)vm_opcode.Stelem_Float: case (int)vm_opcode.Stelem_Any: case (int)vm_opcode.Box_Bool:
                case (int)vm_opcode.Box_Char: case (int)vm_opcode.Box_SByte: case (int)vm_opcode.Box_Byte: case (int)vm_opcode.Box_Short:
                case (int)vm_opcode.Box_UShort: case (int)vm_opcode.Box_Int: case (int)vm_opcode.Box_UInt: case (int)vm_opcode.Box_Long:
                case (int)vm_opcode.Box_ULong: case (int)vm_opcode.Box_Float: case (int)vm_opcode.Box_Double: case (int)vm_opcode.Box_Any:
                case (int)vm_opcode.Ckfinite: case (int)vm_opcode.Ceq_I8: case (int)vm_opcode.Ceq_S: case (int)vm_opcode.Cne_I8:
                case (int)vm_opcode.Cne_S: case (int)vm_opcode.Cgt_I8: case (int)vm_opcode.Cgt_U4: case (int)vm_opcode.Cgt_U8:
                case (int)vm_opcode.Clt_I8: case (int)vm_opcode.Clt_U4: case (int)vm_opcode.Clt_U8: case (int)vm_opcode.ToString:
                case (int)vm_opcode.ConcatString: case (int)vm_opcode.Error: case (int)vm_opcode.New_proxy: case (int)vm_opcode.Ldfld_S:
                case (int)vm_opcode.Ldflda_S: case (int)vm_opcode.Ldflda_N: case (int)vm_opcode.Ldfld_N:
                case (int)vm_opcode.Ldfld_proxy_o: case (int)vm_opcode.Stfld_proxy: case (int)vm_opcode.Newobj_N:
                case (int)vm_opcode.Ldvirtftn_N: case (int)vm_opcode.Ldsfld_N: case (int)vm_opcode.Ldsflda_N: case (int)vm_opcode.Stfld_N:
                case (int)vm_opcode.Stsfld_N:
                    // One note in mPc covers every case that Rare can fail in. Only the top
                    // changes, so ip and ebp remain valid and the loop goes on with the next
                    // record.
                    mPc = (byte*)ins;
                    esp = Rare(ins, esp, ebp);
                    break;
                case 255:
                default: mPc = (byte*)ins; throw new NotSupportedException("未知opcode:" + (int)ins->opcode);
            }
            // Cases that end in break arrive here; without this they would run into the shared
            // code below, which is meant to be reached by goto alone.
            continue;

        Virtual:
            {
                // Script checks the receiver and its type decides the callee, so the same call
                // record can reach different methods from one pass to the next.
                var callee = Target(ins, Script(receiver).mType);
                if ((callee.mGetValue & callee.mGetObject) >= 0)
                {
                    // A getter takes no argument but the receiver, so esp is the receiver's slot
                    // and the result replaces it. The receiver is passed directly, and it makes no
                    // difference whether it was homed.
                    Get(objs, vs, esp, callee, receiver);
                    // sum += o.M(): the add and store that follow run here, without their own dispatch.
                    if (*(ushort*)ip == ADD_STORE_I4)
                    {
                        *(long*)(ebp + ((vm_instruction*)ip)->H4) = *(int*)(esp - 8) + *(int*)esp;
                        // The getter's result and the operand under it are consumed by the sum. ip
                        // still points at the add record, not behind it, so two records are
                        // skipped: that one and the store it includes.
                        esp -= 16;
                        ip += 2 * vm_instruction.SIZE;
                    }
                    continue;
                }
                // A real callee reads its receiver through the object stack, so an element that
                // was held back is homed now, before the frame is built above it.
                if (!homed) Home(objs, vs, esp, receiver);
                mEBP = ebp = PushFrame(esp, ebp, ip, callee, 0, end);
                esp = ebp;
                ip = callee.mInstructionStart;
                continue;
            }

        Return:
            {
                // The cases that jump here have already set esp to the caller's top and written
                // any result there; what is left is to pop the frame record and restore the base.
                var f = --mFrameTop;
                mEBP = ebp = f->Base;
                // The frame was entered from the host: top and interrupted instruction go back to
                // the thread, with 0 standing for none as in Run, and Loop ends.
                if (f->Ret == null)
                {
                    mESP = esp;
                    mEIP = f->Eip == 0 ? null : code + f->Eip;
                    return;
                }
                // A script caller goes on in this same Loop, at the record after its call, or once
                // more at the record that set off a static initializer.
                ip = f->Ret;
            }
        }
    }
}
