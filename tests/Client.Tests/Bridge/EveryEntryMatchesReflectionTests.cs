/*
 * Walks the machine's method and field tables, runs the entries that carry a bridge id through
 * their dispatchers, then does the same call or access by reflection and compares the outcomes.
 * For methods, Entries supplies the list, HostMember finds the reflective counterpart, and Fixture
 * builds the arguments twice so neither run sees objects the other changed. PutValue and TakeValue
 * translate between host values and eight-byte slots, and Alike judges the results. Both runs of a
 * method start from ResetOwnState, because entries change static state that the second run would
 * otherwise inherit.
 */
using System.Collections;
using System.Reflection;
using Engine;
using Engine.UI;
using RPC;

namespace Client.Tests.Bridge;

/// <summary>
/// Every registered entry, called through its dispatcher, gives what the same member gives by
/// reflection on the same fixture arguments; so no case calls another member than its line names.
/// </summary>
public unsafe class EveryEntryMatchesReflectionTests : BridgeTest
{
    // Results that differ between two calls by nature.
    static readonly HashSet<string> Varying =
    [
        "get_TickCount", "get_Now", "get_UtcNow", "get_value", "Range", "get_realtimeSinceStartup", "GetInstanceID",
        "GetSiblingIndex", "AllocID", // counters that advance with each new object or call
    ];

