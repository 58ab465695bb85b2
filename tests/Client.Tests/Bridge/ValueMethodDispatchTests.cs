/*
 * Calls host members through the value dispatcher and checks the bits it leaves in the slots.
 * Operands lie in consecutive slots ending at the top that is passed in; the call returns that top
 * less the operands, plus one if there is a result. Arguments narrow from the slot to the
 * parameter's type, and results are written back as a double or into the low half. The failure
 * tests take a snapshot first and then require the stack to be unchanged.
 */
using Engine;
using RPC;

namespace Client.Tests.Bridge;

/// <summary>CallMethodV: where the operands lie, how values narrow and widen, the new top, and failures that write nothing.</summary>
public unsafe class ValueMethodDispatchTests : BridgeTest
{
    [Fact]
    public void StaticMemberWithoutParametersPushesItsResult()
    {
        // The fill pattern makes a stray write visible: the int result may replace only the low
        // half of slot 6.
        PutLong(6, 0x7777_7777_7777_7777);
        Assert.Equal(6, CallV(Method(typeof(Environment), "get_TickCount"), 5));
        Assert.InRange(Environment.TickCount - Low(6), 0, 10_000);
        Assert.Equal(0x7777_7777, High(6));
    }

    [Fact]
    public void StaticVoidMemberWithoutParametersLeavesTheTop()
    {
        // Something must be waiting first, otherwise the empty list at the end would not show that
        // the call ran.
        RPCClient.RPC_Wait(new RPCAsyncContext());
        Assert.Equal(5, CallV(Method(typeof(RPCClient), "RPC_Clear"), 5));
        Assert.Empty(RPCClient.m_WaitList);
    }

    [Fact]
    public void InstanceMemberOfAStructureChangesTheBoxTheScriptHolds()
    {
        // Keeping the reference to the box lets the test see the change through it. If the call
        // worked on an unboxed copy, this vector would stay at 9, 9, 9.
        var box = (object)new Vector3(9, 9, 9);
        Put(2, box);
        PutDouble(3, 1);
        PutDouble(4, 2);
        PutDouble(5, 3);
        // The receiver in slot 2 and three floats in slots 3 to 5 are taken and nothing is pushed,
        // so the top goes from 5 to 1.
        Assert.Equal(1, CallV(Method(typeof(Vector3), "Set", typeof(float), typeof(float), typeof(float)), 5));
        Assert.Equal(new Vector3(1, 2, 3), (Vector3)box);
        Assert.Same(box, T.mObjectStack[2]);
    }

    [Fact]
    public void FloatArgumentsNarrowToTheNearestFloatAndFloatResultsWidenExactly()
    {
        PutDouble(3, 0.1);
        Assert.Equal(3, CallV(Method(typeof(Mathf), "Abs", typeof(float)), 3));
        // This is the exact value of the float nearest to 0.1. Comparing with the double 0.1 would
        // fail, because the lost digits do not come back on widening.
        Assert.Equal(0.100000001490116119384765625, *(double*)Slot(3));
    }

    [Fact]
    public void BoolArgumentIsAnyNonZeroLowHalf()
    {
        var go = new GameObject("g");
        go.SetActive(false);
        Put(1, go);
        // The low half is 2 and counts as true. The second case has a zero low half under a high
        // half of all ones and must be false, so the whole 64 bits may not be tested.
        PutLong(2, unchecked((long)0xFFFF_FFFF_0000_0000) | 2);
        Assert.Equal(0, CallV(Method(typeof(GameObject), "SetActive", typeof(bool)), 2));
        Assert.True(go.activeSelf);
        PutLong(2, unchecked((long)0xFFFF_FFFF_0000_0000));
        Put(1, go);
        CallV(Method(typeof(GameObject), "SetActive", typeof(bool)), 2);
        Assert.False(go.activeSelf);
    }

