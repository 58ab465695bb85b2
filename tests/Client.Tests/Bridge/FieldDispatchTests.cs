/*
 * Checks the three field dispatchers on hand-filled slots. Read and Write look up a field by name,
 * pick its dispatcher and id, and return the index of the new stack top, so a test can check both
 * the stack movement and the value left behind. Receivers and values must be placed before each
 * call, because an instance read overwrites its target's slot and a write pops what it used.
 */
using Engine;
using RPC;

namespace Client.Tests.Bridge;

/// <summary>GetFieldV, GetFieldO and SetField: static and instance layouts, conversions of stored values, failures.</summary>
public unsafe class FieldDispatchTests : BridgeTest
{
    /// <summary>
    /// Read ids are numbered per dispatcher, so whether the field's type is primitive decides where
    /// its id is valid.
    /// </summary>
    int Read(Type host, string name, int top)
    {
        var f = Field(host, name);
        return Call(f.FieldType.IsPrimitive ? Dispatcher.FieldV : Dispatcher.FieldO, f.mGetProxy, top);
    }

    /// <summary>
    /// An id of 0 means the field cannot be written; the assertion reports that by name before
    /// anything is dispatched.
    /// </summary>
    int Write(Type host, string name, int top)
    {
        var f = Field(host, name);
        Assert.True(f.mSetProxy > 0, name + " has no write id");
        return Call(Dispatcher.SetField, f.mSetProxy, top);
    }

    [Fact]
    public void StaticReadPushesAndInstanceReadReplacesTheTarget()
    {
        // 0xFFFE has its sixteenth bit set, so a read that extended the sign would give -2 instead
        // of 65534.
        RPCClient.m_id = 0xFFFE;
        Assert.Equal(4, Read(typeof(RPCClient), "m_id", 3));
        Assert.Equal(0xFFFE, Low(4));

        Put(3, (object)new Vector3(1, 0.1f, 3));
        Assert.Equal(3, Read(typeof(Vector3), "y", 3));
        // Widening 0.1f gives about 0.10000000149, not the double 0.1, so the cast is part of the
        // expected value.
        Assert.Equal((double)0.1f, *(double*)Slot(3));

        Put(3, (object)new Vector3(1, 2, 3));
        // Both structures have a y, but a boxed Vector3 cannot be unboxed as a Vector2, so the
        // entry checks its target's exact type.
        Assert.Throws<InvalidCastException>(() => Read(typeof(Vector2), "y", 3));
    }

    [Fact]
    public void ReadsExtendNarrowFieldsAndPlaceObjects()
    {
        // Both results share the bits 0xFF; only the field's type makes the slot -1 for sbyte and
        // 255 for byte.
        Put(2, new RPCAsyncContext<sbyte>(1, 1) { result = -1 });
        Read(typeof(RPCAsyncContext<sbyte>), "result", 2);
        Assert.Equal(-1, Low(2));
        Put(2, new RPCAsyncContext<byte>(1, 1) { result = 255 });
        Read(typeof(RPCAsyncContext<byte>), "result", 2);
        Assert.Equal(255, Low(2));

        var info = new ErrInfo { msg = "bad" };
        Put(2, info);
        Read(typeof(ErrInfo), "msg", 2);
        Assert.Equal("bad", At(2));

        var context = new RPCAsyncContext();
        Put(2, context);
        Read(typeof(RPCAsyncContext), "err", 2);
        // A null result only sets the slot to index 0. The object array entry still holds the
        // target, so the slot alone tells whether the value is null.
        Assert.Equal(0, Low(2));
        Assert.Same(context, T.mObjectStack[2]);
    }

