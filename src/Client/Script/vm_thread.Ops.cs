using System.Runtime.CompilerServices;

/// <summary>The longer opcode bodies, kept out of the dispatch loop so that it stays small enough to be optimised.</summary>
public sealed unsafe partial class vm_thread
{
    /// <summary>Slots S and T (S at <paramref name="s"/>) name the same entry or the same object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool SameObject(object?[] objs, byte* s)
    {
        int a = *(int*)s, b = *(int*)(s + 8);
        return a == b || ReferenceEquals(objs[a], objs[b]);
    }

    /// <summary>Same entry, or equal strings by ordinal comparison (two nulls are equal); other objects are refused.</summary>
    static bool SameString(object?[] objs, byte* s)
    {
        int a = *(int*)s, b = *(int*)(s + 8);
        return a == b || string.Equals((string?)objs[a], (string?)objs[b]);
    }

    /// <summary>A primitive array: one type comparison on the common path, the general cast for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static T[] Elements<T>(object? array) =>
        array != null && array.GetType() == typeof(T[]) ? Unsafe.As<T[]>(array) : (T[])array!;

    /// <summary>An array's length: one type comparison for the arrays scripts use most, the general cast for any other.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Length(object? array) =>
        array != null && (array.GetType() == typeof(vm_object[]) || array.GetType() == typeof(int[]) || array.GetType() == typeof(object[]))
            ? Unsafe.As<Array>(array).Length
            : ((Array)array!).Length;

    /// <summary>The two reference arrays scripts use most, read without the covariant cast; null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static object?[]? References(object? array) =>
        array != null && (array.GetType() == typeof(vm_object[]) || array.GetType() == typeof(object[])) ? Unsafe.As<object?[]>(array) : null;

    /// <summary>A script object: the fixed layouts are one type comparison each, any other the general cast.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static vm_object Script(object? o)
    {
        if (o != null && (o.GetType() == typeof(vm_object_v8) || o.GetType() == typeof(vm_object_v8o8) || o.GetType() == typeof(vm_object_v4o4)))
            return Unsafe.As<vm_object>(o);
        return (vm_object)o!;
    }

    /// <summary>An element of an object array, the way Ldelem_Ref reads it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static object? ElementRef(object? a, int i) =>
        References(a) is { } oa ? oa[i] : a is object?[] other ? other[i] : ((Array)a!).GetValue(i);

