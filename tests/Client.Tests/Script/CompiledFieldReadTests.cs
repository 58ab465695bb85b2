/*
 * Checks that reading a host field through vm_field_native leaves the same stack slot as reading
 * it by reflection and converting the value. Push runs either kind of read on the current thread's
 * stack and turns the outcome into a string, so that results compare as text. The theory takes its
 * cases from the public fields of FieldKinds, and a second theory covers receivers that do not fit
 * the field.
 */
using System.Reflection;

namespace Client.Tests.Script;

/// <summary>Host fields of every kind a field read converts.</summary>
public class FieldKinds
{
    /// <summary>
    /// The one static field, read with a null target. Each public field added here becomes a test
    /// case through Names.
    /// </summary>
    public static int Shared = -5;
    public bool Flag = true;
    public char Letter = '\uffff';
    public sbyte Small = sbyte.MinValue;
    public byte Octet = 255;
    public short Half = -20000;
    public ushort UHalf = 65535;
    public int Whole = int.MinValue;
    public uint UWhole = uint.MaxValue;
    public long Big = long.MinValue;
    public ulong UBig = ulong.MaxValue;
    public float Single = 0.1f;
    public double Precise = -1e300;
    public string? Text = "t";
    public string? Missing;
    public Shade Tone = Shade.Dark;
    public Spot Where = new(3, 4);
    public Sig Other = new(6);
}

/// <summary>Host field reads without a bridge entry: the compiled read pushes what the reflective read pushes.</summary>
[Collection("ScriptMachine")]
public class CompiledFieldReadTests : MachineTest
{
    readonly vm_thread mThread = vm_thread.Current;

    public override void Dispose()
    {
        // Push clears the stack before a read, not after, so the last result is still there.
        mThread.RestoreStack(0);
        base.Dispose();
    }

    static vm_field_native Field(string name) => (vm_field_native)vm_environment.GetType(typeof(FieldKinds)).GetField(name)!;

    /// <summary>The pushed slot and, for an object, what its entry holds; or the failure.</summary>
    unsafe string Push(vm_field_native f, Action push)
    {
        mThread.RestoreStack(0);
        // A marker in slot 0 puts a correct result at depth 2 and leaves depth 1 when a failed
        // read pushes nothing.
        mThread.PushValue(0x5A5A);
        try
        {
            push();
        }
        catch (Exception e)
        {
            return e.GetType().Name;
        }
        var top = mThread.mESP;
        var depth = mThread.SaveStack() / 8 + "|";
        // All 64 bits are compared, so a wrong sign extension shows: int.MinValue must give
        // FFFFFFFF80000000.
        if (f.FieldType.TypeCode < vm_type_code.Object) return depth + (*(long*)top).ToString("X16");
        var o = mThread.mObjectStack[*(int*)top];
        return depth + (*(int*)top == 0 ? "null" : o + ":" + o!.GetType().Name + (*(int*)top == (int)((top - mThread.mValueStack) >> 3) ? "@own" : "@other"));
    }

    public static TheoryData<string> Names => [.. typeof(FieldKinds).GetFields().Select(f => f.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void TheCompiledReadPushesWhatReflectionPushes(string name)
    {
        var f = Field(name);
        var owner = new FieldKinds();
        var target = f.GetNativeField()!.IsStatic ? null : owner;
        var reflective = Push(f, () =>
        {
            var value = f.GetNativeField()!.GetValue(target);
            if (value == null) mThread.PushValue(0);
            else f.FieldType.FromNativeObject(mThread, value);
        });
        Assert.Equal(reflective, Push(f, () => f.LoadValue(mThread, target)));
        // Without this, a read that fell back to reflection would pass the comparison unnoticed.
        Assert.True(f.ReadsCompiled);
        Assert.Equal(reflective, Push(f, () => InPlace(f, target)));
    }

    /// <summary>The loop's form: the value replaces the receiver's slot at the top.</summary>
    unsafe void InPlace(vm_field_native f, object? obj)
    {
        mThread.PushValue(0x77);
        f.LoadInPlace(mThread, obj, mThread.mESP);
    }

    [Theory]
    [InlineData(null, nameof(TargetException))]
    [InlineData("text", nameof(ArgumentException))]
    public void AnObjectTheFieldIsNotOnFailsAsByReflection(string? obj, string failure)
    {
        var f = Field(nameof(FieldKinds.Whole));
        Assert.Equal("2|FFFFFFFF80000000", Push(f, () => f.LoadValue(mThread, new FieldKinds())));
        Assert.Equal(failure, Push(f, () => f.LoadValue(mThread, obj)));
        Assert.Equal(1, mThread.SaveStack() / 8);
        Assert.Equal(failure, Push(f, () => InPlace(f, obj)));
        // Depth 1 here means the failed read also removed the receiver's slot that InPlace had
        // pushed.
        Assert.Equal(1, mThread.SaveStack() / 8);
    }
}
