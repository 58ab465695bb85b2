/*
 * Shows when static state is set up and how it is shared. Reading Registry.Loads first runs the
 * static constructor, and Tally's counters grow with each instance. Nothing resets them, so a
 * second Run in one process gives different numbers.
 */
using System.Text;

namespace ScriptPrograms;

public static class Registry
{
    public static readonly string[] Names;
    public static int Loads;
    static readonly StringBuilder log = new StringBuilder();

    static Registry()
    {
        Names = new string[] { "alpha", "beta" };
        Loads = 10;
        // Field initializers run before this body, so log already exists.
        log.Append("init;");
    }

    public static string Log => log.ToString();
}

public class Tally
{
    public static int Created;
    public static long Sum = 100;
    public readonly int Id;

    public Tally(int v)
    {
        Created++;
        Sum += v;
        Id = Created;
    }
}

public static class Statics
{
    public static string Run()
    {
        var sb = new StringBuilder();
        sb.Append(Registry.Loads).Append(',').Append(Registry.Names[1]).Append(',');
        Registry.Loads++;
        sb.Append(Registry.Loads).Append(',').Append(Registry.Log);
        var a = new Tally(5);
        var b = new Tally(7);
        // Two tallies give 2, 100 + 5 + 7 = 112, and ids 1 and 2.
        sb.Append(Tally.Created).Append(',').Append(Tally.Sum).Append(',').Append(a.Id).Append(b.Id);
        return sb.ToString();
    }
}
