/*
 * Calls host members through the bridge's object and constructor dispatchers and checks where each
 * result lands. A test fills slots with Put, PutLong or PutDouble, passes the index of the top
 * slot, and gets the new top back. Operands end at the top, and the result takes the slot of the
 * first one, or the slot above the top when there are none. The slot's low half holds an index
 * into mObjectStack, so a test may look at the index and at the object array separately.
 */
using Engine;
using Engine.UI;
using RPC;

namespace Client.Tests.Bridge;

/// <summary>CallMethodO and CallConstructor: where object results go, boxes, text forms, constructors and their failures.</summary>
public unsafe class ObjectDispatchTests : BridgeTest
{
    [Fact]
    public void StaticStructureResultIsPushedInANewBoxEachCall()
    {
        var now = Method(typeof(DateTime), "get_Now");
        // There are no operands, so the top moves from 5 to 6 and slot 6 holds its own index, 6.
        Assert.Equal(6, CallO(now, 5));
        Assert.Equal(6, Low(6));
        var first = Assert.IsType<DateTime>(T.mObjectStack[6]);
        var box = T.mObjectStack[6];
        CallO(now, 5);
        // Both calls write the same index, so only the reference shows that the first box was not
        // overwritten in place.
        Assert.NotSame(box, T.mObjectStack[6]);
        Assert.InRange((DateTime.Now - first).TotalSeconds, 0, 60);
    }

    [Fact]
    public void NullResultsWriteIndexZeroAndLeaveTheObjectArray()
    {
        var go = new GameObject("g");
        Put(3, go);
        Assert.Equal(3, CallO(Method(typeof(GameObject), "GetComponent<Engine.UI.Image>"), 3));
        Assert.Equal(0, Low(3));
        // Index 0 alone means null. The receiver is still in the object array, so reading the
        // array without the slot's index would give a stale object.
        Assert.Same(go, T.mObjectStack[3]);

        Put(4, "no such object anywhere");
        CallO(Method(typeof(GameObject), "Find", typeof(string)), 4);
        Assert.Equal(0, Low(4));
        Assert.Equal("no such object anywhere", T.mObjectStack[4]);

        // Slot 3 now holds index 0 from the null result, so the receiver has to be put back before
        // the next call.
        Put(3, go);
        CallO(Method(typeof(GameObject), "AddComponent<Engine.UI.Image>"), 3);
        Assert.Same(go.GetComponent<Image>(), At(3));
    }

    [Fact]
    public void ResultGoesIntoTheReceiversSlotAndArgumentsAboveKeepTheirs()
    {
        Put(1, "a,b,c");
        var separators = new[] { ',' };
        Put(2, separators);
        Assert.Equal(1, CallO(Method(typeof(string), "Split", typeof(char[])), 2));
        Assert.Equal(new[] { "a", "b", "c" }, At(1));
        // Nothing above the new top is cleared: the argument stays in the array and slot 2 still
        // points to it.
        Assert.Same(separators, T.mObjectStack[2]);
        Assert.Equal(2, Low(2));
    }

    /// <summary>
    /// The slot is wider than most of these types and is narrowed first: 0xFF as an sbyte is -1,
    /// 0x10041 keeps 0x0041 and gives "A", and 2 is a true bool because it is not zero.
    /// </summary>
    [Theory]
    [InlineData(typeof(float), 0.1, "0.1")]
    [InlineData(typeof(bool), 2L, "True")]
    [InlineData(typeof(sbyte), 0xFFL, "-1")]
    [InlineData(typeof(char), 0x10041L, "A")]
    [InlineData(typeof(long), -5L, "-5")]
    public void TextFormsReadTheReceiverSlotAsAValue(Type type, object slot, string text)
    {
        if (slot is double d) PutDouble(2, d);
        else PutLong(2, (long)slot);
        Assert.Equal(2, CallO(Method(type, "ToString"), 2));
        // The float's expected text is made at run time, so it has the current culture's decimal
        // separator.
        Assert.Equal(type == typeof(float) ? 0.1f.ToString() : text, At(2));
    }

