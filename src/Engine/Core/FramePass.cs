using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>What a frame pass does with each item, and with one whose call threw.</summary>
internal interface IPassStep<T>
{
    void Run(T item);

    void Failed(T item, Exception e);
}

/// <summary>
/// A pass of the frame over a list (behaviours to update, tweens to step) that goes on after an
/// item throws. The handler sits outside the loop, which runs in a method of its own: a loop
/// index that the handler read would live in memory and chain every step through a store and a
/// load, and a try inside the loop keeps the loop's values out of registers altogether. The step
/// is a struct, so each kind of pass compiles to its own loop with the step inlined.
/// </summary>
internal static class FramePass
{
    internal static void Run<T, TStep>(ReadOnlySpan<T> items, TStep step) where TStep : struct, IPassStep<T>
    {
        var at = 0;
        while (true)
        {
            try
            {
                RunFrom(items, step, ref at);
                return;
            }
            catch (Exception e)
            {
                step.Failed(items[at], e);
                at++;
            }
        }
    }

    /// <summary>Runs the items from <paramref name="at"/> on, leaving in it the one being run.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void RunFrom<T, TStep>(ReadOnlySpan<T> items, TStep step, ref int at) where TStep : struct, IPassStep<T>
    {
        // Unsigned, so the JIT sees the index in range and drops the bounds check.
        for (var i = at; (uint)i < (uint)items.Length; i++)
        {
            at = i;
            step.Run(items[i]);
        }
    }
}
