/*
 * Checks how loaded script types are laid out: which object class holds an instance's fields, how
 * methods and fields get their slots, and how enumerations box, compare and unbox. Each test
 * describes a small module with the fixtures, loads it and fetches the resolved types by full name
 * through Script. ClassWith and TwoEnums load what they build, while Hierarchy only returns the
 * module, so its callers must load it before they ask for a type. The loaded types live in the
 * static tables of vm_environment, and the shared xunit collection keeps these classes from
 * running in parallel with one another.
 */
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

[Collection("ScriptMachine")]
public class ObjectLayoutTests : MachineTest
{
    /// <summary>
    /// The name is part of the module name as well as the type name, so one test can load several
    /// of these classes side by side.
    /// </summary>
    static vm_type_script ClassWith(int objects, int values, string name = "Shape")
    {
        var intRef = Import(null, "int");
        var strRef = Import(null, "string");
        var objRef = Import(null, "object");
        var c = Defined("Game", name, objRef);
        // String fields take object slots and int fields take value slots. With 1 object and 2
        // values the declared fields are o0, v0, v1.
        c.Fields = [.. Enumerable.Range(0, objects).Select(i => Field("o" + i, strRef)), .. Enumerable.Range(0, values).Select(i => Field("v" + i, intRef))];
        Assert.NotNull(Load(Module("layout" + name, intRef, strRef, objRef, c)));
        return Script("Game." + name);
    }

    /// <summary>
    /// The smallest layout that holds both counts wins, so one count alone can push a type up: 4
    /// objects fit v4o4, but with 5 values the type needs v8o8. Nine of either kind fits no fixed
    /// layout and falls to vm_object_any. Eight values with no objects get vm_object_v8, which has
    /// no object slots to waste.
    /// </summary>
    [Theory]
    [InlineData(0, 0, typeof(vm_object))]
    [InlineData(0, 8, typeof(vm_object_v8))]
    [InlineData(0, 9, typeof(vm_object_any))]
    [InlineData(1, 0, typeof(vm_object_v4o4))]
    [InlineData(4, 4, typeof(vm_object_v4o4))]
    [InlineData(5, 0, typeof(vm_object_v8o8))]
    [InlineData(4, 5, typeof(vm_object_v8o8))]
    [InlineData(8, 8, typeof(vm_object_v8o8))]
    [InlineData(9, 0, typeof(vm_object_any))]
    public void LayoutFollowsTheFieldCounts(int objects, int values, Type layout)
    {
        var t = ClassWith(objects, values);
        Assert.Equal((objects, values), (t.mObjectFieldCount, t.mValueFieldCount));
        var obj = Assert.IsAssignableFrom<vm_object>(t.CreateInstance(t));
        Assert.Equal(layout, obj.GetType());
        // Both kinds are written in full before anything is read back, so two indexes that shared
        // one slot would show up as an overwritten value.
        for (var i = 0; i < values; i++) obj.SetValueField(i, 100 + i);
        for (var i = 0; i < objects; i++) obj.SetObjectField(i, "s" + i);
        for (var i = 0; i < values; i++) Assert.Equal(100 + i, obj.GetValueField(i));
        for (var i = 0; i < objects; i++) Assert.Equal("s" + i, obj.GetObjectField(i));
    }

    /// <summary>
    /// The exception depends on the layout. The fixed ones throw InvalidOperationException, naming
    /// the type, the access and the index, while vm_object_any lets the array bounds error through.
    /// Wide has nine object fields and no value fields, so object index 9 and value index 0 are the
    /// first ones out of range.
    /// </summary>
    [Fact]
    public void AccessOutsideALayoutFails()
    {
        var empty = ClassWith(0, 0, "Empty");
        var plain = vm_object.Create(empty);
        Assert.Equal("Game.Empty get value field 0", Assert.Throws<InvalidOperationException>(() => plain.GetValueField(0)).Message);
        Assert.Equal("Game.Empty set object field 3", Assert.Throws<InvalidOperationException>(() => plain.SetObjectField(3, null)).Message);
        var small = vm_object.Create(ClassWith(4, 4, "Small"));
        Assert.Equal("Game.Small get value field 4", Assert.Throws<InvalidOperationException>(() => small.GetValueField(4)).Message);
        var any = vm_object.Create(ClassWith(9, 0, "Wide"));
        Assert.Throws<IndexOutOfRangeException>(() => any.GetObjectField(9));
        Assert.Throws<IndexOutOfRangeException>(() => any.GetValueField(0));
    }

