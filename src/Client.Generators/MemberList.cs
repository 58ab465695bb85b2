/*
 * Parses the bridge's text list into MemberLine records, checking the shape of each line but not
 * whether its names exist; MemberResolver does that against the compilation. Parse strips the
 * comment, takes off the optional substitute, then demands six columns. A bad line adds one error
 * and is dropped while reading goes on, so one run reports every malformed line, and the generator
 * stops if there was any. SplitTopLevel also serves the resolver, for generic arguments.
 */
using System;
using System.Collections.Generic;
using Microsoft.CodeAnalysis.Text;

namespace Client.Generators;

enum EntryKind { Method, Constructor, Field }

/// <summary>One line of the member list: a host member the bridge registers.</summary>
sealed class MemberLine
{
    /// <summary>
    /// One-based, for messages; Position counts lines from zero, and together with Span it gives a
    /// diagnostic its location.
    /// </summary>
    public int Line;
    public TextSpan Span;
    public LinePositionSpan Position;
    public EntryKind Kind;
    public bool IsStatic;
    /// <summary>
    /// Still plain text as written in the list; the resolver turns it into a symbol.
    /// </summary>
    public string Type = "";
    public string Member = "";
    /// <summary>Parameter type names; null for a field.</summary>
    public List<string>? Parameters;
    public string Result = "";
    /// <summary>The machine routine that stands in for the library member, or null.</summary>
    public string? Substitute;
}

/// <summary>
/// Reads the member list. A line: kind (method, ctor, field), static or instance, host type, member
/// name, parameter types in parentheses (a dash for a field), result type, and optionally "=>" and
/// the machine routine that replaces the call. "#" starts a comment.
/// </summary>
static class MemberList
{
    public static List<MemberLine> Parse(SourceText text, List<(LinePositionSpan Where, string Message)> errors)
    {
        var lines = new List<MemberLine>();
        foreach (var line in text.Lines)
        {
            var raw = line.ToString();
            // The first "#" cuts the line wherever it stands, so no column can contain one.
            var hash = raw.IndexOf('#');
            var content = (hash >= 0 ? raw.Substring(0, hash) : raw).Trim();
            if (content.Length == 0) continue;
            var where = text.Lines.GetLinePositionSpan(line.Span);
            // Columns break at any blank, so a parameter list must be written without spaces:
            // "(int,string)" is one column, "(int, string)" is two and fails the count below.
            var cols = content.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            string? substitute = null;
            var arrow = Array.IndexOf(cols, "=>");
            if (arrow >= 0)
            {
                // The arrow must be the last column but one: in "method static T M () void => R"
                // there are 8 columns and the arrow is at index 6, so the resize leaves the 6 that
                // are expected.
                if (arrow != cols.Length - 2)
                {
                    errors.Add((where, "expected one routine name after \"=>\""));
                    continue;
                }
                substitute = cols[arrow + 1];
                Array.Resize(ref cols, arrow);
            }
            if (cols.Length != 6)
            {
                errors.Add((where, "expected: kind static|instance type member (parameters) result"));
                continue;
            }
            var entry = new MemberLine
            {
                Line = line.LineNumber + 1,
                Span = line.Span,
                Position = where,
                Type = cols[2],
                Member = cols[3],
                Result = cols[5],
                Substitute = substitute,
            };
            switch (cols[0])
            {
                case "method": entry.Kind = EntryKind.Method; break;
                case "ctor": entry.Kind = EntryKind.Constructor; break;
                case "field": entry.Kind = EntryKind.Field; break;
                // Inside the switch, continue moves on to the next line of the list, so this entry
                // is not added and gets no second error.
                default: errors.Add((where, "unknown kind \"" + cols[0] + "\"")); continue;
            }
            switch (cols[1])
            {
                case "static": entry.IsStatic = true; break;
                case "instance": entry.IsStatic = false; break;
                default: errors.Add((where, "expected static or instance, not \"" + cols[1] + "\"")); continue;
            }
            if (entry.Kind == EntryKind.Field)
            {
                if (cols[4] != "-")
                {
                    errors.Add((where, "a field takes \"-\" for its parameters"));
                    continue;
                }
            }
            else
            {
                var ps = cols[4];
                if (ps.Length < 2 || ps[0] != '(' || ps[ps.Length - 1] != ')')
                {
                    errors.Add((where, "parameters go in parentheses"));
                    continue;
                }
                // "()" gives an empty list, not null; null is kept for fields.
                entry.Parameters = SplitTopLevel(ps.Substring(1, ps.Length - 2));
            }
            lines.Add(entry);
        }
        return lines;
    }

    /// <summary>Splits at commas outside angle brackets.</summary>
    public static List<string> SplitTopLevel(string s)
    {
        var parts = new List<string>();
        // Without this, an empty string would yield one empty part, and "()" would look like one
        // nameless parameter.
        if (s.Length == 0) return parts;
        // For "int,Map<a,b>" the comma at depth 0 ends "int", the one at depth 1 is passed over,
        // and the rest after the loop gives "Map<a,b>".
        int depth = 0, start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] == '<') depth++;
            else if (s[i] == '>') depth--;
            else if (s[i] == ',' && depth == 0)
            {
                parts.Add(s.Substring(start, i - start));
                start = i + 1;
            }
        }
        parts.Add(s.Substring(start));
        return parts;
    }
}
