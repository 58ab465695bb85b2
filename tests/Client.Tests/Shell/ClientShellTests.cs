/*
 * Drives the shell's static registry, state pool and crash log directly, without a running client.
 * The pools and the current state name outlast a test, so the constructor, which xunit runs for
 * each test, empties them. Callbacks append to a list or bump counters, which lets the tests check
 * order and number of calls. The crash log tests read the file while the log is still open, so
 * they depend on an entry being in the file by the time Write returns.
 */
using Engine;

namespace Client.Tests.Shell;

/// <summary>The client shell's registry and game states, the per-frame updater and the crash log.</summary>
public sealed class ClientShellTests : ShellTest
{
    public ClientShellTests()
    {
        ClientMain.MainObjectPool.Clear();
        ClientMain.GameStatePool.Clear();
        ClientMain.WhenStateName = null;
    }

    [Fact]
    public void TheRegistryReturnsTheFirstEntryOfAName()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        ClientMain.AddGameObjectInClientMain(a, "X");
        ClientMain.AddGameObjectInClientMain(b, "X");
        Assert.Same(a, ClientMain.GetGameObject("X")!.GetObject());
        Assert.Null(ClientMain.GetGameObject("Y"));
    }

    /// <summary>
    /// A UI camera is registered so that the canvas is the only thing missing; each of the two
    /// calls then logs the error once.
    /// </summary>
    [Fact]
    public void WithoutACanvasTheCanvasOperationsLogAndDoNothing()
    {
        ClientMain.AddGameObjectInClientMain(new GameObject("UICamera"), "UICamera");
        Assert.Null(ClientMain.AttachUIToCanves("Anything"));
        ClientMain.AttachCanvesToCamera();
        Assert.Equal(["The Game Main Canves Has Null", "The Game Main Canves Has Null"], Errors);
    }

    [Fact]
    public void StateSwitchesCallLeaveThenEnterWithTheOtherStatesName()
    {
        var calls = new List<string>();
        ClientMain.AddGameState(InitGame.CreatState("Lobby", from => calls.Add("enter Lobby from " + from), to => calls.Add("leave Lobby to " + to)));
        ClientMain.AddGameState(InitGame.CreatState("Table", from => calls.Add("enter Table from " + from), null));
        // Adding a state under a used name replaces the earlier one, unlike the object registry,
        // where the first entry wins. Only the Lobby2 callbacks are therefore expected, and the
        // pool ends with two states.
        ClientMain.AddGameState(InitGame.CreatState("Lobby", from => calls.Add("enter Lobby2 from " + from), to => calls.Add("leave Lobby2 to " + to)));

        // InvokeState returns false, and calls nothing, for the state already current and for an
        // unknown name. The first switch has no state to leave, so enter receives First_State.
        // Table has a null leave callback, which is skipped on the way back to Lobby.
        Assert.True(ClientMain.InvokeState("Lobby"));
        Assert.False(ClientMain.InvokeState("Lobby"));
        Assert.False(ClientMain.InvokeState("Nowhere"));
        Assert.True(ClientMain.InvokeState("Table"));
        Assert.True(ClientMain.InvokeState("Lobby"));

        Assert.Equal(["enter Lobby2 from First_State", "leave Lobby2 to Table", "enter Table from Lobby", "enter Lobby2 from Table"], calls);
        Assert.Equal("Lobby", ClientMain.GetWhenState());
        Assert.Equal(2, ClientMain.GameStatePool.Count);
    }

    [Fact]
    public void EveryUpdaterOnAnObjectRunsEachFrame()
    {
        var go = new GameObject("room");
        var counts = new int[3];
        Assert.Null(GameRoomUpdate.AttachUpdate(null, () => { }));
        var first = GameRoomUpdate.AttachUpdate(go, () => counts[0]++)!;
        GameRoomUpdate.AttachUpdate(go, () => counts[1]++);
        // Kept in a variable because RemoveUpdate has to be given the same delegate that was
        // added. It is removed after the first of two frames and so counts 1 where the others
        // count 2.
        Action third = () => counts[2]++;
        first.AddUpdate(third);
        Frame();
        first.RemoveUpdate(third);
        Frame();
        Assert.Equal([2, 2, 1], counts);
        Assert.Equal(2, go.GetComponents<GameRoomUpdate>().Length);
    }

    [Fact]
    public void TheCrashLogKeepsErrorsAndExceptionsOnly()
    {
        var path = Path.Combine(Data, "ClientCrashLog.Log");
        using var log = new CrashLog(path);
        log.Write("info", "s0", LogType.Log);
        log.Write("warn", "s1", LogType.Warning);
        log.Write("bad", "at A", LogType.Error);
        log.Write("worse", "at B", LogType.Exception);
        log.Write("assert", "s2", LogType.Assert);
        // An entry is a header line and a stack line, each ended by CRLF. The two kept entries
        // give four lines, and the split adds an empty piece after the last CRLF, hence 5.
        var lines = File.ReadAllText(path).Split("\r\n");
        Assert.Equal(5, lines.Length);
        Assert.Matches(@"^\[.+\]\[Error\]bad$", lines[0]);
        Assert.Equal("at A", lines[1]);
        Assert.Matches(@"^\[.+\]\[Exception\]worse$", lines[2]);
        Assert.Equal("at B", lines[3]);
        Assert.Equal("", lines[4]);
    }

    [Fact]
    public void FourThreadsWritingTheCrashLogLoseNothing()
    {
        var path = Path.Combine(Data, "ClientCrashLog.Log");
        using var log = new CrashLog(path);
        const int each = 2000;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < each; i++) log.Write($"t{t}-{i}", "stack", LogType.Error);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        // Each message is unique, so the set reaches 4 * 2000 = 8000 only if every header line
        // arrived whole. The text after the last bracket is the message without its time and
        // level.
        var messages = File.ReadAllText(path).Split("\r\n").Where(l => l.StartsWith('[')).Select(l => l[(l.LastIndexOf(']') + 1)..]).ToHashSet();
        Assert.Equal(4 * each, messages.Count);
    }

    [Fact]
    public void TheCrashLogStopsAtItsCapWithOneNotice()
    {
        var path = Path.Combine(Data, "ClientCrashLog.Log");
        using var log = new CrashLog(path, cap: 1000);
        // A hundred entries far exceed the cap of 1000 bytes. The limit of 1100 checked below
        // leaves room for the closing notice, which has to stay the last line however many writes
        // follow.
        for (var i = 0; i < 100; i++) log.Write("entry " + i, "", LogType.Error);
        var text = File.ReadAllText(path);
        Assert.True(new FileInfo(path).Length < 1100);
        Assert.EndsWith("[crash log full: later entries dropped]\r\n", text);
        log.Reset();
        Assert.False(File.Exists(path));
    }
}
