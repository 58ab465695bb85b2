/*
 * Loads a module that instantiates two host generic methods with the script type Cat, one
 * constrained to IComparable<T> and one to struct. The first must bind with vm_object standing in
 * for Cat; the second must be reported as an error while the module still loads.
 */
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

public static class Ranking
{
    public static T Larger<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;

    public static T Kept<T>(T value) where T : struct => value;
}

/// <summary>
/// Host generics over script types whose constraints the object root cannot meet. The script
/// programs show the comparisons themselves, natively and in the machine.
/// </summary>
public class HostComparisonTests : MachineTest
{
    static vm_method_info Generic(string name, vm_type_info type, params vm_type_info[] parameters) => new()
    {
        Name = name, Flags = vm_method_info.FLAG_STATIC, ReturnType = type, Parameters = parameters, GenericParameters = [type],
    };

    [Fact]
    public void AComparisonConstraintIsMetByScriptObjectsAndAnyOtherIsRefusedByNameAtLoad()
    {
        var obj = Import(null, "object");
        var cat = Defined("Code", "Cat", obj);
        var ranking = Import("Client.Tests.Script", "Ranking");
        ranking.Methods = [Generic("Larger", cat, cat, cat), Generic("Kept", cat, cat)];
        Assert.NotNull(Load(Module("ranks", obj, cat, ranking)));

        var binding = (vm_type_native)vm_environment.GetType(typeof(Ranking));
        var larger = Assert.Single(binding.mMethods!, m => m.Name == "Larger<Code.Cat>");
        // MakeGenericMethod itself checks the constraint, so this line also requires vm_object to
        // implement IComparable<vm_object>.
        Assert.Equal(typeof(Ranking).GetMethod("Larger")!.MakeGenericMethod(typeof(vm_object)), larger.mNativeMethod);
        // Single demands exactly one error, so Larger must not be reported. Kept is refused
        // because vm_object is a class.
        var refusal = Assert.Single(Errors);
        Assert.StartsWith("宿主泛型方法的约束不接受类型参数：", refusal);
        Assert.Contains("Ranking::Kept<Code.Cat>(Code.Cat)", refusal);
    }
}
