using System.Text.Json;

namespace Engine;

/// <summary>What an animator runs; <see cref="AnimatorController"/> is the one kind the engine makes.</summary>
public abstract class RuntimeAnimatorController : Object
{
    public abstract AnimationClip[] animationClips { get; }
}

public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? motion;
    public float speed = 1f;
}

/// <summary>A change of state when a trigger is set; <see cref="from"/> null means from any state.</summary>
public sealed class AnimatorTransition
{
    public string? from;
    public string to = "";
    public string trigger = "";
}

public sealed class AnimatorControllerLayer
{
    public string name = "";
    public float defaultWeight = 1f;
    public string? defaultState;
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorTransition> transitions = new();

    internal int IndexOf(string state) => states.FindIndex(s => s.name == state);
}

/// <summary>
/// Layers of states with clips, and transitions fired by triggers. Its JSON form:
/// <code>
/// { "layers": [ { "name": "Base Layer", "weight": 1, "defaultState": "Idle",
///                 "states": [ { "name": "Idle", "clip": "idle" }, { "name": "Open", "clip": "open", "speed": 1 } ],
///                 "transitions": [ { "from": "Idle", "to": "Open", "trigger": "Open_Trigger" },
///                                  { "from": "*", "to": "Idle", "trigger": "Close_Trigger" } ] } ] }
/// </code>
/// Clips are named assets, found through the resolver (the same pack, other packs, built-in resources).
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public readonly List<AnimatorControllerLayer> layers = new();

    public override AnimationClip[] animationClips =>
        layers.SelectMany(l => l.states).Select(s => s.motion).Where(m => m is not null).Distinct().ToArray()!;

    public static AnimatorController FromJson(string json, string name, Func<string, Type, Object?>? resolve)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var controller = new AnimatorController { name = name };
            foreach (var l in doc.RootElement.GetProperty("layers").EnumerateArray())
            {
                var layer = new AnimatorControllerLayer
                {
                    name = l.GetProperty("name").GetString() ?? "",
                    defaultWeight = l.TryGetProperty("weight", out var w) ? w.GetSingle() : 1f,
                };
                if (l.TryGetProperty("states", out var states))
                {
                    foreach (var s in states.EnumerateArray())
                    {
                        var state = new AnimatorState
                        {
                            name = s.GetProperty("name").GetString() ?? "",
                            speed = s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f,
                        };
                        if (s.TryGetProperty("clip", out var c) && c.GetString() is { Length: > 0 } clipName)
                        {
                            state.motion = resolve?.Invoke(clipName, typeof(AnimationClip)) as AnimationClip;
                            if (state.motion is null) Debug.LogWarning($"Animator controller '{name}': clip '{clipName}' of state '{state.name}' not found");
                        }
                        layer.states.Add(state);
                    }
                }
                layer.defaultState = l.TryGetProperty("defaultState", out var d) ? d.GetString() : layer.states.FirstOrDefault()?.name;
                if (l.TryGetProperty("transitions", out var transitions))
                {
                    foreach (var t in transitions.EnumerateArray())
                    {
                        var from = t.TryGetProperty("from", out var f) ? f.GetString() : null;
                        var transition = new AnimatorTransition
                        {
                            from = from is null or "*" ? null : from,
                            to = t.GetProperty("to").GetString() ?? "",
                            trigger = t.GetProperty("trigger").GetString() ?? "",
                        };
                        if (layer.IndexOf(transition.to) < 0) throw new FormatException($"a transition of layer '{layer.name}' goes to the unknown state '{transition.to}'");
                        layer.transitions.Add(transition);
                    }
                }
                controller.layers.Add(layer);
            }
            return controller;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new FormatException($"animator controller '{name}' is not valid: {e.Message}", e);
        }
    }
}
