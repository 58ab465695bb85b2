/*
 * Tests the machine's delegate objects: how they are cached, combined, removed, compared, invoked
 * on the value stack and matched against types. DelegateHost supplies host methods as targets,
 * while script targets are methods of small modules whose bodies are replaced through Interpret
 * where a call has to return something. An invocation expects the delegate in one slot with its
 * arguments above it, and leaves either the result in that slot or nothing. DelegateHost.Calls is
 * static, so it is cleared before use.
 */
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

/// <summary>
/// The removal test maps the names Twice and PlusOne to letters, so renaming a method here means
/// changing that mapping too.
/// </summary>
public static class DelegateHost
{
    /// <summary>
    /// Shared by the whole process and filled by Note, so a test must clear it before counting
    /// calls.
    /// </summary>
    public static readonly List<int> Calls = [];

    public static int Twice(int v) => v * 2;

    public static int PlusOne(int v) => v + 1;

    public static void Note(int v) => Calls.Add(v);

    public static void Refuse(int v) => throw new ArgumentOutOfRangeException(nameof(v), "refused");
}

public sealed class Publisher
{
    public event Action<string>? Said;

    /// <summary>
    /// The event field is null without subscribers, which counts as 0.
    /// </summary>
    public int Listeners => Said?.GetInvocationList().Length ?? 0;

    public void Say(string text) => Said?.Invoke(text);
}

/// <summary>Script delegates: the cache, combination and removal, calls inside the machine.</summary>
[Collection("ScriptMachine")]
public unsafe class DelegateTests : StandInTest
{
    static vm_type_native Binding<T>() => vm_environment.GetType(typeof(T));

    static vm_method_native Host(string name) =>
        vm_environment.GetType(typeof(DelegateHost)).GetMethod(typeof(DelegateHost).GetMethod(name)!);

    /// <summary>
    /// Goes through the constructor and not the cache, so two calls with one name give distinct
    /// objects over the same method. The delegate type is Func&lt;int, int&gt; even for Note, which
    /// returns nothing.
    /// </summary>
    static vm_delegate HostTarget(string name) => new(Binding<Func<int, int>>(), null, Host(name));

    /// <summary>
    /// Target, method and delegate type together decide which object is returned; changing any one
    /// of them must give a different delegate.
    /// </summary>
    [Fact]
    public void TheCacheKeepsOneDelegatePerTargetMethodAndDelegateType()
    {
        var t = Handlers(With(Method("OnSay", Void, 0, Op(vm_opcode.Ret)), Str), With(Method("Cmp", Int, 1, Op(vm_opcode.Ret)), Int, Int));
        var onSay = MethodOf(t, "OnSay");
        var cmp = MethodOf(t, "Cmp");
        var a = vm_object.Create(t);
        var b = vm_object.Create(t);
        var action = Binding<Action<string>>();
        var first = vm_delegate.Create(action, a, onSay);
        Assert.Same(first, vm_delegate.Create(action, a, onSay));
        Assert.NotSame(first, vm_delegate.Create(action, b, onSay));
        var comparison = Binding<Comparison<int>>();
        // A null target, as a static method has, is cached as well.
        Assert.Same(vm_delegate.Create(comparison, null, cmp), vm_delegate.Create(comparison, null, cmp));

        // Another delegate type over the same target and method gets a delegate of its own type.
        var other = Binding<Action<object>>();
        var second = vm_delegate.Create(other, a, onSay);
        Assert.NotSame(first, second);
        Assert.Same(other, second.mType);
        // Asks for the first type again, since a cache that kept just the latest type per target
        // and method would now return the wrong one.
        Assert.Same(action, vm_delegate.Create(action, a, onSay).mType);
        Assert.Same(other, vm_delegate.Create(other, null, cmp).mType);
        Assert.Same(comparison, vm_delegate.Create(comparison, null, cmp).mType);
    }

