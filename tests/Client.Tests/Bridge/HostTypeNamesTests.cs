/*
 * Checks the type names that vm_proxy.Init registers against reflection. One test looks up each
 * newly registered host type in HostTypeNames; the other registers twice, with the table filled
 * and then empty, and compares the results.
 */
namespace Client.Tests.Bridge;

/// <summary>The names the bridge table gives its host types are the ones reflection gives, type for type.</summary>
[Collection("ScriptMachine")]
public class HostTypeNamesTests
{
    /// <summary>
    /// Starts at index 1, leaving out entry 0, and keeps table order, so comparing two lists also
    /// compares each type's position and token.
    /// </summary>
    static List<(uint Token, string Name, string FullName)> Registration()
    {
        vm_environment.Init();
        vm_proxy.Init();
        return Enumerable.Range(1, (int)vm_environment.TypeSize - 1)
            .Select(i => vm_environment.Types[i]!)
            .Select(t => (t.Token, t.Name, t.FullName))
            .ToList();
    }

    [Fact]
    public void The_table_names_every_type_its_registration_binds_base_types_included()
    {
        // The count taken between the two Init calls limits the check to types that vm_proxy.Init
        // adds.
        vm_environment.Init();
        var before = (int)vm_environment.TypeSize;
        vm_proxy.Init();
        var unnamed = Enumerable.Range(before, (int)vm_environment.TypeSize - before)
            .Select(i => (vm_type_native)vm_environment.Types[i]!)
            .Where(t => !vm_environment.HostTypeNames!.ContainsKey(t.mNativeType))
            .Select(t => t.FullName);
        Assert.Empty(unnamed);
    }

    [Fact]
    public void Registering_with_the_table_names_gives_every_type_the_names_reflection_gives()
    {
        var named = Registration();
        var saved = vm_environment.HostTypeNames;
        Assert.True(saved!.Count > 100);
        // An empty table of known names: every name comes from reflection.
        vm_environment.HostTypeNames = [];
        try
        {
            Assert.Equal(Registration(), named);
        }
        finally
        {
            // The table is static, so it is put back even when the assertion fails.
            vm_environment.HostTypeNames = saved;
        }
    }
}
