using System.Runtime.CompilerServices;

/// <summary>
/// How host code compares and hashes a script type's objects. Host generics over script types run
/// over the object root, so the framework's default comparers call Equals, GetHashCode and
/// IComparable.CompareTo of the one host class of script objects; these hand each call to the
/// type's own implementations of IComparable&lt;T&gt;, IComparable, IEquatable&lt;T&gt; and its
/// Equals and GetHashCode overrides. A type records only one host interface, so the others'
/// implementations are found by name: an implicit implementation is virtual in the module, an
/// explicit one carries the interface's name.
/// </summary>
public partial class vm_type_script
{
    sealed class HostMembers
    {
        /// <summary>CompareTo(T) and Equals(T) over script types, tried in table order by the other object's type.</summary>
        public vm_method_script[] CompareToT = [], EqualsT = [];
        public vm_method_script? CompareToObject, EqualsObject, HashCode;
    }

    HostMembers? mHost;

    HostMembers Host => mHost ??= FindHostMembers();

    HostMembers FindHostMembers()
    {
        var found = new HostMembers();
        List<vm_method_script> compare = [], equals = [];
        foreach (var m in mMethods ?? [])
        {
            if (m.IsStatic || !m.IsVirtual) continue;
            var p = m.Parameters;
            if (p == null)
            {
                if (m.Name == "GetHashCode" && ReferenceEquals(m.ReturnType, vm_environment.IntType)) found.HashCode = m;
                continue;
            }
            if (p.Length != 1) continue;
            var byObject = ReferenceEquals(p[0], vm_environment.ObjectType);
            var byScript = p[0] is vm_type_script { IsEnumType: false };
            if (ReferenceEquals(m.ReturnType, vm_environment.IntType) && Implements(m.Name, "CompareTo", "System.IComparable"))
            {
                if (byObject) found.CompareToObject = m;
                else if (byScript) compare.Add(m);
            }
            else if (ReferenceEquals(m.ReturnType, vm_environment.BoolType) && Implements(m.Name, "Equals", "System.IEquatable"))
            {
                if (byObject && m.Name == "Equals") found.EqualsObject = m;
                else if (byScript) equals.Add(m);
            }
        }
        found.CompareToT = [.. compare];
        found.EqualsT = [.. equals];
        return found;
    }

    // "CompareTo", or an explicit implementation: "System.IComparable.CompareTo", "System.IComparable<A.Cat>.CompareTo".
    static bool Implements(string name, string method, string face)
    {
        if (name == method) return true;
        if (!name.StartsWith(face, StringComparison.Ordinal) || !name.EndsWith("." + method, StringComparison.Ordinal)) return false;
        var rest = name.Length - face.Length - method.Length - 1;
        return rest == 0 || (name[face.Length] == '<' && name[face.Length + rest - 1] == '>');
    }

    static vm_method_script? ForType(vm_method_script[] candidates, object? other)
    {
        if (other is not vm_object o) return null;
        foreach (var m in candidates)
        {
            if (o.mType.IsType(m.Parameters![0])) return m;
        }
        return null;
    }

    /// <summary>
    /// IComparable.CompareTo of a script object as the host's default comparer sees it: the type's
    /// CompareTo(T) for another T, else its CompareTo(object); failing both, the other object's
    /// comparison reversed, as the host compares two objects of which only the second is comparable.
    /// </summary>
    public virtual int HostCompare(vm_object self, object? other)
    {
        if (TryCompare(self, other, out var result)) return result;
        if (other is vm_object o)
        {
            if (o.mType.TryCompare(o, self, out result)) return -result;
        }
        else if (other is IComparable c)
        {
            return -c.CompareTo(self);
        }
        throw new ArgumentException("At least one object must implement IComparable.");
    }

    bool TryCompare(vm_object self, object? other, out int result)
    {
        var host = Host;
        var m = ForType(host.CompareToT, other) ?? host.CompareToObject;
        // Only a direct call hands a null to CompareTo(T); the comparers answer it themselves.
        if (m == null && other == null && host.CompareToT.Length > 0) m = host.CompareToT[0];
        result = m == null ? 0 : (int)Run(m, self, other, true);
        return m != null;
    }

