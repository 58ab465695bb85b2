using System.Runtime.CompilerServices;

/// <summary>
/// The bridge: <c>Init</c> registers the table of host members and the six dispatchers call them by
/// id, working on the value stack in place. The operands end at <c>top</c>, the result goes into the
/// lowest operand slot (or the slot above the top when there are none), and the new top is
/// returned. Init and the dispatch switches are generated from BridgeMembers.txt; this file holds
/// the slot readers and writers the generated cases share.
/// </summary>
public static unsafe partial class vm_proxy
{
    /// <summary>One dispatch case: context, top slot, object array, address of the record's 32-bit id.</summary>
    public delegate byte* Dispatch(vm_thread thread, byte* top, object?[] objs, byte* id);

    /// <summary>Cases served before the bridge's own table, one per id space; tests register their entries here.</summary>
    internal static Dispatch? TestMethodV, TestMethodO, TestConstructor, TestFieldV, TestFieldO, TestSetField;

    static Exception Unknown(string text, byte* id) => new NotSupportedException(text + *(int*)id);

    /// <summary>The slot above the top, for a member that consumes no slot; refused on a full stack before anything is written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte* Room(vm_thread t, byte* top)
    {
        if (top >= t.mValueStack + (vm_thread.STACK_SIZE - 1) * 8) throw new IndexOutOfRangeException("脚本栈溢出");
        return top + 8;
    }

    /// <summary>An object result: its slot's own entry holds it and the slot holds that index; null is index 0 and writes no entry.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte* Place(vm_thread t, object?[] os, byte* s, object? r)
    {
        if (r == null)
        {
            *(int*)s = 0;
            return s;
        }
        var k = (int)((s - t.mValueStack) >> 3);
        os[k] = r;
        *(int*)s = k;
        return s;
    }

    /// <summary>A structure result: into the box the thread named for the slot, else into a new box, as <see cref="Place"/> would.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte* PlaceValue<T>(vm_thread t, byte* s, T r) where T : struct
    {
        vm_thread.PlaceResult(t, s, r);
        return s;
    }

    /// <summary>A receiver of a class: not null, and an instance of that class under the platform's cast rules.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static T Receiver<T>(object?[] os, byte* slot) where T : class =>
        (T)(os[*(int*)slot] ?? throw new NullReferenceException());

    /// <summary>The value inside a structure's box, by reference: members that change it change the box the script holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref T Unbox<T>(object?[] os, byte* slot) where T : struct =>
        ref Unsafe.Unbox<T>(os[*(int*)slot] ?? throw new NullReferenceException());

    /// <summary>A callback argument: the script delegate becomes a host delegate, which must be exactly of the parameter's type.</summary>
    static T? Callback<T>(vm_thread t, byte* slot) where T : Delegate
    {
        var d = vm_environment.DelegateType.ToNativeObject(t, *(long*)slot);
        if (d != null && d.GetType() != typeof(T)) throw new InvalidCastException();
        return (T?)d;
    }

    /// <summary>A host type argument, converted from the machine type the script holds.</summary>
    static Type? HostType(vm_thread t, byte* slot) => (Type?)vm_environment.TypeType.ToNativeObject(t, *(long*)slot);

    static bool SameParameters(System.Reflection.MethodBase m, params Type[] types)
    {
        var ps = m.GetParameters();
        if (ps.Length != types.Length) return false;
        for (var i = 0; i < ps.Length; i++)
        {
            if (ps[i].ParameterType != types[i]) return false;
        }
        return true;
    }

    /// <summary>An operand of the delegate substitutes: null or a script delegate, nothing else.</summary>
    static vm_delegate? ScriptDelegate(object?[] os, byte* slot)
    {
        var o = os[*(int*)slot];
        return o == null ? null : o as vm_delegate ?? throw new InvalidCastException();
    }
}
