/*
 * Runs a List and a Dictionary through adding, removing, lookup and enumeration, appending each
 * outcome to one text. The list part finishes before the map part begins, and both write to the
 * same builder.
 */
using System.Collections.Generic;
using System.Text;

namespace ScriptPrograms;

public static class Collections
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var list = new List<int>();
        for (int i = 0; i < 10; i++) list.Add(i * i);
        // Removes by value, not by index: the square 16 goes, and after the insert below list[4]
        // is 9.
        list.Remove(16);
        list.Insert(0, -1);
        sb.Append(list.Count).Append(',').Append(list[0]).Append(',').Append(list[4]).Append(',').Append(list.Contains(81)).Append(',');
        int sum = 0;
        foreach (var v in list) sum += v;
        sb.Append(sum).Append(',').Append(list.IndexOf(49)).Append(';');
        var map = new Dictionary<string, object>();
        map["one"] = 1;
        map["pi"] = 3.25;
        map["name"] = "dict";
        // Assigning to a present key replaces its value, so Count stays 3.
        map["one"] = 11;
        sb.Append(map.Count).Append(',').Append(map["one"]).Append(',').Append(map["name"]).Append(',');
        object found;
        sb.Append(map.TryGetValue("pi", out found)).Append(',').Append(found).Append(',').Append(map.ContainsKey("two")).Append(',');
        // A failed lookup resets found to null, clearing the 3.25 left by the previous one.
        sb.Append(map.TryGetValue("two", out found)).Append(',').Append(found == null).Append(';');
        foreach (var pair in map) sb.Append(pair.Key).Append('=').Append(pair.Value).Append(' ');
        var keys = new List<string>(map.Keys);
        // Sorts a copy of the keys; the map itself is untouched.
        keys.Sort();
        sb.Append(string.Join("+", keys));
        return sb.ToString();
    }
}
