using ModuleTool.Compiler;

namespace ModuleTool;

/// <summary>Writes a compiled module through the shared module writer.</summary>
public static class ModuleFile
{
    public static byte[] Write(ModuleImage image) =>
        throw new NotSupportedException("module writer not wired yet");
}
