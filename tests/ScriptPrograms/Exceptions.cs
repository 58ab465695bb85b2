/*
 * Follows exceptions through catch, finally, rethrow, return and a loop, recording the path taken
 * as text. Run handles one failure itself, then calls a helper for each other case and appends
 * what it returns. Most helpers report through their result, but WithReturn also writes to the
 * builder it is given.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace ScriptPrograms;

public static class Exceptions
{
    public static string Run()
    {
        var sb = new StringBuilder();
        try
        {
            sb.Append("a");
            // Control leaves the try here, so the text goes from a straight to caught:bad x and
            // then ;finally.
            Fail("x");
            sb.Append("never");
        }
        catch (InvalidOperationException e)
        {
            sb.Append("caught:").Append(e.Message);
        }
        finally
        {
            sb.Append(";finally");
        }
        sb.Append(';').Append(Nested()).Append(';').Append(Rethrown()).Append(';').Append(FromHost()).Append(';');
        // The argument is evaluated before the append, so [ret-finally] stands in the text ahead
        // of the 5.
        sb.Append(WithReturn(sb)).Append(';').Append(InLoop());
        return sb.ToString();
    }

    static void Fail(string why) => throw new InvalidOperationException("bad " + why);

    static string Nested()
    {
        var log = "";
        try
        {
            try
            {
                throw new ArgumentException("inner");
            }
            finally
            {
                // Runs before the body of the outer catch, so the log reads f1,c:inner.
                log += "f1,";
            }
        }
        catch (ArgumentException e)
        {
            log += "c:" + e.Message;
        }
        return log;
    }

    static string Rethrown()
    {
        try
        {
            try
            {
                Fail("again");
            }
            catch (Exception)
            {
                // Passes on the same exception, so the outer handler still matches its type and
                // reads bad again.
                throw;
            }
        }
        catch (InvalidOperationException e)
        {
            return "outer:" + e.Message;
        }
        return "none";
    }

    static string FromHost()
    {
        var list = new List<int>();
        try
        {
            // The list is empty, so index 3 throws and the handler's text is returned.
            return list[3].ToString();
        }
        catch (ArgumentOutOfRangeException)
        {
            return "range";
        }
    }

    static int WithReturn(StringBuilder sb)
    {
        try
        {
            return 5;
        }
        finally
        {
            sb.Append("[ret-finally]");
        }
    }

    static int InLoop()
    {
        int caught = 0;
        for (int i = 0; i < 5; i++)
        {
            try
            {
                // Throws for 0, 2 and 4. The try lies inside the loop, so counting goes on after
                // each catch and the result is 3.
                if (i % 2 == 0) throw new FormatException(i.ToString());
            }
            catch (FormatException)
            {
                caught++;
            }
        }
        return caught;
    }
}
