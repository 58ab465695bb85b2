/*
 * Turns command-line arguments into one of three actions and returns the exit code: 0 for success,
 * 1 for a reported failure, 2 for wrong usage. Compile reads an assembly and writes a module file.
 * Run and list first go through Load, which starts the machine and installs the module, and then
 * query that machine's static state. Both Load and RunMethod swap the global vm_logger.Sink and
 * must put the earlier one back.
 */
using ModuleTool.Compiler;

namespace ModuleTool;

/// <summary>The command line: compile an assembly into a module, run or list a module.</summary>
public static class Cli
{
    /// <summary>
    /// The closing quotes set the margin, so "usage:" prints without indentation.
    /// </summary>
    const string Usage = """
        usage:
          ModuleTool compile IN.dll [-o OUT.il2vm]
          ModuleTool run MODULE Type.FullName Method
          ModuleTool list MODULE
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0)
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        switch (args[0])
        {
            // The argument count is tested before args[2] is read. "compile a.dll" writes a.il2vm
            // beside the input, while "compile a.dll -o" has three arguments and gets the usage
            // text.
            case "compile" when args.Length is 2 or 4 && (args.Length == 2 || args[2] == "-o"):
                return Compile(args[1], args.Length == 4 ? args[3] : Path.ChangeExtension(args[1], ".il2vm"), stdout, stderr);
            case "run" when args.Length == 4:
                return RunMethod(args[1], args[2], args[3], stdout, stderr);
            case "list" when args.Length == 2:
                return List(args[1], stdout, stderr);
            default:
                stderr.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>Initialises the machine and the bridge and installs a module file; a failure prints what the machine logged.</summary>
    static vm_module? Load(string path, TextWriter stderr)
    {
        if (!File.Exists(path))
        {
            stderr.WriteLine($"error: {path}: no such file");
            return null;
        }
        var errors = new List<string>();
        var sink = vm_logger.Sink;
        // Messages are gathered here and printed once loading returns, whether or not it gave a
        // module.
        vm_logger.Sink = (level, text) => { if (level != vm_log_level.Info) errors.Add(text); };
        try
        {
            // A fresh machine with the bridge table, as the shell starts one.
            vm_environment.Init();
            vm_proxy.Init();
            var module = vm_environment.LoadModule(path);
            foreach (var line in errors) stderr.WriteLine(line);
            return module;
        }
        finally
        {
            // Runs on exceptions too, so the caller's sink never stays replaced by one that writes
            // to this call's list.
            vm_logger.Sink = sink;
        }
    }

    static int List(string path, TextWriter stdout, TextWriter stderr)
    {
        // Load has already reported what it knows, so only the exit code is left to set.
        if (Load(path, stderr) is not { } module) return 1;
        var sb = new System.Text.StringBuilder();
        vm_environment.PrintModule(module.Name, sb);
        stdout.Write(sb.ToString());
        return 0;
    }

    // The lookup is the host entry's by name; the call is made directly so that a failure, which the
    // entry would turn into a null result, reaches the user.
    static int RunMethod(string path, string typeName, string methodName, TextWriter stdout, TextWriter stderr)
    {
        if (Load(path, stderr) == null) return 1;
        if (vm_environment.GetType(typeName) is not { } type)
        {
            stderr.WriteLine("Type NOT FOUND:" + typeName);
            return 1;
        }
        // An instance method that matches the name is reported as not found too, because the call
        // below passes no target object.
        if (type.GetMethod(methodName, 0) is not { IsStatic: true } method)
        {
            stderr.WriteLine("Method NOT FOUND:" + typeName + "::" + methodName);
            return 1;
        }
        var sink = vm_logger.Sink;
        // Load has restored the earlier sink, so a new one is set for the call; this one writes
        // each message at once, in step with the method's progress.
        vm_logger.Sink = (level, text) => { if (level != vm_log_level.Info) stderr.WriteLine(text); };
        try
        {
            // A null result, as from a method that returns nothing, prints an empty line and still
            // counts as success.
            stdout.WriteLine(method.Invoke(null, null)?.ToString() ?? "");
            return 0;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"error: {method.FullName}: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        finally
        {
            vm_logger.Sink = sink;
        }
    }

    static int Compile(string input, string output, TextWriter stdout, TextWriter stderr)
    {
        if (!File.Exists(input))
        {
            stderr.WriteLine($"error: {input}: no such file");
            return 1;
        }
        ModuleImage image;
        try
        {
            image = ModuleCompiler.Compile(input);
        }
        catch (CompileFailedException e)
        {
            // Refused constructs are listed one per line before the count, and the output file has
            // not been touched at this point.
            foreach (var error in e.Errors) stderr.WriteLine(error);
            stderr.WriteLine($"{e.Errors.Count} error(s); no module written");
            return 1;
        }
        catch (BadImageFormatException e)
        {
            stderr.WriteLine($"error: {input}: not a .NET assembly ({e.Message})");
            // The filter below names just the exception types reported as compiler failures; other
            // types leave this method unhandled.
            return 1;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException or KeyNotFoundException)
        {
            // Prints the whole exception with its stack trace, since the cause lies in the
            // compiler and not in the user's command.
            stderr.WriteLine($"error: {input}: the compiler failed on this assembly: {e}");
            return 1;
        }
        byte[] bytes;
        try
        {
            // The whole image is built in memory first, so a module that cannot be encoded leaves
            // an existing output as it was.
            bytes = ModuleFile.Write(image);
        }
        catch (ArgumentException e)
        {
            stderr.WriteLine($"error: the module cannot be written: {e.Message}");
            return 1;
        }
        // Writing beside the target and then moving means an interrupted write cannot leave a
        // half-written module under the final name.
        var temp = output + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, output, overwrite: true);
        stdout.WriteLine($"{output}: {image.Types.Count} types, {image.AllMethods().Count()} methods, {bytes.Length} bytes");
        return 0;
    }
}