    [Fact]
    public void NewdelCachesScriptTargetsOnlyAndRefusesHostTargetsForScriptMethods()
    {
        var t = Handlers(With(Method("OnSay", Void, 0, Op(vm_opcode.Ret)), Str));
        var onSay = MethodOf(t, "OnSay");
        var obj = vm_object.Create(t);
        var type = Binding<Action<string>>();
        // Pushes the target first and the method on top of it; CreateDelegate must consume both,
        // which the empty stack confirms.
        vm_delegate Newdel(object? target, object method)
        {
            Thread.PushObject(target);
            Thread.PushObject(method);
            var d = type.CreateDelegate(Thread);
            Assert.Equal(0, Thread.SaveStack());
            return d;
        }
        Assert.Same(Newdel(obj, onSay), Newdel(obj, onSay));
        var twice = Host("Twice");
        // A host method gets a new delegate each time, whereas the script method above returns the
        // cached one.
        var h = Newdel(null, twice);
        Assert.NotSame(h, Newdel(null, twice));
        Assert.Same(twice, h.mNative);
        // A script method needs a script object as its target, so a string is refused.
        Assert.Throws<InvalidCastException>(() => Newdel("not a script object", onSay));
    }

    /// <summary>
    /// The first and third members wrap the same method in separate objects, so duplicates have to
    /// be kept.
    /// </summary>
    [Fact]
    public void CombiningIsFlatAndInOrder()
    {
        var (a, b, c) = (HostTarget("Twice"), HostTarget("PlusOne"), HostTarget("Twice"));
        var ab = vm_type_native_delegate.Combine(a, b)!;
        // Combining ab with c must give three members, not a pair whose first member is itself
        // combined.
        var abc = vm_type_native_delegate.Combine(ab, c)!;
        Assert.Equal([a, b, c], abc.mMultiDelegate!);
        Assert.Same(a.mType, abc.mType);
        // Combining a delegate with itself repeats its members: ab with ab gives abab.
        Assert.Equal([a, b, a, b], vm_type_native_delegate.Combine(ab, ab)!.mMultiDelegate!);
        // A null side adds nothing, and the other operand itself comes back without a copy.
        Assert.Same(a, vm_type_native_delegate.Combine(a, null));
        Assert.Same(b, vm_type_native_delegate.Combine(null, b));
        Assert.Null(vm_type_native_delegate.Combine(null, null));
    }