    /// <summary>
    /// The same bits are extended by the result's type: 0xFF is 255 as a byte and -1 as an sbyte,
    /// and two such bytes are -1 as a short and 0xFFFF as a ushort.
    /// </summary>
    [Theory]
    [InlineData("UnpackByte", 255, 255)]
    [InlineData("UnpackSByte", 255, -1)]
    [InlineData("UnpackShort", 0xFF, -1)]
    [InlineData("UnpackUShort", 0xFF, 0xFFFF)]
    public void NarrowResultsAreExtendedIntoTheLowHalfOnly(string reader, byte fill, int expected)
    {
        // Both bytes are equal, so the expected value does not depend on byte order.
        Put(4, new Serializer([fill, fill]));
        *((int*)Slot(4) + 1) = 0x5A5A5A5A;
        Assert.Equal(4, CallV(Method(typeof(Serializer), reader), 4));
        Assert.Equal(expected, Low(4));
        Assert.Equal(0x5A5A5A5A, High(4));
    }

    [Fact]
    public void AStringParameterAtIndexZeroIsNull()
    {
        PutLong(1, 0);
        CallV(Method(typeof(string), "IsNullOrEmpty", typeof(string)), 1);
        Assert.Equal(1, Low(1));
    }

    [Fact]
    public void DelegateEqualityComparesScriptDelegates()
    {
        var d = new vm_delegate(vm_environment.DelegateType, null, Method(typeof(Mathf), "Abs", typeof(float)));
        var eq = Method(typeof(Delegate), "op_Equality", typeof(Delegate), typeof(Delegate));
        var ne = Method(typeof(Delegate), "op_Inequality", typeof(Delegate), typeof(Delegate));
        foreach (var (a, b, same) in new (object?, object?, bool)[] { (d, d, true), (d, null, false), (null, null, true) })
        {
            Put(1, a);
            Put(2, b);
            CallV(eq, 2);
            Assert.Equal(same ? 1 : 0, Low(1));
            // The first call left its result in slot 1, so the operands are put again before the
            // second comparison.
            Put(1, a);
            Put(2, b);
            CallV(ne, 2);
            Assert.Equal(same ? 0 : 1, Low(1));
        }
        Put(1, d);
        Put(2, (Action)(() => { }));
        // A host delegate is not a vm_delegate, so the comparison fails on the cast instead of
        // answering false.
        Assert.Throws<InvalidCastException>(() => CallV(eq, 2));
    }

    public static TheoryData<string, Type> Failures => new()
    {
        { "null receiver", typeof(NullReferenceException) },
        { "negative index", typeof(IndexOutOfRangeException) },
        { "index past the object array", typeof(IndexOutOfRangeException) },
        { "receiver of another class", typeof(InvalidCastException) },
        { "null where a structure is expected", typeof(NullReferenceException) },
        { "box of another structure", typeof(InvalidCastException) },
        { "the member's own failure", typeof(OverflowException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresHappenBeforeAnythingIsWritten(string what, Type failure)
    {
        var set = Method(typeof(Transform), "set_position", typeof(Vector3));
        var m = set;
        // Lays out a valid call first; each case then spoils one operand, so the failure can come
        // only from that one.
        Put(1, new GameObject("g").transform);
        Put(2, (object)new Vector3(1, 2, 3));
        switch (what)
        {
            case "null receiver": PutLong(1, 0); break;
            case "negative index": PutLong(1, -1); break;
            // STACK_SIZE is the first index past the end of the object array.
            case "index past the object array": PutLong(1, vm_thread.STACK_SIZE); break;
            case "receiver of another class": Put(1, "text"); break;
            case "null where a structure is expected": PutLong(2, 0); break;
            case "box of another structure": Put(2, (object)new Vector2(1, 2)); break;
            case "the member's own failure":
                m = Method(typeof(Math), "Abs", typeof(int));
                // The absolute value of int.MinValue is 2147483648, one more than an int can hold,
                // so the exception comes from the member itself and not from reading its operand.
                PutLong(2, int.MinValue);
                break;
        }
        // Taken after the case has changed the slots, so the comparison is with the stack exactly
        // as the call received it.
        var before = Snapshot(2);
        Assert.Throws(failure, () => CallV(m, 2));
        AssertUnchanged(before, 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(vm_proxy.MethodVCount + 1)]
    public void AnUnregisteredIdSaysSoAndLeavesTheStack(int id)
    {
        var before = Snapshot(3);
        // The id is passed directly, since no method could be looked up for it.
        var e = Assert.Throws<NotSupportedException>(() => Call(Dispatcher.MethodV, id, 3));
        Assert.Equal("未知代理函数:" + id, e.Message);
        AssertUnchanged(before, 3);
    }
}
