/*
 * Checks the public surface of the fish engine types against a recorded text fixture. Dump walks
 * the listed type names, asks reflection for each type's members, and turns them into sorted
 * lines, with Parameters and Name rendering signatures. The single test compares those lines with
 * TickContract.txt from the output directory. When recording is switched on, it first writes them
 * to the fixture in the source tree.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Client.Tests.Fish;

/// <summary>
/// Scripts reach the fish engines by reflection, so every public type of the two tick rule sets
/// keeps its name, kind and members: fields with their types, methods and constructors with their
/// parameters, as reflection sees them on the type (inherited members included). The fixture was
/// written from the types as they were; set FISH_CONTRACT_RECORD=1 to write it again after a
/// deliberate change.
/// </summary>
public class PublicContractTests
{
    /// <summary>
    /// Full reflection names, looked up in the assembly that holds FishAlgorithm. Their order here
    /// is the order of the blocks in the fixture, so moving an entry changes the expected text.
    /// </summary>
    private static readonly string[] Types =
    {
        "Fish.FishAlgorithm", "Fish.FishObject", "Fish.BulletObject", "Fish.GroupComb", "Fish.TideObject",
        "Fish.FishKindInfo", "Fish.FishBodyInfo", "Fish.FishBodyObject", "Fish.GroupSubPath", "Fish.FishRamdon",
        "Fish.FishPlayer", "Fish.FishObjectType",
        "ParvoFish.ParvoFishAlgorithm", "ParvoFish.ParvoFishObject", "ParvoFish.BulletObject", "ParvoFish.GroupComb",
        "ParvoFish.TideObject", "ParvoFish.ParvoFishKindInfo", "ParvoFish.ParvoFishBodyInfo", "ParvoFish.ParvoFishBodyObject",
        "ParvoFish.ParvoGroupSubPath", "ParvoFish.ParvoFishRamdon", "ParvoFish.ParvoFishPlayer", "ParvoFish.ParvoFishObjectType",
    };

    private static string FixturePath() => Path.Combine(AppContext.BaseDirectory, "Fish", "TickContract.txt");

    /// <summary>
    /// CallerFilePath makes the compiler pass in this source file's path, so recording writes
    /// beside the source and not into the output copy that FixturePath reads.
    /// </summary>
    private static string SourceFixturePath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "TickContract.txt");

    internal static List<string> Dump()
    {
        var assembly = typeof(global::Fish.FishAlgorithm).Assembly;
        var lines = new List<string>();
        foreach (var name in Types)
        {
            var t = assembly.GetType(name, throwOnError: true)!;
            var kind = t.IsEnum ? "enum" : t.IsValueType ? "struct" : t.IsAbstract ? "abstract class" : "class";
            lines.Add($"{kind} {t.FullName} public={t.IsPublic} sealed={t.IsSealed}");
            // FlattenHierarchy adds public static members of base classes; inherited instance
            // members are returned without it.
            const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
            var members = new List<string>();
            foreach (var f in t.GetFields(all))
                members.Add($"  field {(f.IsStatic ? "static " : "")}{(f.IsLiteral ? "const " : "")}{Name(f.FieldType)} {f.Name}" + (t.IsEnum && f.IsLiteral ? $" = {Convert.ToInt64(f.GetRawConstantValue())}" : ""));
            foreach (var c in t.GetConstructors())
                members.Add($"  ctor ({Parameters(c)})");
            foreach (var m in t.GetMethods(all))
            {
                // Members declared by these framework bases are skipped, so the fixture doesn't
                // depend on the runtime. Property accessors do remain and appear as get_ and set_
                // methods beside their property line.
                if (m.DeclaringType == typeof(object) || m.DeclaringType == typeof(Enum) || m.DeclaringType == typeof(ValueType))
                    continue;
                members.Add($"  method {(m.IsStatic ? "static " : "")}{(m.IsVirtual && !m.IsFinal ? "virtual " : "")}{Name(m.ReturnType)} {m.Name}({Parameters(m)})");
            }

            foreach (var p in t.GetProperties(all))
                members.Add($"  property {Name(p.PropertyType)} {p.Name} get={p.CanRead} set={p.CanWrite}");
            foreach (var n in t.GetNestedTypes())
                members.Add($"  nested {n.Name}");
            // Reflection promises no member order, so an ordinal sort keeps the text stable across
            // runs and cultures.
            members.Sort(StringComparer.Ordinal);
            lines.AddRange(members);
        }

        return lines;
    }

    private static string Parameters(MethodBase m)
    {
        var sb = new StringBuilder();
        foreach (var p in m.GetParameters())
        {
            if (sb.Length > 0)
                sb.Append(", ");
            // An out parameter is also by-ref, so IsOut has to be tested first or it would be
            // printed as ref.
            sb.Append(p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : "").Append(Name(p.ParameterType)).Append(' ').Append(p.Name);
        }

        return sb.ToString();
    }

    /// <summary>
    /// Peels one layer per call: by-ref, then array, then generic. List&lt;int&gt;[] becomes
    /// System.Collections.Generic.List&lt;System.Int32&gt;[], the `1 arity suffix being cut at the
    /// backtick. FullName is null for a generic type parameter, hence the fallback to Name.
    /// </summary>
    private static string Name(Type t)
    {
        if (t.IsByRef)
            return Name(t.GetElementType()!);
        if (t.IsArray)
            return Name(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
            return t.GetGenericTypeDefinition().FullName!.Split('`')[0] + "<" + string.Join(",", t.GetGenericArguments().Select(Name)) + ">";
        return t.FullName ?? t.Name;
    }

    [Fact]
    public void EveryPublicTypeOfTheTickRuleSetsKeepsItsMembers()
    {
        var lines = Dump();
        if (Environment.GetEnvironmentVariable("FISH_CONTRACT_RECORD") == "1")
            File.WriteAllLines(SourceFixturePath(), lines);
        Assert.Equal(File.ReadAllLines(FixturePath()), lines);
    }
}