    /// <summary>
    /// Each row holds the source, the value to remove and what is left, one letter per member, with
    /// null for nothing left. Members are removed one at a time, so ab without ba is empty although
    /// ba is no run inside ab; the platform's own Delegate.Remove would leave ab there. For aab
    /// without a, the second a goes and ab remains.
    /// </summary>
    public static TheoryData<string, string, string?> Removals => new()
    {
        { "abab", "b", "aba" },
        { "abab", "ab", "ab" },
        { "ab", "a", "b" },
        { "ab", "ba", null },
        { "aab", "a", "ab" },
        { "ab", "c", "ab" },
        { "a", "a", null },
        { "a", "b", "a" },
        { "a", "", "a" },
        { "", "a", null },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void RemovalTakesTheLastEqualOccurrenceOfEachMember(string source, string value, string? left)
    {
        var singles = new Dictionary<char, vm_delegate> { ['a'] = HostTarget("Twice"), ['b'] = HostTarget("PlusOne"), ['c'] = HostTarget("Note") };
        // An empty string gives null, because Combine is never called.
        vm_delegate? Make(string s)
        {
            vm_delegate? d = null;
            // Each occurrence is a distinct but equal object, as delegates made twice from a host method are.
            foreach (var ch in s) d = vm_type_native_delegate.Combine(d, new vm_delegate(singles[ch].mType, null, singles[ch].mNative!));
            return d;
        }
        // A single delegate has no member list, so it is treated as a list of one.
        static string Letters(vm_delegate? d) =>
            d == null ? "" : string.Concat((d.mMultiDelegate ?? [d]).Select(m => m.mNative!.Name switch { "Twice" => 'a', "PlusOne" => 'b', _ => 'c' }));
        var src = Make(source);
        var result = vm_type_native_delegate.Remove(src, Make(value));
        if (left == null) Assert.Null(result);
        else Assert.Equal(left, Letters(result));
        // When nothing matches, the source object itself must come back and not an equal copy.
        if (left == source) Assert.Same(src, result);
    }

    [Fact]
    public void RemovalKeepsTheMembersThemselves()
    {
        var (a, b) = (HostTarget("Twice"), HostTarget("PlusOne"));
        var ab = vm_type_native_delegate.Combine(a, b);
        // With one member left, that member itself is returned, not a combined delegate holding
        // one entry.
        Assert.Same(b, vm_type_native_delegate.Remove(ab, a));
        Assert.Null(vm_type_native_delegate.Remove(ab, ab));
        Assert.Same(ab, vm_type_native_delegate.Remove(ab, null));
        var abab = vm_type_native_delegate.Combine(ab, ab)!;
        Assert.Equal([a, b, a], vm_type_native_delegate.Remove(abab, b)!.mMultiDelegate!);
    }

    [Fact]
    public void EqualityComparesTargetsAndMethodsNotTheDelegateType()
    {
        var twice = Host("Twice");
        var a = new vm_delegate(Binding<Func<int, int>>(), null, twice);
        // Has the same target and method as a but another delegate type, so equality must ignore
        // the type.
        var b = new vm_delegate(Binding<Delegate>(), null, twice);
        Assert.True(vm_delegate.Equality(a, b));
        Assert.True(vm_delegate.Equality(null, null));
        Assert.False(vm_delegate.Equality(a, null));
        Assert.False(vm_delegate.Equality(a, new vm_delegate(a.mType, "target", twice)));
        var c1 = vm_type_native_delegate.Combine(a, b)!;
        var c2 = vm_type_native_delegate.Combine(a, b)!;
        // Two combinations of the same members have separate lists and count as unequal. The next
        // check shares one list and is equal even though the delegate types differ.
        Assert.False(vm_delegate.Equality(c1, c2));
        Assert.True(vm_delegate.Equality(c1, new vm_delegate(b.mType, c1.mMultiDelegate!)));
    }

    [Fact]
    public void AStaticHostTargetLeavesItsResultInTheDelegateSlot()
    {
        // A sentinel below the delegate slot; the call must not touch it.
        Thread.PushValue(99);
        Thread.PushObject(HostTarget("Twice"));
        var slot = Thread.GetStackTop();
        Thread.PushValue(21);
        ((vm_delegate)Thread.GetStackObject(slot)!).Invoke(Thread, slot);
        // The delegate and its argument are gone and the result has taken the delegate's slot, so
        // the top is that slot.
        Assert.True(Thread.GetStackTop() == slot);
        Assert.Equal(42, *(int*)slot);
        Assert.Equal(99, *(long*)(slot - 8));

        DelegateHost.Calls.Clear();
        Thread.PushObject(new vm_delegate(Binding<Action<int>>(), null, Host("Note")));
        slot = Thread.GetStackTop();
        Thread.PushValue(7);
        ((vm_delegate)Thread.GetStackObject(slot)!).Invoke(Thread, slot);
        // A void call frees the delegate's slot too, which puts the top one slot lower.
        Assert.True(Thread.GetStackTop() == slot - 8);
        Assert.Equal([7], DelegateHost.Calls);
    }

    [Fact]
    public void ACombinedDelegateRunsEveryMemberWithTheSameArguments()
    {
        var seen = new List<(string, object?)>();
        var t = Handlers(With(Method("Tenfold", Int, 1, Op(vm_opcode.Ret)), Int), With(Method("Show", Obj, 0, Op(vm_opcode.Ret)), Int));
        // Replaces the script bodies. A static method's arguments start at index 0, while an
        // instance method has its receiver there, so args[^1] is the value passed in both cases.
        Interpret((m, args) =>
        {
            seen.Add((m.Name, args[^1]));
            return m.Name == "Tenfold" ? (int)args[0]! * 10 : "shown " + args[1];
        });
        var type = Binding<Func<int, int>>();
        var target = vm_object.Create(t);
        // Mixes script and host members, static and bound, to check that the arguments are set up
        // afresh for each of them.
        var combined = new vm_delegate(type,
        [
            vm_delegate.Create(type, null, MethodOf(t, "Tenfold")), HostTarget("Twice"), vm_delegate.Create(type, target, MethodOf(t, "Show")),
            HostTarget("PlusOne"),
        ]);
        Thread.PushObject(combined);
        var slot = Thread.GetStackTop();
        Thread.PushValue(5);
        combined.Invoke(Thread, slot);
        Assert.True(Thread.GetStackTop() == slot);
        // The last member's result wins: PlusOne gives 5 + 1 = 6, and the 50 from Tenfold is
        // discarded.
        Assert.Equal(6, *(int*)slot);
        // Both script members saw 5, so no earlier result had replaced the argument.
        Assert.Equal([("Tenfold", (object?)5), ("Show", 5)], seen);

        // The last member's object result is what remains.
        combined = new vm_delegate(type, [HostTarget("Twice"), vm_delegate.Create(type, target, MethodOf(t, "Show"))]);
        Thread.PushObject(combined);
        slot = Thread.GetStackTop();
        Thread.PushValue(8);
        combined.Invoke(Thread, slot);
        Assert.Equal("shown 8", Thread.GetStackObject(slot));
    }

    [Fact]
    public void ABoundScriptMethodGetsItsTargetAsReceiver()
    {
        var t = Handlers(With(Method("OnSay", Void, 0, Op(vm_opcode.Ret)), Str));
        var obj = vm_object.Create(t);
        object? receiver = null;
        // The receiver comes first in the argument list of an instance method.
        Interpret((_, args) => receiver = args[0]);
        var d = vm_delegate.Create(Binding<Action<string>>(), obj, MethodOf(t, "OnSay"));
        Thread.PushObject(d);
        var slot = Thread.GetStackTop();
        Thread.PushObject("hi");
        d.Invoke(Thread, slot);
        Assert.Same(obj, receiver);
        Assert.True(Thread.GetStackTop() == slot - 8);
    }

    [Fact]
    public void TypeTestsOfBothDelegateKinds()
    {
        // Deriving from MulticastDelegate is what makes Handler and Other load as script delegate
        // types.
        var mcd = Import("System", "MulticastDelegate");
        var handler = Defined("Game", "Handler", mcd);
        var other = Defined("Game", "Other", mcd);
        var holder = Defined("Game", "Holder", Obj);
        holder.Methods = [With(Method("OnSay", Void, 1, Op(vm_opcode.Ret)), Str)];
        Assert.NotNull(Load(Module("types", Str, Obj, Void, mcd, handler, other, holder)));
        var scriptType = Assert.IsType<vm_type_script_delegate>(vm_environment.GetType("Game.Handler"));
        var onSay = MethodOf(Script("Game.Holder"), "OnSay");
        var d = vm_delegate.Create(scriptType, null, onSay);
        Assert.Same(d, scriptType.IsInstance(d));
        // Same target and method as d, but another script delegate type, so the test must fail.
        Assert.Null(scriptType.IsInstance(vm_delegate.Create(vm_environment.GetType("Game.Other")!, null, onSay)));
        Assert.Null(scriptType.IsInstance("text"));

        var action = Binding<Action<string>>();
        var hd = vm_delegate.Create(action, null, onSay);
        Assert.Same(hd, action.IsInstance(hd));
        // A round trip through the host delegate must lead back to the same machine object, not a
        // new wrapper.
        Assert.Same(hd, action.IsInstance(hd.ToNative()));
        Assert.Same(hd, vm_environment.DelegateType.IsInstance(hd));
        // The script delegate takes a string as well, but a matching signature does not make it an
        // Action<string>.
        Assert.Null(action.IsInstance(d));
        Assert.Null(action.IsInstance(new Action<int>(DelegateHost.Note)));
        // A host delegate that the machine did not make is wrapped on the way in, and its method
        // resolves to the binding already held for Note.
        var wrapped = Assert.IsType<vm_delegate>(Binding<Action<int>>().IsInstance(new Action<int>(DelegateHost.Note)));
        Assert.Same(Host("Note"), wrapped.mNative);
    }
}
