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

        // The client's engine holds the server's table: the same fish at the same tick. The first
        // spawns arrive, and the table shows them, however long a busy machine takes.
        RunUntil(() => Probe() is var p && p.Fish > 0 && GameObject.Find("FishTable")!.transform.Find("Fishes")!.childCount >= p.Fish,
            "the first fish on the table");
        AssertSameTables([Probe()]);
        Assert.DoesNotContain(Errors, e => e.StartsWith("client logic", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTablePlaysTheServersFormationsTidesShotsAndCatches()
    {
        var sounds = new RecordingAudio();
        AudioSettings.Backend = sounds;
        try
        {
            Boot();
            RunToTable();

            // The bot plays a seat of its own: its shots fly at this table too, and its lock shows
            // as its ring over the fish it holds.
            RunUntil(() => Probe().OtherShots > 0, "a shot of the bot's seat");
            var ring = GameObject.Find("FishTable")!.transform.Find("Locks/Lock" + TableServer.BotSeat)!.gameObject;
            RunUntil(() => ring.activeSelf, "the bot's lock", seconds: 60);

            // A formation comes in; at every tick the client logic stood at, its table is the server's.
            var samples = new List<TableProbe>();
            Stack.Table.FormationNow();
            RunUntil(() => Sample(samples).FormationFish > 0, "a formation");
            var frames = 0;
            RunUntil(() => Sample(samples).FormationFish > 0 && ++frames >= 120, "the formation to swim", seconds: 60);
            Assert.True(samples.Count(s => s.FormationFish > 0) >= 120);
            AssertSameTables(samples);

            // Shots at fish until the server's hit pass nets one and lets it be caught: the fish goes,
            // a dissolving picture of it stays a moment, and the coins rise by its reward.
            var dissolved = false;
            var rose = false;
            var last = Probe();
            var shots = 0;
            RunUntil(() =>
            {
                var now = Probe();
                rose |= now.Coins > last.Coins;
                last = now;
                dissolved |= Engine.Object.FindObjectOfType<DissoveImage>() is { } fx && fx.material!.GetFloat("_DissolvePercent") > 0f;
                if (now.Kills == 0 && ++shots % 20 == 0)
                    vm_environment.Invoke("ClientState.Table", "FireAtFirstFish");
                return now.Kills > 0 && dissolved && rose;
            }, "a catch of this seat", seconds: 60);
            Assert.True(Stack.Table.Catches > 0);
            var coins = GameObject.Find("FishTable")!.transform.Find("Coins")!.GetComponent<Engine.UI.Text>()!.text;
            Assert.Equal(LocalLize.Text("table_coins") + " " + Probe().Coins, coins);
            // Shots and catches sound through the audio manager's effect source.
            Assert.Contains("shot", sounds.OneShots);
            Assert.Contains("catch", sounds.OneShots);

            // The tide: its warning, the fish leaving, the tide itself, then a new round filled
            // again; the tables stay the same across all of it.
            samples.Clear();
            Stack.Table.TideNow();
            frames = 0;
            var warned = false;
            RunUntil(() =>
            {
                // The tide's warning is the table widgets' border count-down.
                warned |= Engine.Object.FindObjectOfType<GameTools.CountDownSystem>() is { ISOpen: true };
                return Sample(samples).Rounds > 0 && ++frames >= 60;
            }, "the tide and a new round", seconds: 60);
            Assert.True(warned);
            Assert.Contains(samples, s => s.Tiding);
            Assert.Contains(samples, s => s.Rounds == 0 && !s.Tiding);
            AssertSameTables(samples);
            Assert.True(Probe().Fish >= TableServer.FirstFish - 2);
            Assert.DoesNotContain(Errors, e => e.StartsWith("client logic", StringComparison.Ordinal));
            Assert.Empty(Logged(LogType.Exception));
        }
        finally
        {
            AudioSettings.Backend = null;
        }
    }

    TableProbe Sample(List<TableProbe> samples)
    {
        var p = Probe();
        samples.Add(p);
        return p;
    }

    /// <summary>Each sample's fish are the server's at the sample's tick, bit for bit.</summary>
    void AssertSameTables(IEnumerable<TableProbe> samples)
    {
        foreach (var s in samples)
        {
            // The client logic may run up to the ticks the server has vouched for, a little ahead of it.
            WaitFor(() => Stack.Table.Tick >= s.Tick, "the server to reach tick " + s.Tick);
            Assert.True(Stack.Table.FishHashAt(s.Tick) == s.Hash, $"the tables differ at tick {s.Tick}");
        }
    }

    /// <summary>Notes the clips the effect source plays; nothing sounds.</summary>
    sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<string> OneShots = new();

        public void Play(AudioSource source, AudioClip clip, float time) { }

        public void Stop(AudioSource source) { }

        public void SetPaused(AudioSource source, bool paused) { }

        public void SetVolume(AudioSource source, float volume) { }

        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => OneShots.Add(clip.name);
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
