/*
 * Checks how host values turn into the 64-bit slots of the script machine and back.
 * FromNativeObject pushes a host value as a slot, ToNativeObject rebuilds the host value from a
 * slot's number, and ToString formats that number. Slot pushes and pops in one step, so a test can
 * compare the raw bits. A primitive lives in the slot itself, while a reference is an index into
 * the thread's object array. The tests work on the current thread's stack, which Dispose empties.
 */
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

/// <summary>
/// The byte base matters: it gives the binding the Byte type code and makes ToNativeObject return a
/// byte rather than an int.
/// </summary>
public enum SmallKind : byte { A = 1 }

[Collection("ScriptMachine")]
public class HostConversionTests : MachineTest
{
    readonly vm_thread mThread = vm_thread.Current;

    public override void Dispose()
    {
        mThread.RestoreStack(0);
        base.Dispose();
    }

    /// <summary>
    /// Popping lowers the stack but leaves the object entry in place, so the index returned for a
    /// reference can still be looked up until a later push reuses the entry. Cast such a result to
    /// int, since the high half of the slot is not written.
    /// </summary>
    long Slot(vm_type type, object? host)
    {
        type.FromNativeObject(mThread, host);
        return mThread.PopValue();
    }

    [Fact]
    public void BoolAndCharUseTheLowBits()
    {
        Assert.Equal(1, Slot(vm_environment.BoolType, true));
        // A slot other than 0 reads as true, so 2 counts as well as 1.
        Assert.Equal(true, vm_environment.BoolType.ToNativeObject(mThread, 2));
        Assert.Equal("False", vm_environment.BoolType.ToString(mThread, 0));
        Assert.Equal("True", vm_environment.BoolType.ToString(mThread, 1L << 40 | 5));
        // A char is the low 16 bits: 0x10041 loses bit 16 and leaves 0x0041, which is 'A'.
        Assert.Equal('A', vm_environment.CharType.ToNativeObject(mThread, 0x10041));
        Assert.Equal("A", vm_environment.CharType.ToString(mThread, 0x10041));
    }

    /// <summary>
    /// Signed types are sign-extended and unsigned ones zero-extended, so uint.MaxValue stays
    /// 4294967295. A ulong uses the whole slot, and its maximum reads as -1 in a long.
    /// </summary>
    [Theory]
    [InlineData(-1, typeof(sbyte), -1L)]
    [InlineData(200, typeof(byte), 200L)]
    [InlineData(-3, typeof(short), -3L)]
    [InlineData(65535, typeof(ushort), 65535L)]
    [InlineData(-5, typeof(int), -5L)]
    [InlineData(uint.MaxValue, typeof(uint), 4294967295L)]
    [InlineData(long.MinValue, typeof(long), long.MinValue)]
    [InlineData(ulong.MaxValue, typeof(ulong), -1L)]
    public void IntegersAreSignOrZeroExtended(object value, Type type, long slot)
    {
        // Attribute data such as -1 arrives boxed as int, and unboxing needs the exact type, so
        // the value is first converted to the type under test.
        var host = Convert.ChangeType(value, type);
        var binding = vm_environment.GetType(type);
        Assert.Equal(slot, Slot(binding, host));
        Assert.Equal(host, binding.ToNativeObject(mThread, slot));
        Assert.Equal(host.ToString(), binding.ToString(mThread, slot));
    }

    [Fact]
    public void FloatWidensToADoubleAndComesBackTheSame()
    {
        // 0.1f widened to double is about 0.100000001, not 0.1, so ToString must go back to the
        // float to print 0.1.
        var slot = Slot(vm_environment.FloatType, 0.1f);
        Assert.Equal((double)0.1f, BitConverter.Int64BitsToDouble(slot));
        Assert.Equal(0.1f, vm_environment.FloatType.ToNativeObject(mThread, slot));
        Assert.Equal(0.1f.ToString(), vm_environment.FloatType.ToString(mThread, slot));
        // Both results are the reverse of == on doubles and agree with a comparison of bits: 0.0
        // and -0.0 differ in the sign bit, while the two NaN values are bit for bit the same.
        Assert.False(vm_environment.DoubleType.Equals(mThread, BitConverter.DoubleToInt64Bits(0.0), BitConverter.DoubleToInt64Bits(-0.0)));
        Assert.True(vm_environment.DoubleType.Equals(mThread, BitConverter.DoubleToInt64Bits(double.NaN), BitConverter.DoubleToInt64Bits(double.NaN)));
    }

    [Fact]
    public void PrimitivesAcceptTheirOwnBoxesAndEnumerationsOverThem()
    {
        // Friday is 5. The runtime lets an enum box be unboxed as its underlying int, but refuses
        // a long box and null with two different exceptions.
        Assert.Equal((long)DayOfWeek.Friday, Slot(vm_environment.IntType, DayOfWeek.Friday));
        Assert.Throws<InvalidCastException>(() => Slot(vm_environment.IntType, 5L));
        Assert.Throws<NullReferenceException>(() => Slot(vm_environment.IntType, null));
        var kind = vm_environment.GetType(typeof(SmallKind));
        Assert.Equal(vm_type_code.Byte, kind.TypeCode);
        Assert.Equal(1, Slot(kind, SmallKind.A));
        Assert.Equal((byte)1, kind.ToNativeObject(mThread, 1));
        Assert.Equal(SmallKind.A, kind.Box(1));
        Assert.Equal("A", kind.ToString(mThread, 1));
        Assert.Throws<InvalidOperationException>(() => Slot(vm_environment.VoidType, null));
        Assert.Throws<NotSupportedException>(() => vm_environment.IntType.Box(1));
    }

