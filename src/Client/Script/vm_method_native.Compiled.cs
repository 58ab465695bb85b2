using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

public sealed partial class vm_method_native
{
    /// <summary>
    /// A host call compiled for one member: reads the receiver and arguments from the lowest operand
    /// slot up, calls the member and writes the result into the lowest slot, as the reflective call
    /// leaves them. It returns false, before the member runs and with nothing changed, when an
    /// argument is of a type the member does not take: reflection then raises what it always has.
    /// </summary>
    internal unsafe delegate bool CompiledCall(vm_thread thread, byte* operands, object?[] objects);

    /// <summary>The compiled call of one host member; no call when that member goes by reflection.</summary>
    internal sealed class CompiledBinding(MethodBase? method, CompiledCall? call)
    {
        public readonly MethodBase? Method = method;
        public readonly CompiledCall? Call = call;
    }

    // Built on the first call and replaced whole, so a thread sees either no binding or a complete one.
    CompiledBinding? mCompiled;

    /// <summary>The compiled call for the member bound now, when there is one and members are called the default way.</summary>
    internal CompiledCall? ReadyCall()
    {
        var c = mCompiled;
        return c != null && c.Call != null && ReferenceEquals(c.Method, mNativeMethod) && ReferenceEquals(HostInvoker, DefaultHostInvoker)
            ? c.Call
            : null;
    }

    /// <summary>True when no binding was made yet for the member bound now.</summary>
    bool NeedsBinding => mCompiled is not { } c || !ReferenceEquals(c.Method, mNativeMethod);

    /// <summary>Makes the binding for the member bound now and returns its call (null when it goes by reflection).</summary>
    CompiledCall? Bind()
    {
        var method = GetNativeMethod();
        CompiledCall? call = null;
        if (method != null && CanCompile(method))
        {
            try
            {
                call = Emit(method);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException)
            {
                // A member the emitter refuses is called by reflection as before.
            }
        }
        Volatile.Write(ref mCompiled, new CompiledBinding(method, call));
        return ReferenceEquals(HostInvoker, DefaultHostInvoker) ? call : null;
    }

    /// <summary>Runs the compiled call over the operands on the stack; false when reflection has to make the call instead.</summary>
    unsafe bool RunCompiled(CompiledCall call, vm_thread thread)
    {
        var top = thread.mESP;
        var operands = ParameterCount + (IsStatic || mIsConstructor ? 0 : 1);
        var lowest = top - 8 * (operands - 1);
        // A result with no operand under it takes a new slot, which the reflective push checks for room.
        if (operands == 0 && (mHaveReturn || mIsConstructor) && lowest > thread.mValueStack + (vm_thread.STACK_SIZE - 1) * 8) return false;
        try
        {
            if (!call(thread, lowest, thread.mObjectStack)) return false;
        }
        catch (Exception e) when (IsNoCompiledCode(e))
        {
            // As the reflective call does: rebound over shared arguments, the call is made again, by reflection.
            if (!mDeclareType.UpdateGenericType()) throw;
            thread.mESP = top;
            return false;
        }
        thread.mESP = mHaveReturn || mIsConstructor ? lowest : lowest - 8;
        return true;
    }

    // ---- what can be compiled ----

