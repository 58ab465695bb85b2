/*
 * Makes a new temp directory per instance; Dispose deletes it recursively, swallowing an
 * IOException.
 */
namespace Engine.Tests;

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("engine-tests-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