    [Fact]
    public void ReferencesTravelThroughTheObjectArray()
    {
        // The saved depth counts bytes, 8 to a slot, so from an empty stack the next object entry
        // is 0 / 8 + 1 = 1. Index 0 is therefore free to mean null.
        var before = mThread.SaveStack();
        vm_environment.StringType.FromNativeObject(mThread, "text");
        // A reference writes only the low half of its slot: the index of its object entry.
        var slot = (int)mThread.PopValue();
        Assert.Equal(before / 8 + 1, slot);
        Assert.Same("text", mThread.mObjectStack[slot]);
        Assert.Equal("text", vm_environment.StringType.ToNativeObject(mThread, slot));
        Assert.Equal(0, (int)Slot(vm_environment.ObjectType, null));
        Assert.Null(vm_environment.ObjectType.ToNativeObject(mThread, 0));
    }

    [Fact]
    public void HostBindingsCreateAndTestInstances()
    {
        var list = vm_environment.GetType(typeof(List<int>));
        Assert.IsType<List<int>>(list.CreateInstance(list));
        // The -1 marks a result of another type, so the test passes only for a zeroed TimeSpan.
        Assert.Equal(0, vm_environment.GetType(typeof(TimeSpan)).CreateInstance(vm_environment.IntType) is TimeSpan t ? t.Ticks : -1);
        var enumerable = vm_environment.GetType(typeof(IEnumerable<int>));
        Assert.True(list.IsType(enumerable) && list.IsType(vm_environment.ObjectType) && !enumerable.IsType(list));
        var items = new List<int>();
        // IsInstance works like the as operator: it returns the same object, or null when the type
        // does not fit.
        Assert.Same(items, enumerable.IsInstance(items));
        Assert.Null(list.IsInstance("x"));
        Assert.Null(enumerable.CreateInstance(enumerable));
        Assert.True(vm_environment.GetType(typeof(TimeSpan)).IsValueType && vm_environment.ValueType.IsValueType);
        Assert.Equal(typeof(object), vm_environment.ValueType.AsGenericArgument());
    }

    [Fact]
    public void HostTypeObjectsBecomeMachineTypes()
    {
        Assert.Equal(0, (int)Slot(vm_environment.TypeType, null));
        var slot = Slot(vm_environment.TypeType, typeof(string));
        Assert.Same(vm_environment.StringType, mThread.GetObject((int)slot));
        Assert.Equal(typeof(string), vm_environment.TypeType.ToNativeObject(mThread, slot));
        Assert.Same(vm_environment.IntType, vm_environment.TypeType.IsInstance(typeof(int)));
        Assert.Null(vm_environment.TypeType.IsInstance("x"));
        // A host class derived from the type-object class converts as the root does.
        var runtimeType = vm_environment.GetType(typeof(int).GetType());
        Assert.True(runtimeType.HaveTransform);
        Assert.Same(vm_environment.IntType, mThread.GetObject((int)Slot(runtimeType, typeof(int))));
        Assert.Equal("Name", vm_type_Type.GetName(typeof(Type).GetProperty("Name")!));
        Assert.Equal("int", vm_type_Type.GetName(vm_environment.IntType));
        // A name is taken from a reflection member or a machine type; a string fails the cast.
        Assert.Throws<InvalidCastException>(() => vm_type_Type.GetName("x"));
        Assert.Throws<NullReferenceException>(() => vm_type_Type.GetName(null!));
    }

    [Fact]
    public void ScriptClassesStandAsTheirHostSideInHostGenerics()
    {
        var obj = Import(null, "object");
        var item = Defined("Game", "Item", obj);
        Assert.NotNull(Load(Module("gen", obj, item)));
        var script = Script("Game.Item");
        Assert.Equal(0, (int)Slot(vm_environment.TypeType, null));
        vm_environment.TypeType.FromNativeObject(mThread, script);
        // A script class has no host type of its own, so it comes out as vm_object.
        Assert.Equal(typeof(vm_object), vm_environment.TypeType.ToNativeObject(mThread, mThread.PopValue()));

        // In a host generic the script type stands as object, so the host type is List<object>
        // while the parameter list and full name keep Game.Item. The binding can be found by that
        // name and stays apart from the binding of the real List<object>.
        var list = (vm_type_native)vm_environment.GetType(typeof(List<>)).MakeType([script])!;
        Assert.Equal(typeof(List<object>), list.NativeType);
        Assert.Same(script, list.mGenericParameters![0]);
        Assert.Equal("System.Collections.Generic.List<Game.Item>", list.FullName);
        Assert.Same(list, vm_environment.GetType("System.Collections.Generic.List<Game.Item>"));
        Assert.NotSame(list, vm_environment.GetType(typeof(List<object>)));
        // Dictionary takes two arguments and gets one, which gives null; a type that is not
        // generic throws instead.
        Assert.Null(vm_environment.GetType(typeof(Dictionary<,>)).MakeType([script]));
        Assert.Throws<NotSupportedException>(() => script.MakeType([script]));
    }
}
