using System.Reflection;

public partial class vm_type_native
{
    /// <summary>
    /// Non-public fields are included. FlattenHierarchy adds inherited public and protected static
    /// fields, which reflection otherwise leaves out.
    /// </summary>
    const BindingFlags AnyField = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
        BindingFlags.Static | BindingFlags.FlattenHierarchy;

    // ---- bridge registration ----

    public vm_method_native AddMethodProxy(int proxy, string name, vm_type[]? parameters, vm_type returnType, bool isStatic)
    {
        // The descriptor starts with a proxy id and no host method.
        var m = new vm_method_native(this, proxy, name, parameters, returnType, isStatic, false);
        AddMethod(m);
        return m;
    }

    public vm_method_native AddConstructorProxy(int proxy, vm_type[]? parameters)
    {
        // The name must begin with a dot, since ResolveNative recognises constructors by it, and
        // the return type is void.
        var m = new vm_method_native(this, proxy, ".ctor", parameters, vm_environment.VoidType, false, true);
        AddMethod(m);
        return m;
    }

    public vm_field_native AddFieldProxy(int get, int set, vm_type type, string name)
    {
        // No FieldInfo is given here; the two ids name the bridge's getter and setter.
        var f = new vm_field_native(this, null, type, name) { mGetProxy = get, mSetProxy = set };
        AddField(f);
        return f;
    }

    public void AddMethod(vm_method_native method)
    {
        (mMethods ??= []).Add(method);
        // The descriptor is registered with the environment as well as in this type's list. New
        // entries go to the end of the list, so earlier ones win in FindListed.
        vm_environment.AddMethod(method);
    }

    public void AddField(vm_field_native field)
    {
        (mFields ??= []).Add(field);
        vm_environment.AddField(field);
    }

    // ---- lookup ----

    vm_method_native? FindListed(string name, vm_type[]? parameters)
    {
        if (mMethods == null) return null;
        // A request with a null or empty list means no parameters, and it matches a descriptor
        // whose Parameters is null.
        var none = parameters == null || parameters.Length == 0;
        foreach (var m in mMethods)
        {
            if (m.Name != name) continue;
            if (none ? m.Parameters == null : SequenceEqual(m.Parameters, parameters)) return m;
        }
        return null;
    }

    /// <summary>
    /// A listed descriptor of that name and exact parameter types (bridge entries come first), else
    /// the host member found by reflection, bound once and kept.
    /// </summary>
    public override vm_method? GetMethod(string name, vm_type[]? parameters, vm_type? returnType)
    {
        // An empty list becomes null so that a descriptor made below is stored in the form
        // FindListed looks for, and the next request finds it.
        if (parameters is { Length: 0 }) parameters = null;
        if (FindListed(name, parameters) is { } listed) return listed;
        var host = GetNativeMethod(name, parameters, returnType);
        if (host == null) return null;
        // Reflection returns either kind of member. The constructor overload of Create takes no
        // name or return type.
        var d = host is ConstructorInfo c
            ? vm_method_native.Create(this, c, parameters)
            : vm_method_native.Create(this, (MethodInfo)host, name, parameters, returnType);
        // A constructor turns into null in this cast and so gets id 0; a method may inherit an id
        // from the registered binding of the same host type.
        d.mProxyID = GetProxyID(host as MethodInfo);
        AddMethod(d);
        return d;
    }

    public override vm_method? GetMethod(string name, int parameterCount)
    {
        // Searches the methods bound so far, without reflection. Where overloads share a parameter
        // count, the first one listed is returned.
        if (mMethods == null) return null;
        foreach (var m in mMethods)
        {
            if (m.Name == name && m.ParameterCount == parameterCount) return m;
        }
        return null;
    }

    /// <summary>
    /// Returns a copy, so callers may loop over it while later lookups add to mMethods.
    /// </summary>
    public override vm_method[] GetMethods() => mMethods?.ToArray() ?? [];

    /// <summary>A host generic method instance under its generic name (Name&lt;args&gt;), made on first request.</summary>
    public vm_method? GetGenericMethod(string name, vm_type[]? parameters, vm_type? returnType, vm_type[] typeArguments) =>
        GetGenericMethod(name, parameters, returnType, typeArguments, out _);

