/*
 * Runs LINQ queries, a stack, a queue, a set and a StringBuilder over small fixed data and joins
 * the results into one text. The queries leave the source list unchanged, so each starts from the
 * same six numbers.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace ScriptPrograms;

public static class Framework
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var list = new List<int> { 5, 3, 8, 1, 9, 2 };
        var limit = 2;
        var evens = list.Where(v => v % 2 == 0).ToList();
        var squares = list.Select(v => v * v).ToList();
        // Sorting by the negated value gives descending order: 9,8,5,3,2,1.
        var ordered = list.OrderBy(v => -v).ToList();
        sb.Append(string.Join(",", evens)).Append(';').Append(string.Join(",", squares)).Append(';').Append(string.Join(",", ordered)).Append(';');
        sb.Append(list.Sum()).Append(',').Append(list.Where(v => v > limit).Sum()).Append(',').Append(list.Count(v => v > limit)).Append(',').Append(list.Max()).Append(';');
        var stack = new Stack<string>();
        stack.Push("a");
        stack.Push("b");
        var queue = new Queue<int>();
        queue.Enqueue(1);
        queue.Enqueue(2);
        // The second 2 is ignored, so the set holds three elements.
        var set = new HashSet<int> { 1, 2, 2, 3 };
        // Pop and Dequeue remove what they return, so the Count and Peek after them see one
        // element fewer: b1, then 12.
        sb.Append(stack.Pop()).Append(stack.Count).Append(queue.Dequeue()).Append(queue.Peek()).Append(set.Count).Append(set.Contains(3)).Append(';');
        var text = new StringBuilder();
        text.Append("x").Insert(0, "y").Append(7);
        sb.Append(text.ToString()).Append(text.Length).Append(';');
        return sb.ToString();
    }
}
