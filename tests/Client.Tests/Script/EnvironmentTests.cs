/*
 * Checks vm_environment, the static registry behind the script machine: how type names resolve to
 * bindings, how constants are shared, and how modules are installed, replaced, rolled back and
 * unloaded. The name tests query GetType directly. The module tests build a module in memory with
 * the fixture helpers, hand it to Load, or to RoundTrip and then LoadModule, and read back the
 * type, method, field and code tables plus the log. Since those tables are static, the test
 * classes share one xUnit collection, which keeps them from running in parallel, and counters are
 * compared with values taken before the load.
 */
using System.Collections;
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

/// <summary>
/// Host type with a nested class, reached by the slash name in the name tests and through a
/// DeclaringType link in the import test.
/// </summary>
public class HostOuter
{
    public class Inner;
}

/// <summary>
/// Ten parameters give the reflection name Ten`10, an arity suffix of two digits.
/// </summary>
public class Ten<T0, T1, T2, T3, T4, T5, T6, T7, T8, T9>;

[Collection("ScriptMachine")]
public class TypeNameTests : MachineTest
{
    [Theory]
    [InlineData("object", "System.Object")]
    [InlineData("string", "System.String")]
    [InlineData("int", "System.Int32")]
    [InlineData("double", "System.Double")]
    [InlineData("void", "System.Void")]
    public void ShortNamesAndHostNamesGiveOneBinding(string shortName, string hostName)
    {
        // The short name and the host name must lead to the same object, because other tests
        // compare bindings by reference.
        var t = vm_environment.GetType(shortName);
        Assert.NotNull(t);
        Assert.Same(t, vm_environment.GetType(hostName));
        // The binding's own name stays the short one, so looking up System.Int32 still yields a
        // type called int.
        Assert.Equal(shortName, t.FullName);
    }

    [Fact]
    public void BuiltInBindingsHaveTheirKinds()
    {
        Assert.Same(vm_environment.IntType, vm_environment.GetType(typeof(int)));
        Assert.Equal(vm_type_code.Int, vm_environment.IntType.TypeCode);
        Assert.Equal(vm_type_code.Type, vm_environment.TypeType.TypeCode);
        Assert.Equal(vm_type_code.Delegate, vm_environment.DelegateType.TypeCode);
        // The class of the binding depends on the host type: delegates, enumerations, interfaces
        // and by-ref types get one of their own.
        Assert.IsType<vm_type_native_delegate>(vm_environment.GetType(typeof(Action)));
        Assert.IsType<vm_type_native_enum>(vm_environment.GetType(typeof(DayOfWeek)));
        Assert.IsType<vm_type_interface>(vm_environment.GetType(typeof(IDisposable)));
        Assert.IsType<vm_type_ref>(vm_environment.GetType(typeof(int).MakeByRefType()));
        Assert.Same(vm_environment.IEnumeratorType, vm_environment.GetType(typeof(IEnumerator)));
        // An enumeration counts as primitive although its binding class differs from that of int.
        Assert.True(vm_environment.GetType(typeof(DayOfWeek)).IsPrimitive);
    }

    [Fact]
    public void HostGenericInstancesUseShortArgumentNames()
    {
        var list = vm_environment.GetType("System.Collections.Generic.List<int>");
        Assert.NotNull(list);
        Assert.Equal(typeof(List<int>), list.NativeType);
        // A binding reached from a host Type is named in the same form the string lookup accepts,
        // with int in place of System.Int32 and no arity suffix.
        Assert.Equal("System.Collections.Generic.List<int>", vm_environment.GetType(typeof(List<int>)).FullName);
        // The comma separates the two arguments of Dictionary while the second is itself generic,
        // so the parser has to match brackets before it closes the outer list.
        var made = vm_environment.GetType("System.Collections.Generic.Dictionary<string,System.Collections.Generic.List<long>>");
        Assert.Equal(typeof(Dictionary<string, List<long>>), made!.NativeType);
    }

    /// <summary>
    /// The cases cover an unclosed bracket, text after the closing one, a comma outside brackets,
    /// an unknown name, an unknown argument and arguments on a type that takes none. A bad name is
    /// answered with null, not with an exception.
    /// </summary>
    [Theory]
    [InlineData("System.Collections.Generic.List<int")]
    [InlineData("System.Collections.Generic.List<int>x")]
    [InlineData("int,int")]
    [InlineData("")]
    [InlineData("No.Such.Type")]
    [InlineData("System.Collections.Generic.List<No.Such>")]
    [InlineData("System.Int32<int>")]
    [InlineData("<<<>>>")]
    public void MalformedOrUnknownNamesGiveNone(string name) => Assert.Null(vm_environment.GetType(name));

