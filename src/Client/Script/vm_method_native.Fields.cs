using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

public sealed partial class vm_field_native
{
    /// <summary>
    /// A read of one host field compiled for it: pushes the value as the reflective read would,
    /// without boxing a primitive on the way. False, with nothing pushed, when the object is not one
    /// the field belongs to (null included): reflection then raises what it always has.
    /// </summary>
    internal delegate bool CompiledRead(vm_thread thread, object? obj);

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

    static readonly MethodInfo s_pushValue = typeof(vm_thread).GetMethod(nameof(vm_thread.PushValue))!;
    static readonly MethodInfo s_pushDouble = typeof(vm_thread).GetMethod(nameof(vm_thread.PushDouble))!;
    static readonly MethodInfo s_pushObject = typeof(vm_thread).GetMethod(nameof(vm_thread.PushObject))!;

    CompiledRead? EmitRead(FieldInfo field)
    {
        var owner = field.DeclaringType;
        var host = field.FieldType;
        if (owner == null || owner.ContainsGenericParameters || owner.IsByRefLike || host.IsByRef || host.IsPointer || host.IsByRefLike ||
            host.IsFunctionPointer || field.IsLiteral || Nullable.GetUnderlyingType(host) != null || owner.IsCollectible || host.IsCollectible)
            return null;
        var primitive = vm_method_native.SlotPrimitive(FieldType);
        if (primitive != null ? !vm_method_native.HoldsPrimitive(host, primitive) : !vm_method_native.IsPlainObject(FieldType)) return null;

        var dm = new DynamicMethod(FullName, typeof(bool), [typeof(vm_field_native), typeof(vm_thread), typeof(object)],
            typeof(vm_field_native).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var fail = il.DefineLabel();
        il.Emit(OpCodes.Ldarg_1);
        if (field.IsStatic) il.Emit(OpCodes.Ldsfld, field);
        else
        {
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Isinst, owner);
            il.Emit(OpCodes.Brfalse, fail);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldfld, field);
        }
        if (primitive == null)
        {
            if (host.IsValueType) il.Emit(OpCodes.Box, host);
            il.Emit(OpCodes.Call, s_pushObject);
        }
        else
        {
            // The slot forms of the reflective push.
            il.Emit(OpCodes.Call, vm_method_native.SlotForm(il, primitive.TypeCode) ? s_pushDouble : s_pushValue);
        }
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Ret);
        if (!field.IsStatic)
        {
            il.MarkLabel(fail);
            il.Emit(OpCodes.Pop);
            il.Emit(OpCodes.Ldc_I4_0);
            il.Emit(OpCodes.Ret);
        }
        return (CompiledRead)dm.CreateDelegate(typeof(CompiledRead), this);
    }
}
