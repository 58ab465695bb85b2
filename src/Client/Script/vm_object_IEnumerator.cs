/*
 * Serves host iteration by running script methods: Current, MoveNext and Reset each pass an
 * interface entry number to Run, which looks up the method, invokes it on the current thread's
 * stack and reads the result.
 */
using System.Collections;

/// <summary>A script object that host code iterates as a host enumerator.</summary>
public sealed class vm_object_IEnumerator(vm_type_script type) : vm_object_any(type), IEnumerator
{
    public object? Current => Run(0, out _);

    public bool MoveNext()
    {
        Run(1, out var value);
        return (int)value != 0;
    }

    public void Reset() => Run(2, out _);

    object? Run(int entry, out long value)
    {
        var t = mType.GetInterface(vm_environment.IEnumeratorType)
            ?? throw new InvalidCastException(mType.FullName);
        // The interface map turns the entry number into an index into mMethods; a negative one
        // means no method.
        var slot = t.mInterfaceMethods![entry];
        if (slot < 0) throw new MissingMethodException(mType.FullName, entry.ToString());
        var method = mType.mMethods![slot];
        var thread = vm_thread.Current;
        var saved = thread.SaveStack();
        try
        {
            thread.PushObject(this);
            thread.Invoke(method);
            value = 0;
            // Results are popped here, before the finally block puts the stack back.
            if (entry == 0) return thread.PopObject();
            if (entry == 1) value = thread.PopValue();
            return null;
        }
        finally
        {
            thread.RestoreStack(saved);
        }
    }
}