    [Fact]
    public void AFrameworkLibraryNotLoadedYetIsLoadedByTheNameItsNamespaceSuggests()
    {
        // Looks the library up by assembly name. Writing typeof on one of its types here would
        // load it and defeat the check that follows.
        static bool Loaded() => AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == "System.Formats.Tar");
        // Precondition: if other code in the process uses this library first, the test stops here
        // instead of passing without having tested the load.
        Assert.False(Loaded(), "the test needs a library nothing in the process has touched");
        var entry = vm_environment.GetType("System.Formats.Tar.TarEntryFormat");
        Assert.NotNull(entry);
        Assert.True(Loaded());
        // The library is loaded by now, so this covers a known namespace with an unknown type in
        // it.
        Assert.Null(vm_environment.GetType("System.Formats.Tar.NoSuchType"));
    }

    [Fact]
    public void DeepNamesGiveNoneWithoutOverflowingTheStack()
    {
        // The first name has 100,000 dots, the second 100,000 open brackets. A resolver recursing
        // once per level could exhaust the stack, which ends a .NET process and cannot be caught.
        Assert.Null(vm_environment.GetType(string.Concat(Enumerable.Repeat("a.", 100_000)) + "b"));
        Assert.Null(vm_environment.GetType(string.Concat(Enumerable.Repeat("L<", 100_000))));
    }

    [Fact]
    public void ArrayAndByRefTypesAreBuiltOnDemandAndRegistered()
    {
        // The suffixes are peeled from the right: a reference to int[], which is an array of int.
        // The asserts follow that chain inwards.
        var t = vm_environment.GetType("int[]&");
        var r = Assert.IsType<vm_type_ref>(t);
        Assert.Equal(typeof(int[]).MakeByRefType(), r.NativeType);
        Assert.Same(vm_environment.GetType("int[]"), r.mElemType);
        // The intermediate int[] is registered under its own name too, so a later lookup of it
        // gives the object the reference points to.
        Assert.True(vm_environment.TypesMap.ContainsKey("int[]"));
        Assert.True(vm_environment.TypesMap.ContainsKey("int[]&"));
        Assert.Same(vm_environment.IntType, ((vm_type_native)r.mElemType).mElementType);
        Assert.Equal(typeof(string[][]), vm_environment.GetType("string[][]")!.NativeType);
    }

    [Fact]
    public void NestedHostTypesAreFoundBySlashButNotInsideArguments()
    {
        var inner = vm_environment.GetType("Client.Tests.Script.HostOuter/Inner");
        Assert.Equal(typeof(HostOuter.Inner), inner!.NativeType);
        // The same slash name that resolves by itself gives null as a generic argument.
        Assert.Null(vm_environment.GetType("System.Collections.Generic.List<Client.Tests.Script.HostOuter/Inner>"));
    }

    [Fact]
    public void TwoDigitAritySuffixStaysInMadeNames()
    {
        // Ten times int, joined by commas, to match the ten parameters.
        var args = string.Join(",", Enumerable.Repeat("int", 10));
        var t = vm_environment.GetType($"Client.Tests.Script.Ten<{args}>");
        Assert.NotNull(t);
        Assert.Equal(typeof(Ten<int, int, int, int, int, int, int, int, int, int>), t.NativeType);
        // The second route starts from the open definition and calls MakeType. The name made this
        // way keeps `10 before the bracket, unlike the List name above, which has no suffix.
        var definition = vm_environment.GetType(typeof(Ten<,,,,,,,,,>));
        var made = (vm_type_native)definition.MakeType(Enumerable.Repeat<vm_type>(vm_environment.IntType, 10).ToArray())!;
        Assert.StartsWith("Client.Tests.Script.Ten`10<int,", made.FullName);
    }

    [Fact]
    public void StringsAreShared()
    {
        var a = vm_environment.AddString("hello");
        Assert.Equal(a, vm_environment.AddString("hel" + "lo"));
        Assert.NotEqual(a, vm_environment.AddString("other"));
        // Null is accepted and maps to index 0.
        Assert.Equal(0u, vm_environment.AddString(null));
    }

    [Fact]
    public void SwitchAndBinaryRunsAreShared()
    {
        // Both calls take two values from offset 1, which is the run 2, 3 in either array, so the
        // second gets the index of the first.
        var s = vm_environment.AddSwitch([1, 2, 3, 4], 1, 2);
        Assert.Equal(s, vm_environment.AddSwitch([9, 2, 3], 1, 2));
        var b = vm_environment.AddBinary([5, 6, 7], 0, 3);
        // The bytes 6, 7 already lie one place into 5, 6, 7, so the result is b + 1: a run found
        // inside a longer one is reused, not just an identical one.
        Assert.Equal(b + 1, vm_environment.AddBinary([6, 7], 0, 2));
    }

    [Fact]
    public void UnixTimestampsCountFromTheLocalEpoch()
    {
        Assert.Equal(1u, vm_environment.UNIX_TIMESTAMP(vm_environment.dtStart.AddSeconds(1)));
        // A time before the epoch wraps instead of failing: one second earlier gives
        // uint.MaxValue, 4294967295.
        Assert.Equal(uint.MaxValue, vm_environment.UNIX_TIMESTAMP(vm_environment.dtStart.AddSeconds(-1)));
        Assert.Equal(vm_environment.dtStart.AddSeconds(86400), vm_environment.FROM_TIMESTAMP(86400));
    }
}

