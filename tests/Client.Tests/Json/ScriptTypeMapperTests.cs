/*
 * Compiles the assembly that holds Card into a script module, loads it into the script machine for
 * each test, and checks how Json reads and writes script values by their vm_type. Tests get types
 * through Type and sample objects through Run, then compare Json's output with texts built by
 * CardText, so that helper fixes the expected member order. The machine and its log sink are
 * static: the constructor sets them up before each test, Dispose clears the sink, and the xUnit
 * collection keeps its tests from running in parallel.
 */
using System.Text;
using ModuleTool;
using ModuleTool.Compiler;
using ScriptPrograms.Mapped;

namespace Client.Tests.Json;

using Json = global::Json;

// Script types compiled from tests/ScriptPrograms/JsonMapped.cs and mapped through their vm_type.
[Collection("ScriptMachine")]
public class ScriptTypeMapperTests : IDisposable
{
    /// <summary>
    /// Compiling waits for the first use of Value and is done once; the tests share the bytes and
    /// each wraps them in its own stream.
    /// </summary>
    static readonly Lazy<byte[]> module = new(() =>
        ModuleFile.Write(ModuleCompiler.Compile(typeof(Card).Assembly.Location)));

    /// <summary>
    /// xUnit makes a new instance for each test case, so Assert.Empty(errors) speaks for the
    /// current test alone.
    /// </summary>
    readonly List<string> errors = [];

    public ScriptTypeMapperTests()
    {
        vm_environment.Init();
        // Set before the module is loaded, so that errors logged while loading are collected too.
        vm_logger.Sink = (level, text) => { if (level == vm_log_level.Error) errors.Add(text); };
        Assert.NotNull(vm_environment.LoadModule(new MemoryStream(module.Value)));
    }

    /// <summary>
    /// The sink is static and its lambda holds this instance's list; left in place, later log lines
    /// would go to a finished test.
    /// </summary>
    public void Dispose() => vm_logger.Sink = null;

    static vm_type Type(string name) => vm_environment.GetType(name) ?? throw new InvalidOperationException(name);

    /// <summary>
    /// Looked up on each use, because every test runs Init and loads the module again; a static
    /// copy would outlive that load.
    /// </summary>
    static vm_type CardType => Type("ScriptPrograms.Mapped.Card");

    // Runs a static method of the script class; a failure shows what the machine logged.
    object Run(string method) =>
        vm_environment.Invoke("ScriptPrograms.Mapped.Card", method) ?? throw new InvalidOperationException(method + ": " + string.Join("\n", errors));

    /// <summary>
    /// The string arguments are raw JSON put in unchanged, so a text value must bring its own
    /// quotes: CardText(1, 7, "\"ace\"") gives {"rank":1,"suit":7,"name":"ace","next":null,...}.
    /// </summary>
    static string CardText(int rank, int suit, string name, string next = "null", string trumps = "null", string row = "null", string suits = "null") =>
        $"{{\"rank\":{rank},\"suit\":{suit},\"name\":{name},\"next\":{next},\"trumps\":{trumps},\"row\":{row},\"suits\":{suits}}}";

    static readonly string Ace = CardText(1, 7, "\"ace\"");
    static readonly string Two = CardText(2, 1, "\"two \\\"quoted\\\"\"");
    /// <summary>
    /// Must stay below Ace and Two: static initialisers run in textual order, and above them it
    /// would be built from nulls.
    /// </summary>
    static readonly string SampleText = CardText(13, 7, "null", next: Ace, trumps: "[7]", row: $"[{Two},null,{Ace}]", suits: "[1,7]");

    [Fact]
    public void AScriptObjectIsWrittenByItsOwnScriptMethodsAsTheSameClassRunNatively()
    {
        var scripted = Run("Sample");
        Assert.IsAssignableFrom<vm_object>(scripted);

        Assert.Equal(SampleText, Json.Stringify(scripted, false));
        Assert.Equal(SampleText, Json.Stringify(Card.Sample(), false));

        var sb = new StringBuilder();
        // Stringify finds the type from the object itself; here the caller names it, and both ways
        // must give the same text.
        Json.WriteObject(new JsonTextWriter(sb, false), scripted, CardType);
        Assert.Equal(SampleText, sb.ToString());
        Assert.Empty(errors);
    }

