using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;
using Engine;

namespace App;

/// <summary>
/// Starts the local servers in this process when the first scene asks for the local server: the
/// servers are a sample built beside the program (LocalServers/), loaded only then, so the
/// program itself depends on none of them.
/// </summary>
internal static class LocalServerHost
{
    const string Folder = "LocalServers";

    /// <summary>The running stack, or null when it is not wanted, another one serves the address, or none is shipped.</summary>
    public static IAsyncDisposable? Start(AppOptions options, string scene)
    {
        if (options.NoLocalServers || !WantsLocalServer(scene)) return null;
        var folder = Path.Combine(AppContext.BaseDirectory, Folder);
        var path = Path.Combine(folder, "LocalServers.dll");
        if (!File.Exists(path))
        {
            Console.Error.WriteLine("Shell: no local servers beside the program (" + path + "); expecting a stack on " + ShellSettings.LocalServer);
            return null;
        }
        AssemblyLoadContext.Default.Resolving += (context, name) =>
        {
            var candidate = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(candidate) ? context.LoadFromAssemblyPath(candidate) : null;
        };
        var assembly = AssemblyLoadContext.Default.LoadFromAssemblyPath(path);
        var start = assembly.GetType("LocalServers.LocalStack")?.GetMethod("StartInProcess", BindingFlags.Public | BindingFlags.Static)
            ?? throw new IOException("the local servers in " + folder + " have no LocalStack.StartInProcess");
        try
        {
            var stack = (IAsyncDisposable?)start.Invoke(null, [ShellSettings.LocalServer]);
            // In the program's log, with start-up's own steps.
            Debug.Log(stack is null
                ? "local servers: " + ShellSettings.LocalServer + ":8018 is served already; using that stack"
                : "local servers: " + stack);
            return stack;
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            // The window still opens: start-up shows its network hint and keeps retrying.
            Console.Error.WriteLine("Shell: the local servers could not start: " + inner.Message);
            return null;
        }
    }

    /// <summary>The entry component's "localServer" setting in the scene (on when the scene has none).</summary>
    static bool WantsLocalServer(string scene)
    {
        var text = Resources.Load<TextAsset>(scene)?.text;
        if (text is null) return false;
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var found = false;
        var wanted = true;
        Visit(doc.RootElement);
        return found && wanted;

        void Visit(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in e.EnumerateArray()) Visit(item);
                return;
            }
            if (e.ValueKind != JsonValueKind.Object) return;
            if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "InitGame")
            {
                found = true;
                if (e.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object
                    && fields.TryGetProperty("localServer", out var local) && local.ValueKind == JsonValueKind.False)
                    wanted = false;
            }
            foreach (var property in e.EnumerateObject()) Visit(property.Value);
        }
    }
}