[Collection("ScriptMachine")]
public class ModuleInstallTests : MachineTest
{
    /// <summary>
    /// Builds a small module whose types sit at index 0 (int), 1 (object) and 2 (Game.Player);
    /// other tests rely on these positions. Player has one instance field, a static of value kind
    /// and one of object kind, so both static arrays get a slot, and a method of two instructions.
    /// </summary>
    static vm_module_info GameModule(string name = "game")
    {
        var intRef = Import(null, "int");
        var objRef = Import(null, "object");
        var player = Defined("Game", "Player", objRef);
        player.Fields = [Field("hp", intRef)];
        player.StaticFields = [Field("count", intRef), Field("last", objRef)];
        player.Methods = [Method("Run", intRef, 0, Op(vm_opcode.Ldc_1, 1), Op(vm_opcode.Ret_V, 1))];
        return Module(name, intRef, objRef, player);
    }

    [Fact]
    public void InstallRegistersTypesMembersAndCode()
    {
        // Taken before the load, as the tables may already hold entries; the asserts below check
        // the growth.
        var methods = vm_environment.MethodSize;
        var code = vm_environment.InstructionSize;
        var module = Load(GameModule());
        Assert.NotNull(module);
        Assert.Same(module, vm_environment.GetModule("game"));
        Assert.Equal(vm_environment.FROM_TIMESTAMP(1_600_000_000), module.Time);
        var player = Script("Game.Player");
        // A token is the index of the type in Types, and likewise of a method in Methods.
        Assert.Same(player, vm_environment.Types[player.Token]);
        Assert.Equal("game", player.Module);
        Assert.Equal(methods + 1, vm_environment.MethodSize);
        Assert.Equal(code + 36, vm_environment.InstructionSize);
        Assert.Contains(Log, l => l.Text.StartsWith("加载模块：game，编译时间："));
        var run = (vm_method_script)player.GetMethod("Run", 0)!;
        Assert.Same(run, vm_environment.Methods[run.Token]);
        Assert.True(run.InstructionCount == 2 && !run.mEmpty);
    }

    [Fact]
    public void ImportedRecordsResolveArraysReferencesGenericsAndNestedTypes()
    {
        var intRef = Import(null, "int");
        // For the record named [] the declaring type is the element, for & it is the type referred
        // to, and for Inner it is the enclosing class.
        var array = Import(null, "[]");
        array.DeclaringType = intRef;
        var byRef = Import(null, "&");
        byRef.DeclaringType = array;
        var list = Import("System.Collections.Generic", "List`1", intRef);
        var outer = Import("Client.Tests.Script", "HostOuter");
        var inner = Import(null, "Inner");
        inner.DeclaringType = outer;
        var item = Defined("Game", "Item", Import(null, "object"));
        var items = Import("System.Collections.Generic", "List`1", item);
        // The order fixes the indexes used below: int 0, int[] 1, int[]& 2, List<int> 3, HostOuter
        // 4, Inner 5, Item 6, object 7, List<Item> 8. The image is kept because loading fills in
        // its records.
        var image = RoundTrip(Module("imports", intRef, array, byRef, list, outer, inner, item, item.BaseType!, items));
        Assert.NotNull(vm_environment.LoadModule(image));
        Assert.Equal(typeof(int[]), image.Types[1].Type!.NativeType);
        Assert.Equal(typeof(int[]).MakeByRefType(), image.Types[2].Type!.NativeType);
        Assert.Same(vm_environment.GetType(typeof(List<int>)), image.Types[3].Type);
        Assert.Equal(typeof(HostOuter.Inner), image.Types[5].Type!.NativeType);
        var made = Assert.IsAssignableFrom<vm_type_native>(image.Types[8].Type);
        // The List over a script type is still a native binding; the script type itself is
        // remembered as its generic argument.
        Assert.Same(image.Types[6].Type, made.mGenericParameters![0]);
        // Loading writes the token of the bound type back into the record.
        Assert.All(image.Types, t => Assert.Equal(t.Type!.Token, t.Token));
    }