    /// <summary>
    /// GetType also accepts native objects: a string maps to the environment's StringType. Null has
    /// no type and throws.
    /// </summary>
    [Fact]
    public void ObjectsWithoutScriptToStringShowTheirTypeName()
    {
        var t = ClassWith(0, 1, "Named");
        Assert.Equal("Game.Named", vm_object.Create(t).ToString());
        Assert.Same(t, vm_object.GetType(vm_object.Create(t)));
        Assert.Same(vm_environment.StringType, vm_object.GetType("x"));
        Assert.Throws<NullReferenceException>(() => vm_object.GetType(null));
    }
}

[Collection("ScriptMachine")]
public class SlotTableTests : MachineTest
{
    /// <summary>
    /// Filled by Hierarchy before it calls the shape callback, so the lambdas can use them for
    /// parameters and fields; they are null until then.
    /// </summary>
    vm_type_info mInt = null!, mObj = null!, mStr = null!;

    /// <summary>
    /// Builds A deriving from object and B deriving from A. The type order matters to callers that
    /// index Types: int, object, string, then A at 3 and B at 4.
    /// </summary>
    vm_module_info Hierarchy(Action<vm_type_info, vm_type_info> shape)
    {
        mInt = Import(null, "int");
        mObj = Import(null, "object");
        mStr = Import(null, "string");
        var a = Defined("Game", "A", mObj);
        var b = Defined("Game", "B", a);
        shape(a, b);
        return Module("slots", mInt, mObj, mStr, a, b);
    }

    /// <summary>
    /// The body is a single Ret, since these tests inspect the tables and run no script. Without
    /// parameters the list is left null rather than empty.
    /// </summary>
    vm_method_info M(string name, vm_type_info? ret, uint flags, params vm_type_info[] ps)
    {
        var m = Method(name, ret, flags, Op(vm_opcode.Ret));
        m.Parameters = ps.Length > 0 ? ps : null;
        return m;
    }

    /// <summary>
    /// A fills slots 0 and 1 with Run and Stop. B's Stop and Run land in those same slots whatever
    /// their order of declaration, and Fly, which matches nothing in A, is appended as slot 2.
    /// </summary>
    [Fact]
    public void OverridesKeepTheBaseSlotAndNewMethodsFollow()
    {
        Load(Hierarchy((a, b) =>
        {
            a.Methods = [M("Run", null, 2), M("Stop", null, 2, mInt)];
            b.Methods = [M("Fly", null, 0), M("Stop", null, 2, mInt), M("Run", null, 0)];
        }));
        var a = Script("Game.A");
        var b = Script("Game.B");
        Assert.Equal(["Run", "Stop"], a.mMethods!.Select(m => m.Name));
        Assert.Equal(3, b.mMethods!.Length);
        Assert.Same(b, b.mMethods[0].mDeclareType);
        Assert.Same(b, b.mMethods[1].mDeclareType);
        Assert.Equal("Fly", b.mMethods[2].Name);
        Assert.Equal([0, 1, 2], b.mMethods.Select(m => m.mIndex));
        // The replaced base method keeps its token, so calls linked to it still reach it.
        Assert.Same(a.mMethods![0], vm_environment.Methods[a.mMethods[0].Token]);
    }

    [Fact]
    public void StaticFlagAndReturnTypeKeepMethodsApart()
    {
        Load(Hierarchy((a, b) =>
        {
            a.Methods = [M("Make", mInt, 1, mInt), M("Get", mInt, 0)];
            // An instance method with no parameters counts the receiver like a static one with one.
            b.Methods = [M("Make", mInt, 0), M("Get", mStr, 0), M("Get", mInt, 0)];
        }));
        var b = Script("Game.B");
        // Five methods are declared and one replaces another. A gives static Make(int) slot 0 and
        // int Get() slot 1; B's int Get() takes over slot 1, while its instance Make and string
        // Get differ in static flag or return type and are appended as slots 2 and 3.
        Assert.Equal(5 - 1, b.mMethods!.Length);
        Assert.True(b.mMethods[0].IsStatic);
        Assert.Equal("int Game.B::Get()", b.mMethods[1].FullName);
        Assert.Equal(["Make", "Get", "Make", "Get"], b.mMethods.Select(m => m.Name));
        Assert.Same(vm_environment.StringType, b.mMethods[3].ReturnType);
    }

