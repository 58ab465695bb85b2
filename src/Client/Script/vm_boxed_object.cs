/// <summary>A boxed value of a script enumeration.</summary>
public sealed class vm_boxed_object : vm_object
{
    public long mValue;

    public vm_boxed_object(vm_type_script type, long value) : base(type) => mValue = value;

    public override bool Equals(object? obj)
    {
        if (obj == null) return false;
        // Two boxes match on the low 32 bits of their values, the same bits GetHashCode returns,
        // whatever their mType: 0x100000005 equals 5.
        if (obj.GetType() == typeof(vm_boxed_object)) return (int)mValue == (int)((vm_boxed_object)obj).mValue;
        var thread = vm_thread.Current;
        var saved = thread.SaveStack();
        try
        {
            // Puts the host object on the thread's stack for PopValue to take back; the finally
            // block restores the stack even when this throws.
            mType.FromNativeObject(thread, obj);
            return mType.Equals(thread, mValue, thread.PopValue());
        }
        finally
        {
            thread.RestoreStack(saved);
        }
    }

    public override int GetHashCode() => (int)mValue;

    public override string ToString() => mType.ToString(vm_thread.Current, mValue) ?? "";
}