    // Field access: the fixed layouts are sealed, so after one type comparison the read is in place
    // without a virtual call; any other object, or an index past the layout, takes the general cast and
    // the virtual member (which refuses the index). The slots are reached with Unsafe.Add rather than
    // the layouts' own accessors: the loop inlines these in many places, and the JIT's inline budget
    // for one method is finite.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long ValueField(object? o, int index)
    {
        if (o != null)
        {
            if (o.GetType() == typeof(vm_object_v8))
            {
                if ((uint)index < 8) return Unsafe.Add(ref Unsafe.As<vm_value_fields8, long>(ref Unsafe.As<vm_object_v8>(o).mValueFields), index);
            }
            else if (o.GetType() == typeof(vm_object_v8o8))
            {
                if ((uint)index < 8) return Unsafe.Add(ref Unsafe.As<vm_value_fields8, long>(ref Unsafe.As<vm_object_v8o8>(o).mValueFields), index);
            }
            else if (o.GetType() == typeof(vm_object_v4o4) && (uint)index < 4)
                return Unsafe.Add(ref Unsafe.As<vm_value_fields4, long>(ref Unsafe.As<vm_object_v4o4>(o).mValueFields), index);
        }
        return ((vm_object)o!).GetValueField(index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double FieldR(object? o, int index) => BitConverter.Int64BitsToDouble(ValueField(o, index));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SetValueField(object? o, int index, long value)
    {
        if (o != null)
        {
            if (o.GetType() == typeof(vm_object_v8))
            {
                if ((uint)index < 8)
                {
                    Unsafe.Add(ref Unsafe.As<vm_value_fields8, long>(ref Unsafe.As<vm_object_v8>(o).mValueFields), index) = value;
                    return;
                }
            }
            else if (o.GetType() == typeof(vm_object_v8o8))
            {
                if ((uint)index < 8)
                {
                    Unsafe.Add(ref Unsafe.As<vm_value_fields8, long>(ref Unsafe.As<vm_object_v8o8>(o).mValueFields), index) = value;
                    return;
                }
            }
            else if (o.GetType() == typeof(vm_object_v4o4) && (uint)index < 4)
            {
                Unsafe.Add(ref Unsafe.As<vm_value_fields4, long>(ref Unsafe.As<vm_object_v4o4>(o).mValueFields), index) = value;
                return;
            }
        }
        ((vm_object)o!).SetValueField(index, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static object? ObjectField(object? o, int index)
    {
        if (o != null)
        {
            if (o.GetType() == typeof(vm_object_v8o8))
            {
                if ((uint)index < 8) return Unsafe.Add(ref Unsafe.As<vm_object_fields8, object?>(ref Unsafe.As<vm_object_v8o8>(o).mObjectFields), index);
            }
            else if (o.GetType() == typeof(vm_object_v4o4) && (uint)index < 4)
                return Unsafe.Add(ref Unsafe.As<vm_object_fields4, object?>(ref Unsafe.As<vm_object_v4o4>(o).mObjectFields), index);
        }
        return ((vm_object)o!).GetObjectField(index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SetObjectField(object? o, int index, object? value)
    {
        if (o != null)
        {
            if (o.GetType() == typeof(vm_object_v8o8))
            {
                if ((uint)index < 8)
                {
                    Unsafe.Add(ref Unsafe.As<vm_object_fields8, object?>(ref Unsafe.As<vm_object_v8o8>(o).mObjectFields), index) = value;
                    return;
                }
            }
            else if (o.GetType() == typeof(vm_object_v4o4) && (uint)index < 4)
            {
                Unsafe.Add(ref Unsafe.As<vm_object_fields4, object?>(ref Unsafe.As<vm_object_v4o4>(o).mObjectFields), index) = value;
                return;
            }
        }
        ((vm_object)o!).SetObjectField(index, value);
    }

    static Exception BadVirtual(vm_method_script callee) => new InvalidProgramException("调用与方法的签名不符：" + callee.FullName);

    /// <summary>A host call must leave the stack where its signature says; anything else is refused, not followed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte* Checked(byte* top, byte* expect)
    {
        // Inlined into the loop: a call per host call for one compare showed in profiles.
        if (top != expect) throw StackBroken();
        return top;
    }

    static Exception StackBroken() => new InvalidProgramException("宿主调用破坏了脚本栈");

    /// <summary>
    /// Script Newobj: creates the object, moves the <paramref name="bytes"/> of arguments starting
    /// at <paramref name="result"/> up by two slots and places the object in the result and receiver
    /// slots, each in its own entry. Object arguments are re-homed as they move, so the entries the
    /// new object takes never hold an argument (new A(new B()) keeps both objects apart). Returns
    /// the slot of the last argument, or the receiver slot when there are none.
    /// </summary>
    byte* NewScriptObject(vm_method_script ctor, byte* result, int bytes)
    {
        if (result + 16 + bytes + 8 + ctor.mStackNeed > StackEnd) throw StackFull(ctor);
        var obj = ctor.mDeclareType.CreateInstance(ctor.mDeclareType);
        var objs = mObjectStack;
        var ps = ctor.Parameters;
        for (var i = bytes / 8 - 1; i >= 0; i--)
        {
            var src = result + 8 * i;
            var dst = src + 16;
            var p = ps![i];
            if (p.TypeCode < vm_type_code.Object || p is vm_type_ref) *(long*)dst = *(long*)src;
            else Home(objs, mValueStack, dst, objs[*(int*)src]);
        }
        Home(objs, mValueStack, result, obj);
        Home(objs, mValueStack, result + 8, obj);
        return result + 8 + bytes;
    }

    static Array NewArray(vm_type element, int length) => element.TypeCode switch
    {
        vm_type_code.Int => new int[length],
        vm_type_code.Float => new float[length],
        vm_type_code.Double => new double[length],
        vm_type_code.Byte => new byte[length],
        _ => Array.CreateInstance(element.NativeType, length),
    };

    /// <summary>Initarr: whole little-endian elements from the binary table into the array from element 0.</summary>
    static void InitializeArray(object? target, vm_instruction* ins)
    {
        var array = (Array)(target ?? throw new NullReferenceException());
        var size = (vm_type_code)ins->flags switch
        {
            vm_type_code.Bool or vm_type_code.SByte or vm_type_code.Byte => 1,
            vm_type_code.Char or vm_type_code.Short or vm_type_code.UShort => 2,
            vm_type_code.Int or vm_type_code.UInt or vm_type_code.Float => 4,
            vm_type_code.Long or vm_type_code.ULong or vm_type_code.Double => 8,
            _ => throw new NotSupportedException("不支持的类型"),
        };
        var count = ins->exten / size;
        if (count == 0) return;
        if (count > array.Length || (long)ins->H4 + count * size > vm_environment.BinarySize || ins->H4 < 0) throw new IndexOutOfRangeException();
        Buffer.BlockCopy(vm_environment.BinaryTable, ins->H4, array, 0, count * size);
    }

    /// <summary>Unbox_Bool .. Unbox_Double: the value of a box of exactly that primitive (or of an enumeration over it).</summary>
    static long UnboxValue(object? o, vm_opcode op)
    {
        if (o is vm_boxed_object boxed)
        {
            if (boxed.mType.TypeCode != (vm_type_code)(op - vm_opcode.Unbox_Bool + 1)) throw new InvalidCastException();
            return boxed.mValue;
        }
        if (o == null) throw new NullReferenceException();
        var t = o.GetType();
        if (t.IsEnum) o = Convert.ChangeType(o, Enum.GetUnderlyingType(t));
        return op switch
        {
            vm_opcode.Unbox_Bool => (bool)o ? 1 : 0,
            vm_opcode.Unbox_Char => (char)o,
            vm_opcode.Unbox_SByte => (sbyte)o,
            vm_opcode.Unbox_Byte => (byte)o,
            vm_opcode.Unbox_Short => (short)o,
            vm_opcode.Unbox_UShort => (ushort)o,
            vm_opcode.Unbox_Int => (int)o,
            vm_opcode.Unbox_UInt => (uint)o,
            vm_opcode.Unbox_Long => (long)o,
            vm_opcode.Unbox_ULong => (long)(ulong)o,
            vm_opcode.Unbox_Float => BitConverter.DoubleToInt64Bits((float)o),
            _ => BitConverter.DoubleToInt64Bits((double)o),
        };
    }

    static object BoxValue(long v, vm_opcode op) => op switch
    {
        vm_opcode.Box_Bool => (int)v != 0,
        vm_opcode.Box_Char => (char)v,
        vm_opcode.Box_SByte => (sbyte)v,
        vm_opcode.Box_Byte => (byte)v,
        vm_opcode.Box_Short => (short)v,
        vm_opcode.Box_UShort => (ushort)v,
        vm_opcode.Box_Int => (int)v,
        vm_opcode.Box_UInt => (uint)v,
        vm_opcode.Box_Long => v,
        vm_opcode.Box_ULong => (ulong)v,
        vm_opcode.Box_Float => (float)BitConverter.Int64BitsToDouble(v),
        _ => BitConverter.Int64BitsToDouble(v),
    };

    /// <summary>The text of <paramref name="count"/> operands ending at <paramref name="top"/>, deepest first; null adds nothing.</summary>
    static string Concat(object?[] objs, byte* top, int count)
    {
        var sb = vm_environment.GetStringBuilder();
        for (var slot = top - 8 * (count - 1); slot <= top; slot += 8) sb.Append(objs[*(int*)slot]);
        var text = sb.ToString();
        vm_environment.ReleaseStringBuilder(sb);
        return text;
    }
}
