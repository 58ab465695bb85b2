namespace ModuleTool.Compiler;

/// <summary>One construct that the script machine cannot express, with where it was met.</summary>
public sealed record CompileError(string Method, int ILOffset, string Construct)
{
    public override string ToString() => ILOffset < 0
        ? $"error: {Method}: {Construct}"
        : $"error: {Method} at IL_{ILOffset:x4}: {Construct}";
}

/// <summary>Ends the compilation of one method; the error is already recorded.</summary>
sealed class RefusedException(CompileError error) : Exception(error.ToString())
{
    public CompileError Error { get; } = error;
}

public sealed class CompileFailedException(IReadOnlyList<CompileError> errors)
    : Exception(string.Join(Environment.NewLine, errors))
{
    public IReadOnlyList<CompileError> Errors { get; } = errors;
}