    /// <summary>A fresh argument or receiver of a host type, the same content every time.</summary>
    static object? Fixture(Type t)
    {
        // The numeric values are picked to expose a wrong width or sign: byte 200 misread as sbyte
        // would be -56, and ushort 60000 misread as short would be -5536. Exact types are tested
        // before the broader rules near the end, so a new special case must go above the rule that
        // would otherwise catch it.
        if (t == typeof(bool)) return true;
        if (t == typeof(char)) return 'Q';
        if (t == typeof(sbyte)) return (sbyte)-3;
        if (t == typeof(byte)) return (byte)200;
        if (t == typeof(short)) return (short)-300;
        if (t == typeof(ushort)) return (ushort)60000;
        if (t == typeof(int)) return 1;
        if (t == typeof(uint)) return 7u;
        if (t == typeof(long)) return -9L;
        if (t == typeof(ulong)) return 11UL;
        if (t == typeof(float)) return 0.5f;
        if (t == typeof(double)) return 0.25;
        // Must stay above the general value type rule, which would give the member with value 0
        // instead of 1.
        if (t.IsEnum) return Enum.ToObject(t, 1);
        // The text "1" serves several purposes: it parses as a number, names the child object that
        // Ui registers, and is a key in the string and object dictionaries below.
        if (t == typeof(string)) return "1";
        if (t == typeof(object)) return "1";
        if (t == typeof(string[])) return new[] { "a", "1" };
        if (t == typeof(char[])) return new[] { ',' };
        if (t == typeof(object[])) return new object[] { "x" };
        if (t == typeof(byte[])) return new byte[] { 1, 2, 3 };
        if (t == typeof(Type[])) return new[] { typeof(RectTransform) };
        if (t == typeof(Type)) return typeof(Image);
        if (t == typeof(Vector2)) return new Vector2(1, 2);
        if (t == typeof(Vector3)) return new Vector3(1, 2, 3);
        if (t == typeof(Color)) return new Color(0.1f, 0.2f, 0.3f, 0.4f);
        if (t == typeof(Quaternion)) return new Quaternion(0, 0, 0.6f, 0.8f);
        if (t == typeof(Rect)) return new Rect(1, 2, 3, 4);
        if (t == typeof(DateTime)) return new DateTime(2020, 1, 2, 3, 4, 5);
        if (t == typeof(TimeSpan)) return TimeSpan.FromSeconds(90);
        if (t == typeof(Action)) return (Action)(() => { });
        if (t == typeof(Action<float>)) return (Action<float>)(_ => { });
        if (t == typeof(ushort[])) return new ushort[] { 5, 6 };
        if (t == typeof(Sprite)) return Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        if (t == typeof(AudioClip)) return AudioClip.Create("fixture", 10, 1, 8000, false);
        if (t == typeof(UIManager)) return Ui();
        if (t == typeof(UIObject)) return new UIObject(Ui(), "1", "1");
        if (t == typeof(HttpDownloadFile)) return new HttpDownloadFile(Unreachable, Path.Combine(DataFolder, "download"), 5);
        if (t == typeof(GameFileRequest)) return new GameFileRequest("127.0.0.1");
        if (t == typeof(GameObject) || t == typeof(Engine.Object)) return new GameObject("fixture");
        if (t == typeof(Transform) || t == typeof(Component)) return new GameObject("fixture").transform;
        if (t == typeof(RectTransform)) return (RectTransform)new GameObject("fixture", typeof(RectTransform)).transform;
        if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) return new GameObject("fixture", typeof(RectTransform)).AddComponent(t);
        if (t == typeof(Behaviour) || t == typeof(Graphic)) return new GameObject("fixture", typeof(RectTransform)).AddComponent<Text>();
        if (t == typeof(Texture2D)) return new Texture2D(2, 2);
        if (t == typeof(Shader)) return Shader.Find(Shader.UIDefault);
        if (t == typeof(Material)) return new Material(Shader.Find(Shader.UIDefault)!);
        if (t == typeof(Renderer)) return new GameObject("fixture").AddComponent<SpriteRenderer>();
        if (t == typeof(Serializer)) return new Serializer([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]);
        if (t == typeof(List<byte>)) return new List<byte> { 1, 2, 3 };
        if (t == typeof(List<int>)) return new List<int> { 1, 2, 3 };
        if (t == typeof(List<string>)) return new List<string> { "a", "1" };
        if (t == typeof(List<object>)) return new List<object> { "1", "x" };
        if (t == typeof(Dictionary<int, int>)) return new Dictionary<int, int> { [1] = 4 };
        if (t == typeof(Dictionary<int, object>)) return new Dictionary<int, object> { [1] = "x" };
        if (t == typeof(Dictionary<string, object>)) return new Dictionary<string, object> { ["1"] = "x" };
        if (t == typeof(Dictionary<object, object>)) return new Dictionary<object, object> { ["1"] = "x" };
        // Closed generic contexts are built through their constructor taking two ushort values;
        // the casts matter because Activator picks the constructor from the runtime argument
        // types.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(RPCAsyncContext<>)) return Activator.CreateInstance(t, (ushort)1, (ushort)2);
        if (t.IsValueType) return Activator.CreateInstance(t);
        if (t.GetConstructor(Type.EmptyTypes) != null && !t.IsAbstract) return Activator.CreateInstance(t);
        // With no way to build the type, null is passed on both routes, and the entry must then
        // return or fail as the reflective call does.
        return null;
    }

    /// <summary>A loopback address where nothing listens, so a download started by an entry fails at once.</summary>
    const string Unreachable = "http://127.0.0.1:9/fixture";

    /// <summary>
    /// Created once per process when the class is initialised, so the tests share one new folder
    /// for preferences and downloads.
    /// </summary>
    static readonly string DataFolder = Directory.CreateTempSubdirectory("bridge-entries-").FullName;

    /// <summary>A UI registry over a root whose child "1" carries the widgets its finders look for.</summary>
    static UIManager Ui()
    {
        var root = new GameObject("fixture", typeof(RectTransform));
        var child = new GameObject("1", typeof(RectTransform), typeof(Image), typeof(Button));
        child.transform.SetParent(root.transform);
        var ui = new UIManager(root);
        ui.AddUI("1", "1");
        return ui;
    }

    /// <summary>Arguments for members whose fixture strings would reach outside the test.</summary>
    static object?[]? ArgumentsFor(MethodBase host) => host.DeclaringType == typeof(HttpDownloader) && host.Name == nameof(HttpDownloader.DownloadFile)
        ? host.GetParameters().Length == 2 ? [Unreachable, Path.Combine(DataFolder, "d")] : [Unreachable, Path.Combine(DataFolder, "d"), 5]
        : null;

    /// <summary>The process-wide state of the system's own classes, as each call of an entry should find it.</summary>
    static void ResetOwnState()
    {
        // Called before the fixtures are built for each of the two runs. An opcode, group or
        // object registered by the bridge call would otherwise still be there for the reflective
        // call and could change its result.
        PackageGateWay.mOpcodeMap.Clear();
        QvResMgr.mGroupList.Clear();
        QvResMgr.mObjects.Clear();
        AudioManager.mMusicMgr = AudioManager.mEffectMgr = null;
        AudioManager.mEnableMusic = AudioManager.mEnableEffect = true;
        AudioManager.mCurrentMusic = null;
        // A plain HTTP job: an engine download would wait for frames this test never runs.
        HttpDownloader.mUseWWW = false;
    }

    /// <summary>A download an entry started has ended before the next call, so no job outlives the test.</summary>
    static void StopDownload(object? result)
    {
        // Also lets null through, which is what a failed or void call leaves.
        if (result is not HttpDownloadFile job) return;
        job.Stop();
        // SpinUntil returns false after ten seconds, so a job that hangs fails the test instead of
        // blocking it.
        Assert.True(SpinWait.SpinUntil(() => job.mIsDone, TimeSpan.FromSeconds(10)), "the stopped download did not end");
    }

    /// <summary>
    /// The base constructor has already set up the environment and the bridge table when this body
    /// runs, and the test framework builds a new instance for each test.
    /// </summary>
    public EveryEntryMatchesReflectionTests()
    {
        // Preference entries save; keep that out of the user's data folder.
        Application.SetPersistentDataPath(DataFolder);
        // Has to follow the path change, so that preferences are loaded for DataFolder and not for
        // the earlier location.
        Preferences.Reload();
    }

    /// <summary>Puts a host value into slot k as the machine holds it.</summary>
    void PutValue(int k, vm_type type, object? v)
    {
        // Integers are widened to 64 bits with their sign, so sbyte -3 becomes long -3, true
        // becomes 1 and 'Q' becomes 81. Both floating types are stored as double. A null value
        // matches no type pattern and reaches the default, where Put writes index 0.
        switch (v)
        {
            case bool b: PutLong(k, b ? 1 : 0); return;
            case char c: PutLong(k, c); return;
            case float f: PutDouble(k, f); return;
            case double d: PutDouble(k, d); return;
            // The guard sends an enum to a number slot only if the machine treats its type as
            // primitive; otherwise it falls to the default and is stored as an object.
            case Enum e when type.IsPrimitive: PutLong(k, Convert.ToInt64(e)); return;
            case sbyte or byte or short or ushort or int or uint or long: PutLong(k, Convert.ToInt64(v)); return;
            // Kept apart from the other integers because Convert.ToInt64 throws for values above
            // long.MaxValue, while the cast keeps the 64 bits as they are.
            case ulong u: PutLong(k, (long)u); return;
            // The machine works with its own type objects, so a host Type is swapped for its
            // machine type here and swapped back in TakeValue.
            case Type host: Put(k, vm_environment.GetType(host)); return;
            default: Put(k, v); return;
        }
    }

    /// <summary>The value a dispatcher left in slot k, as a host value of the given type.</summary>
    object? TakeValue(int k, Type t)
    {
        // Each type reads only as many bits as it needs: 32 for the small integers, 64 for long
        // and ulong. Reading all 64 for an int would make the result depend on the upper half of
        // the slot.
        var p = Slot(k);
        if (t == typeof(bool)) return *(int*)p != 0;
        if (t == typeof(char)) return (char)*(ushort*)p;
        if (t == typeof(sbyte)) return (sbyte)*(int*)p;
        if (t == typeof(byte)) return (byte)*(int*)p;
        if (t == typeof(short)) return (short)*(int*)p;
        if (t == typeof(ushort)) return (ushort)*(int*)p;
        if (t == typeof(int)) return *(int*)p;
        if (t == typeof(uint)) return *(uint*)p;
        if (t == typeof(long)) return *(long*)p;
        if (t == typeof(ulong)) return *(ulong*)p;
        // A float lives in its slot as a double, so it has to be read as a double and then
        // narrowed; reading four bytes as a float would give half of the double's bits.
        if (t == typeof(float)) return (float)*(double*)p;
        if (t == typeof(double)) return *(double*)p;
        if (t.IsEnum) return Enum.ToObject(t, *(int*)p);
        var o = At(k);
        return o is vm_type m && t == typeof(Type) ? m.NativeType : o;
    }

    /// <summary>
    /// Compares by content, because the two runs work on separate fixtures and references would
    /// rarely match. The runtime types must be equal first, so int 1 and long 1 are not alike.
    /// </summary>
    static bool Alike(object? a, object? b)
    {
        if (a == null || b == null) return a == null && b == null;
        if (a.GetType() != b.GetType()) return false;
        // Engine objects are settled by name before the enumerable check, so one that can also be
        // enumerated is not walked.
        if (a is Engine.Object ea) return ea.name == ((Engine.Object)b).name;
        if (a is string || a.GetType().IsValueType || a is Type || a is vm_type) return a.Equals(b);
        if (a is IEnumerable ia and not IEnumerator)
        {
            var xs = ia.Cast<object?>().ToList();
            var ys = ((IEnumerable)b).Cast<object?>().ToList();
            // The count is compared first because Zip stops at the shorter list: [1, 2] against
            // [1, 2, 3] would otherwise pass on its first two pairs.
            return xs.Count == ys.Count && xs.Zip(ys).All(p => Alike(p.First, p.Second));
        }
        // For other reference types, having the same runtime type is the whole requirement, since
        // each run produced its own instance.
        return true;
    }

    /// <summary>
    /// Structure receivers are compared after the call as well, because an instance method may
    /// change the boxed value in place and return nothing that shows it.
    /// </summary>
    static bool IsStructure(vm_method_native m) => m.mDeclareType.mNativeType.IsValueType && !m.mDeclareType.IsPrimitive;

    // Reflection reports a null receiver as a target failure; the bridge, as the call would, as a null reference.
    static Exception Inner(Exception e) => e switch
    {
        TargetInvocationException { InnerException: { } inner } => inner,
        TargetException => new NullReferenceException(),
        _ => e,
    };

    /// <summary>
    /// Index 0 is passed over, and an entry takes part only if it is a native method with an id
    /// above 0.
    /// </summary>
    static IEnumerable<vm_method_native> Entries()
    {
        for (var i = 1; i < vm_environment.MethodSize; i++)
        {
            if (vm_environment.Methods[i] is vm_method_native { mProxyID: > 0 } m) yield return m;
        }
    }

    /// <summary>
    /// A generic entry carries its type arguments in its name. For "Get&lt;A,B&gt;" the bracket is
    /// at 3, the slice between the brackets is "A,B", and the two names are resolved to host types
    /// that close the matching definition. Names without a bracket use the native method directly.
    /// </summary>
    static MethodBase HostMember(vm_method_native m)
    {
        var lt = m.Name.IndexOf('<');
        if (lt < 0) return m.GetNativeMethod() ?? throw new MissingMethodException(m.FullName);
        var args = m.Name[(lt + 1)..^1].Split(',').Select(n => vm_environment.GetType(n)!.NativeType).ToArray();
        // Climbs from the declaring type to its bases while looking only at members declared on
        // each level, so the most derived definition wins.
        for (var t = m.mDeclareType.mNativeType; t != null; t = t.BaseType)
        {
            foreach (var def in t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                // Overloads are told apart by parameter count and number of type arguments, not by
                // parameter types.
                if (def.Name == m.Name[..lt] && def.IsGenericMethodDefinition && def.GetParameters().Length == m.ParameterCount &&
                    def.GetGenericArguments().Length == args.Length)
                    return def.MakeGenericMethod(args);
            }
        }
        throw new MissingMethodException(m.FullName);
    }

    /// <summary>
    /// Mismatches are collected and asserted after the loop, so a single run reports every
    /// differing entry and not just the first.
    /// </summary>
    [Fact]
    public void EveryMethodAndConstructorEntryGivesTheReflectiveResult()
    {
        var checkedCount = 0;
        var mismatches = new List<string>();
        // ToList fixes the set of entries before any is called, so the walk is unaffected if a
        // call adds methods to the table.
        foreach (var m in Entries().ToList())
        {
            // Varying is matched on the bare name, so adding a name there skips it on every host
            // type that has it.
            if (vm_proxy.MachineRoutineOf(m.GetNativeMethod()!) != 0 || Varying.Contains(m.Name)) continue;
            var host = HostMember(m);
            var ps = host.GetParameters().Select(p => p.ParameterType).ToArray();
            var owner = m.mDeclareType.mNativeType;

            // Through the bridge.
            ResetOwnState();
            var receiver = m.IsStatic || m.mIsConstructor ? null : Fixture(owner);
            var args = ArgumentsFor(host) ?? ps.Select(Fixture).ToArray();
            // Slots are filled from 1, because a reference in slot 0 would hold index 0, which
            // means null. An instance call with two arguments puts the receiver in 1 and the
            // arguments in 2 and 3, giving top 3; a static call without parameters has top 0.
            var k = 1;
            if (!m.IsStatic && !m.mIsConstructor) PutValue(k++, m.mDeclareType, receiver);
            for (var i = 0; i < ps.Length; i++) PutValue(k++, m.Parameters![i], args[i]);
            var top = k - 1;
            object? viaBridge = null;
            Exception? bridgeFailure = null;
            try
            {
                // Ids are numbered separately per dispatcher, so the same id means another member
                // in another space. The choice must follow the constructor flag first and then
                // whether the return type is primitive.
                var space = m.mIsConstructor ? Dispatcher.Constructor : m.ReturnType.IsPrimitive ? Dispatcher.MethodV : Dispatcher.MethodO;
                var newTop = Call(space, m.mProxyID, top);
                // A ConstructorInfo has no return type, so the new object is read as the owner
                // type.
                var returns = m.mIsConstructor ? owner : ((MethodInfo)host).ReturnType;
                if (returns != typeof(void)) viaBridge = TakeValue(newTop, returns);
            }
            catch (Exception e)
            {
                bridgeFailure = e;
            }
            // Stands outside the try block, so a download that will not stop fails the test and is
            // not recorded as the entry's own failure.
            StopDownload(viaBridge);

            // By reflection, on fresh fixtures of the same content.
            ResetOwnState();
            var receiver2 = m.IsStatic || m.mIsConstructor ? null : Fixture(owner);
            var args2 = ArgumentsFor(host) ?? ps.Select(Fixture).ToArray();
            object? viaReflection = null;
            Exception? reflectionFailure = null;
            try
            {
                // The constructor needs its own overload: the one taking a receiver would run the
                // constructor on an existing object instead of creating one.
                viaReflection = host is ConstructorInfo c ? c.Invoke(args2) : host.Invoke(receiver2, args2);
            }
            catch (Exception e)
            {
                reflectionFailure = Inner(e);
            }
            StopDownload(viaReflection);

            if (bridgeFailure == null) checkedCount++;
            // If either side threw, the exception types must agree; a failure on one side only
            // compares a type with null and is a mismatch. Messages are not compared. Without
            // failures the results must be alike, and for structures the receivers too.
            var same = bridgeFailure != null || reflectionFailure != null
                ? bridgeFailure?.GetType() == reflectionFailure?.GetType()
                : Alike(viaBridge, viaReflection) && (!IsStructure(m) || Alike(receiver, receiver2));
            if (!same) mismatches.Add($"{m.FullName}: bridge {bridgeFailure?.GetType().Name ?? viaBridge}, reflection {reflectionFailure?.GetType().Name ?? viaReflection}");
        }
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
        // Most fixtures make a call that succeeds, so results are compared, not only failure kinds.
        Assert.True(checkedCount > 350, checkedCount.ToString());
    }

    /// <summary>
    /// Static fields are process-wide, so their values are saved before the first check and
    /// restored in the finally block even if a check fails.
    /// </summary>
    [Fact]
    public void EveryFieldEntryReadsAndWritesWhatReflectionReadsAndWrites()
    {
        var fields = new List<vm_field_native>();
        for (var i = 1; i < vm_environment.FieldSize; i++)
        {
            if (vm_environment.Fields[i] is vm_field_native { mGetProxy: > 0 } f) fields.Add(f);
        }
        // Ties the table to the registered totals, so a field entry that was lost or never reached
        // cannot go unnoticed.
        Assert.Equal(vm_proxy.FieldVCount + vm_proxy.FieldOCount, fields.Count);
        var statics = fields.Select(f => f.GetNativeField()!).Where(i => i.IsStatic).Select(i => (i, i.GetValue(null))).ToList();
        try
        {
            foreach (var f in fields) CheckField(f);
        }
        finally
        {
            foreach (var (i, v) in statics) i.SetValue(null, v);
        }
    }

    /// <summary>
    /// The write comes first, so the read that follows sees the fixture value and not a default.
    /// </summary>
    void CheckField(vm_field_native f)
    {
        {
            var info = f.GetNativeField()!;
            var owner = f.mDeclareType.mNativeType;
            var target = info.IsStatic ? null : Fixture(owner);
            var value = Fixture(info.FieldType);
            if (f.mSetProxy > 0)
            {
                var k = 1;
                if (!info.IsStatic) PutValue(k++, f.mDeclareType, target);
                PutValue(k, f.FieldType, value);
                // Both forms end at index 0. An instance write has its target in slot 1 and value
                // in slot 2, so k is 2 and two slots are popped; a static write has only the value
                // in slot 1 and pops one.
                Assert.Equal(info.IsStatic ? k - 1 : k - 2, Call(Dispatcher.SetField, f.mSetProxy, k));
                var expected = Fixture(owner);
                info.SetValue(info.IsStatic ? null : expected, value);
                Assert.True(Alike(info.GetValue(target), info.GetValue(info.IsStatic ? null : expected)), f.Name + " write");
            }
            // The write popped the target, so it is placed again for the read.
            if (!info.IsStatic) Put(1, target);
            var top = info.IsStatic ? 0 : 1;
            var space = f.FieldType.IsPrimitive ? Dispatcher.FieldV : Dispatcher.FieldO;
            var at = Call(space, f.mGetProxy, top);
            // A static read pushes from top 0 to 1, while an instance read replaces its target in
            // slot 1, so the result is at 1 either way.
            Assert.Equal(1, at);
            var read = TakeValue(at, info.FieldType);
            var expectedRead = info.GetValue(target);
            // A callback field reads as a script delegate, whose type would never match the host
            // delegate that reflection returns, so it is converted first.
            if (read is vm_delegate d) read = d.ToNative();
            Assert.True(Alike(read, expectedRead), f.Name + " read");
        }
    }
}
