using System.Reflection;

/// <summary>The binding of a host interface: its methods in a fixed order give the interface map's positions.</summary>
public class vm_type_interface : vm_type_native
{
    public vm_method[]? mAllMethods;

    public vm_type_interface(Type hostType) : base(hostType, vm_environment.GetTypeFullName(hostType))
    {
    }

    public vm_type_interface(Type hostType, string fullName, vm_type[]? genericParameters) : base(hostType, fullName, genericParameters)
    {
    }

    public override object? CreateInstance(vm_type type) => null;

    public override vm_method[] GetMethods() => EnsureMethods();

    public override void Load(vm_type_info info, vm_type?[] types)
    {
        EnsureMethods();
        base.Load(info, types);
    }

    /// <summary>The host interface's public methods in order, bound once.</summary>
    public vm_method[] EnsureMethods()
    {
        if (mAllMethods != null) return mAllMethods;
        var host = OrderMethods(mNativeType.GetMethods());
        var list = new vm_method[host.Length];
        for (var i = 0; i < host.Length; i++)
        {
            var m = host[i];
            var ps = m.GetParameters();
            vm_type[]? parameters = null;
            if (ps.Length > 0)
            {
                parameters = new vm_type[ps.Length];
                for (var k = 0; k < ps.Length; k++) parameters[k] = vm_environment.GetType(ps[k].ParameterType);
            }
            var d = vm_method_native.Create(this, m, m.Name, parameters, vm_environment.GetType(m.ReturnType));
            d.mInterfaceIndex = (short)i;
            AddMethod(d);
            list[i] = d;
        }
        return mAllMethods = list;
    }

    protected virtual MethodInfo[] OrderMethods(MethodInfo[] methods) => methods;
}

/// <summary>The host enumerator interface: script objects implementing it are created as enumerator adapters.</summary>
public sealed class vm_type_IEnumerator(Type hostType) : vm_type_interface(hostType)
{
    public override object? CreateInstance(vm_type type) => new vm_object_IEnumerator((vm_type_script)type);

    // The adapter reads the current-element getter, advance and reset at positions 0, 1 and 2.
    protected override MethodInfo[] OrderMethods(MethodInfo[] methods)
    {
        string[] order = ["get_Current", "MoveNext", "Reset"];
        var sorted = new List<MethodInfo>();
        foreach (var name in order) sorted.AddRange(Array.FindAll(methods, m => m.Name == name));
        foreach (var m in methods) if (!sorted.Contains(m)) sorted.Add(m);
        return sorted.ToArray();
    }
}
