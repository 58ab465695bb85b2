using BenchmarkDotNet.Attributes;
using Engine;
using LocalServers;

namespace Bench.Shell;

/// <summary>
/// A raw-deflated file list of 100,000 rows (path, size, MD5) parsed and turned into the download
/// list and a download group of files all held in the cache (so no job starts): the shell's parse,
/// which reads the list as it inflates within its bounds and refuses rows without a well-formed
/// MD5, against the OLD one it replaced (<see cref="OldFileListParse"/>: the list inflated whole
/// first, no bounds, no checks), in the same run. Both end in the same group code.
/// </summary>
[MemoryDiagnoser]
public class FileListBench
{
    const int Rows = 100_000;
    byte[] m_deflated = null!;
    string m_data = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        m_data = Directory.CreateTempSubdirectory("shell-list-bench-").FullName;
        Application.SetPersistentDataPath(m_data);
        QvFileMgr.LoadFileList();
        var random = new System.Random(1);
        var rows = new List<(string, int, byte[])>(Rows);
        for (var i = 0; i < Rows; i++)
        {
            var md5 = new byte[16];
            random.NextBytes(md5);
            var name = $"pack{i:D6}.assetbundle";
            rows.Add(("res/packs/" + name, random.Next(1000, 5_000_000), md5));
            // Held with that MD5 and checked in this run: the group skips it without reading a file.
            QvFileMgr.mFiles[name] = new QvFileInfo
            {
                mName = name, mMd5 = Convert.ToHexString(md5), mLocalPath = GamePath.PersitPath + name, mChecked = true, mCache = false,
            };
        }
        m_deflated = FileServer.Deflate(FileListWriter.Write(rows));
        BootMain.mFileServer = "http://127.0.0.1:8018/";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        QvFileMgr.mFiles.Clear();
        Application.SetPersistentDataPath(null);
        Directory.Delete(m_data, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int OldParseToGroup()
    {
        var rows = OldFileListParse.OldReadFileList(OldFileListParse.OldInflate(new MemoryStream(m_deflated)));
        var infos = OldFileListParse.OldLoadResList(rows, BootMain.GetFileServer()!);
        return Group(infos);
    }

    [Benchmark]
    public int ParseToGroup()
    {
        BootMain.LoadResList(DNS.DnsClient.ReadDeflatedFileList(new MemoryStream(m_deflated)));
        return Group(BootMain.mDownloadInfoList!);
    }

    static int Group(QvDownloadFileInfo[] infos)
    {
        var group = new QvGameDownloadGroup(1, new List<QvDownloadFileInfo>(infos));
        if (group.IsNeedDownload() || infos.Length != Rows) throw new InvalidOperationException("a row was lost or not found cached");
        return infos.Length;
    }
}
