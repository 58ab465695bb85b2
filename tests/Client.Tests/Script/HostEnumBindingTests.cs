/*
 * Binds one host enumeration for each of the eight integer types and checks that the binding takes
 * over the type code and identity of the underlying primitive. Kinds supplies each enumeration
 * with its expected code, one test case per pair.
 */
namespace Client.Tests.Script;

/// <summary>A host enumeration's binding converts as its underlying primitive and takes that primitive's type code.</summary>
[Collection("ScriptMachine")]
public class HostEnumBindingTests : MachineTest
{
    enum OfSByte : sbyte { A = -1 }
    enum OfByte : byte { A = 1 }
    enum OfShort : short { A = -1 }
    enum OfUShort : ushort { A = 1 }
    enum OfInt { A = -1 }
    enum OfUInt : uint { A = 1 }
    enum OfLong : long { A = -1 }
    enum OfULong : ulong { A = 1 }

    public static TheoryData<Type, vm_type_code> Kinds => new()
    {
        { typeof(OfSByte), vm_type_code.SByte }, { typeof(OfByte), vm_type_code.Byte },
        { typeof(OfShort), vm_type_code.Short }, { typeof(OfUShort), vm_type_code.UShort },
        { typeof(OfInt), vm_type_code.Int }, { typeof(OfUInt), vm_type_code.UInt },
        { typeof(OfLong), vm_type_code.Long }, { typeof(OfULong), vm_type_code.ULong },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_enumeration_binds_to_its_underlying_primitive(Type host, vm_type_code code)
    {
        // IsType accepts this exact class only, not a subclass.
        var binding = Assert.IsType<vm_type_native_enum>(vm_environment.GetType(host));
        Assert.Equal(code, binding.TypeCode);
        // Must be the same object that a direct lookup of the primitive returns, not merely an
        // equal one.
        Assert.Same(vm_environment.GetType(Enum.GetUnderlyingType(host)), binding.mUnderlyingSystemType);
        Assert.True(binding.IsPrimitive);
    }
}
