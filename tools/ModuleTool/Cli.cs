using ModuleTool.Compiler;

namespace ModuleTool;

/// <summary>The command line: compile an assembly into a module, run or list a module.</summary>
public static class Cli
{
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
            case "compile" when args.Length is 2 or 4 && (args.Length == 2 || args[2] == "-o"):
                return Compile(args[1], args.Length == 4 ? args[3] : Path.ChangeExtension(args[1], ".il2vm"), stdout, stderr);
            case "run" when args.Length == 4:
            case "list" when args.Length == 2:
                stderr.WriteLine($"error: '{args[0]}' is not available yet: the script machine cannot execute modules in this build");
                return 1;
            default:
                stderr.WriteLine(Usage);
                return 2;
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
            foreach (var error in e.Errors) stderr.WriteLine(error);
            stderr.WriteLine($"{e.Errors.Count} error(s); no module written");
            return 1;
        }
        catch (BadImageFormatException e)
        {
            stderr.WriteLine($"error: {input}: not a .NET assembly ({e.Message})");
            return 1;
        }
        var bytes = ModuleFile.Write(image);
        var temp = output + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, output, overwrite: true);
        stdout.WriteLine($"{output}: {image.Types.Count} types, {image.AllMethods().Count()} methods, {bytes.Length} bytes");
        return 0;
    }
}
