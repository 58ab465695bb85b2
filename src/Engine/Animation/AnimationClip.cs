using System.Text.Json;

namespace Engine;

/// <summary>What a curve of a clip animates on its target.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (3 values).</summary>
    LocalPosition,
    /// <summary>Anchored position of a rectangle transform (2 values).</summary>
    AnchoredPosition,
    /// <summary>Local rotation as Euler angles in degrees (3 values), interpolated angle by angle.</summary>
    LocalEulerAngles,
    /// <summary>Local scale (3 values).</summary>
    LocalScale,
    /// <summary>The colour of the target's UI graphic (4 values).</summary>
    Color,
    /// <summary>The alpha of the target's UI graphic colour (1 value).</summary>
    Alpha,
    /// <summary>The target's active flag (1 value, on at 0.5 and above); keys hold, they do not blend.</summary>
    Active,
}

/// <summary>One animated value of a clip: the object at a path below the animator, the property, and keys.</summary>
public sealed class AnimationCurveBinding
{
    public AnimationCurveBinding(string path, AnimatedProperty property, float[] times, float[][] values)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length == 0 || times.Length != values.Length) throw new ArgumentException("a curve needs one value per key time and at least one key");
        var width = AnimationClip.Width(property);
        for (var i = 0; i < times.Length; i++)
        {
            if (values[i].Length != width) throw new ArgumentException($"{property} keys have {width} values");
            if (i > 0 && !(times[i] >= times[i - 1])) throw new ArgumentException("key times must not decrease");
        }
        Path = path ?? "";
        Property = property;
        Times = times;
        Values = values;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public float[] Times { get; }
    public float[][] Values { get; }

    /// <summary>The value at <paramref name="t"/> seconds, linear between keys (held for the active flag).</summary>
    public void Evaluate(float t, Span<float> into)
    {
        var times = Times;
        if (t <= times[0] || times.Length == 1) { Values[0].CopyTo(into); return; }
        if (t >= times[^1]) { Values[^1].CopyTo(into); return; }
        var k = 1;
        while (times[k] < t) k++;
        var a = Values[k - 1];
        if (Property == AnimatedProperty.Active) { a.CopyTo(into); return; }
        var b = Values[k];
        var span = times[k] - times[k - 1];
        var f = span > 0f ? (t - times[k - 1]) / span : 1f;
        for (var i = 0; i < a.Length; i++) into[i] = a[i] + (b[i] - a[i]) * f;
    }
}

/// <summary>
/// Keyed values over time for an animator's state. Its JSON form:
/// <code>
/// { "length": 1, "loop": true,
///   "curves": [ { "path": "Panel/Icon", "property": "LocalScale", "keys": [ [0, 1, 1, 1], [0.5, 1.2, 1.2, 1] ] } ] }
/// </code>
/// Each key is the time followed by the property's values; "length" defaults to the last key's time.
/// </summary>
public sealed class AnimationClip : Object
{
    readonly List<AnimationCurveBinding> m_Curves = new();

    public float length { get; set; }
    public bool isLooping { get; set; }
    public IReadOnlyList<AnimationCurveBinding> curves => m_Curves;

    public void AddCurve(AnimationCurveBinding curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        m_Curves.Add(curve);
        length = Math.Max(length, curve.Times[^1]);
    }

    internal static int Width(AnimatedProperty p) => p switch
    {
        AnimatedProperty.AnchoredPosition => 2,
        AnimatedProperty.Color => 4,
        AnimatedProperty.Alpha or AnimatedProperty.Active => 1,
        _ => 3,
    };

    /// <summary>A clip from its JSON form; <see cref="FormatException"/> with the reason when it is not one.</summary>
    public static AnimationClip FromJson(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var clip = new AnimationClip { name = name };
            if (root.TryGetProperty("loop", out var loop)) clip.isLooping = loop.GetBoolean();
            if (root.TryGetProperty("curves", out var curves))
            {
                foreach (var c in curves.EnumerateArray())
                {
                    var path = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                    var property = Enum.Parse<AnimatedProperty>(c.GetProperty("property").GetString() ?? "", ignoreCase: true);
                    var keys = c.GetProperty("keys");
                    var times = new float[keys.GetArrayLength()];
                    var values = new float[times.Length][];
                    var i = 0;
                    foreach (var k in keys.EnumerateArray())
                    {
                        var items = k.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                        if (items.Length == 0) throw new FormatException("a key is [time, values...]");
                        times[i] = items[0];
                        values[i++] = items[1..];
                    }
                    clip.AddCurve(new AnimationCurveBinding(path, property, times, values));
                }
            }
            if (root.TryGetProperty("length", out var length)) clip.length = length.GetSingle();
            return clip;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            throw new FormatException($"animation clip '{name}' is not valid: {e.Message}", e);
        }
    }
}
