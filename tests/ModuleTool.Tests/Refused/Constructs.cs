using System;

namespace Refused;

public static class Constructs
{
    /// <summary>
    /// The addition has to stay at IL offset 2, after the two one-byte argument loads, because a
    /// test checks that number.
    /// </summary>
    public static int Checked(int a, int b) => checked(a + b);

    public static int CheckedConversion(long a) => checked((int)a);

    public static int Filter(int a)
    {
        try
        {
            return 10 / a;
        }
        catch (DivideByZeroException) when (a == 0)
        {
            return -1;
        }
    }

    public static unsafe int Pointer(int a)
    {
        int* p = &a;
        return *p;
    }

    public static int TypedReference(int a)
    {
        var r = __makeref(a);
        return __refvalue(r, int);
    }

    public static string Interpolated(int a) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"a={a}");

    public static T Generic<T>(T value) => value;
}

public class Box<T>
{
    public T Value;
}

public class ScriptError : Exception
{
}

public interface IShape
{
    double Area();
}

public class WithFinalizer
{
    ~WithFinalizer()
    {
    }
}

[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit)]
public struct Overlay
{
    [System.Runtime.InteropServices.FieldOffset(0)] public int Bits;
    [System.Runtime.InteropServices.FieldOffset(0)] public float Value;
}

public static class MoreConstructs
{
    public static async System.Threading.Tasks.Task<int> Async()
    {
        await System.Threading.Tasks.Task.Yield();
        return 1;
    }
}

/// <summary>
/// Sound must stay virtual here, since the refusal of Dog is about hiding a virtual method.
/// </summary>
public class Animal
{
    public virtual string Sound() => "...";
}

public class Dog : Animal
{
    public new string Sound() => "woof";
}

public static class Texts
{
    /// <summary>
    /// The NUL sits between two letters, so it is inside the text rather than at its end.
    /// </summary>
    public static string WithNul() => "a\0b";
}

public class ByLength : System.Collections.Generic.IComparer<string>
{
    public int Compare(string a, string b) => a.Length - b.Length;
}

public static class Comparers
{
    public static void Sort(System.Collections.Generic.List<string> list) => list.Sort(new ByLength());
}

public static class Parts
{
    static void Set(int x, ref int y) => y = x;

    // The element is changed in a copy, which the store back finds below the lowest operand only.
    public static void OfAnElement((int, int)[] a) => Set(1, ref a[0].Item1);
}
