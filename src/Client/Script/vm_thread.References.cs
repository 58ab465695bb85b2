public sealed unsafe partial class vm_thread
{
    /// <summary>A reference value: kind in bits 0-7, position in bits 16-31, operand in bits 32-63.</summary>
    public static long MakeRef(vm_ref_type kind, int position, int operand) =>
        (long)kind | ((long)(ushort)position << 16) | ((long)operand << 32);

    /// <summary>
    /// Only builds the exception; the callers throw it, so the compiler sees that their default
    /// case ends there.
    /// </summary>
    static Exception BadRef() => new NotSupportedException("无效的引用值");

    /// <summary>
    /// The position is an index into the object stack. An entry that has been emptied since the
    /// reference was made fails like a null owner.
    /// </summary>
    object Target(int position) => mObjectStack[position] ?? throw new NullReferenceException();

    static vm_field_script ScriptField(int token) => (vm_field_script)vm_environment.Fields[token]!;

    static vm_field_native NativeField(int token) => (vm_field_native)vm_environment.Fields[token]!;

    byte* LocalSlot(int offset)
    {
        // The offset comes out of a packed value and becomes a raw pointer, so it is checked
        // first: above 0, since index 0 stands for null, at most the last slot, and a multiple of
        // 8. So 24 passes, while 0 and 20 are refused.
        if (offset <= 0 || offset > (STACK_SIZE - 1) * 8 || (offset & 7) != 0) throw new IndexOutOfRangeException();
        return mValueStack + offset;
    }

    /// <summary>Pushes the value a reference names.</summary>
    public void LoadRefValue(long reference)
    {
        // Takes the value apart as MakeRef built it, with an unsigned 16-bit position and a signed
        // operand. What q means depends on the kind: a type index, a place inside the object, a
        // field token or an array index.
        var kind = (vm_ref_type)(byte)reference;
        var p = (int)(ushort)(reference >> 16);
        var q = (int)(reference >> 32);
        switch (kind)
        {
            case vm_ref_type.LocV: PushValue(*(long*)LocalSlot(p)); break;
            case vm_ref_type.LocO: PushObject(GetStackObject(LocalSlot(p))); break;
            case vm_ref_type.LocS:
            {
                var slot = LocalSlot(p);
                // A local still at 0 gets an instance on first read. It is stored in the local, so
                // later access finds the same one.
                if (*(int*)slot == 0) SetStackObject(slot, vm_environment.Types[q]!.CreateInstance(vm_environment.Types[q]!));
                PushObject(GetStackObject(slot));
                break;
            }
            // For FieldV and FieldO q is the place inside the object, whereas FieldS carries a
            // token, because the field's type is needed to create a missing value.
            case vm_ref_type.FieldV: PushValue(((vm_object)Target(p)).GetValueField(q)); break;
            case vm_ref_type.FieldO: PushObject(((vm_object)Target(p)).GetObjectField(q)); break;
            case vm_ref_type.FieldS:
            {
                var obj = (vm_object)Target(p);
                var f = ScriptField(q);
                var value = obj.GetObjectField(f.mIndex);
                if (value == null) obj.SetObjectField(f.mIndex, value = f.FieldType.CreateInstance(f.FieldType));
                PushObject(value);
                break;
            }
            // LoadValue receives the thread and does the push itself.
            case vm_ref_type.FieldN: NativeField(q).LoadValue(this, Target(p)); break;
            case vm_ref_type.StaticFieldV:
            {
                // No initialiser is started here; Loop's Ldsflda records see to that before they
                // make the reference.
                var f = ScriptField(q);
                PushValue(f.mDeclareType.mStaticValueFields![f.mIndex]);
                break;
            }
            case vm_ref_type.StaticFieldO: case vm_ref_type.StaticFieldS:
            {
                var f = ScriptField(q);
                var statics = f.mDeclareType.mStaticObjectFields!;
                // Only the StaticFieldS kind fills an empty field; StaticFieldO pushes the null as
                // it is.
                if (kind == vm_ref_type.StaticFieldS && statics[f.mIndex] == null) statics[f.mIndex] = f.FieldType.CreateInstance(f.FieldType);
                PushObject(statics[f.mIndex]);
                break;
            }
            case vm_ref_type.StaticFieldN: NativeField(q).LoadValue(this, null); break;
            // The array cast and the index check happen at each access, since Ldelema stored the
            // index unchecked. Bools become 1 or 0.
            case vm_ref_type.ArrayBool: PushValue(((bool[])Target(p))[q] ? 1 : 0); break;
            case vm_ref_type.ArrayChar: PushValue(((char[])Target(p))[q]); break;
            case vm_ref_type.ArraySByte: PushValue(((sbyte[])Target(p))[q]); break;
            case vm_ref_type.ArrayByte: PushValue(((byte[])Target(p))[q]); break;
            case vm_ref_type.ArrayShort: PushValue(((short[])Target(p))[q]); break;
            case vm_ref_type.ArrayUShort: PushValue(((ushort[])Target(p))[q]); break;
            case vm_ref_type.ArrayInt: PushValue(((int[])Target(p))[q]); break;
            case vm_ref_type.ArrayUInt: PushValue(((uint[])Target(p))[q]); break;
            case vm_ref_type.ArrayLong: PushValue(((long[])Target(p))[q]); break;
            case vm_ref_type.ArrayULong: PushValue((long)((ulong[])Target(p))[q]); break;
            // Real numbers are doubles on the stack, so a float element is widened as it is
            // pushed.
            case vm_ref_type.ArrayFloat: PushDouble(((float[])Target(p))[q]); break;
            case vm_ref_type.ArrayDouble: PushDouble(((double[])Target(p))[q]); break;
            case vm_ref_type.ArrayObject: PushObject(((Array)Target(p)).GetValue(q)); break;
            // These elements go through the script type's own conversion, which also pushes the
            // result.
            case vm_ref_type.ArrayType: vm_environment.TypeType.FromNativeObject(this, ((Array)Target(p)).GetValue(q)); break;
            case vm_ref_type.ArrayDelegate: vm_environment.DelegateType.FromNativeObject(this, ((Array)Target(p)).GetValue(q)); break;
            default: throw BadRef();
        }
    }

    /// <summary>Stores a slot value (for object targets, the index of an object entry) where a reference points.</summary>
    public void SetRefValue(long reference, long val)
    {
        // Leaves the stack as it is; Stind and Initobj drop their own operands.
        var kind = (vm_ref_type)(byte)reference;
        var p = (int)(ushort)(reference >> 16);
        var q = (int)(reference >> 32);
        var entry = (int)val;
        switch (kind)
        {
            case vm_ref_type.LocV: *(long*)LocalSlot(p) = val; break;
            case vm_ref_type.LocO: case vm_ref_type.LocS:
            {
                var slot = LocalSlot(p);
                // The object is copied into the slot's own entry, because the source entry can be
                // reused once its operand is popped. Null only zeroes the slot's index.
                if (entry != 0) SetStackObject(slot, mObjectStack[entry]);
                else *(int*)slot = 0;
                break;
            }
            case vm_ref_type.FieldV: ((vm_object)Target(p)).SetValueField(q, val); break;
            case vm_ref_type.FieldO: ((vm_object)Target(p)).SetObjectField(q, mObjectStack[entry]); break;
            // FieldS resolves its token to the place inside the object, matching the way
            // LoadRefValue reads it.
            case vm_ref_type.FieldS: ((vm_object)Target(p)).SetObjectField(ScriptField(q).mIndex, mObjectStack[entry]); break;
            case vm_ref_type.FieldN: NativeField(q).SetValue(this, Target(p), val); break;
            case vm_ref_type.StaticFieldV:
            {
                var f = ScriptField(q);
                f.mDeclareType.mStaticValueFields![f.mIndex] = val;
                break;
            }
            case vm_ref_type.StaticFieldO: case vm_ref_type.StaticFieldS:
            {
                var f = ScriptField(q);
                f.mDeclareType.mStaticObjectFields![f.mIndex] = mObjectStack[entry];
                break;
            }
            case vm_ref_type.StaticFieldN: NativeField(q).SetValue(this, null, val); break;
            case vm_ref_type.ArrayBool: ((bool[])Target(p))[q] = entry != 0; break;
            case vm_ref_type.ArrayChar: ((char[])Target(p))[q] = (char)val; break;
            case vm_ref_type.ArraySByte: ((sbyte[])Target(p))[q] = (sbyte)val; break;
            // Narrow kinds keep the low bits, so 300 is stored as 44.
            case vm_ref_type.ArrayByte: ((byte[])Target(p))[q] = (byte)val; break;
            case vm_ref_type.ArrayShort: ((short[])Target(p))[q] = (short)val; break;
            case vm_ref_type.ArrayUShort: ((ushort[])Target(p))[q] = (ushort)val; break;
            case vm_ref_type.ArrayInt: ((int[])Target(p))[q] = (int)val; break;
            case vm_ref_type.ArrayUInt: ((uint[])Target(p))[q] = (uint)val; break;
            case vm_ref_type.ArrayLong: ((long[])Target(p))[q] = val; break;
            case vm_ref_type.ArrayULong: ((ulong[])Target(p))[q] = (ulong)val; break;
            // val carries the bits of a double. They are reinterpreted and then rounded to float;
            // a plain cast would convert the bit pattern as if it were a number.
            case vm_ref_type.ArrayFloat: ((float[])Target(p))[q] = (float)BitConverter.Int64BitsToDouble(val); break;
            case vm_ref_type.ArrayDouble: ((double[])Target(p))[q] = BitConverter.Int64BitsToDouble(val); break;
            // Array.SetValue checks the object against the element type and throws if it does not
            // fit.
            case vm_ref_type.ArrayObject: ((Array)Target(p)).SetValue(mObjectStack[entry], q); break;
            case vm_ref_type.ArrayType: ((Array)Target(p)).SetValue(vm_environment.TypeType.ToNativeObject(this, val), q); break;
            case vm_ref_type.ArrayDelegate: ((Array)Target(p)).SetValue(vm_environment.DelegateType.ToNativeObject(this, val), q); break;
            default: throw BadRef();
        }
    }
}
