using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Shell;

/// <summary>
/// A download group over 1,000 indexed files that have not changed since they were indexed, built
/// from a freshly loaded index (every entry unvalidated): it checks sizes and times and reads no
/// file. The peer hashes every file, as a cache without an index would. Goal: under 20 ms.
/// </summary>
[MemoryDiagnoser]
public class GroupBuildBench
{
    const int Files = 1000;
    string m_data = null!;
    List<QvDownloadFileInfo> m_rows = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_data = Directory.CreateTempSubdirectory("shell-group-bench-").FullName;
        Application.SetPersistentDataPath(m_data);
        Debug.WriteToConsole = false;
        QvFileMgr.LoadFileList();
        m_rows = new List<QvDownloadFileInfo>(Files);
        var body = new byte[16 * 1024];
        var random = new System.Random(1);
        for (var i = 0; i < Files; i++)
        {
            random.NextBytes(body);
            var name = $"file{i:D4}.bin";
            File.WriteAllBytes(Path.Combine(m_data, name), body);
            var entry = QvFileMgr.AddFilePrivate(GamePath.PersitPath + name, name, false)!;
            entry.mCache = true;
            m_rows.Add(new QvDownloadFileInfo { mName = name, mMd5 = entry.mMd5, mSize = body.Length, mUrl = "http://127.0.0.1:9/" + entry.mMd5 });
        }
        QvFileMgr.SaveFileList();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Application.SetPersistentDataPath(null);
        Directory.Delete(m_data, recursive: true);
    }

    [IterationSetup]
    public void ReloadIndex() => QvFileMgr.LoadFileList();

    [Benchmark]
    public QvGameDownloadGroup BuildFromIndex()
    {
        var group = new QvGameDownloadGroup(1, new List<QvDownloadFileInfo>(m_rows));
        if (group.IsNeedDownload()) throw new InvalidOperationException("a file was not found cached");
        return group;
    }

    [Benchmark(Baseline = true)]
    public int HashEveryFile()
    {
        var same = 0;
        foreach (var row in m_rows)
            if (string.Equals(QvFileMgr.HashFile(GamePath.PersitPath + row.mName), row.mMd5, StringComparison.OrdinalIgnoreCase)) same++;
        return same;
    }
}
