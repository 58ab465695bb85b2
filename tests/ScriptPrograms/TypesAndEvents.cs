/*
 * Collects type names, enum comparisons, delegate equality and event results in one
 * comma-separated text. Ticker raises its event to AddOne and AddTen, which add into the static
 * s_total. That total is not reset, so a second Run in one process starts from 31.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace ScriptPrograms;

/// <summary>
/// Spades follows Hearts and is 6; comparisons go by these values, not by position.
/// </summary>
public enum Suit { Clubs, Diamonds, Hearts = 5, Spades }

public class Ticker
{
    public event Action<int> Ticked;

    public void Tick(int n)
    {
        // An event without handlers is null, as after the last removal in Run, and calling it
        // would throw.
        if (Ticked != null) Ticked(n);
    }
}

/// <summary>
/// Type names, enumeration comparison, delegate equality and events added and removed. Built-in
/// types are left out: the machine names them by their short names ("string").
/// </summary>
public static class TypesAndEvents
{
    static int s_total;

    static void AddOne(int n) => s_total += n;

    static void AddTen(int n) => s_total += 10 * n;

    public static string Run()
    {
        var sb = new StringBuilder();
        var list = new List<int>();
        sb.Append(list.GetType().Name).Append(',');
        sb.Append(new Ticker().GetType().Name).Append(',');
        sb.Append(new StringBuilder().GetType().FullName).Append(',');
        sb.Append(typeof(List<string>).FullName == null ? "null" : "named").Append(',');
        sb.Append(typeof(StringBuilder).FullName).Append(',');
        sb.Append(typeof(Ticker).FullName).Append(',');

        sb.Append(Suit.Hearts.CompareTo(Suit.Clubs) > 0).Append(',');
        sb.Append(Suit.Clubs.CompareTo(Suit.Spades) < 0).Append(',');

        Action<int> one = AddOne;
        Action<int> ten = AddTen;
        Action<int> same = one;
        sb.Append(one == same).Append(',').Append(one == ten).Append(',').Append(one != ten).Append(',');
        Action<int> none = null;
        sb.Append(none == null).Append(',').Append(one == null).Append(',');

        var ticker = new Ticker();
        ticker.Ticked += one;
        ticker.Ticked += ten;
        ticker.Tick(1);
        // Both handlers ran with 1, so the total is 1 + 10 = 11.
        sb.Append(s_total).Append(',');
        ticker.Ticked -= one;
        ticker.Tick(2);
        // Only AddTen is left: 11 + 20 = 31.
        sb.Append(s_total).Append(',');
        ticker.Ticked -= ten;
        ticker.Tick(3);
        // No handler remains, so the total stays 31.
        sb.Append(s_total).Append(',');

        Action<int> both = one;
        both += ten;
        both -= ten;
        // Removing ten leaves a list holding only AddOne, and delegates compare by target and
        // method, so this is true.
        sb.Append(both == one).Append(';');
        return sb.ToString();
    }
}