    [Fact]
    public void MachineSubstitutesAnswerTypesAndCombineScriptDelegates()
    {
        Put(1, new List<int>());
        CallO(Method(typeof(object), "GetType"), 1);
        var type = Assert.IsAssignableFrom<vm_type>(At(1));
        // The answer must be the machine's one vm_type object for the class, not merely an equal
        // description of it.
        Assert.Same(vm_environment.GetType(typeof(List<int>)), type);
        CallO(Method(typeof(Type), "get_FullName"), 1);
        Assert.Equal("System.Collections.Generic.List<int>", At(1));

        // A host System.Type is not a vm_type, so the substitute for get_FullName fails on its
        // cast.
        Put(1, typeof(int));
        Assert.Throws<InvalidCastException>(() => CallO(Method(typeof(Type), "get_FullName"), 1));

        var combine = Method(typeof(Delegate), "Combine", typeof(Delegate), typeof(Delegate));
        Put(1, null);
        Put(2, null);
        CallO(combine, 2);
        Assert.Equal(0, Low(1));
        var d = new vm_delegate(vm_environment.DelegateType, null, Method(typeof(Mathf), "Abs", typeof(float)));
        Put(1, d);
        Put(2, d);
        CallO(combine, 2);
        // Combining a delegate with itself keeps both entries; duplicates are not merged.
        Assert.Equal(2, Assert.IsType<vm_delegate>(At(1)).mMultiDelegate!.Length);
        Put(1, d);
        Put(2, (Action)(() => { }));
        Assert.Throws<InvalidCastException>(() => CallO(combine, 2));
    }

    [Fact]
    public void ListIndexOutsideTheListIsTheLibrarysFailure()
    {
        var item = Method(typeof(List<object>), "get_Item", typeof(int));
        Put(1, new List<object> { "x" });
        PutLong(2, -1);
        // The failed call leaves the list in slot 1, which is why only the index is written again
        // before the next call. With one element, -1 and 1 are both outside and 0 is valid.
        Assert.Throws<ArgumentOutOfRangeException>(() => CallO(item, 2));
        PutLong(2, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => CallO(item, 2));
        PutLong(2, 0);
        CallO(item, 2);
        Assert.Equal("x", At(1));
    }

    [Fact]
    public void AResultSlotPastTheStackIsRefusedBeforeAnythingIsWritten()
    {
        // A member without operands pushes to top + 1, which here equals STACK_SIZE, one past the
        // last slot.
        var last = vm_thread.STACK_SIZE - 1;
        Assert.Throws<IndexOutOfRangeException>(() => CallO(Method(typeof(Vector3), "get_one"), last));
        Assert.Throws<IndexOutOfRangeException>(() => CallV(Method(typeof(Environment), "get_TickCount"), last));
        Assert.Throws<IndexOutOfRangeException>(() => Call(Dispatcher.Constructor, Constructor(typeof(List<byte>)).mProxyID, last));
        Assert.Null(T.mObjectStack[last]);
    }

    [Fact]
    public void ConstructorsPlaceTheNewObjectInTheFirstArgumentsSlot()
    {
        Assert.Equal(4, Call(Dispatcher.Constructor, Constructor(typeof(List<byte>)).mProxyID, 3));
        Assert.IsType<List<byte>>(At(4));

        PutLong(1, 0x12345);
        PutLong(2, 0x54321);
        Assert.Equal(1, Call(Dispatcher.Constructor, Constructor(typeof(RPCAsyncContext<int>), typeof(ushort), typeof(ushort)).mProxyID, 2));
        var context = Assert.IsType<RPCAsyncContext<int>>(At(1));
        // The first argument narrows from 0x12345 to 0x2345 and the context's opcode is one above
        // it, 0x2346. The id is the narrowed second argument unchanged.
        Assert.Equal(0x2346, context.opcode);
        Assert.Equal(0x4321, context.id);

        PutDouble(1, 0.5);
        PutDouble(2, 0.25);
        PutDouble(3, 1);
        Call(Dispatcher.Constructor, Constructor(typeof(Color), typeof(float), typeof(float), typeof(float)).mProxyID, 3);
        // The constructor without an alpha gives 1 for it.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), At(1));

        PutDouble(1, 1.5);
        PutDouble(2, -2);
        Call(Dispatcher.Constructor, Constructor(typeof(Vector3), typeof(float), typeof(float)).mProxyID, 2);
        Assert.Equal(new Vector3(1.5f, -2f, 0f), At(1));
    }

    /// <summary>
    /// The ids tried lie just outside the range at both ends. A text ending in a colon gets the id
    /// added in the test, because an attribute's constant string cannot be joined with an int.
    /// </summary>
    [Theory]
    [InlineData(Dispatcher.MethodO, 0, "未知代理函数:0")]
    [InlineData(Dispatcher.MethodO, vm_proxy.MethodOCount + 1, "未知代理函数:")]
    [InlineData(Dispatcher.Constructor, 0, "未知代理构造方法:0")]
    [InlineData(Dispatcher.Constructor, vm_proxy.ConstructorCount + 1, "未知代理构造方法:")]
    public void AnUnregisteredIdSaysSoAndLeavesTheStack(Dispatcher d, int id, string text)
    {
        var before = Snapshot(3);
        var e = Assert.Throws<NotSupportedException>(() => Call(d, id, 3));
        Assert.Equal(text.EndsWith(':') ? text + id : text, e.Message);
        AssertUnchanged(before, 3);
    }
}