    [Fact]
    public void ParsingMakesScriptObjectsThroughTheScriptTypeAndWritesTheSameTextBack()
    {
        var parsed = Json.Parse(CardType, SampleText);

        var card = Assert.IsAssignableFrom<vm_object>(parsed);
        // Also shows that looking the type up twice gives the same vm_type object, which comparing
        // by reference relies on.
        Assert.Same(CardType, card.mType);
        var next = Assert.IsAssignableFrom<vm_object>(card.GetObjectField(FieldIndex("Next")));
        Assert.Equal(1, next.GetValueField(FieldIndex("Rank")));
        // Cards in an array are held as vm_object[], with null items kept, while the number
        // members come back as plain List<int> and int[].
        var row = Assert.IsType<vm_object[]>(card.GetObjectField(FieldIndex("Row")));
        Assert.Equal(3, row.Length);
        Assert.Null(row[1]);
        Assert.Equal(new List<int> { 7 }, Assert.IsType<List<int>>(card.GetObjectField(FieldIndex("Trumps"))));
        Assert.Equal(new[] { 1, 7 }, Assert.IsType<int[]>(card.GetObjectField(FieldIndex("Suits"))));

        Assert.Equal(SampleText, Json.Stringify(parsed, false));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Gives the slot number that GetObjectField, SetObjectField and GetValueField take. It
    /// searches Card alone, so use the result on Card objects only.
    /// </summary>
    static int FieldIndex(string name) => ((vm_field_script)CardType.GetField(name)!).mIndex;

    [Fact]
    public void AHostContainerOfScriptObjectsWritesEachThroughItsScriptType()
    {
        var ace = Json.Parse(CardType, Ace)!;
        // The static item type decides: items of a vm_object array are written through their
        // script type, while the same card in a List<object> comes out as {}.
        var cards = new vm_object?[] { (vm_object)ace, null };
        var mixed = new List<object?> { ace };

        Assert.Equal($"[{Ace},null]", Json.Stringify(cards, false));
        // A general object holds nothing the mapper can see, script object or not.
        Assert.Equal("[{}]", Json.Stringify(mixed, false));
    }

    [Fact]
    public void ParseToFillsAnExistingScriptObjectThroughItsOwnParse()
    {
        var card = Run("Sample");

        // Members come in another order than the writer's, and "other" is unknown and passed over.
        // Rank goes from 13 to 4 and name from null to "filled"; members the text leaves out keep
        // the values Sample gave them.
        Json.ParseTo("{\"name\":\"filled\",\"rank\":4,\"other\":true}", card);

        Assert.Equal(CardText(4, 7, "\"filled\"", next: Ace, trumps: "[7]", row: $"[{Two},null,{Ace}]", suits: "[1,7]"), Json.Stringify(card, false));
    }

    [Fact]
    public void AScriptObjectThatHoldsItselfIsRefusedThroughTheScriptFrames()
    {
        var cycle = Run("Cycle");

        // The failure may reach the caller wrapped by the script frames, so any exception type is
        // accepted and the message is checked on the innermost one.
        var e = Assert.ThrowsAny<Exception>(() => Json.Stringify(cycle, false));

        Assert.Contains("contains itself", Innermost(e).Message);
        // The thread's path is left empty: the same objects write again once the cycle is cut.
        var first = (vm_object)cycle;
        var second = (vm_object)first.GetObjectField(FieldIndex("Next"))!;
        // Cutting the second card's link leaves a chain of two, rank 1 then rank 2, which is the
        // text expected below.
        second.SetObjectField(FieldIndex("Next"), null);
        Assert.Equal(CardText(1, 0, "null", next: CardText(2, 0, "null")), Json.Stringify(cycle, false));
    }

    /// <summary>
    /// Follows InnerException to the end of the chain; an exception without an inner one is
    /// returned itself.
    /// </summary>
    static Exception Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e;
    }