    /// <summary>As above; <paramref name="refused"/> tells that a definition of that name was found but refused the arguments.</summary>
    public vm_method? GetGenericMethod(string name, vm_type[]? parameters, vm_type? returnType, vm_type[] typeArguments, out bool refused)
    {
        refused = false;
        if (parameters is { Length: 0 }) parameters = null;
        if (FindListed(name, parameters) is { } listed) return listed;
        var hostArgs = new Type[typeArguments.Length];
        for (var i = 0; i < hostArgs.Length; i++) hostArgs[i] = typeArguments[i].AsGenericArgument();
        // A constraint the object root cannot meet (where T : IComparable<T>) is met by the host class
        // of script objects, which implements the comparison interfaces for every script type.
        Type[]? scriptArgs = null;
        for (var i = 0; i < hostArgs.Length; i++)
        {
            if (typeArguments[i] is not vm_type_script { IsEnumType: false } || hostArgs[i] != typeof(object)) continue;
            scriptArgs ??= (Type[])hostArgs.Clone();
            scriptArgs[i] = typeof(vm_object);
        }
        var lt = name.IndexOf('<');
        var baseName = lt > 0 ? name[..lt] : name;
        var count = parameters?.Length ?? 0;
        // Overloads that differ only in parameter types (Join<T>(string, ...) and Join<T>(char, ...))
        // are told apart by the parameters; the first of the arity is the fallback.
        MethodInfo? fallback = null;
        for (var b = this; b != null; b = b.mNext)
        {
            foreach (var def in b.mNativeType.GetMethods())
            {
                if (def.Name != baseName || !def.IsGenericMethodDefinition || def.GetParameters().Length != count) continue;
                if (def.GetGenericArguments().Length != hostArgs.Length) continue;
                if ((MakeMethod(def, hostArgs) ?? (scriptArgs == null ? null : MakeMethod(def, scriptArgs))) is not { } made)
                {
                    refused = true;
                    continue;
                }
                if (ParametersMatch(made, parameters)) return Bind(made);
                fallback ??= made;
            }
        }
        return fallback == null ? null : Bind(fallback);

        vm_method_native Bind(MethodInfo made)
        {
            var d = vm_method_native.Create(this, made, name, parameters, returnType);
            AddMethod(d);
            return d;
        }
    }

