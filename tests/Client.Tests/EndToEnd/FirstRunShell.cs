using System.Reflection;
using Engine;
using LocalServers;

namespace Client.Tests.EndToEnd;

/// <summary>
/// Points the shell at a local stack and clears what one run leaves in its statics, so a run
/// can follow another in the same process. The end-to-end tests and the first-run benchmark share it.
/// </summary>
internal static class FirstRunShell
{
    public static string Repo
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("Shell.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The App's built-in resources, the boot host and resolver of the stack, its step reports.</summary>
    public static void Configure(LocalStack stack)
    {
        Application.builtInResourcesPath = Path.Combine(Repo, "src", "App", "Resources");
        ClientComponents.Register();
        ShellSettings.LocalServer = LocalStack.BootName;
        DNS.DnsSettings.Resolvers = stack.Dns.Endpoint;
        ShellSettings.StepReportUrl = stack.Files.BaseUrl + "step/";
        Reset(stack);
    }

    /// <summary>Opens the first scene: the entry component wakes and start-up begins.</summary>
    public static void Boot() => SceneManager.LoadScene("FirstScene");

    /// <summary>
    /// Waits for a configuration attempt still on its thread (statuses 1 to 6, no step yet) to end,
    /// so it cannot write the shell's statics after the run; with its servers gone it ends at once.
    /// </summary>
    public static void AwaitStartupThread()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (BootMain.mUpdate is null && PlayerErrorCollector.status is >= 1 and <= 6 && DateTime.UtcNow < deadline)
            Thread.Sleep(5);
    }

    public static void Reset(LocalStack? stack)
    {
        NetBase.Close();
        BootMain.ResetForTests();
        PlayerErrorCollector.ResetForTests();
        if (stack is not null) PlayerErrorCollector.port = stack.Reports.Port;
        NetInterface.Beging = NetInterface.Reconnect = NetInterface.IsSendMessage = false;
        NetInterface.connectCallback = null;
        NetInterface.onDisconnect = null;
        NetInterface.instance = null;
        while (NetInterface.callback.TryDequeue(out _)) { }
        lock (NetBase.mPackageList) NetBase.mPackageList.Clear();
        PackageGateWay.mOpcodeMap.Clear();
        RPC.RPCClient.RPC_Clear();
        // Request ids start again, below the bit that marks an error answer.
        RPC.RPCClient.m_id = 1;
        ClientMain.MainObjectPool.Clear();
        ClientMain.GameStatePool.Clear();
        ClientMain.WhenStateName = null;
        Configer.mConfigData.Clear();
        QvGameDownloader.RemoveAll();
        RecounnectEffect.IsOpened = false;
        // The machine's log goes to the engine log, whatever a former test left in its place.
        vm_logger.Sink = (Action<vm_log_level, string>)Delegate.CreateDelegate(typeof(Action<vm_log_level, string>),
            typeof(vm_logger).GetMethod("EngineSink", BindingFlags.NonPublic | BindingFlags.Static)!);
        // One process plays one run: the states a former module registered go with it.
        typeof(InitGame).GetField("s_stateRegisters", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
    }

    /// <summary>Back to the shell's own defaults.</summary>
    public static void Restore()
    {
        Reset(null);
        ShellSettings.LocalServer = "127.0.0.1";
        DNS.DnsSettings.Resolvers = DNS.DnsSettings.DefaultResolvers;
        ShellSettings.StepReportUrl = "http://127.0.0.1:8018/step/";
        Application.builtInResourcesPath = "";
    }

    /// <summary>The client logic's table as it reports it, or null before the table.</summary>
    public static string? Probe() => vm_environment.Invoke("ClientState.Table", "Probe") as string;
}