    /// <summary>
    /// object.Equals of a script object as host collections call it: the type's Equals(T) for another
    /// T, as the host's comparer over T would call it, else what object.Equals gives natively.
    /// </summary>
    public bool HostEquals(vm_object self, object? other)
    {
        if (ForType(Host.EqualsT, other) is { } m) return (int)Run(m, self, other, true) != 0;
        return ObjectEquals(self, other);
    }

    /// <summary>object.Equals(object) as a call through object gives it: the override, else field by field for a structure, else identity.</summary>
    public virtual bool ObjectEquals(vm_object self, object? other)
    {
        if (Host.EqualsObject is { } m) return (int)Run(m, self, other, true) != 0;
        return IsValueType ? FieldsEqual(self, other) : ReferenceEquals(self, other);
    }

    public int HostHashCode(vm_object self)
    {
        if (Host.HashCode is { } m) return (int)Run(m, self, null, false);
        return IsValueType ? FieldsHashCode(self) : RuntimeHelpers.GetHashCode(self);
    }

    static long Run(vm_method_script m, vm_object self, object? other, bool withArgument)
    {
        var thread = vm_thread.Current;
        var saved = thread.SaveStack();
        try
        {
            thread.PushObject(self);
            if (withArgument) thread.PushObject(other);
            thread.Invoke(m);
            return thread.PopValue();
        }
        finally
        {
            thread.RestoreStack(saved);
        }
    }

    // ---- structures without members of their own: equal when every field is, as host value types are ----

    /// <summary>Field by field, each field as its own Equals(object) compares it; a structure field not made yet is its zero value.</summary>
    public bool FieldsEqual(vm_object self, object? other)
    {
        if (other is not vm_object o || !ReferenceEquals(o.mType, this)) return false;
        foreach (var f in mFields)
        {
            var type = f.FieldType;
            if (type.TypeCode <= vm_type_code.Double)
            {
                if (!SlotEquals(type.TypeCode, self.GetValueField(f.mIndex), o.GetValueField(f.mIndex))) return false;
                continue;
            }
            object? a = self.GetObjectField(f.mIndex), b = o.GetObjectField(f.mIndex);
            if (a == null && b == null) continue;
            a ??= Zero(type);
            b ??= Zero(type);
            if (a == null || !(a is vm_object so ? so.mType.ObjectEquals(so, b) : a.Equals(b))) return false;
        }
        return true;
    }

    public int FieldsHashCode(vm_object self)
    {
        var hash = 0;
        foreach (var f in mFields)
        {
            var type = f.FieldType;
            int h;
            if (type.TypeCode <= vm_type_code.Double)
            {
                h = SlotHashCode(type.TypeCode, self.GetValueField(f.mIndex));
            }
            else
            {
                var v = self.GetObjectField(f.mIndex) ?? Zero(type);
                h = v?.GetHashCode() ?? 0;
            }
            hash = unchecked(hash * 31 + h);
        }
        return hash;
    }

    // Structure fields are made on first use, so an untouched one reads as null.
    static object? Zero(vm_type type) =>
        type.IsValueType && (type is vm_type_script || Nullable.GetUnderlyingType(type.NativeType) == null) ? type.CreateInstance(type) : null;

    static bool SlotEquals(vm_type_code code, long a, long b) => code switch
    {
        vm_type_code.Float or vm_type_code.Double => BitConverter.Int64BitsToDouble(a).Equals(BitConverter.Int64BitsToDouble(b)),
        vm_type_code.Long or vm_type_code.ULong => a == b,
        vm_type_code.Bool => ((int)a != 0) == ((int)b != 0),
        _ => (int)a == (int)b,
    };

    static int SlotHashCode(vm_type_code code, long v) => code switch
    {
        vm_type_code.Float or vm_type_code.Double => BitConverter.Int64BitsToDouble(v).GetHashCode(),
        vm_type_code.Long or vm_type_code.ULong => v.GetHashCode(),
        vm_type_code.Bool => (int)v != 0 ? 1 : 0,
        _ => (int)v,
    };
}