    // Each level of a self-writing script object is a nested entry into the machine, whose own limit
    // ends a deep chain with a failure, in both directions.
    [Fact]
    public void AChainDeeperThanTheMachineAllowsFailsWithoutCrashing()
    {
        var next = FieldIndex("Next");
        vm_object? head = null;
        // Built from the tail up: each new card points to the one before, so head is the last card
        // made and the first one ends the chain with null.
        for (var i = 0; i < 1000; i++)
        {
            var card = (vm_object)CardType.CreateInstance(CardType)!;
            card.SetObjectField(next, head);
            head = card;
        }
        var text = new StringBuilder();
        // Below the reader's own limit, so the machine's is the one met.
        for (var i = 0; i < 300; i++) text.Append("{\"next\":");
        // Closes the 300 objects opened above, so the text is well formed and its depth is the
        // only reason to fail.
        text.Append("null").Append('}', 300);

        // Assert.Throws wants this exact type, so the failure must arrive unwrapped.
        Assert.Throws<InsufficientExecutionStackException>(() => Json.Stringify(head, false));
        Assert.Throws<InsufficientExecutionStackException>(() => Json.Parse(CardType, text.ToString()));

        // The machine must still work after both failures: a nesting count that was not unwound
        // would make this short round trip fail as well.
        Assert.Equal(Ace, Json.Stringify(Json.Parse(CardType, Ace), false));
    }

    /// <summary>
    /// Making an instance of Plain works; it is the mapping that fails, for writing, parsing,
    /// filling and array items alike.
    /// </summary>
    [Fact]
    public void AScriptClassWithoutTheSelfSerialisingInterfaceFailsWithACastFailure()
    {
        var plain = Type("ScriptPrograms.Mapped.Plain");
        var instance = plain.CreateInstance(plain)!;

        Assert.Throws<InvalidCastException>(() => Json.Stringify(instance, false));
        Assert.Throws<InvalidCastException>(() => Json.Parse(plain, "{\"A\":1}"));
        Assert.Throws<InvalidCastException>(() => Json.ParseTo("{\"A\":1}", instance));
        Assert.Throws<InvalidCastException>(() => Json.Parse(Type("ScriptPrograms.Mapped.Plain[]"), "[{}]"));

        // Null needs no operations of the type.
        Assert.Null(Json.Parse(plain, "null"));
        // The cast to object[] makes the assertion compare item by item, and a result of another
        // kind becomes null and fails.
        Assert.Equal(new object?[] { null, null }, Json.Parse(Type("ScriptPrograms.Mapped.Plain[]"), "[null,null]") as object[]);
        var sb = new StringBuilder();
        Json.WriteObject(new JsonTextWriter(sb, false), null, plain);
        Assert.Equal("null", sb.ToString());
    }

    /// <summary>
    /// The written text is given apart from the input because they can differ: white space is
    /// dropped, and an object under a value typed object is written as {}, so {"a":{"b":1}} gives
    /// {"a":{}}.
    /// </summary>
    [Theory]
    [InlineData("ScriptPrograms.Mapped.Suit", "7", "7")]
    [InlineData("ScriptPrograms.Mapped.Suit[]", "[7,1,3]", "[7,1,3]")]
    [InlineData("System.Collections.Generic.List<ScriptPrograms.Mapped.Suit>", "[1, 7]", "[1,7]")]
    [InlineData("int", "-5", "-5")]
    [InlineData("string", "\"text\"", "\"text\"")]
    [InlineData("System.Collections.Generic.List<int>", "[1,2]", "[1,2]")]
    [InlineData("System.Collections.Generic.Dictionary<string,object>", "{\"a\":{\"b\":1}}", "{\"a\":{}}")]
    public void ScriptEnumerationsAndHostTypesMapAsTheirHostTypes(string name, string text, string written)
    {
        var type = Type(name);

        var value = Json.Parse(type, text);

        var sb = new StringBuilder();
        Json.WriteObject(new JsonTextWriter(sb, false), value, type);
        Assert.Equal(written, sb.ToString());
        Assert.Equal(written, Json.Stringify(value, false));
    }

