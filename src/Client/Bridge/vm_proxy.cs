using System.Runtime.CompilerServices;

/// <summary>
/// The bridge: <c>Init</c> registers the table of host members and the six dispatchers call them by
/// id, working on the value stack in place. The operands end at <c>top</c>, the result goes into the
/// lowest operand slot (or the slot above the top when there are none), and the new top is
/// returned. Init's table and the dispatch switches are generated from BridgeMembers.txt; this file
/// holds the registration of the table's rows and the slot readers and writers the generated cases
/// share.
/// </summary>
public static unsafe partial class vm_proxy
{
    /// <summary>One dispatch case: context, top slot, object array, address of the record's 32-bit id.</summary>
    public delegate byte* Dispatch(vm_thread thread, byte* top, object?[] objs, byte* id);

    /// <summary>Cases served before the bridge's own table, one per id space; tests register their entries here.</summary>
    internal static Dispatch? TestMethodV, TestMethodO, TestConstructor, TestFieldV, TestFieldO, TestSetField;

    static Exception Unknown(string text, byte* id) => new NotSupportedException(text + *(int*)id);

    /// <summary>The kinds of the generated table's rows.</summary>
    static class Row
    {
        public const ushort Method = 0, Constructor = 1, Field = 2;

        /// <summary>Numbers a row: kind, id, write id, owner, name, parameter list, result, static.</summary>
        public const int Size = 8;
    }

    /// <summary>
    /// The names of the host types, then of their base types, from the table's lines of "name
    /// full-name"; "- -" leaves a type to reflection.
    /// </summary>
    static Dictionary<Type, (string Name, string FullName)> KnownNames(Type[] types, Type[] bases, string[] lines)
    {
        var known = new Dictionary<Type, (string Name, string FullName)>(types.Length + bases.Length);
        for (var i = 0; i < types.Length + bases.Length; i++)
        {
            var space = lines[i].IndexOf(' ');
            var name = lines[i][..space];
            if (name != "-") known[i < types.Length ? types[i] : bases[i - types.Length]] = (name, lines[i][(space + 1)..]);
        }
        return known;
    }

    /// <summary>
    /// Room in the environment's type maps for the bindings the table adds (its types and their
    /// bases not bound yet), made at once: grown by doubling, the maps would keep up to twice that.
    /// </summary>
    static void ReserveTypes(Type[] types, Type[] bases)
    {
        var added = 0;
        foreach (var t in types) if (!vm_environment.NativeTypes.ContainsKey(t)) added++;
        foreach (var t in bases) if (!vm_environment.NativeTypes.ContainsKey(t)) added++;
        vm_environment.TypesMap.EnsureCapacity(vm_environment.TypesMap.Count + added);
        vm_environment.NativeTypes.EnsureCapacity(vm_environment.NativeTypes.Count + added);
    }

    /// <summary>
    /// Registers the generated rows in order on their owners' bindings. Types, parameter lists and
    /// names are indices; a field's type is the row's result and its write id 0 when it is
    /// read-only. Entries with the same parameter list share one array, made into
    /// <paramref name="lists"/> (one place per list; list 0, no parameters, stays null).
    /// Compiled at full optimisation at once: it runs once a process, a thousand rows through
    /// calls that unoptimised code would not inline.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Register(ReadOnlySpan<vm_type_native> types, Span<vm_type[]?> lists, ReadOnlySpan<ushort> parameterLists, string[] names, ReadOnlySpan<ushort> rows)
    {
        for (int at = 1 + parameterLists[0], i = 1; i < lists.Length; at += 1 + parameterLists[at], i++)
        {
            var list = new vm_type[parameterLists[at]];
            for (var k = 0; k < list.Length; k++) list[k] = types[parameterLists[at + 1 + k]];
            lists[i] = list;
        }
        ReserveMembers(types, rows);
        for (var at = 0; at < rows.Length; at += Row.Size)
        {
            var r = rows.Slice(at, Row.Size);
            var owner = types[r[3]];
            switch (r[0])
            {
                case Row.Method:
                    owner.AddMethodProxy(r[1], names[r[4]], lists[r[5]], types[r[6]], r[7] != 0);
                    break;
                case Row.Constructor:
                    owner.AddConstructorProxy(r[1], lists[r[5]]);
                    break;
                default:
                    owner.AddFieldProxy(r[1], r[2], types[r[6]], names[r[4]]);
                    break;
            }
        }
    }

    /// <summary>Room in each owner's member lists for its rows, exactly; grown by doubling, the lists allocated twice what they keep.</summary>
    static void ReserveMembers(ReadOnlySpan<vm_type_native> types, ReadOnlySpan<ushort> rows)
    {
        Span<int> methods = stackalloc int[types.Length];
        Span<int> fields = stackalloc int[types.Length];
        for (var at = 0; at < rows.Length; at += Row.Size)
        {
            if (rows[at] == Row.Field) fields[rows[at + 3]]++;
            else methods[rows[at + 3]]++;
        }
        for (var i = 0; i < types.Length; i++)
        {
            var t = types[i];
            if (methods[i] > 0) (t.mMethods ??= new(methods[i])).EnsureCapacity(t.mMethods.Count + methods[i]);
            if (fields[i] > 0) (t.mFields ??= new(fields[i])).EnsureCapacity(t.mFields.Count + fields[i]);
        }
    }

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
