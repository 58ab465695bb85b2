using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

public sealed unsafe partial class vm_field_native
{
    /// <summary>
    /// A read of one host field compiled for it: writes the value into <paramref name="slot"/> as the
    /// reflective read pushes it, without boxing a primitive on the way. False, with nothing written,
    /// when the object is not one the field belongs to (null included): reflection then raises what
    /// it always has.
    /// </summary>
    internal delegate bool CompiledRead(vm_thread thread, object? obj, byte* slot);

    sealed class ReadBinding(FieldInfo field, CompiledRead? read)
    {
        public readonly FieldInfo Field = field;
        public readonly CompiledRead? Read = read;
    }

    // Built on the first read and replaced whole; rebuilt when the generic fallback rebinds the field.
    ReadBinding? mRead;

    /// <summary>True once a read was made through a compiled read of the field bound now.</summary>
    internal bool ReadsCompiled => mRead is { Read: not null } b && ReferenceEquals(b.Field, mNativeField);

    CompiledRead? Reader(FieldInfo field)
    {
        var b = mRead;
        if (b != null && ReferenceEquals(b.Field, field)) return b.Read;
        CompiledRead? read = null;
        if (RuntimeFeature.IsDynamicCodeSupported)
        {
            try
            {
                read = EmitRead(field);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException)
            {
                // A field the emitter refuses is read by reflection as before.
            }
        }
        Volatile.Write(ref mRead, new ReadBinding(field, read));
        return read;
    }

    static readonly MethodInfo s_setStackObject = typeof(vm_thread).GetMethod(nameof(vm_thread.SetStackObject))!;

    CompiledRead? EmitRead(FieldInfo field)
    {
        var owner = field.DeclaringType;
        var host = field.FieldType;
        if (owner == null || owner.ContainsGenericParameters || owner.IsByRefLike || host.IsByRef || host.IsPointer || host.IsByRefLike ||
            host.IsFunctionPointer || field.IsLiteral || Nullable.GetUnderlyingType(host) != null || owner.IsCollectible || host.IsCollectible)
            return null;
        var primitive = vm_method_native.SlotPrimitive(FieldType);
        if (primitive != null ? !vm_method_native.HoldsPrimitive(host, primitive) : !vm_method_native.IsPlainObject(FieldType)) return null;

        var dm = new DynamicMethod(FullName, typeof(bool), [typeof(vm_field_native), typeof(vm_thread), typeof(object), typeof(byte*)],
            typeof(vm_field_native).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var fail = il.DefineLabel();
        LocalBuilder? target = null;
        if (!field.IsStatic)
        {
            // One type test: the tested reference is the receiver, so no second cast follows it.
            target = il.DeclareLocal(owner.IsValueType ? typeof(object) : owner);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Isinst, owner);
            il.Emit(OpCodes.Stloc, target);
            il.Emit(OpCodes.Ldloc, target);
            il.Emit(OpCodes.Brfalse, fail);
        }
        if (primitive == null) il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldarg_3);
        if (target == null) il.Emit(OpCodes.Ldsfld, field);
        else
        {
            il.Emit(OpCodes.Ldloc, target);
            if (owner.IsValueType) il.Emit(OpCodes.Unbox, owner);
            il.Emit(OpCodes.Ldfld, field);
        }
        if (primitive == null)
        {
            if (host.IsValueType) il.Emit(OpCodes.Box, host);
            il.Emit(OpCodes.Call, s_setStackObject);
        }
        else
        {
            // The slot forms of the reflective push, stored straight into the slot.
            il.Emit(vm_method_native.SlotForm(il, primitive.TypeCode) ? OpCodes.Stind_R8 : OpCodes.Stind_I8);
        }
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Ret);
        if (target != null)
        {
            il.MarkLabel(fail);
            il.Emit(OpCodes.Ldc_I4_0);
            il.Emit(OpCodes.Ret);
        }
        return (CompiledRead)dm.CreateDelegate(typeof(CompiledRead), this);
    }
}