    [Fact]
    public void ABoxedScriptEnumerationIsWrittenAsItsNumber()
    {
        var suit = (vm_type_script)Type("ScriptPrograms.Mapped.Suit");
        var boxed = suit.Box(7);

        Assert.Equal("7", Json.Stringify(boxed, false));
        var sb = new StringBuilder();
        Json.WriteObject(new JsonTextWriter(sb, false), boxed, suit);
        Assert.Equal("7", sb.ToString());
        Assert.Equal(7, Json.Parse(suit, "7"));
    }

    // Host collections of a script class map their items as the script class does, not as the host
    // object class that stands for it: an item object is a cast failure, never an empty object.
    [Theory]
    [InlineData("System.Collections.Generic.Dictionary<string,ScriptPrograms.Mapped.Plain>", "{\"a\":null,\"b\":null}", "{\"a\":{}}")]
    [InlineData("System.Collections.Generic.List<ScriptPrograms.Mapped.Plain>", "[null,null]", "[{}]")]
    public void HostCollectionsOfAScriptClassMapTheirItemsThroughTheScriptClass(string name, string nulls, string objects)
    {
        var type = Type(name);

        // Null items need no operations of Plain, so the container itself maps both ways; the
        // casts below fail only once there is an item object.
        var value = Json.Parse(type, nulls);

        var sb = new StringBuilder();
        Json.WriteObject(new JsonTextWriter(sb, false), value, type);
        Assert.Equal(nulls, sb.ToString());
        Assert.Throws<InvalidCastException>(() => Json.Parse(type, objects));
        var plain = Type("ScriptPrograms.Mapped.Plain");
        // Parse cannot produce a container with a Plain item, so one is made and filled by hand.
        // The non-generic interfaces spare the test from naming the host type of the items.
        var filled = type.CreateInstance(type)!;
        if (filled is System.Collections.IDictionary d) d.Add("a", plain.CreateInstance(plain));
        else ((System.Collections.IList)filled).Add(plain.CreateInstance(plain));
        Assert.Throws<InvalidCastException>(() => Json.WriteObject(new JsonTextWriter(new StringBuilder(), false), filled, type));
    }

    [Fact]
    public void AHostDictionaryOfAScriptClassRefusesARepeatedName()
    {
        var type = Type("System.Collections.Generic.Dictionary<string,ScriptPrograms.Mapped.Plain>");
        // The values are null, which Plain accepts, so the repeated name is the only cause. A
        // dictionary has room for one value per key, unlike JsonObject, which keeps both.
        Assert.Throws<FormatException>(() => Json.Parse(type, "{\"a\":null,\"a\":null}"));
    }

    [Fact]
    public void AHostDictionaryOfAScriptClassWithOtherKeysIsNotSupportedOnEveryUse()
    {
        var type = Type("System.Collections.Generic.Dictionary<int,ScriptPrograms.Mapped.Card>");

        // The second round shows that a failed first use leaves no half-made mapping behind. The
        // text is an empty object, so the key type is refused before any key is read.
        for (var i = 0; i < 2; i++)
        {
            var e = Assert.Throws<NotSupportedException>(() => Json.Parse(type, "{}"));
            Assert.EndsWith("not int", e.Message);
        }
    }

    [Fact]
    public void MissingTypeOrTextIsAnArgumentFailure()
    {
        // The casts on null pick the overload under test. Assert.Throws matches the exact type, so
        // null text must give ArgumentException like empty text, while a null type or reader gives
        // ArgumentNullException.
        Assert.Throws<ArgumentNullException>(() => Json.Parse((vm_type)null!, "1"));
        Assert.Throws<ArgumentException>(() => Json.Parse(CardType, ""));
        Assert.Throws<ArgumentException>(() => Json.Parse(CardType, (string)null!));
        Assert.Throws<ArgumentNullException>(() => Json.Parse(CardType, (JsonReader)null!));
        Assert.Throws<ArgumentNullException>(() => Json.WriteObject(new JsonTextWriter(new StringBuilder(), false), 1, null!));
    }
}
