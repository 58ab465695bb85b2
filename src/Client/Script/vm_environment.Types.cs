using System.Collections;
using System.Reflection;
using System.Text;

public static partial class vm_environment
{
    public static vm_type_native ObjectType = null!, ValueType = null!, StringType = null!, EnumType = null!;
    public static vm_type_void VoidType = null!;
    public static vm_type_bool BoolType = null!;
    public static vm_type_char CharType = null!;
    public static vm_type_sbyte SByteType = null!;
    public static vm_type_byte ByteType = null!;
    public static vm_type_short ShortType = null!;
    public static vm_type_ushort UShortType = null!;
    public static vm_type_int IntType = null!;
    public static vm_type_uint UIntType = null!;
    public static vm_type_long LongType = null!;
    public static vm_type_ulong ULongType = null!;
    public static vm_type_float FloatType = null!;
    public static vm_type_double DoubleType = null!;
    public static vm_type_Type TypeType = null!;
    public static vm_type_native_delegate DelegateType = null!;
    public static vm_type_IEnumerator IEnumeratorType = null!;

    public static bool Initialized { get; private set; }

    /// <summary>
    /// Creates the tables and registers the built-in bindings and the host generics that scripts
    /// name. Every other host type of the loaded libraries is registered the first time its name
    /// is looked up, so start-up binds a few dozen types instead of every type in the process.
    /// </summary>
    public static void Init()
    {
        Modules = [];
        TypesMap = new(StringComparer.Ordinal);
        NativeTypes = [];
        Types = new vm_type?[8192];
        TypeSize = 1;
        Methods = new vm_method?[1024];
        MethodSize = 1;
        Fields = new vm_field?[1024];
        FieldSize = 1;
        Strings = new string?[1024];
        StringSize = 1;
        SwitchTable = new int[1024];
        SwitchSize = 0;
        BinaryTable = new byte[4096];
        BinarySize = 0;
        AllocateCodeArea();
        InstructionSize = vm_instruction.SIZE;
        s_missingHostNames.Clear();

        ObjectType = AddType(typeof(object), "object");
        AddType(ValueType = new vm_type_ValueType(typeof(System.ValueType), typeof(System.ValueType).FullName!));
        AddType(VoidType = new vm_type_void());
        AddType(BoolType = new vm_type_bool());
        AddType(CharType = new vm_type_char());
        AddType(SByteType = new vm_type_sbyte());
        AddType(ByteType = new vm_type_byte());
        AddType(ShortType = new vm_type_short());
        AddType(UShortType = new vm_type_ushort());
        AddType(IntType = new vm_type_int());
        AddType(UIntType = new vm_type_uint());
        AddType(LongType = new vm_type_long());
        AddType(ULongType = new vm_type_ulong());
        AddType(FloatType = new vm_type_float());
        AddType(DoubleType = new vm_type_double());
        StringType = AddType(typeof(string), "string");
        AddType(TypeType = new vm_type_Type(typeof(Type), typeof(Type).FullName!));
        EnumType = GetType(typeof(Enum));
        DelegateType = (vm_type_native_delegate)GetType(typeof(Delegate));

        foreach (var t in new[]
        {
            typeof(bool), typeof(char), typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
            typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(string), typeof(object),
        }) GetType(typeof(List<>).MakeGenericType(t));
        foreach (var t in new[] { typeof(int), typeof(uint), typeof(string), typeof(object) })
            GetType(typeof(Dictionary<,>).MakeGenericType(t, typeof(object)));
        AddType(IEnumeratorType = new vm_type_IEnumerator(typeof(IEnumerator)));
        if (typeof(vm_environment).Assembly.GetType("RPCAsyncContext`1") is { } rpc)
        {
            foreach (var t in new[] { typeof(bool), typeof(int), typeof(uint), typeof(long), typeof(ulong), typeof(object) })
                GetType(rpc.MakeGenericType(t));
        }
        Initialized = true;
    }

    // ---- registration ----

    /// <summary>Registers a host type and renames its binding to a built-in short name.</summary>
    public static vm_type_native AddType(Type hostType, string shortName)
    {
        var binding = GetType(hostType);
        binding.Name = binding.FullName = shortName;
        TypesMap.Add(shortName, binding);
        return binding;
    }

    /// <summary>Registers a ready-made binding under its host type's library name and its own name.</summary>
    public static void AddType(vm_type_native binding)
    {
        AddType(binding, binding.mNativeType.FullName ?? binding.FullName);
        NativeTypes.Add(binding.mNativeType, binding);
        TypesMap[binding.FullName] = binding;
    }

