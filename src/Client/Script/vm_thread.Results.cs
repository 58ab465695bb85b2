using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// Host structure results written into a box the thread holds. The loop names the box before a
/// call that the link step marked (vm_method_script.Results.cs): the result slot's scratch box, which
/// only values read at once by value ever sit in, or the box of the local the result is stored to,
/// which no one else holds. The call writes its value into that box; a call that was not told, or
/// whose box is of another type or missing, boxes the value anew.
/// </summary>
public sealed unsafe partial class vm_thread
{
    // One box per slot for results that are read by value and dropped; never handed to anything that keeps it.
    readonly object?[] mScratch = new object?[STACK_SIZE];

    // The box the next structure result for mResultSlot goes into, and the scratch entry a new box is kept in (-1: none).
    object? mResultBox;
    byte* mResultSlot;
    int mResultKeep;

    /// <summary>Names the box for the structure result of a marked call whose result slot is <paramref name="slot"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void ExpectResult(vm_instruction* ins, byte* slot, byte* ebp) => ExpectResultInline(ins, slot, ebp);

    /// <summary>As <see cref="ExpectResult"/>, in the loop's bridge call itself.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void ExpectResultInline(vm_instruction* ins, byte* slot, byte* ebp)
    {
        var keep = IndexOf(slot);
        if (ins->flags == vm_method_script.RESULT_LOCAL)
        {
            // The local's slot holds its own index or, before its first store in this frame, 0; no one
            // else holds its box, so a local's first box is the scratch box of its own slot.
            var local = ebp + ins[1].H4;
            keep = IndexOf(local);
            if (*(int*)local != 0)
            {
                mResultBox = mObjectStack[keep];
                mResultKeep = -1;
                mResultSlot = slot;
                return;
            }
        }
        mResultBox = mScratch[keep];
        mResultKeep = keep;
        mResultSlot = slot;
    }

    /// <summary>Forgets a named box that a call did not use (it failed, or went by reflection).</summary>
    void DropResult()
    {
        mResultSlot = null;
        mResultBox = null;
    }

    /// <summary>
    /// Writes a structure result into its slot: into the box named for that slot when it is of the
    /// result's type, else into a new box (which becomes the slot's scratch box when it was asked for).
    /// </summary>
    internal static void PlaceResult<T>(vm_thread t, byte* slot, T value) where T : struct
    {
        var index = t.IndexOf(slot);
        object box;
        if (slot == t.mResultSlot)
        {
            var named = t.mResultBox;
            t.mResultSlot = null;
            t.mResultBox = null;
            if (named != null && named.GetType() == typeof(T))
            {
                Unsafe.Unbox<T>(named) = value;
                box = named;
            }
            else
            {
                box = value;
                if (t.mResultKeep >= 0) t.mScratch[t.mResultKeep] = box;
            }
        }
        else box = value;
        // The object stack is exactly object?[]: the store needs the bound, not the covariance check.
        var objs = t.mObjectStack;
        if ((uint)index >= (uint)objs.Length) throw new IndexOutOfRangeException();
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(objs), index) = box;
        *(int*)slot = index;
    }
}
