using System.Reflection;
using System.Runtime.CompilerServices;

/// <summary>
/// What object's and ValueType's own Equals, GetHashCode and ToString give a script object. The
/// host class of script objects overrides them to reach the script type's overrides, so a script's
/// base call (base.Equals(o)) would come back to its own override for ever, and a call through
/// object would see IEquatable&lt;T&gt;, which only the host's comparers over T see natively. The
/// link step calls these instead (StandIn).
/// </summary>
public partial class vm_object
{
    public static bool BaseEquals(object self, object? other) => ReferenceEquals(self, other);

    public static int BaseGetHashCode(object self) => RuntimeHelpers.GetHashCode(self);

    public static string BaseToString(object self) => self is vm_object o ? o.mType.FullName : self.GetType().ToString();

    public static bool ValueEquals(object self, object? other) => self is vm_object o ? o.mType.FieldsEqual(o, other) : self.Equals(other);

    public static int ValueGetHashCode(object self) => self is vm_object o ? o.mType.FieldsHashCode(o) : self.GetHashCode();

    /// <summary>A virtual call of object.Equals(object).</summary>
    public static bool ObjectEquals(object self, object? other) =>
        self is vm_object o ? o.mType.ObjectEquals(o, other) : self.Equals(other);

    /// <summary>The static object.Equals(a, b).</summary>
    public static bool StaticEquals(object? a, object? b) => a == b || (a != null && b != null && ObjectEquals(a, b));

    /// <summary>
    /// The routine a call record of object's or ValueType's Equals, GetHashCode or ToString links to
    /// (a base call when <paramref name="isVirtual"/> is false), or null for any other host method.
    /// </summary>
    public static vm_method_native? StandIn(vm_method_native method, bool isVirtual)
    {
        if (method.mNativeMethod is not MethodInfo { DeclaringType: { } owner } host || (owner != typeof(object) && owner != typeof(ValueType)))
            return null;
        var value = owner == typeof(ValueType);
        var routine = (host.Name, host.IsStatic, host.GetParameters().Length) switch
        {
            ("Equals", true, 2) => nameof(StaticEquals),
            ("Equals", false, 1) => isVirtual ? nameof(ObjectEquals) : value ? nameof(ValueEquals) : nameof(BaseEquals),
            ("GetHashCode", false, 0) when !isVirtual => value ? nameof(ValueGetHashCode) : nameof(BaseGetHashCode),
            ("ToString", false, 0) when !isVirtual => nameof(BaseToString),
            _ => null,
        };
        if (routine == null) return null;
        return vm_environment.GetType(typeof(vm_object)).GetMethod(typeof(vm_object).GetMethod(routine)!);
    }
}