    /// <summary>
    /// Installs a type under a full name. A name held by a type of the same module gives that
    /// holder; held by another module, a script type stays uninstalled and a host type is chained
    /// in front of the holder.
    /// </summary>
    public static vm_type AddType(vm_type type, string fullName)
    {
        if (type.Installed) return type;
        if (TypesMap.TryGetValue(fullName, out var holder))
        {
            if (holder.Module == type.Module) return holder;
            if (type is vm_type_script) return type;
            if (type is vm_type_native n && holder is vm_type_native older) n.mNext = older;
        }
        type.Installed = true;
        type.Token = TypeSize;
        if (TypeSize == Types.Length) Array.Resize(ref Types, Types.Length * 2);
        Types[TypeSize++] = type;
        TypesMap[fullName] = type;
        return type;
    }

    /// <summary>The binding of a host type, created and registered on first use.</summary>
    public static vm_type_native GetType(Type hostType)
    {
        if (NativeTypes.TryGetValue(hostType, out var known)) return known;
        vm_type_native binding;
        if (hostType.IsByRef) binding = new vm_type_ref(hostType, GetType(hostType.GetElementType()!));
        else if (hostType.IsEnum) binding = new vm_type_native_enum(hostType, GetTypeFullName(hostType));
        else if (hostType.IsInterface) binding = new vm_type_interface(hostType);
        else if (IsDelegateType(hostType)) binding = new vm_type_native_delegate(hostType);
        else binding = new vm_type_native(hostType, GetTypeFullName(hostType));
        // Creating the binding may have registered it already (a base asking for its derived type).
        if (NativeTypes.TryGetValue(hostType, out known)) return known;
        var installed = AddType(binding, binding.FullName) as vm_type_native ?? binding;
        NativeTypes[hostType] = installed;
        return installed;
    }

    static bool IsDelegateType(Type t) =>
        t.BaseType == typeof(MulticastDelegate) || t == typeof(Delegate) || t == typeof(MulticastDelegate);

    /// <summary>The binding of a host generic instance made for machine argument types.</summary>
    public static vm_type_native MakeType(Type hostType, vm_type_native definition, vm_type[] arguments)
    {
        var sb = new StringBuilder();
        var defName = definition.FullName;
        sb.Append(defName.Length >= 2 && defName[^2] == '`' ? defName.AsSpan(0, defName.Length - 2) : defName).Append('<');
        for (var i = 0; i < arguments.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(arguments[i].FullName);
        }
        var name = sb.Append('>').ToString();
        if (TypesMap.TryGetValue(name, out var existing) && existing is vm_type_native held && held.mNativeType == hostType &&
            held.IsGenericParameters(arguments))
        {
            held.UpdateGenericParameters(arguments);
            return held;
        }
        vm_type_native binding;
        if (hostType.IsInterface) binding = new vm_type_interface(hostType, name, arguments);
        else if (IsDelegateType(hostType)) binding = new vm_type_native_delegate(hostType, name, arguments);
        else binding = new vm_type_native(hostType, name, arguments);
        return AddType(binding, name) as vm_type_native ?? binding;
    }

    /// <summary>
    /// Names of host types known beforehand, as reflection gives them: the bridge table's, which it
    /// sets once. Registering those types then asks reflection for no names, which after a
    /// collection it rebuilds slowly, type by type.
    /// </summary>
    public static Dictionary<Type, (string Name, string FullName)>? HostTypeNames;

    /// <summary>The host type's Name, from <see cref="HostTypeNames"/> when it is there.</summary>
    public static string HostTypeName(Type hostType) =>
        HostTypeNames != null && HostTypeNames.TryGetValue(hostType, out var known) ? known.Name : hostType.Name;

    public static string GetTypeFullName(Type hostType)
    {
        // A name known already is that very string, not a copy of it.
        if (NativeTypes.TryGetValue(hostType, out var known)) return known.FullName;
        if (HostTypeNames != null && HostTypeNames.TryGetValue(hostType, out var named)) return named.FullName;
        // The shared builder: a builder of its own for each of the bridge's hundred-odd types was a
        // good part of what registering them allocated.
        var sb = GetStringBuilder();
        GetTypeFullName(hostType, sb);
        var name = sb.ToString();
        ReleaseStringBuilder(sb);
        return name;
    }

