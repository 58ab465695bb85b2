using System.Runtime.CompilerServices;

/// <summary>
/// A script object: one host class for every instance of a script class. The layout subclasses
/// keep small objects' fields inline; the base holds none and refuses every field access. Host
/// code compares and hashes script objects through this one class, which hands each comparison to
/// the script type's own members (vm_type_script.Host.cs).
/// </summary>
public partial class vm_object : IComparable, IComparable<vm_object>, IEquatable<vm_object>
{
    public vm_type_script mType;
    public vm_delegate? mDelegates;

    public vm_object(vm_type_script type) => mType = type;

    /// <summary>A new object of the layout chosen by the type's counts of object and value fields.</summary>
    public static vm_object Create(vm_type_script type)
    {
        int o = type.mObjectFieldCount, v = type.mValueFieldCount;
        if (o == 0 && v == 0) return new vm_object(type);
        if (o == 0 && v <= 8) return new vm_object_v8(type);
        if (o <= 4 && v <= 4) return new vm_object_v4o4(type);
        if (o <= 8 && v <= 8) return new vm_object_v8o8(type);
        return new vm_object_any(type);
    }

    /// <summary>A script object's type; for any other value the binding of its host class.</summary>
    public static vm_type GetType(object? obj)
    {
        if (obj == null) throw new NullReferenceException();
        return obj is vm_object so ? so.mType : vm_environment.GetType(obj.GetType());
    }

    public override string ToString() => mType.ToString(this);

    public override bool Equals(object? obj) => mType.HostEquals(this, obj);

    public bool Equals(vm_object? other) => mType.HostEquals(this, other);

    public override int GetHashCode() => mType.HostHashCode(this);

    public int CompareTo(object? obj) => mType.HostCompare(this, obj);

    public int CompareTo(vm_object? other) => mType.HostCompare(this, other);

    public virtual long GetValueField(int index) => throw Fail(" get value field ", index);

    public virtual void SetValueField(int index, long value) => throw Fail(" set value field ", index);

    public virtual object? GetObjectField(int index) => throw Fail(" get object field ", index);

    public virtual void SetObjectField(int index, object? value) => throw Fail(" set object field ", index);

    protected Exception Fail(string what, int index) => new InvalidOperationException(mType.FullName + what + index);
}

/// <summary>Value and object slots in place: indexed directly, so the loop's fast path reads them without a call.</summary>
[InlineArray(8)]
public struct vm_value_fields8
{
    long mElement0;
}

[InlineArray(4)]
public struct vm_value_fields4
{
    long mElement0;
}

[InlineArray(8)]
public struct vm_object_fields8
{
    object? mElement0;
}

[InlineArray(4)]
public struct vm_object_fields4
{
    object? mElement0;
}

public sealed class vm_object_v8(vm_type_script type) : vm_object(type)
{
    public vm_value_fields8 mValueFields;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override long GetValueField(int index) =>
        (uint)index < 8 ? Unsafe.Add(ref Unsafe.As<vm_value_fields8, long>(ref mValueFields), index) : throw Fail(" get value field ", index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override void SetValueField(int index, long value)
    {
        if ((uint)index >= 8) throw Fail(" set value field ", index);
        Unsafe.Add(ref Unsafe.As<vm_value_fields8, long>(ref mValueFields), index) = value;
    }
}

public sealed class vm_object_v4o4(vm_type_script type) : vm_object(type)
{
    public vm_value_fields4 mValueFields;
    public vm_object_fields4 mObjectFields;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override long GetValueField(int index) =>
        (uint)index < 4 ? Unsafe.Add(ref Unsafe.As<vm_value_fields4, long>(ref mValueFields), index) : throw Fail(" get value field ", index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override void SetValueField(int index, long value)
    {
        if ((uint)index >= 4) throw Fail(" set value field ", index);
        Unsafe.Add(ref Unsafe.As<vm_value_fields4, long>(ref mValueFields), index) = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override object? GetObjectField(int index) =>
        (uint)index < 4 ? Unsafe.Add(ref Unsafe.As<vm_object_fields4, object?>(ref mObjectFields), index) : throw Fail(" get object field ", index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override void SetObjectField(int index, object? value)
    {
        if ((uint)index >= 4) throw Fail(" set object field ", index);
        Unsafe.Add(ref Unsafe.As<vm_object_fields4, object?>(ref mObjectFields), index) = value;
    }
}

public sealed class vm_object_v8o8(vm_type_script type) : vm_object(type)
{
    public vm_value_fields8 mValueFields;
    public vm_object_fields8 mObjectFields;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override long GetValueField(int index) =>
        (uint)index < 8 ? Unsafe.Add(ref Unsafe.As<vm_value_fields8, long>(ref mValueFields), index) : throw Fail(" get value field ", index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override void SetValueField(int index, long value)
    {
        if ((uint)index >= 8) throw Fail(" set value field ", index);
        Unsafe.Add(ref Unsafe.As<vm_value_fields8, long>(ref mValueFields), index) = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override object? GetObjectField(int index) =>
        (uint)index < 8 ? Unsafe.Add(ref Unsafe.As<vm_object_fields8, object?>(ref mObjectFields), index) : throw Fail(" get object field ", index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override void SetObjectField(int index, object? value)
    {
        if ((uint)index >= 8) throw Fail(" set object field ", index);
        Unsafe.Add(ref Unsafe.As<vm_object_fields8, object?>(ref mObjectFields), index) = value;
    }
}

public class vm_object_any : vm_object
{
    public object?[]? mObjectFields;
    public long[]? mValueFields;

    public vm_object_any(vm_type_script type) : base(type)
    {
        if (type.mObjectFieldCount > 0) mObjectFields = new object?[type.mObjectFieldCount];
        if (type.mValueFieldCount > 0) mValueFields = new long[type.mValueFieldCount];
    }

    public override long GetValueField(int index) => (mValueFields ?? throw new IndexOutOfRangeException())[index];

    public override void SetValueField(int index, long value) => (mValueFields ?? throw new IndexOutOfRangeException())[index] = value;

    public override object? GetObjectField(int index) => (mObjectFields ?? throw new IndexOutOfRangeException())[index];

    public override void SetObjectField(int index, object? value) => (mObjectFields ?? throw new IndexOutOfRangeException())[index] = value;
}
