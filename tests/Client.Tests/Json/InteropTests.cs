/*
 * Checks that this JSON library and System.Text.Json understand each other's output. RandomTree
 * builds 300 documents from a fixed seed, with RandomText supplying awkward strings. Each document
 * is written by JsonTextWriter, parsed by the framework, written again by it and read back here,
 * while AssertSame walks both trees side by side after each crossing.
 */
using System.Text.Json.Nodes;

namespace Client.Tests.Json;

using Json = global::Json;

// Random documents passed between this library and the framework's parser in both directions:
// whatever one writes, the other reads back to the same values.
public class InteropTests
{
    /// <summary>
    /// Gives 0 to 11 characters, mixing control characters, those that need or allow escaping,
    /// non-ASCII and printable ASCII. The non-ASCII range ends below the surrogates, since a lone
    /// one isn't valid text and couldn't be expected to survive the trip.
    /// </summary>
    static string RandomText(Random rnd)
    {
        int len = rnd.Next(0, 12);
        var chars = new char[len];
        for (int i = 0; i < len; i++)
        {
            chars[i] = rnd.Next(6) switch
            {
                0 => (char)rnd.Next(0, 32),
                1 => "\"\\/"[rnd.Next(3)],
                2 => (char)rnd.Next(0x80, 0xD7FF),
                _ => (char)rnd.Next(32, 127),
            };
        }
        return new string(chars);
    }

    static JsonValue? RandomTree(Random rnd, int depth)
    {
        // Cases 6 and 7 are the containers. Below depth 4 only 0 to 5 can be drawn, which ends the
        // recursion.
        switch (rnd.Next(depth > 4 ? 6 : 8))
        {
            case 0: return null;
            case 1: return rnd.Next(2) == 0 ? JsonBool.True : JsonBool.False;
            // The shift spreads the sizes, so small numbers turn up as well as huge ones, and it
            // keeps the sign: by 62 places the result lies between -2 and 1.
            case 2: return new JsonInterger(rnd.NextInt64(long.MinValue, long.MaxValue) >> rnd.Next(0, 63));
            case 3: return new JsonFloat(Math.Round((rnd.NextDouble() - 0.5) * Math.Pow(10, rnd.Next(-8, 12)), rnd.Next(0, 10)));
            case 4:
            case 5: return new JsonString(RandomText(rnd));
            case 6:
                var a = new JsonArray();
                for (int i = rnd.Next(0, 5); i > 0; i--) a.AddValue(RandomTree(rnd, depth + 1));
                return a;
            default:
                var o = new JsonObject();
                // i is a single digit, from 4 down to 1, so names differ in their second character
                // whatever text follows. Duplicate names would upset the lookup by name in
                // AssertSame.
                for (int i = rnd.Next(0, 5); i > 0; i--) o.AddValue("k" + i + RandomText(rnd), RandomTree(rnd, depth + 1));
                return o;
        }
    }

    static void AssertSame(JsonValue? ours, JsonNode? theirs)
    {
        switch (ours)
        {
            case null:
                // The framework represents a JSON null as a null node, so there is no object to
                // compare.
                Assert.Null(theirs);
                break;
            case JsonBool b:
                Assert.Equal(b.value, theirs!.GetValue<bool>());
                break;
            case JsonInterger i:
                Assert.Equal(i.value, theirs!.GetValue<long>());
                break;
            case JsonFloat f:
                // Our writer keeps 15 significant digits.
                Assert.Equal(double.Parse(f.StringValue, System.Globalization.CultureInfo.InvariantCulture), theirs!.GetValue<double>());
                break;
            case JsonString s:
                Assert.Equal(s.value, theirs!.GetValue<string>());
                break;
            case JsonArray a:
                var ta = theirs!.AsArray();
                Assert.Equal(a.Count, ta.Count);
                for (int i = 0; i < a.Count; i++) AssertSame(a.GetValue(i), ta[i]);
                break;
            case JsonObject o:
                var to = theirs!.AsObject();
                Assert.Equal(o.Count, to.Count);
                // Walks our members by position but finds theirs by name, so order isn't compared.
                // The equal counts rule out extra members on their side.
                for (int i = 0; i < o.Count; i++) AssertSame(o.GetValueAt(i), to[o.GetNameAt(i)]);
                break;
        }
    }

    [Fact]
    public void WhatEitherWritesTheOtherReads()
    {
        var rnd = new Random(2024);
        for (int n = 0; n < 300; n++)
        {
            var tree = new JsonObject();
            tree.AddValue("root", RandomTree(rnd, 0));
            // Alternates indented and compact output, for both writers.
            bool format = n % 2 == 0;
            var w = new JsonTextWriter(format);
            w.Write(tree);
            string ours = w.ToString();

            var theirs = JsonNode.Parse(ours);
            AssertSame(tree, theirs);

            string back = theirs!.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = format });
            var reread = Json.ParseValue(back);
            // The reread tree is compared with the framework's nodes and not with tree, whose
            // whole-valued floats may come back as integers.
            AssertSame(reread, theirs);
            // Read back, a float written without a fraction ("5", "-0") is an integer.
            Assert.Equal(Json.ParseValue(ours)!.ToString(), reread!.ToString());
        }
    }
}