    static MethodInfo? MakeMethod(MethodInfo definition, Type[] args)
    {
        try
        {
            return definition.MakeGenericMethod(args);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    static bool ParametersMatch(MethodInfo made, vm_type[]? parameters)
    {
        var ps = made.GetParameters();
        // The caller has already compared the counts, so parameters can be null here only when ps
        // is empty and the loop does not run.
        for (var i = 0; i < ps.Length; i++)
        {
            if (parameters![i].AsGenericArgument() != ps[i].ParameterType) return false;
        }
        return true;
    }

    /// <summary>The descriptor of a given host method, bound on first request.</summary>
    public vm_method_native GetMethod(MethodInfo hostMethod)
    {
        var name = GenericName(hostMethod);
        if (mMethods != null)
        {
            foreach (var m in mMethods)
            {
                // The name is a quick filter; comparing the host method then separates overloads
                // that share it.
                if (m.Name == name && Equals(m.GetNativeMethod(), hostMethod)) return m;
            }
        }
        var ps = hostMethod.GetParameters();
        vm_type[]? parameters = null;
        if (ps.Length > 0)
        {
            parameters = new vm_type[ps.Length];
            for (var i = 0; i < ps.Length; i++) parameters[i] = vm_environment.GetType(ps[i].ParameterType);
        }
        var d = vm_method_native.Create(this, hostMethod, name, parameters, vm_environment.GetType(hostMethod.ReturnType));
        AddMethod(d);
        return d;
    }

    /// <summary>
    /// Must spell names exactly as Load does, with full names joined by a comma and no space, or a
    /// method bound one way would not be found the other way. Pick over types A and B gives
    /// Pick&lt;A,B&gt;.
    /// </summary>
    static string GenericName(MethodInfo m)
    {
        if (!m.IsGenericMethod) return m.Name;
        var args = m.GetGenericArguments();
        var sb = new System.Text.StringBuilder(m.Name).Append('<');
        for (var i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(vm_environment.GetType(args[i]).FullName);
        }
        return sb.Append('>').ToString();
    }

    /// <summary>
    /// Looks without binding: a method not yet listed gives null and the list stays as it was.
    /// GetProxyID relies on this when it asks another binding.
    /// </summary>
    public vm_method_native? FindMethod(MethodInfo hostMethod)
    {
        if (mMethods == null) return null;
        var name = GenericName(hostMethod);
        foreach (var m in mMethods)
        {
            if (m.Name == name && Equals(m.GetNativeMethod(), hostMethod)) return m;
        }
        return null;
    }

    public override vm_field? GetField(string name)
    {
        if (mFields != null)
        {
            foreach (var f in mFields)
            {
                if (f.Name != name) continue;
                // For a value type the host field is requested even when the entry came from the
                // bridge without one; the result is not used here.
                if (mNativeType.IsValueType) f.GetNativeField();
                return f;
            }
        }
        var host = GetNativeField(name);
        if (host != null)
        {
            // The definition's field type names the generic parameters the machine types stand for.
            var type = mGenericParameters != null
                ? FixupGenericType(mGenericDefinition?.GetField(name, AnyField)?.FieldType ?? host.FieldType, mGenericParameters)
                : vm_environment.GetType(host.FieldType);
            var d = vm_field_native.Create(this, host, type, name);
            // Both ids are set to 0 when there is no registered binding to inherit them from.
            GetProxyID(host, out d.mGetProxy, out d.mSetProxy);
            AddField(d);
            return d;
        }
        // Older bindings are asked last, and a field found there is kept in that binding's list,
        // not in this one.
        return mNext?.GetField(name);
    }

    public FieldInfo? GetNativeField(string name) => mNativeType.GetField(name, AnyField);

    /// <summary>The host member a reference means, on this binding or the older ones of the same name.</summary>
    public MethodBase? GetNativeMethod(string name, vm_type[]? parameters, vm_type? returnType)
    {
        // Starts with this binding and takes the first answer. Each step resolves against its own
        // host type and generic arguments.
        for (var b = this; b != null; b = b.mNext)
        {
            if (b.ResolveNative(name, parameters, returnType) is { } found) return found;
        }
        return null;
    }

    MethodBase? ResolveNative(string name, vm_type[]? parameters, vm_type? returnType)
    {
        // Constructor names begin with a dot, as in .ctor, and ordinary method names do not.
        var isCtor = name.StartsWith('.');
        Type[] hostParams;
        Type? expected = null;
        if (parameters == null || parameters.Length == 0)
        {
            hostParams = Type.EmptyTypes;
        }
        else
        {
            hostParams = new Type[parameters.Length];
            // These host types serve as the default. MatchTypes overwrites them only when it
            // succeeds, so after a failure they are still intact.
            for (var i = 0; i < hostParams.Length; i++) hostParams[i] = parameters[i].NativeType;
            if (mGenericParameters != null)
            {
                // A successful match also supplies the return type over the host's arguments;
                // without one, the reference's own return type is used. The constructor path
                // returns before expected is read.
                if (!MatchTypes(isCtor, name, parameters, hostParams, out expected) || isCtor) expected = returnType?.NativeType;
            }
        }
        if (isCtor) return mNativeType.GetConstructor(hostParams);
        try
        {
            // Throws when several methods fit equally well, such as conversion operators that
            // share a name and parameter types but differ in return type.
            return mNativeType.GetMethod(name, hostParams);
        }
        catch (AmbiguousMatchException)
        {
            foreach (var m in mNativeType.GetMethods())
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                // The scan requires identical parameter types, and also the same return type when
                // expected is known. With expected null, the first method with those parameters is
                // taken.
                if (expected != null && m.ReturnType != expected) continue;
                var ps = m.GetParameters();
                if (ps.Length != hostParams.Length) continue;
                var same = true;
                for (var i = 0; i < ps.Length && same; i++) same = ps[i].ParameterType == hostParams[i];
                if (same) return m;
            }
            return null;
        }
    }

    /// <summary>
    /// On a generic instance made for machine types: the first candidate of the definition whose
    /// generic parameters stand for exactly the reference's machine types gives the host parameter types.
    /// </summary>
    public bool MatchTypes(bool isCtor, string name, vm_type[] parameters, Type[] hostParams, out Type? returnType)
    {
        returnType = null;
        var def = mGenericDefinition ?? mNativeType;
        // The arguments come from the current host type. After UpdateGenericType has switched the
        // binding to a shared instance, the translated types follow that instance.
        var hostArgs = mNativeType.IsGenericType ? mNativeType.GetGenericArguments() : Type.EmptyTypes;
        MethodBase[] candidates = isCtor ? def.GetConstructors() : def.GetMethods();
        foreach (var c in candidates)
        {
            if (!isCtor && c.Name != name) continue;
            var ps = c.GetParameters();
            if (ps.Length != parameters.Length) continue;
            // Types are collected in a separate array, so a candidate that fails halfway leaves
            // nothing in hostParams.
            var fixedUp = new Type[ps.Length];
            var pass = true;
            for (var i = 0; i < ps.Length && pass; i++)
            {
                var pt = ps[i].ParameterType;
                if (pt.ContainsGenericParameters)
                {
                    // Comparing machine types separates overloads that host types cannot, since
                    // different machine types may share one host argument. Suppose T stands for
                    // machine type S with object as its host argument: a parameter of type T
                    // matches a reference to S, and fixedUp receives object. ReferenceEquals
                    // relies on each machine type being a single object.
                    pass = mGenericParameters != null && ReferenceEquals(FixupGenericType(pt, mGenericParameters), parameters[i]);
                    if (pass) fixedUp[i] = FixupGenericType(pt, hostArgs);
                }
                else
                {
                    pass = pt == parameters[i].NativeType;
                    fixedUp[i] = pt;
                }
            }
            if (!pass) continue;
            fixedUp.CopyTo(hostParams, 0);
            // A constructor leaves returnType null. A return type written over T is translated
            // with the host's arguments.
            if (c is MethodInfo mi) returnType = mi.ReturnType.ContainsGenericParameters ? FixupGenericType(mi.ReturnType, hostArgs) : mi.ReturnType;
            return true;
        }
        // On failure hostParams is untouched and returnType is null, so the caller can go on with
        // its defaults.
        return false;
    }

    /// <summary>A host type written over the definition's generic parameters, as a machine type over machine arguments.</summary>
    public static vm_type FixupGenericType(Type hostType, vm_type[] machineParameters)
    {
        // DeclaringMethod is null for a parameter of the type itself. A generic method numbers its
        // own parameters from 0 as well, so without this test its first one would be mistaken for
        // the type's.
        if (hostType.IsGenericParameter && hostType.DeclaringMethod == null && hostType.GenericParameterPosition < machineParameters.Length)
            return machineParameters[hostType.GenericParameterPosition];
        if (hostType.IsArray) return FixupGenericType(hostType.GetElementType()!, machineParameters).MakeArray();
        if (hostType.IsByRef) return FixupGenericType(hostType.GetElementType()!, machineParameters).MakeRef();
        if (hostType.IsGenericType && !hostType.IsGenericTypeDefinition && hostType.ContainsGenericParameters)
        {
            var args = hostType.GetGenericArguments();
            var made = new vm_type[args.Length];
            // The recursion handles nesting: with T standing for S, List<T> becomes the machine
            // type List<S>, and List<T>[] becomes an array of it.
            for (var i = 0; i < args.Length; i++) made[i] = FixupGenericType(args[i], machineParameters);
            var instance = vm_environment.GetType(hostType.GetGenericTypeDefinition()).MakeType(made);
            // MakeType returns null when the host refuses the arguments; the unchanged host type
            // is then looked up below.
            if (instance != null) return instance;
        }
        return vm_environment.GetType(hostType);
    }

    /// <summary>The same fix-up over host types.</summary>
    public static Type FixupGenericType(Type hostType, Type[] hostArguments)
    {
        if (hostType.IsGenericParameter && hostType.DeclaringMethod == null && hostType.GenericParameterPosition < hostArguments.Length)
            return hostArguments[hostType.GenericParameterPosition];
        if (hostType.IsArray)
        {
            var e = FixupGenericType(hostType.GetElementType()!, hostArguments);
            // MakeArrayType(1) gives a different type from the ordinary T[], so the plain form is
            // used for that case. With T as int, T[] becomes int[] and T[,] becomes int[,].
            return hostType.GetArrayRank() == 1 && hostType.IsSZArray ? e.MakeArrayType() : e.MakeArrayType(hostType.GetArrayRank());
        }
        if (hostType.IsByRef) return FixupGenericType(hostType.GetElementType()!, hostArguments).MakeByRefType();
        if (hostType.IsGenericType && !hostType.IsGenericTypeDefinition && hostType.ContainsGenericParameters)
        {
            var args = hostType.GetGenericArguments();
            for (var i = 0; i < args.Length; i++) args[i] = FixupGenericType(args[i], hostArguments);
            // A refusal by MakeGenericType is not caught here and reaches the caller.
            return hostType.GetGenericTypeDefinition().MakeGenericType(args);
        }
        return hostType;
    }

    // ---- ids a generic instance inherits from the binding the bridge registered ----

    vm_type_native? RegisteredTwin()
    {
        // No ids are inherited for a type that is not a constructed generic, nor once mGenericType
        // is 2, the stage where the object root is tried for all arguments.
        if (!mNativeType.IsConstructedGenericType || mGenericType == 2) return null;
        var registered = vm_environment.GetType(mNativeType);
        // When this binding is itself the registered one the answer is null, which also stops the
        // field lookup from going round in a circle.
        return ReferenceEquals(registered, this) ? null : registered;
    }

    public int GetProxyID(MethodInfo? hostMethod)
    {
        if (hostMethod == null) return 0;
        // The id is 0 when there is no twin or the twin has not listed the method. FindMethod is
        // used so that asking does not bind anything on the twin.
        return RegisteredTwin()?.FindMethod(hostMethod)?.mProxyID ?? 0;
    }

    public bool GetProxyID(FieldInfo? hostField, out int getId, out int setId)
    {
        getId = setId = 0;
        if (hostField == null || RegisteredTwin() is not { } twin) return false;
        // Unlike the method case, this may bind the field on the twin or fall through to the
        // twin's older bindings.
        if (twin.GetField(hostField.Name) is not vm_field_native f) return false;
        getId = f.mGetProxy;
        setId = f.mSetProxy;
        return true;
    }

    // ---- binding a module's references ----

    public override void Load(vm_type_info info, vm_type?[] types)
    {
        foreach (var list in new[] { info.StaticFields, info.Fields })
        {
            foreach (var record in list ?? [])
            {
                var f = GetField(record.Name ?? "");
                if (f == null) vm_logger.error("字段未找到：" + FullName + "::" + record.Name);
                record.Token = f?.Token ?? 0;
            }
        }
        foreach (var record in info.Methods ?? [])
        {
            var ret = record.ReturnType == null ? null : types[record.ReturnType.Token];
            var ps = ResolveList(record.Parameters, types);
            vm_method? m = null;
            var refused = false;
            if (ps != null || record.Parameters == null)
            {
                var name = record.Name ?? "";
                if (record.GenericParameters is { Length: > 0 } gps)
                {
                    var args = ResolveList(gps, types);
                    if (args != null)
                    {
                        var sb = new System.Text.StringBuilder(name).Append('<');
                        for (var i = 0; i < args.Length; i++) sb.Append(i > 0 ? "," : "").Append(args[i].FullName);
                        m = GetGenericMethod(sb.Append('>').ToString(), ps, ret, args, out refused);
                    }
                }
                else
                {
                    m = GetMethod(name, ps, ret);
                }
            }
            if (m == null) vm_logger.error((refused ? "宿主泛型方法的约束不接受类型参数：" : "方法未找到：") + record.FullName);
            record.Token = m?.Token ?? 0;
        }
    }

    /// <summary>Machine types of a record list; null when the list is absent or any entry is unresolved.</summary>
    static vm_type[]? ResolveList(vm_type_info?[]? records, vm_type?[] types)
    {
        if (records == null || records.Length == 0) return null;
        var list = new vm_type[records.Length];
        for (var i = 0; i < list.Length; i++)
        {
            var t = records[i] == null ? null : types[records[i]!.Token];
            // One unresolved entry voids the whole list, since a shortened or partly empty list
            // could match the wrong overload.
            if (t == null) return null;
            list[i] = t;
        }
        return list;
    }
}