    public static void GetTypeFullName(Type hostType, StringBuilder sb)
    {
        if (NativeTypes.TryGetValue(hostType, out var known))
        {
            sb.Append(known.FullName);
            return;
        }
        if (HostTypeNames != null && HostTypeNames.TryGetValue(hostType, out var named))
        {
            sb.Append(named.FullName);
            return;
        }
        if (hostType.IsByRef || hostType.IsArray || hostType.IsPointer)
        {
            GetTypeFullName(hostType.GetElementType()!, sb);
            sb.Append(hostType.IsByRef ? "&" : hostType.IsArray ? "[]" : "*");
            return;
        }
        if (hostType.IsNested && hostType.DeclaringType != null)
        {
            GetTypeFullName(hostType.DeclaringType, sb);
            sb.Append('/');
        }
        else if (!string.IsNullOrEmpty(hostType.Namespace))
        {
            sb.Append(hostType.Namespace).Append('.');
        }
        var name = hostType.Name;
        if (hostType.IsConstructedGenericType)
        {
            var tick = name.IndexOf('`');
            sb.Append(tick > 0 ? name.AsSpan(0, tick) : name).Append('<');
            var args = hostType.GetGenericArguments();
            for (var i = 0; i < args.Length; i++)
            {
                if (i > 0) sb.Append(',');
                GetTypeFullName(args[i], sb);
            }
            sb.Append('>');
        }
        else
        {
            sb.Append(name);
        }
    }

    // ---- host types registered on first lookup ----

    static readonly Dictionary<string, int> s_missingHostNames = new(StringComparer.Ordinal);

    /// <summary>
    /// A name in the map, or else a host type of a loaded library with exactly that name (types
    /// whose own or enclosing simple name begins with "&lt;" are never registered).
    /// </summary>
    static bool TryGetRegistered(string key, out vm_type type)
    {
        if (TypesMap.TryGetValue(key, out type!)) return true;
        if (key.Length == 0 || key.AsSpan().IndexOfAny("<>[]&,*") >= 0) return false;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (s_missingHostNames.TryGetValue(key, out var seen) && seen == assemblies.Length) return false;
        var clrName = key.Replace('/', '+');
        RegisterFrom(assemblies, clrName);
        // A framework or engine library nobody has touched yet is loaded by the name its namespace
        // suggests (System.Linq, System.Collections, Engine), then searched like the others.
        if (!TypesMap.ContainsKey(key) && LoadLibrariesFor(clrName))
        {
            assemblies = AppDomain.CurrentDomain.GetAssemblies();
            RegisterFrom(assemblies, clrName);
        }
        if (TypesMap.TryGetValue(key, out type!)) return true;
        s_missingHostNames[key] = assemblies.Length;
        return false;
    }

    static void RegisterFrom(System.Reflection.Assembly[] assemblies, string clrName)
    {
        foreach (var asm in assemblies)
        {
            Type? host;
            try
            {
                host = asm.GetType(clrName, false);
            }
            catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException)
            {
                continue;
            }
            if (host == null || !IsRegistrable(host)) continue;
            GetType(host);
        }
    }

    static HashSet<string>? s_libraryNames;

    /// <summary>
    /// Loads the libraries of the process's own trusted list whose names are prefixes of the type's
    /// namespace. Only names from that list are loaded, never a path a module could choose.
    /// </summary>
    static bool LoadLibrariesFor(string clrName)
    {
        s_libraryNames ??= LibraryNames();
        var loadedAny = false;
        var end = clrName.LastIndexOf('.');
        while (end > 0)
        {
            var name = clrName[..end];
            if (s_libraryNames.Remove(name))
            {
                try
                {
                    System.Reflection.Assembly.Load(new System.Reflection.AssemblyName(name));
                    loadedAny = true;
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                }
            }
            end = name.LastIndexOf('.');
        }
        return loadedAny;
    }

    static HashSet<string> LibraryNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
        {
            foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                if (path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) names.Add(Path.GetFileNameWithoutExtension(path));
            }
        }
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.GetName().Name is { } loaded) names.Remove(loaded);
        }
        return names;
    }

    static bool IsRegistrable(Type host)
    {
        for (var t = host; t != null; t = t.DeclaringType)
        {
            if (t.Name.StartsWith('<')) return false;
        }
        return !host.IsGenericParameter;
    }

    /// <summary>Every host type of every loaded library, as a full start-up registration would bind them.</summary>
    public static int RegisterAllHostTypes()
    {
        var before = TypeSize;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type?[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var t in types)
            {
                if (t != null && IsRegistrable(t)) GetType(t);
            }
        }
        return (int)(TypeSize - before);
    }
}
