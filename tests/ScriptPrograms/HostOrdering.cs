using System;
using System.Collections.Generic;
using System.Linq;
using System.Runtime.CompilerServices;
using System.Text;

namespace ScriptPrograms;

/// <summary>Ordered by weight, equal by name; hash and both equality forms agree.</summary>
public class Fish : IComparable<Fish>, IEquatable<Fish>
{
    public string Name;
    public int Weight;

    public Fish(string name, int weight)
    {
        Name = name;
        Weight = weight;
    }

    public int CompareTo(Fish other) => other == null ? 1 : Weight.CompareTo(other.Weight);

    public bool Equals(Fish other) => other != null && other.Name == Name;

    public override bool Equals(object obj) => Equals(obj as Fish);

    public override int GetHashCode() => Name.Length;

    public override string ToString() => Name + Weight;
}

public class Shark : Fish
{
    public Shark(string name, int weight) : base(name, weight) { }

    public override string ToString() => "shark " + base.ToString();
}

/// <summary>Only the non-generic interface.</summary>
public class Coin : IComparable
{
    public int Value;

    public Coin(int value) => Value = value;

    public int CompareTo(object obj) => obj is Coin c ? Value - c.Value : 1;

    public override string ToString() => "c" + Value;
}

/// <summary>Implemented explicitly, so only the interface's name reaches it.</summary>
public class Pearl : IComparable<Pearl>
{
    public int Shine;

    public Pearl(int shine) => Shine = shine;

    int IComparable<Pearl>.CompareTo(Pearl other) => Shine - other.Shine;

    public override string ToString() => "p" + Shine;
}

/// <summary>IEquatable without an Equals(object) override: generic collections use it, the hash is the identity's.</summary>
public class Token : IEquatable<Token>
{
    public int Id;

    public Token(int id) => Id = id;

    public bool Equals(Token other) => other != null && other.Id == Id;
}

/// <summary>Equal by number through the overrides only; what falls through goes to object's own.</summary>
public class Seat
{
    public int Number;

    public Seat(int number) => Number = number;

    public override bool Equals(object obj) => obj is Seat s && s.Number != 0 ? s.Number == Number : base.Equals(obj);

    public override int GetHashCode() => Number == 0 ? base.GetHashCode() : Number;

    public override string ToString() => base.ToString() + "#" + Number;
}

/// <summary>Its comparison fails: the host's sort reports the script's exception as the inner one.</summary>
public class Knot : IComparable<Knot>
{
    public int CompareTo(Knot other) => throw new InvalidOperationException("tangled");
}

/// <summary>Nothing of its own: host code sees identity.</summary>
public class Pebble
{
    public int Size;
}

public struct Cell : IComparable<Cell>, IEquatable<Cell>
{
    public int Row, Col;

    public Cell(int row, int col)
    {
        Row = row;
        Col = col;
    }

    public int CompareTo(Cell other) => Row != other.Row ? Row.CompareTo(other.Row) : Col.CompareTo(other.Col);

    public bool Equals(Cell other) => Row == other.Row && Col == other.Col;

    public override bool Equals(object obj) => obj is Cell c && Equals(c);

    public override int GetHashCode() => Row * 31 + Col;

    public override string ToString() => Row + ":" + Col;
}

/// <summary>No members of its own: equal when every field is, as the host's value types are.</summary>
public struct Spot
{
    public int X;
    public double Y;
    public string Tag;
    public Cell Where;
}

public enum Mood { Calm = 1, Angry = 7, Hungry = 3 }

public static class HostOrdering
{
    public static string Run()
    {
        var sb = new StringBuilder();
        Classes(sb);
        Identity(sb);
        Structures(sb);
        return sb.ToString();
    }