    /// <summary>
    /// True when a direct call gives exactly what the reflective call gives: every operand and the
    /// result convert by a plain slot or object-entry read or write, and nothing about the member
    /// needs reflection's own handling.
    /// </summary>
    bool CanCompile(MethodBase method)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported || mHaveRef) return false;
        var type = method.DeclaringType;
        if (type == null || type.ContainsGenericParameters || method.ContainsGenericParameters || type.IsArray || type.IsByRefLike ||
            type.IsInterface || Nullable.GetUnderlyingType(type) != null || method.IsCollectible || type.IsCollectible)
            return false;
        if ((method.CallingConvention & CallingConventions.VarArgs) != 0 || method.IsDefined(typeof(UnmanagedCallersOnlyAttribute), false))
            return false;
        // Members that look at their caller (the calling assembly, say) would see the compiled call instead.
        foreach (var a in method.CustomAttributes)
        {
            if (a.AttributeType.Name == "DynamicSecurityMethodAttribute") return false;
        }

        var ps = method.GetParameters();
        if (ps.Length != ParameterCount) return false;
        for (var i = 0; i < ps.Length; i++)
        {
            if (!CanPass(Parameters![i], ps[i].ParameterType)) return false;
        }

        if (method is ConstructorInfo)
        {
            return mIsConstructor && !method.IsStatic && !type.IsAbstract && IsPlainObject(mDeclareType);
        }
        var m = (MethodInfo)method;
        if (mIsConstructor || m.IsStatic != IsStatic || mMachineRoutine != 0) return false;
        if (mInterfaceIndex >= 0 || mDeclareType is vm_type_interface) return false;
        // A receiver is an object in its entry, or a primitive held in its slot (5.ToString()).
        if (!m.IsStatic && !IsPlainObject(mDeclareType) && !(mDeclareType is vm_type_primitive p0 && type == p0.mNativeType)) return false;
        var ret = m.ReturnType;
        if (ret.IsByRef || ret.IsPointer || ret.IsByRefLike || ret.IsFunctionPointer || ret.IsCollectible) return false;
        if (!mHaveReturn) return true;
        if (ret == typeof(void)) return false;
        if (SlotPrimitive(ReturnType) is { } p) return HoldsPrimitive(ret, p);
        return IsPlainObject(ReturnType);
    }

    /// <summary>An argument of this machine type reaches a host parameter of this type without a conversion of its own.</summary>
    static bool CanPass(vm_type type, Type host)
    {
        if (host.IsByRef || host.IsPointer || host.IsByRefLike || host.IsFunctionPointer || host.IsCollectible) return false;
        if (SlotPrimitive(type) is { } p) return HoldsPrimitive(host, p);
        if (!IsPlainObject(type)) return false;
        // A boxed value reaches a value parameter unboxed, null as the zero value; no widening or Nullable.
        return !host.IsValueType || (!host.IsPrimitive && !host.IsEnum && Nullable.GetUnderlyingType(host) == null);
    }

    /// <summary>The primitive whose slot form a type's values take: a primitive, or an enumeration's underlying type.</summary>
    internal static vm_type_primitive? SlotPrimitive(vm_type type) => type switch
    {
        vm_type_primitive p => p,
        vm_type_native_enum e => e.mUnderlyingSystemType as vm_type_primitive,
        vm_type_script_enum e => e.mUnderlyingSystemType as vm_type_primitive,
        _ => null,
    };

    internal static bool HoldsPrimitive(Type host, vm_type_primitive p) =>
        host == p.mNativeType || (host.IsEnum && Enum.GetUnderlyingType(host) == p.mNativeType);

    /// <summary>A reference-slot type whose host form is the object in its slot's entry, both ways.</summary>
    internal static bool IsPlainObject(vm_type type)
    {
        if (type.HaveTransform || type.IsPrimitive || type is vm_type_ref) return false;
        var c = type.GetType();
        return c.GetMethod(nameof(vm_type.ToNativeObject))!.DeclaringType == typeof(vm_type) &&
            c.GetMethod(nameof(vm_type.FromNativeObject))!.DeclaringType == typeof(vm_type);
    }

    // ---- the emitted call ----

    static readonly MethodInfo s_setStackObject = typeof(vm_thread).GetMethod(nameof(vm_thread.SetStackObject))!;
    static readonly FieldInfo s_esp = typeof(vm_thread).GetField(nameof(vm_thread.mESP))!;

    unsafe CompiledCall Emit(MethodBase method)
    {
        var dm = new DynamicMethod(FullName, typeof(bool),
            [typeof(vm_method_native), typeof(vm_thread), typeof(byte*), typeof(object?[])], typeof(vm_method_native).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var fail = il.DefineLabel();
        var ps = method.GetParameters();
        var type = method.DeclaringType!;
        var receiver = method.IsStatic || method is ConstructorInfo ? 0 : 1;

        // Every argument first, into locals: a mismatch leaves before anything has changed.
        var args = new LocalBuilder[ps.Length];
        for (var i = 0; i < ps.Length; i++) args[i] = LoadArgument(il, Parameters![i], ps[i].ParameterType, receiver + i, fail);

        LocalBuilder? target = null;
        if (receiver != 0 && type.IsPrimitive)
        {
            // The value itself, as reflection boxes it for the call.
            target = LoadArgument(il, mDeclareType, type, 0, fail);
        }
        else if (receiver != 0)
        {
            LoadObject(il, 0);
            if (type.IsValueType)
            {
                // The method runs on the boxed value itself, as reflection runs it, so changes stay in the box.
                il.Emit(OpCodes.Unbox, type);
                target = il.DeclareLocal(type.MakeByRefType());
            }
            else
            {
                if (type != typeof(object)) il.Emit(OpCodes.Castclass, type);
                target = il.DeclareLocal(type);
            }
            il.Emit(OpCodes.Stloc, target);
        }

        if (method is ConstructorInfo ctor)
        {
            // The reflective constructor call takes its arguments off the stack before it runs.
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldc_I4_8);
            il.Emit(OpCodes.Sub);
            il.Emit(OpCodes.Stfld, s_esp);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldarg_2);
            foreach (var a in args) il.Emit(OpCodes.Ldloc, a);
            il.Emit(OpCodes.Newobj, ctor);
            StoreObject(il, type);
        }
        else
        {
            var m = (MethodInfo)method;
            var primitive = mHaveReturn ? SlotPrimitive(ReturnType) : null;
            if (mHaveReturn)
            {
                if (primitive == null) il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldarg_2);
            }
            if (target != null) il.Emit(type.IsPrimitive ? OpCodes.Ldloca : OpCodes.Ldloc, target);
            foreach (var a in args) il.Emit(OpCodes.Ldloc, a);
            il.Emit(target != null && !type.IsValueType ? OpCodes.Callvirt : OpCodes.Call, m);
            if (!mHaveReturn)
            {
                if (m.ReturnType != typeof(void)) il.Emit(OpCodes.Pop);
            }
            else if (primitive != null)
            {
                StoreSlot(il, primitive.TypeCode);
            }
            else StoreObject(il, m.ReturnType);
        }
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Ret);
        il.MarkLabel(fail);
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Ret);
        return (CompiledCall)dm.CreateDelegate(typeof(CompiledCall), this);
    }

    static readonly MethodInfo s_placeResult = typeof(vm_thread).GetMethod(nameof(vm_thread.PlaceResult), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>Stores the object result under the context and slot on the evaluation stack; a structure into the box the loop named, if any.</summary>
    static void StoreObject(ILGenerator il, Type result)
    {
        if (result.IsValueType && Nullable.GetUnderlyingType(result) == null)
        {
            il.Emit(OpCodes.Call, s_placeResult.MakeGenericMethod(result));
            return;
        }
        il.Emit(OpCodes.Call, s_setStackObject);
    }

    static void SlotAddress(ILGenerator il, int operand)
    {
        il.Emit(OpCodes.Ldarg_2);
        if (operand == 0) return;
        il.Emit(OpCodes.Ldc_I4, 8 * operand);
        il.Emit(OpCodes.Add);
    }

    /// <summary>The object in the entry the operand's slot names.</summary>
    static void LoadObject(ILGenerator il, int operand)
    {
        il.Emit(OpCodes.Ldarg_3);
        SlotAddress(il, operand);
        il.Emit(OpCodes.Ldind_I4);
        il.Emit(OpCodes.Ldelem_Ref);
    }

    /// <summary>Reads an operand as the host parameter's type into a new local; a reference of another type goes to <paramref name="fail"/>.</summary>
    static LocalBuilder LoadArgument(ILGenerator il, vm_type type, Type host, int operand, Label fail)
    {
        var local = il.DeclareLocal(host);
        if (SlotPrimitive(type) is { } p)
        {
            // The slot forms: 32-bit kinds in the low half, 64-bit kinds whole, float and double as a double.
            SlotAddress(il, operand);
            switch (p.TypeCode)
            {
                case vm_type_code.Bool:
                    il.Emit(OpCodes.Ldind_I4);
                    il.Emit(OpCodes.Ldc_I4_0);
                    il.Emit(OpCodes.Cgt_Un);
                    break;
                case vm_type_code.Char: case vm_type_code.UShort: il.Emit(OpCodes.Ldind_I4); il.Emit(OpCodes.Conv_U2); break;
                case vm_type_code.SByte: il.Emit(OpCodes.Ldind_I4); il.Emit(OpCodes.Conv_I1); break;
                case vm_type_code.Byte: il.Emit(OpCodes.Ldind_I4); il.Emit(OpCodes.Conv_U1); break;
                case vm_type_code.Short: il.Emit(OpCodes.Ldind_I4); il.Emit(OpCodes.Conv_I2); break;
                case vm_type_code.Int: case vm_type_code.UInt: il.Emit(OpCodes.Ldind_I4); break;
                case vm_type_code.Long: case vm_type_code.ULong: il.Emit(OpCodes.Ldind_I8); break;
                case vm_type_code.Float: il.Emit(OpCodes.Ldind_R8); il.Emit(OpCodes.Conv_R4); break;
                case vm_type_code.Double: il.Emit(OpCodes.Ldind_R8); break;
                default: throw new NotSupportedException(p.FullName);
            }
            il.Emit(OpCodes.Stloc, local);
            return local;
        }
        LoadObject(il, operand);
        if (host == typeof(object))
        {
            il.Emit(OpCodes.Stloc, local);
            return local;
        }
        var obj = il.DeclareLocal(typeof(object));
        il.Emit(OpCodes.Stloc, obj);
        var done = il.DefineLabel();
        if (host.IsValueType)
        {
            // Reflection passes null to a value parameter as its zero value.
            var zero = il.DefineLabel();
            il.Emit(OpCodes.Ldloc, obj);
            il.Emit(OpCodes.Brfalse, zero);
            il.Emit(OpCodes.Ldloc, obj);
            il.Emit(OpCodes.Isinst, host);
            il.Emit(OpCodes.Brfalse, fail);
            il.Emit(OpCodes.Ldloc, obj);
            il.Emit(OpCodes.Unbox_Any, host);
            il.Emit(OpCodes.Stloc, local);
            il.Emit(OpCodes.Br, done);
            il.MarkLabel(zero);
            il.Emit(OpCodes.Ldloca, local);
            il.Emit(OpCodes.Initobj, host);
        }
        else
        {
            il.Emit(OpCodes.Ldloc, obj);
            il.Emit(OpCodes.Isinst, host);
            il.Emit(OpCodes.Dup);
            il.Emit(OpCodes.Stloc, local);
            il.Emit(OpCodes.Brtrue, done);
            il.Emit(OpCodes.Ldloc, obj);
            il.Emit(OpCodes.Brtrue, fail);
        }
        il.MarkLabel(done);
        return local;
    }

    /// <summary>Stores the host result on the evaluation stack into the slot under it, in the primitive's slot form.</summary>
    static void StoreSlot(ILGenerator il, vm_type_code code) => il.Emit(SlotForm(il, code) ? OpCodes.Stind_R8 : OpCodes.Stind_I8);

    /// <summary>
    /// Turns the host value on the evaluation stack into its slot form: 32-bit kinds extended as their
    /// type is, 64-bit kinds whole, float widened. True when the form is a double, false for a long.
    /// </summary>
    internal static bool SlotForm(ILGenerator il, vm_type_code code)
    {
        switch (code)
        {
            case vm_type_code.Bool: il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Cgt_Un); il.Emit(OpCodes.Conv_U8); return false;
            case vm_type_code.Char: case vm_type_code.UShort: il.Emit(OpCodes.Conv_U2); il.Emit(OpCodes.Conv_U8); return false;
            case vm_type_code.Byte: il.Emit(OpCodes.Conv_U1); il.Emit(OpCodes.Conv_U8); return false;
            case vm_type_code.SByte: il.Emit(OpCodes.Conv_I1); il.Emit(OpCodes.Conv_I8); return false;
            case vm_type_code.Short: il.Emit(OpCodes.Conv_I2); il.Emit(OpCodes.Conv_I8); return false;
            case vm_type_code.Int: il.Emit(OpCodes.Conv_I8); return false;
            case vm_type_code.UInt: il.Emit(OpCodes.Conv_U8); return false;
            case vm_type_code.Long: case vm_type_code.ULong: return false;
            case vm_type_code.Float: il.Emit(OpCodes.Conv_R8); return true;
            case vm_type_code.Double: return true;
            default: throw new NotSupportedException(code.ToString());
        }
    }
}