    [Fact]
    public void WritesConvertByTheFieldsType()
    {
        var context = new RPCAsyncContext<float>(1, 1);
        Put(1, context);
        // 0x1FFFF needs 17 bits; the write keeps the low 16, giving 0xFFFF, and does not throw.
        // The target is a generic context, so this also writes a base class field through a
        // derived object.
        PutLong(2, 0x1FFFF);
        Assert.Equal(0, Write(typeof(RPCAsyncContext), "opcode", 2));
        Assert.Equal(0xFFFF, context.opcode);

        Put(1, context);
        PutDouble(2, 0.1);
        Write(typeof(RPCAsyncContext<float>), "result", 2);
        Assert.Equal(0.1f, context.result);
        Put(1, context);
        Read(typeof(RPCAsyncContext<float>), "result", 1);
        // The write narrowed 0.1 to a float and the read widened it again, so this is the float's
        // exact value.
        Assert.Equal(0.100000001490116119384765625, *(double*)Slot(1));

        var info = new ErrInfo { msg = "kept" };
        Put(1, info);
        Put(2, new byte[1]);
        // The cast must fail before the assignment, which is why the old text survives.
        Assert.Throws<InvalidCastException>(() => Write(typeof(ErrInfo), "msg", 2));
        Assert.Equal("kept", info.msg);
    }

    [Fact]
    public void StaticWritesPopOneSlotAndInstanceWritesTwo()
    {
        var info = new ErrInfo();
        Put(5, info);
        Assert.Equal(4, Write(typeof(ErrInfo), "Last", 5));
        Assert.Same(info, ErrInfo.Last);

        Put(4, info);
        PutLong(5, 7);
        Assert.Equal(3, Write(typeof(ErrInfo), "code", 5));
        Assert.Equal(7u, info.code);
    }

    [Fact]
    public void ACallbackFieldReadsBackAsTheScriptDelegateThatWasWritten()
    {
        var context = new RPCAsyncContext();
        Action run = () => { };
        context.Continuation = run;
        Put(2, context);
        Assert.Equal(2, Read(typeof(RPCAsyncContext), "Continuation", 2));
        // The field held a plain host delegate, yet the read hands the script a vm_delegate around
        // it.
        var back = Assert.IsType<vm_delegate>(At(2));

        Put(1, context);
        Put(2, back);
        Write(typeof(RPCAsyncContext), "Continuation", 2);
        Assert.Same(back.ToNative(), context.Continuation);
        Put(2, context);
        Read(typeof(RPCAsyncContext), "Continuation", 2);
        // Compared with Equality, so the test does not require both reads to give the same wrapper
        // object.
        Assert.True(vm_delegate.Equality(back, (vm_delegate?)At(2)));
    }

    [Fact]
    public void StructureFieldsAndReadOnlyFieldsHaveNoWriteId()
    {
        Assert.Equal(0, Field(typeof(Vector3), "x").mSetProxy);
        Assert.Equal(0, Field(typeof(ArrayUnpackInfo), "Length").mSetProxy);
        Assert.NotEqual(0, Field(typeof(ArrayUnpackInfo), "Length").mGetProxy);
    }

    /// <summary>
    /// Ids run from 1 up to the count of their space, so 0 and count + 1 are the nearest ids
    /// outside it.
    /// </summary>
    [Theory]
    [InlineData(Dispatcher.FieldV, 0)]
    [InlineData(Dispatcher.FieldV, vm_proxy.FieldVCount + 1)]
    [InlineData(Dispatcher.FieldO, vm_proxy.FieldOCount + 1)]
    [InlineData(Dispatcher.SetField, vm_proxy.SetFieldCount + 1)]
    public void AnUnregisteredIdSaysSo(Dispatcher d, int id)
    {
        // Covers slots 0 to 4, which includes slot 4, where a static read from top 3 would push.
        var before = Snapshot(3);
        Assert.Equal("未知代理字段:" + id, Assert.Throws<NotSupportedException>(() => Call(d, id, 3)).Message);
        AssertUnchanged(before, 3);
    }

    [Fact]
    public void ANullTargetIsANullReference()
    {
        PutLong(2, 0);
        Assert.Throws<NullReferenceException>(() => Read(typeof(ErrInfo), "code", 2));
        // For a write the target lies one slot below the value, so the null goes in slot 1 with
        // top 2.
        PutLong(1, 0);
        Assert.Throws<NullReferenceException>(() => Write(typeof(ErrInfo), "code", 2));
    }
}
