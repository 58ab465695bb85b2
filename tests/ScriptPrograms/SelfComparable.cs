/*
 * Orders cats by Age but equates them by Name, so toms aged 3 and 9 are equal yet compare as
 * different. Run exercises both rules directly, through IComparable<Cat> and in a sort.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace ScriptPrograms;

public class Cat : IComparable<Cat>, IEquatable<Cat>
{
    public string Name;
    public int Age;

    public Cat(string name, int age)
    {
        Name = name;
        Age = age;
    }

    /// <summary>
    /// Null sorts before every cat.
    /// </summary>
    public int CompareTo(Cat other) => other == null ? 1 : Age.CompareTo(other.Age);

    public bool Equals(Cat other) => other != null && other.Name == Name;
}

public static class SelfComparable
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var a = new Cat("tom", 3);
        var b = new Cat("kit", 1);
        sb.Append(a.CompareTo(b)).Append(b.CompareTo(a)).Append(a.CompareTo(null)).Append(a.Equals(new Cat("tom", 9))).Append(';');
        IComparable<Cat> c = b;
        sb.Append(c.CompareTo(a)).Append(';');
        var cats = new List<Cat> { a, b, new Cat("zed", 2) };
        // Ages 1, 2, 3 put the names in the order kit, zed, tom.
        cats.Sort((x, y) => x.CompareTo(y));
        foreach (var cat in cats) sb.Append(cat.Name).Append(' ');
        return sb.ToString();
    }
}