    /// <summary>
    /// mFields lists the base's instance fields first, but mIndex counts value and object fields
    /// separately: x and y are values 0 and 1, name and tag are objects 0 and 1. Static fields stay
    /// out of the list, and GetField on B does not find a static field declared by A.
    /// </summary>
    [Fact]
    public void FieldsOfDerivedTypesFollowTheirBase()
    {
        Load(Hierarchy((a, b) =>
        {
            a.Fields = [Field("x", mInt), Field("name", mStr)];
            a.StaticFields = [Field("count", mInt)];
            b.Fields = [Field("y", mInt), Field("tag", mObj)];
        }));
        var b = Script("Game.B");
        Assert.Equal(["x", "name", "y", "tag"], b.mFields.Select(f => f.Name));
        Assert.Equal([0, 0, 1, 1], b.mFields.Select(f => f.mIndex));
        Assert.Equal((2, 2), (b.mObjectFieldCount, b.mValueFieldCount));
        Assert.NotNull(b.GetField("x"));
        Assert.Null(b.GetField("count"));
        Assert.NotNull(Script("Game.A").GetField("count"));
    }

    /// <summary>
    /// An empty and a null parameter list both find the overload without parameters, and a null
    /// return type still finds a void method. The lookup by count takes declared parameters only,
    /// whereas mParameterCount includes the receiver, so Go(int) is found with 1 but stores 2.
    /// </summary>
    [Fact]
    public void MethodLookupByParametersAndCount()
    {
        Load(Hierarchy((a, b) => a.Methods = [M("Go", null, 0, mInt), M("Go", null, 0)]));
        var a = Script("Game.A");
        Assert.Same(a.mMethods![1], a.GetMethod("Go", [], null));
        Assert.Same(a.mMethods[1], a.GetMethod("Go", null, null));
        Assert.Same(a.mMethods[0], a.GetMethod("Go", [vm_environment.IntType], vm_environment.VoidType));
        Assert.Null(a.GetMethod("Go", [vm_environment.LongType], null));
        Assert.Same(a.mMethods[0], a.GetMethod("Go", 1));
        Assert.Equal(2, a.mMethods[0].mParameterCount);
    }

    /// <summary>
    /// mInterfaceMethods holds, for the interface a type declares, the slot of each implementing
    /// method in that type's table. CompareTo follows Other, giving 1; B inherits both slots, so
    /// its Dispose is at 2 and is matched through its explicitly qualified name.
    /// </summary>
    [Fact]
    public void InterfaceMapPointsAtImplementingSlots()
    {
        var cmp = Import("System", "IComparable");
        var m = Hierarchy((a, b) =>
        {
            a.InterfaceType = cmp;
            a.Methods = [M("Other", null, 0), M("CompareTo", mInt, 2, mObj)];
            var disposable = Import("System", "IDisposable");
            b.InterfaceType = disposable;
            b.Methods = [M("System.IDisposable.Dispose", null, 0)];
        });
        // The shape callback ran before the module was assembled but could not add to its type
        // list, so the two interface references are appended here and the tables are built from
        // the longer list before loading.
        m.Types = [.. m.Types, m.Types[3].InterfaceType!, m.Types[4].InterfaceType!];
        ModuleWriter.ModuleFileWriter.BuildTables(m);
        Assert.NotNull(Load(m));
        var a = Script("Game.A");
        Assert.Equal([1], a.mInterfaceMethods!);
        var b = Script("Game.B");
        Assert.Equal([2], b.mInterfaceMethods!);
        var icomparable = vm_environment.GetType(typeof(IComparable));
        // The result is the script type that declares the interface, here the base A, even when
        // the question is put to B.
        Assert.Same(a, b.GetInterface(icomparable));
        Assert.True(b.IsType(icomparable) && b.IsType(a) && !a.IsType(b));
    }

