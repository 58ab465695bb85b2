/*
 * Drives two iterator methods, one by foreach and one by hand through MoveNext. Their bodies run
 * only as the caller advances them.
 */
using System.Collections;
using System.Collections.Generic;
using System.Text;

namespace ScriptPrograms;

public static class Iterators
{
    static IEnumerable<int> Range(int from, int count)
    {
        for (int i = 0; i < count; i++) yield return from + i;
    }

    static IEnumerator Steps(StringBuilder log)
    {
        log.Append("s1 ");
        yield return null;
        log.Append("s2 ");
        yield return 5;
        log.Append("s3 ");
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        foreach (var v in Range(3, 4)) sb.Append(v).Append(' ');
        sb.Append(';');
        var e = Steps(sb);
        int n = 0;
        while (e.MoveNext()) n++;
        sb.Append(n);
        return sb.ToString();
    }
}
