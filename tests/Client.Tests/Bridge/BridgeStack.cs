namespace Client.Tests.Bridge;

/// <summary>
/// A fresh machine with the bridge table and an interpreter context whose slots a test fills by
/// index; dispatchers are called on it directly, as the interpreter calls them.
/// </summary>
[Collection("ScriptMachine")]
public abstract unsafe class BridgeTest
{
    protected readonly vm_thread T = new();

    protected BridgeTest()
    {
        vm_environment.Init();
        vm_proxy.Init();
    }

    protected byte* Slot(int k) => T.mValueStack + 8 * k;

    protected int Index(byte* slot) => (int)((slot - T.mValueStack) / 8);

    /// <summary>A reference slot: the object in its own entry, the slot holding that index (0 for null).</summary>
    protected void Put(int k, object? o)
    {
        T.mObjectStack[k] = o;
        *(long*)Slot(k) = o == null ? 0 : k;
    }

    protected void PutLong(int k, long v) => *(long*)Slot(k) = v;

    protected void PutDouble(int k, double v) => *(double*)Slot(k) = v;

    protected int Low(int k) => *(int*)Slot(k);

    protected int High(int k) => *((int*)Slot(k) + 1);

    protected object? At(int k) => T.mObjectStack[*(int*)Slot(k)];

    protected static vm_method_native Method(Type host, string name, params Type[] ps) =>
        (vm_method_native)vm_environment.GetType(host).GetMethod(name, ps.Length == 0 ? null : ps.Select(p => (vm_type)vm_environment.GetType(p)).ToArray(), null)!;

    protected static vm_method_native Constructor(Type host, params Type[] ps) => Method(host, ".ctor", ps);

    protected static vm_field_native Field(Type host, string name) => (vm_field_native)vm_environment.GetType(host).GetField(name)!;

    public enum Dispatcher { MethodV, MethodO, Constructor, FieldV, FieldO, SetField }

    /// <summary>Calls a dispatcher with <paramref name="id"/> on the stack whose top is slot <paramref name="top"/>; gives the new top's index.</summary>
    protected int Call(Dispatcher d, int id, int top)
    {
        var esp = Slot(top);
        var r = d switch
        {
            Dispatcher.MethodV => vm_proxy.CallMethodV(T, esp, T.mObjectStack, (byte*)&id),
            Dispatcher.MethodO => vm_proxy.CallMethodO(T, esp, T.mObjectStack, (byte*)&id),
            Dispatcher.Constructor => vm_proxy.CallConstructor(T, esp, T.mObjectStack, (byte*)&id),
            Dispatcher.FieldV => vm_proxy.GetFieldV(T, esp, T.mObjectStack, (byte*)&id),
            Dispatcher.FieldO => vm_proxy.GetFieldO(T, esp, T.mObjectStack, (byte*)&id),
            _ => vm_proxy.SetField(T, esp, T.mObjectStack, (byte*)&id),
        };
        return Index(r);
    }

    protected int CallV(vm_method_native m, int top) => Call(Dispatcher.MethodV, Space(m, true), top);

    protected int CallO(vm_method_native m, int top) => Call(Dispatcher.MethodO, Space(m, false), top);

    static int Space(vm_method_native m, bool value)
    {
        Assert.True(m.mProxyID > 0, m.FullName + " has no bridge entry");
        Assert.Equal(value, m.ReturnType.IsPrimitive);
        return m.mProxyID;
    }

    /// <summary>The stack and the object array as they stand, to show a failed call wrote nothing.</summary>
    protected (byte[] Slots, object?[] Objects) Snapshot(int upTo)
    {
        var slots = new byte[8 * (upTo + 2)];
        new ReadOnlySpan<byte>(T.mValueStack, slots.Length).CopyTo(slots);
        return (slots, T.mObjectStack[..(upTo + 2)]);
    }

    protected void AssertUnchanged((byte[] Slots, object?[] Objects) before, int upTo)
    {
        var now = Snapshot(upTo);
        Assert.Equal(before.Slots, now.Slots);
        for (var i = 0; i < now.Objects.Length; i++) Assert.Same(before.Objects[i], now.Objects[i]);
    }
}
