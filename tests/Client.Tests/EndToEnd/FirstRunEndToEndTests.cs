using System.Text.RegularExpressions;
using Engine;
using LocalServers;

namespace Client.Tests.EndToEnd;

/// <summary>A first run from waking to a played table, and the faults it must come through.</summary>
public sealed class FirstRunEndToEndTests : FirstRun
{
    // What start-up logs as it goes, in this order.
    string[] Steps => ["解析DNS:" + LocalStack.BootName, "下载配置:" + Stack.Files.BaseUrl + "config/Android_fish", "加载配置",
        "下载资源列表:" + Stack.Files.BaseUrl + "slow/list/Android_fish", "下载主DLL:ClientStateNew.il2vm"];

    [Fact]
    public void AFirstRunBootsDownloadsLogsInAndPlaysTheTable()
    {
        Stack.SlowFiles = true;
        Stack.Files.SlowPiece = 8192;
        Boot();
        RunToTable();

        var log = RunLog;
        var at = Steps.Select(step => Array.FindIndex(log, l => l.StartsWith(step, StringComparison.Ordinal))).ToArray();
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.Order(), at);
        // The statuses seen between frames rise to "loaded", whatever the thread did between two looks.
        Assert.Equal(Statuses.Order(), Statuses);
        Assert.Equal(9, Statuses[^1]);
        Assert.Equal(1, Stack.Files.Hits("slow/" + ModuleMd5));

        // The pack came in pieces: its progress was seen rising, not only at its end.
        Assert.True(Progress.Count(p => p > 0 && p < 1) >= 2, "progress seen: " + string.Join(",", Progress));
        Assert.Equal(Progress.Order(), Progress);
        Assert.Contains("client logic: packs loaded", log);
        // The loading screen's hint follows the client logic's progress.
        Assert.Contains(Hints, h => h.StartsWith("Downloading ", StringComparison.Ordinal));
        Assert.False(InitGame.IsInLookup);
        Assert.Contains(log, l => l.StartsWith("client logic: real IP ", StringComparison.Ordinal));
        Assert.Equal(1, Stack.Table.Logins);
        RunUntil(() => Stack.Steps.Length == 4, "the step reports");
        // Each report is a request of its own, so they may arrive in any order.
        Assert.Equal(["init", "login", "packs", "table"], Stack.Steps.Order());

        var reached = TableReached!;
        var seat = int.Parse(reached.Groups[1].Value);
        Assert.InRange(seat, 1, 4);
        Assert.True(int.Parse(reached.Groups[2].Value) >= LocalServers.TableServer.FirstFish - 2);
        Assert.Equal("Table", ClientMain.GetWhenState());
        Assert.NotNull(GameObject.Find("FishTable"));

        // The client's engine and the server's agree on every fish once spawns rest.
        // Spawns already on their way arrive first, and the table shows them, however long a busy
        // machine takes.
        Stack.Table.PauseSpawns = true;
        RunFor(TimeSpan.FromMilliseconds(300));
        RunUntil(() => Probe() is var p && p.Fish > 0 && Stack.Table.FishHashAt(p.Tick) == p.Hash
            && GameObject.Find("FishTable")!.transform.Find("Fishes")!.childCount >= p.Fish, "the client's fish to match the server's");

        // A shot that homes on a fish hits it; the server's catch brings the coins.
        Assert.True(vm_environment.Invoke("ClientState.Table", "FireAtFirstFish") is true);
        RunUntil(() => Probe().Kills > 0, "a catch");
        var after = Probe();
        Assert.True(after.Coins > TableServer.StartCoins - 1, "coins " + after.Coins);
        Assert.Equal("Coins " + after.Coins, GameObject.Find("FishTable")!.transform.Find("Coins")!.GetComponent<Engine.UI.Text>()!.text);
        Assert.DoesNotContain(Errors, e => e.StartsWith("client logic", StringComparison.Ordinal));
    }

    public static TheoryData<string> Faults => ["config fails twice", "config fails past ten seconds", "wrong module once", "module stalls", "no module row", "dropped after login"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultIsCameThrough(string fault)
    {
        switch (fault)
        {
            case "config fails twice": Stack.FailConfig(2); break;
            case "config fails past ten seconds": Stack.FailConfig(7); break;
            case "wrong module once": Stack.WrongModuleOnce(); break;
            case "module stalls": Stack.StallModuleOnce(); break;
            case "no module row": Stack.NoModuleRow = true; break;
            case "dropped after login": Stack.DropAfterLogin(); break;
        }
        Boot();
        if (fault == "no module row")
        {
            // Without its row the module is never fetched: start-up asks for the configuration again.
            RunUntil(() => Stack.Files.Hits("config/Android_fish") >= 3, "configuration attempts");
            Assert.Equal(0, Stack.Files.Hits(ModuleMd5));
            Stack.NoModuleRow = false;
        }
        RunToTable();

        switch (fault)
        {
            case "config fails twice":
                Assert.Equal(3, Stack.Files.Hits("config/Android_fish"));
                Assert.Contains(Errors, e => e.Contains("503"));
                break;
            case "config fails past ten seconds":
                // Start-up that takes longer than ten seconds sends its error report, once.
                RunUntil(() => Stack.Reports.Reports.Length > 0, "the error report");
                var report = Assert.Single(Stack.Reports.Reports);
                Assert.Contains("\"status\"", report);
                Assert.Contains("503", report);
                break;
            case "wrong module once":
                // The copy with the wrong MD5 is fetched again, and the right one runs.
                Assert.Equal(2, Stack.Files.Hits(ModuleMd5));
                break;
            case "module stalls":
                Assert.Contains("下载主DLL超时", Errors);
                Assert.Equal(2, Stack.Files.Hits(ModuleMd5));
                break;
            case "dropped after login":
                // The indicator shows while the connection is down; after it the client logs in and sits down again.
                RunUntil(() => RunLog.Any(l => l.StartsWith("client logic: back at the table", StringComparison.Ordinal)), "the table again");
                Assert.True(ReconnectShown);
                Assert.False(RecounnectEffect.IsOpened);
                Assert.Equal(1, Probe().Reconnects);
                Assert.Equal(2, Stack.Table.Logins);
                break;
        }
    }

    [Fact]
    public void ASecondRunTakesTheCacheAndAChangedModuleIsFetchedAndRuns()
    {
        Boot();
        RunToTable();
        var module = ModuleMd5;
        var pack = PackMd5;
        EndRun();

        Boot();
        RunToTable();
        Assert.Equal(1, Stack.Files.Hits(module));
        Assert.Equal(1, Stack.Files.Hits(pack));
        EndRun();

        File.WriteAllBytes(Path.Combine(Content, LocalServers.LocalStack.ModuleName), ChangedModule.Build("sample-2"));
        Boot();
        RunToTable();
        Assert.Equal(1, Stack.Files.Hits(ModuleMd5));
        Assert.Contains("client logic sample-2: init", RunLog);
        Assert.Equal(1, Stack.Files.Hits(pack));
    }
}