    /// <summary>
    /// BeginStaticInit answers true on the first call for a type and false afterwards, and hands
    /// out the type's own static constructor, or null if it declares none.
    /// </summary>
    [Fact]
    public void StaticConstructorStartsOnceAndOnlyForItsOwnType()
    {
        Load(Hierarchy((a, b) =>
        {
            a.Methods = [M(".cctor", null, 1)];
            a.StaticFields = [Field("count", mInt)];
            b.StaticFields = [Field("other", mInt)];
        }));
        var a = Script("Game.A");
        var b = Script("Game.B");
        Assert.True(a.BeginStaticInit(out var cctor));
        Assert.Same(a.mMethods![0], cctor);
        Assert.False(a.BeginStaticInit(out _));
        // B inherits A's slot table but not its static constructor, which must not run again for B.
        Assert.True(b.BeginStaticInit(out var inherited));
        Assert.Null(inherited);
        // The type object held from before the unload is asked again: once its module has been
        // unloaded and loaded anew, static initialisation may start a second time.
        vm_environment.Unload("slots");
        Load(Hierarchy((_, _) => { }));
        Assert.True(a.BeginStaticInit(out _));
    }
}

[Collection("ScriptMachine")]
public class ScriptEnumTests : MachineTest
{
    (vm_type_script_enum, vm_type_script_enum) TwoEnums()
    {
        var intRef = Import(null, "int");
        vm_type_info E(string name, params (string, int)[] constants)
        {
            // The underlying type goes in the base position. With the enum flag set, the loaded
            // type takes its type code from int but reports EnumType as its base.
            var e = Defined("Game", name, intRef);
            e.Flags = vm_type_info.FLAG_ENUM;
            e.StaticFields = constants.Select(c => new vm_field_info { Name = c.Item1, Value = c.Item2 }).ToArray();
            return e;
        }
        // Blue and Big share the number 3 so that equality across two enumerations can be tested.
        Assert.NotNull(Load(Module("enums", intRef, E("Color", ("Red", 1), ("Blue", 3)), E("Size", ("Big", 3)))));
        return ((vm_type_script_enum)Script("Game.Color"), (vm_type_script_enum)Script("Game.Size"));
    }

    /// <summary>
    /// Arrays use the underlying element type natively, so an array of Color is an int[] at run
    /// time, while its script name keeps the enumeration.
    /// </summary>
    [Fact]
    public void EnumerationsTakeTheirUnderlyingCode()
    {
        var (color, _) = TwoEnums();
        Assert.Equal(vm_type_code.Int, color.TypeCode);
        Assert.True(color.IsPrimitive && color.IsEnumType && color.IsValueType);
        Assert.Same(vm_environment.EnumType, color.BaseType);
        Assert.Equal(typeof(int), color.NativeType);
        Assert.True(color.IsType(vm_environment.IntType));
        Assert.Equal(typeof(int[]), color.MakeArray().NativeType);
        Assert.Equal("Game.Color[]", color.MakeArray().FullName);
    }

    /// <summary>
    /// Only the number counts in equality, even against another enumeration or a plain int, and the
    /// hash is that number too. A value without a constant prints as digits. CompareTo returns the
    /// difference, with a boxed value on either side: 3 against 5 gives -2.
    /// </summary>
    [Fact]
    public void BoxedValuesCompareByNumberAndPrintTheirConstant()
    {
        var (color, size) = TwoEnums();
        var blue = color.Box(3);
        Assert.Equal(blue, size.Box(3));
        Assert.NotEqual(blue, color.Box(1));
        Assert.Equal(blue, (object)3);
        Assert.False(blue.Equals(null));
        Assert.Equal("Blue", blue.ToString());
        Assert.Equal("7", color.Box(7).ToString());
        Assert.Equal(3, blue.GetHashCode());
        Assert.Equal(-2, vm_type_native_enum.CompareTo(blue, 5));
        Assert.Equal(2, vm_type_native_enum.CompareTo(5, blue));
    }

    /// <summary>
    /// Unbox leaves the number on the thread's stack, where it has to be popped. The stack position
    /// is saved first and restored at the end because the thread outlives the test.
    /// </summary>
    [Fact]
    public void UnboxNeedsABoxedScriptValue()
    {
        var (color, _) = TwoEnums();
        var thread = vm_thread.Current;
        var saved = thread.SaveStack();
        color.Unbox(thread, color.Box(-4));
        Assert.Equal(-4, thread.PopValue());
        Assert.Throws<InvalidCastException>(() => color.Unbox(thread, "x"));
        thread.RestoreStack(saved);
    }
}