    static void Classes(StringBuilder sb)
    {
        var tuna = new Fish("tuna", 40);
        var carp = new Fish("carp", 5);
        var eel = new Shark("eel", 12);
        var cod = new Fish("cod", 9);

        var list = new List<Fish> { tuna, carp, eel, cod };
        list.Sort();
        sb.Append(string.Join(",", list)).Append(';');
        sb.Append(list.BinarySearch(new Fish("x", 12))).Append(list.BinarySearch(new Fish("x", 10))).Append(';');
        sb.Append(list.Contains(new Fish("cod", 0))).Append(list.IndexOf(new Fish("eel", 0))).Append(list.Remove(new Fish("carp", 1))).Append(list.Count).Append(';');

        var array = new[] { tuna, carp, eel, cod };
        Array.Sort(array);
        sb.Append(string.Join(",", (IEnumerable<Fish>)array)).Append(Array.BinarySearch(array, new Fish("y", 9))).Append(Array.IndexOf(array, new Fish("tuna", 1))).Append(';');
        var keys = new[] { tuna, carp, eel };
        var names = new[] { "T", "C", "E" };
        Array.Sort(keys, names);
        sb.Append(names[0] + names[1] + names[2]).Append(';');

        var weights = new Dictionary<Fish, int> { [tuna] = 1, [carp] = 2 };
        weights[new Fish("tuna", 99)] += 10;
        sb.Append(weights.Count).Append(weights[tuna]).Append(weights.ContainsKey(new Fish("carp", 0))).Append(weights.ContainsKey(cod)).Append(';');
        var set = new HashSet<Fish> { tuna, new Fish("tuna", 1), carp };
        sb.Append(set.Count).Append(set.Contains(new Fish("carp", 3))).Append(';');

        var sorted = new SortedList<Fish, string> { [tuna] = "t", [carp] = "c", [eel] = "e" };
        sb.Append(string.Join(",", sorted.Values)).Append(sorted.IndexOfKey(new Fish("?", 12))).Append(';');
        var tree = new SortedSet<Fish> { eel, cod, tuna };
        var byFish = new SortedDictionary<Fish, int> { [cod] = 1, [carp] = 2 };
        sb.Append(tree.Min).Append(tree.Max).Append(string.Join(",", byFish.Keys)).Append(';');

        var fish = new List<Fish> { eel, tuna, carp, cod };
        sb.Append(string.Join(",", fish.OrderBy(f => f))).Append('|').Append(string.Join(",", fish.OrderByDescending(f => f))).Append('|');
        sb.Append(string.Join(",", fish.Order())).Append('|').Append(fish.Min()).Append(fish.Max()).Append('|');
        sb.Append(fish.Distinct().Count()).Append(fish.Concat(new[] { new Fish("eel", 1) }).Distinct().Count()).Append(fish.Contains(new Fish("tuna", 0))).Append(';');
        sb.Append(Comparer<Fish>.Default.Compare(carp, cod)).Append(EqualityComparer<Fish>.Default.Equals(cod, new Fish("cod", 2))).Append(Equals(eel, new Fish("eel", 0))).Append(';');

        var coins = new List<Coin> { new Coin(5), new Coin(1), new Coin(3) };
        coins.Sort();
        var pearls = new List<Pearl> { new Pearl(8), new Pearl(2), new Pearl(5) };
        pearls.Sort();
        sb.Append(string.Join(",", coins)).Append(coins.Max()).Append(string.Join(",", pearls)).Append(pearls.Min()).Append(';');
        var moods = new List<object> { Mood.Angry, Mood.Calm, Mood.Hungry };
        moods.Sort();
        sb.Append(string.Join(",", moods)).Append(';');

        // A host generic whose parameter must be IComparable<T> over itself.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(carp, tuna, "carp");
        try
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(carp, cod, "small");
        }
        catch (ArgumentOutOfRangeException e)
        {
            sb.Append(e.ParamName);
        }
        try
        {
            new List<Knot> { new Knot(), new Knot() }.Sort();
        }
        catch (InvalidOperationException e)
        {
            sb.Append(e.InnerException.Message);
        }
        sb.Append(';');
    }

    static void Identity(StringBuilder sb)
    {
        var t1 = new Token(1);
        var tokens = new List<Token> { t1, new Token(2) };
        sb.Append(tokens.Contains(new Token(2))).Append(tokens.IndexOf(new Token(1))).Append(Equals(t1, new Token(1))).Append(';');

        var s1 = new Seat(1);
        var zero = new Seat(0);
        var seats = new HashSet<Seat> { s1, new Seat(1), new Seat(2), zero, new Seat(0) };
        sb.Append(seats.Count).Append(seats.Contains(new Seat(2))).Append(seats.Contains(zero)).Append(seats.Contains(new Seat(0))).Append(';');
        sb.Append(zero.GetHashCode() == RuntimeHelpers.GetHashCode(zero)).Append(zero.Equals(zero)).Append(zero.Equals(new Seat(0))).Append(s1).Append(';');

        var p = new Pebble { Size = 1 };
        var pebbles = new List<Pebble> { p, new Pebble { Size = 2 } };
        var count = new Dictionary<Pebble, int> { [p] = 1, [new Pebble { Size = 1 }] = 2 };
        sb.Append(pebbles.Contains(p)).Append(pebbles.Contains(new Pebble { Size = 1 })).Append(count.Count).Append(count[p]).Append(pebbles.Distinct().Count()).Append(';');
        try
        {
            pebbles.Sort();
            sb.Append("sorted");
        }
        catch (InvalidOperationException e)
        {
            sb.Append(e.InnerException.Message);
        }
        try
        {
            sb.Append(pebbles.Max());
        }
        catch (ArgumentException e)
        {
            sb.Append(e.Message);
        }
        sb.Append(';');
    }

    static void Structures(StringBuilder sb)
    {
        var cells = new List<Cell> { new Cell(2, 1), new Cell(0, 5), new Cell(2, 0), new Cell(1, 1) };
        cells.Sort();
        sb.Append(string.Join(",", cells)).Append(cells.BinarySearch(new Cell(2, 0))).Append(cells.Contains(new Cell(1, 1))).Append(cells.IndexOf(new Cell(0, 5))).Append(';');
        var cellArray = cells.ToArray();
        Array.Sort(cellArray);
        var byCell = new Dictionary<Cell, string> { [new Cell(1, 1)] = "a" };
        byCell[new Cell(1, 1)] += "b";
        sb.Append(byCell.Count).Append(byCell[new Cell(1, 1)]).Append(new HashSet<Cell>(cells) { new Cell(2, 1) }.Count).Append(cellArray.Max()).Append(';');

        var a = new Spot { X = 1, Y = 0.0, Tag = "t" };
        var b = new Spot { X = 1, Y = -0.0, Tag = "t" };
        var c = new Spot { X = 1, Y = 0.0, Tag = "u" };
        var d = a;
        d.Where.Col = 4;
        var e = a;
        e.Where.Row = 0;
        var spots = new Dictionary<Spot, int> { [a] = 1, [c] = 3, [d] = 4 };
        spots[b] += 10;
        sb.Append(a.Equals(b)).Append(a.Equals(c)).Append(a.Equals(d)).Append(a.Equals(new Spot())).Append(new Spot().Equals(new Spot())).Append(',');
        sb.Append(spots.Count).Append(spots[a]).Append(spots.ContainsKey(new Spot { X = 1, Tag = "u" })).Append(a.Equals(e)).Append(spots.ContainsKey(e)).Append(',');
        var list = new List<Spot> { a, c, new Spot() };
        sb.Append(list.Contains(b)).Append(list.IndexOf(new Spot())).Append(list.Distinct().Count()).Append(new HashSet<Spot> { a, b, c, d }.Count).Append(';');
    }
}
