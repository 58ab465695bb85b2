/*
 * Exercises loops, switches and recursion, and returns their results as one text. Run handles the
 * simple loops itself and leaves the rest to helpers, which keep no state between calls. Numbers
 * are small enough to follow by hand, and the order of the appends fixes the text.
 */
using System.Text;

namespace ScriptPrograms;

public static class Loops
{
    public static string Run()
    {
        var sb = new StringBuilder();
        int sum = 0;
        for (int i = 0; i < 100; i++) sum += i * i;
        sb.Append(sum).Append(';');
        int n = 27, steps = 0;
        while (n != 1)
        {
            // Halves even numbers and maps odd n to 3n + 1; from 27 this takes 111 steps to reach
            // 1.
            n = (n & 1) == 0 ? n / 2 : 3 * n + 1;
            steps++;
        }
        sb.Append(steps).Append(';');
        int k = 0;
        // The test comes after the step, so k passes 20 and stops at 21.
        do { k += 3; } while (k < 20);
        sb.Append(k).Append(';');
        for (int i = 0; i < 10; i++)
        {
            if (i == 2) continue;
            if (i == 7) break;
            // Skipping 2 and leaving at 7 gives 013456.
            sb.Append(i);
        }
        sb.Append(';');
        // Days 7 and 8 have no case and give the question mark.
        for (int day = 0; day < 9; day++) sb.Append(Name(day)).Append(' ');
        sb.Append(';').Append(Classify("pear")).Append(Classify("fig")).Append(Classify("kiwi")).Append(Classify("x"));
        // The list ends with a word that has no case, so the digits are 12345670.
        foreach (var w in new string[] { "one", "two", "three", "four", "five", "six", "seven", "eight" }) sb.Append(Number(w));
        sb.Append(';').Append(Steps(40, 3)).Append(';').Append(StepThroughNull());
        sb.Append(';').Append(Fib(30)).Append(',').Append(Ackermann(2, 3)).Append(',').Append(Gcd(1071, 462));
        return sb.ToString();
    }

    static string Name(int day)
    {
        switch (day)
        {
            case 0: return "sun";
            case 1: return "mon";
            case 2: return "tue";
            case 3: return "wed";
            case 4: return "thu";
            case 5: return "fri";
            case 6: return "sat";
            default: return "?";
        }
    }

    static int Classify(string fruit) => fruit switch
    {
        "pear" => 1,
        "fig" => 2,
        "kiwi" => 3,
        _ => 0,
    };

    // Seven cases or more: the C# compiler switches on a hash of the text.
    static int Number(string word)
    {
        switch (word)
        {
            case "one": return 1;
            case "two": return 2;
            case "three": return 3;
            case "four": return 4;
            case "five": return 5;
            case "six": return 6;
            case "seven": return 7;
            default: return 0;
        }
    }

    // A loop's step with its test against a local, an argument, a constant and an array length.
    static string Steps(int n, int by)
    {
        // The argument by must be positive, or the loops that step by it would not end normally.
        // For n = 40 and by = 3 the first three loops bring total to 190, 1830 and 1809.
        var sb = new StringBuilder();
        var limit = n / 2;
        var step = by;
        int total = 0;
        for (var i = 0; i < limit; i++) total += i;
        for (var i = 0; i <= n; i++) total += 2 * i;
        for (var i = 0; i < 7; i++) total -= i;
        var cells = new int[n];
        for (var i = 0; i < cells.Length; i++) cells[i] = i;
        for (var j = 1; j < n; j += by) total += cells[j];
        // Exclusive or depends on the total so far, so this loop cannot change places with its
        // neighbours: 2056 becomes 2069 here, and the final total is 3148.
        for (var j = 0; j <= limit; j += step) total ^= j;
        for (var j = 2; j < n; j += step) total += j;
        for (var j = 0; j < cells.Length; j += step) total += cells[j] * 3;
        return sb.Append(total).ToString();
    }

    // The test reads a length of an array the body has just dropped: the failure comes after the step.
    static string StepThroughNull()
    {
        var cells = new int[5];
        // Declared outside the try so that the handler can read it. The array is dropped at 2, the
        // step makes 3, and only then does the test fail: caught at 3.
        var i = 0;
        try
        {
            for (i = 0; i < cells.Length; i++) if (i == 2) cells = null;
        }
        catch (System.NullReferenceException)
        {
            return "caught at " + i;
        }
        return "not caught";
    }

    /// <summary>
    /// Recomputes smaller values each time, so the work grows exponentially; Fib(30) is 832040.
    /// </summary>
    static long Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

    /// <summary>
    /// Both arguments must be zero or more, since a negative m never reaches the base case.
    /// Ackermann(2, 3) is 9.
    /// </summary>
    static int Ackermann(int m, int n) => m == 0 ? n + 1 : n == 0 ? Ackermann(m - 1, 1) : Ackermann(m - 1, Ackermann(m, n - 1));

    /// <summary>
    /// Euclid's method: 1071, 462 goes to 462, 147, then 147, 21, then 21, 0, giving 21.
    /// </summary>
    static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);
}