    [Fact]
    public void ReloadOfTheSameBuildReturnsTheExistingModuleAndChangesNothing()
    {
        var first = Load(GameModule());
        // Four equal counters after the second load show that it added no types, methods, fields
        // or code.
        var sizes = (vm_environment.TypeSize, vm_environment.MethodSize, vm_environment.FieldSize, vm_environment.InstructionSize);
        Assert.Same(first, Load(GameModule()));
        Assert.Equal(sizes, (vm_environment.TypeSize, vm_environment.MethodSize, vm_environment.FieldSize, vm_environment.InstructionSize));
        // A reload is logged with its own prefix, and the invariant culture keeps the expected
        // time text the same on every machine.
        Assert.Contains(Log, l => l.Text == "重新加载模块：game，编译时间：" + vm_environment.FROM_TIMESTAMP(1_600_000_000).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void AnotherBuildUnderALoadedNameReplacesIt()
    {
        var first = Load(GameModule());
        var oldPlayer = Script("Game.Player");
        var second = GameModule();
        // The name stays game while the time differs, which sets this image apart from the reload
        // case above.
        second.Time = 1_700_000_000;
        var player = second.Types.Single(t => t.Name == "Player");
        // The return type comes from the second image's own int record at index 0, since type
        // records belong to the image that lists them.
        player.Methods = [.. player.Methods!, Method("Walk", second.Types[0], 0, Op(vm_opcode.Ldc_1, 1), Op(vm_opcode.Ret_V, 1))];

        var replaced = Load(second);
        Assert.NotNull(replaced);
        Assert.NotSame(first, replaced);
        Assert.Same(replaced, vm_environment.GetModule("game"));
        var newPlayer = Script("Game.Player");
        // Replacing creates a new type object under the old name, so a reference held from before
        // the load still points to the old one.
        Assert.NotSame(oldPlayer, newPlayer);
        Assert.NotNull(newPlayer.GetMethod("Walk", 0));
        Assert.Contains(Log, l => l.Text.StartsWith("替换模块：game"));
    }

    [Fact]
    public void ABuildThatFailsToReplaceALoadedModuleLeavesItInPlace()
    {
        var first = Load(GameModule());
        var oldPlayer = Script("Game.Player");
        var broken = GameModule();
        broken.Time = 1_700_000_000;
        var looped = broken.Types.Single(t => t.Name == "Player");
        // A type that is its own base can't be built, so the install fails while the name game is
        // already taken.
        looped.BaseType = looped;

        Assert.Null(Load(broken));
        // The failed replacement must leave both lookups as they were: the module by its name and
        // the type by its name.
        Assert.Same(first, vm_environment.GetModule("game"));
        Assert.Same(oldPlayer, Script("Game.Player"));
    }

    [Fact]
    public void UnresolvedImportIsLoggedAndLoadingGoesOn()
    {
        var missing = Import("No", "Where");
        missing.Methods = [Method("M", null, 0)];
        var m = GameModule();
        // The unresolved record goes first, so the types that do resolve come after it and prove
        // that loading did not stop there.
        m.Types = [missing, .. m.Types];
        // The module's tables must match the list that now starts with the extra record before the
        // round trip writes it out.
        ModuleWriter.ModuleFileWriter.BuildTables(m);
        m = RoundTrip(m);
        Assert.NotNull(vm_environment.LoadModule(m));
        Assert.Contains("加载类型失败：No.Where", Errors);
        // Token 0 marks a record without a binding, and the methods under it get 0 as well; the
        // int record behind it has a real token.
        Assert.Equal(0u, m.Types[0].Token);
        Assert.Equal(0u, m.Types[0].Methods![0].Token);
        Assert.NotEqual(0u, m.Types[1].Token);
    }

    [Fact]
    public void FailedInstallRollsBackAndNeverReusesTokens()
    {
        // A good module goes in first, so the rollback has something before its marks that it must
        // leave alone.
        Load(GameModule("first"));
        var marks = (vm_environment.TypeSize, vm_environment.MethodSize, vm_environment.FieldSize, vm_environment.InstructionSize);
        var names = vm_environment.TypesMap.Count;

        // A host type bound during the install, then a method that no longer fits the code area.
        var sb = Import("System.Text", "StringBuilder");
        var str = Import(null, "string");
        var append = Method("Append", sb, 0);
        append.Parameters = [str];
        sb.Methods = [append];
        var broken = Defined("Broken", "Big", Import(null, "object"));
        broken.Methods = [Method("Run", null, 1, Op(vm_opcode.Nop), Op(vm_opcode.Nop), Op(vm_opcode.Ret))];
        var m = Module("broken", sb, str, broken, broken.BaseType!);
        // Leaves 24 free below the limit, too little for the three instructions of Run. The
        // install therefore fails late, after StringBuilder and its Append have been bound.
        vm_environment.InstructionSize = vm_environment.CODE_AREA_SIZE - 24;
        try
        {
            Assert.Null(Load(m));
        }
        finally
        {
            // The counter is static, so it is put back even if the assert fails; otherwise later
            // loads would find the code area full.
            vm_environment.InstructionSize = marks.InstructionSize;
        }

        Assert.Single(Errors, e => e.StartsWith("加载模块broken失败："));
        Assert.Null(vm_environment.GetModule("broken"));
        Assert.False(vm_environment.TypesMap.ContainsKey("Broken.Big"));
        var sbType = vm_environment.GetType(typeof(System.Text.StringBuilder));
        Assert.Same(sbType, vm_environment.Types[sbType.Token]);
        // Slots above the old mark may hold host types bound during the failed install, but no
        // script type may remain there.
        for (var i = marks.TypeSize; i < vm_environment.TypeSize; i++) Assert.IsAssignableFrom<vm_type_native>(vm_environment.Types[i]);
        Assert.Equal(marks.FieldSize, vm_environment.FieldSize);
        var kept = sbType.mMethods!.Single(x => x.Name == "Append" && x.Parameters![0] == vm_environment.StringType);
        Assert.Same(kept, vm_environment.Methods[kept.Token]);
        // One more than before: the host method Append keeps its entry while the one for Run is
        // given back.
        Assert.Equal(marks.MethodSize + 1, vm_environment.MethodSize);

        // The next install gets fresh tokens; the kept host member keeps its own.
        Assert.NotNull(Load(GameModule("second")));
        Assert.Same(kept, vm_environment.Methods[kept.Token]);
        var run = (vm_method_script)vm_environment.GetType("Game.Player")!.GetMethod("Run", 0)!;
        // Had the method counter gone back to its old mark, the new Run would have taken the slot
        // of Append.
        Assert.NotEqual(kept.Token, run.Token);
        Assert.True(vm_environment.TypesMap.Count >= names);
    }

    [Fact]
    public void RollbackAlsoDropsHostGenericsMadeOverTheModulesTypes()
    {
        var obj = Import(null, "object");
        var item = Defined("Broken", "Item", obj);
        // A host generic whose argument is a type of the module. It can't outlive that type,
        // unlike StringBuilder in the test above.
        var list = Import("System.Collections.Generic", "List`1", item);
        var add = Method("Add", null, 0);
        add.Parameters = [item];
        list.Methods = [add];
        var bad = Defined("Broken", "Bad", Import(null, "int"));
        bad.Flags = vm_type_info.FLAG_ENUM;
        // An enumeration over another script enumeration cannot be built: the install fails after the generic was made.
        var worse = Defined("Broken", "Worse", bad);
        var m = Module("broken", obj, item, list, bad.BaseType!, bad, worse);
        var types = vm_environment.TypeSize;
        Assert.Null(Load(m));
        Assert.Null(vm_environment.GetType("Broken.Item"));
        Assert.False(vm_environment.TypesMap.ContainsKey("System.Collections.Generic.List<Broken.Item>"));
        // Members made for the dropped generic must not linger on List<object> either; a binding
        // without a method list counts as empty.
        Assert.All(vm_environment.GetType(typeof(List<object>)).mMethods ?? [], x => Assert.DoesNotContain("Broken", x.FullName));
        for (var i = types; i < vm_environment.TypeSize; i++) Assert.IsAssignableFrom<vm_type_native>(vm_environment.Types[i]);
    }

    [Fact]
    public void UnloadResetsStaticsAndALaterLoadMarksTypesLoadedAgain()
    {
        Load(GameModule());
        var player = Script("Game.Player");
        // Dirties slot 0 of both static arrays, the value one for count and the object one for
        // last, so the reset below is visible.
        player.mStaticValueFields![0] = 42;
        player.mStaticObjectFields![0] = "x";
        player.inited = true;
        vm_environment.Unload("game");
        Assert.Equal(0, player.mStaticValueFields[0]);
        Assert.Null(player.mStaticObjectFields[0]);
        Assert.False(player.inited || player.loaded);
        Assert.Contains("卸载模块：game", Log.Select(l => l.Text));
        Load(GameModule());
        // The variable still holds the type from the first load, so loading the same build after
        // an unload revives the existing object instead of making a new one.
        Assert.True(player.loaded);
        // Built-in types refuse to be unloaded.
        Assert.Throws<NotSupportedException>(() => vm_environment.IntType.Unload());
    }

    [Fact]
    public void UnloadMatchesAModuleRecordedAsAFilePath()
    {
        Load(GameModule("ClientStateNew.il2vm"));
        var player = Script("Game.Player");
        player.mStaticValueFields![0] = 7;
        // The module was recorded with its extension, and the bare name still finds it.
        vm_environment.Unload("ClientStateNew");
        Assert.Equal(0, player.mStaticValueFields[0]);
    }

    [Fact]
    public void ATypeNameHeldByAnotherModuleIsNotInstalled()
    {
        Load(GameModule("one"));
        // The first module to define Game.Player keeps the name.
        var holder = vm_environment.GetType("Game.Player");
        var other = RoundTrip(GameModule("two"));
        Assert.NotNull(vm_environment.LoadModule(other));
        Assert.Same(holder, vm_environment.GetType("Game.Player"));
        // The second Player is still built as a script type, but it is not installed and its token
        // stays 0. The load as a whole succeeds.
        var second = (vm_type_script)other.Types[2].Type!;
        Assert.NotSame(holder, second);
        Assert.False(second.Installed);
        Assert.Equal(0u, other.Types[2].Token);
    }

    [Fact]
    public void StreamLoaderClosesTheStreamAndNeverThrows()
    {
        var stream = new MemoryStream([1, 2, 3]);
        // Three bytes are too short for a module. The stream overload turns the failure into null
        // and one log entry, and closes the caller's stream.
        Assert.Null(vm_environment.LoadModule(stream));
        Assert.False(stream.CanRead);
        Assert.Single(Errors, e => e.StartsWith("加载模块失败："));
        // The overload that takes a path lets the error of a missing file through to the caller.
        Assert.ThrowsAny<IOException>(() => vm_environment.LoadModule("/no/such/module.il2vm"));
    }
}

/// <summary>
/// Covers the limit on type tokens of locals, which have to fit in a signed 16-bit operand.
/// </summary>
[Collection("ScriptMachine")]
public class ShortOperandTests : MachineTest
{
    [Fact]
    public void ALocalTypeTokenBeyond16BitsIsRefusedNotTruncated()
    {
        // Grows the table to 65,536 slots so that index 32768 exists; the test then fails on the
        // operand and not on the array bound.
        Array.Resize(ref vm_environment.Types, 1 << 16);
        // The next new type gets token 32768, one above short.MaxValue. Cut to 16 bits it would
        // read as -32768 and name a wrong type.
        vm_environment.TypeSize = short.MaxValue + 1;
        var obj = Import(null, "object");
        var c = Defined("Game", "Late", obj);
        var m = Method("Run", null, 1, Op(vm_opcode.Ret));
        // The method has a local of its own class, whose token is the one beyond the limit.
        m.Locals = [c];
        c.Methods = [m];
        Assert.Null(Load(Module("late", obj, c)));
        Assert.Contains(Errors, e => e.StartsWith("加载模块late失败：局部变量类型令牌超出16位：") && e.Contains("32768"));
        // The rollback brings the type counter back to the value set above.
        Assert.Equal((uint)short.MaxValue + 1, vm_environment.TypeSize);
    }
}
