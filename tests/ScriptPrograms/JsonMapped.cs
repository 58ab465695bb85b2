/*
 * Defines classes for a JSON mapper, with sample objects to run through it. Card writes and reads
 * its own object: plain fields go directly through the writer or reader, while suits, cards and
 * collections go back to Json with a descriptor from Types. A nested Card therefore needs its
 * descriptor in both directions. Stringify and Parse use the same names in the same order and must
 * be changed together.
 */
using System.Collections.Generic;

namespace ScriptPrograms.Mapped;

public enum Suit
{
    /// <summary>
    /// Numbering starts at 1, so an unset Suit field holds 0, which matches no named member.
    /// </summary>
    Clubs = 1,
    Hearts = 7,
}

// A script class that says nothing of JSON: the mapper has no operations to run on it.
public class Plain
{
    public int A;
    public string B;
}

// A script class that writes and reads itself, handing its typed parts back to the mapper.
public class Card : IJsonValue
{
    public int Rank;
    public Suit Suit;
    public string Name;
    public Card Next;
    public List<Suit> Trumps;
    public Card[] Row;
    public Suit[] Suits;

    public void Stringify(JsonWriter w)
    {
        w.BeginObject();
        w.Write("rank", Rank);
        // Names the value that the next call writes, so the two calls must stay paired.
        w.WriteName("suit");
        Json.WriteObject(w, Suit, Types.Suit);
        w.Write("name", Name);
        w.WriteName("next");
        Json.WriteObject(w, Next, Types.Card);
        w.WriteName("trumps");
        Json.WriteObject(w, Trumps, Types.SuitList);
        w.WriteName("row");
        Json.WriteObject(w, Row, Types.CardArray);
        w.WriteName("suits");
        Json.WriteObject(w, Suits, Types.SuitArray);
        w.EndObject();
    }

    public object Parse(JsonReader r)
    {
        // Without an object to open, the result is null and this card's fields stay as they were.
        if (!r.BeginObject()) return null;
        // When MoveTo returns false the field keeps its current value, here and for the names
        // below.
        if (r.MoveTo("rank")) Rank = r.ReadInt();
        // The result is unboxed as int before the conversion to Suit, so a null result would
        // throw.
        if (r.MoveTo("suit")) Suit = (Suit)(int)Json.Parse(Types.Suit, r);
        if (r.MoveTo("name")) Name = r.ReadString();
        if (r.MoveTo("next")) Next = (Card)Json.Parse(Types.Card, r);
        if (r.MoveTo("trumps")) Trumps = (List<Suit>)Json.Parse(Types.SuitList, r);
        if (r.MoveTo("row")) Row = (Card[])Json.Parse(Types.CardArray, r);
        if (r.MoveTo("suits")) Suits = (Suit[])Json.Parse(Types.SuitArray, r);
        r.EndObject();
        return this;
    }

    // Builds a small hand natively and in the machine alike, so the tests can compare texts.
    public static Card Sample()
    {
        var ace = new Card { Rank = 1, Suit = Suit.Hearts, Name = "ace" };
        var two = new Card { Rank = 2, Suit = Suit.Clubs, Name = "two \"quoted\"" };
        var king = new Card { Rank = 13, Suit = Suit.Hearts, Next = ace };
        // The row has a null slot and holds ace, which Next refers to as well; king itself has no
        // Name.
        king.Row = new Card[] { two, null, ace };
        king.Trumps = new List<Suit> { Suit.Hearts };
        king.Suits = new Suit[] { Suit.Clubs, Suit.Hearts };
        return king;
    }

    // A hand that holds itself.
    public static Card Cycle()
    {
        var a = new Card { Rank = 1 };
        var b = new Card { Rank = 2, Next = a };
        // Closes the ring, so following Next from either card never reaches null.
        a.Next = b;
        return a;
    }
}

static class Types
{
    /// <summary>
    /// Descriptors are looked up by full type name as text; renaming or moving a type means
    /// changing its string here too, including inside the List and array names.
    /// </summary>
    public static readonly vm_type Suit = vm_environment.GetType("ScriptPrograms.Mapped.Suit");
    public static readonly vm_type Card = vm_environment.GetType("ScriptPrograms.Mapped.Card");
    public static readonly vm_type SuitList = vm_environment.GetType("System.Collections.Generic.List<ScriptPrograms.Mapped.Suit>");
    public static readonly vm_type CardArray = vm_environment.GetType("ScriptPrograms.Mapped.Card[]");
    public static readonly vm_type SuitArray = vm_environment.GetType("ScriptPrograms.Mapped.Suit[]");
}
