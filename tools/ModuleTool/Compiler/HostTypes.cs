/*
 * Maps type references in the input's metadata to runtime Type objects by loading the assemblies
 * they name. Resolve answers from the cache or calls Load, which goes back through Resolve for
 * nested types. Null means the type could not be found or is defined in the input itself.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.Loader;

namespace ModuleTool.Compiler;

/// <summary>Looks imported types up in the host libraries, to learn what the metadata of the input cannot tell.</summary>
sealed class HostTypes(MetadataReader md, string probeDirectory)
{
    /// <summary>
    /// Failed lookups are stored as null too, so they are not repeated.
    /// </summary>
    readonly Dictionary<EntityHandle, Type?> cache = [];

    public Type? Resolve(NamedSig sig)
    {
        if (sig.IsDefinition) return null;
        // Types the compiler names itself live in the core library.
        if (sig.Handle.IsNil) return typeof(object).Assembly.GetType(sig.Namespace + "." + sig.Name, false);
        if (cache.TryGetValue(sig.Handle, out var type)) return type;
        type = Load(sig);
        cache[sig.Handle] = type;
        return type;
    }

    Type? Load(NamedSig sig)
    {
        // The outer type is resolved first, since a nested type is looked up by its simple name
        // within it.
        if (sig.Declaring != null) return Resolve(sig.Declaring)?.GetNestedType(sig.Name, BindingFlags.Public | BindingFlags.NonPublic);
        var tr = md.GetTypeReference((TypeReferenceHandle)sig.Handle);
        if (tr.ResolutionScope.Kind != HandleKind.AssemblyReference) return null;
        var asmName = md.GetAssemblyReference((AssemblyReferenceHandle)tr.ResolutionScope).GetAssemblyName();
        var asm = LoadAssembly(asmName);
        var fullName = string.IsNullOrEmpty(sig.Namespace) ? sig.Name : sig.Namespace + "." + sig.Name;
        return asm?.GetType(fullName, false);
    }

    Assembly? LoadAssembly(AssemblyName name)
    {
        // Missing or unloadable files raise subclasses of IOException; the search then moves on to
        // the probe directory.
        try { return AssemblyLoadContext.Default.LoadFromAssemblyName(name); }
        catch (IOException) { }
        var path = Path.Combine(probeDirectory, name.Name + ".dll");
        try { return File.Exists(path) ? AssemblyLoadContext.Default.LoadFromAssemblyPath(path) : null; }
        catch (IOException) { return null; }
        catch (BadImageFormatException) { return null; }
    }
}
