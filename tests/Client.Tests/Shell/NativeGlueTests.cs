/*
 * Checks the layer between the client and its host system: clipboard, picture picker, payment and
 * message receivers, device id and login. That layer keeps callbacks, services and paths in static
 * members, so the constructor clears what an earlier test may have left and Dispose puts defaults
 * back before the base class deletes the data folder. Small nested doubles replace clipboard,
 * login and image decoding, while the picker runs a real script written by Chooser. Pick installs
 * that script, sends the request and steps frames until the answer reaches PickReceiver.
 */
using Engine;

namespace Client.Tests.Shell;

/// <summary>Clipboard, device id, login, the platform's message receivers and the desktop's picture picker.</summary>
public sealed class NativeGlueTests : ShellTest
{
    sealed class BrokenClipboard : IClipboard
    {
        public string Text
        {
            get => throw new InvalidOperationException("no clipboard");
            set => throw new InvalidOperationException("no clipboard");
        }
    }

    public NativeGlueTests()
    {
        // These callbacks are static and would outlive the test that set them; a leftover one
        // could answer in a later test.
        IOSSDKHandler.m_PicCallBack = null;
        IOSSDKHandler.m_PaySuccess = IOSSDKHandler.m_PayFild = null;
        KBUDID.mUDID = "";
    }

    public override void Dispose()
    {
        GUIUtility.Clipboard = new TestClipboard();
        LineLoginManager.Service = new UnavailableLoginService();
        KBUDID.mUDID = "";
        KBUDID.WorkingFolder = ".";
        KBUDID.MachineIdPath = "/etc/machine-id";
        ImageConversion.Decoder = null;
        base.Dispose();
    }

    sealed class TestClipboard : IClipboard
    {
        public string Text { get; set; } = "";
    }

    [Fact]
    public void TheClipboardWorksBothWaysAndSwallowsFailures()
    {
        GUIUtility.Clipboard = new TestClipboard();
        Assert.True(Clipboard.SetText("账号 12345"));
        Assert.Equal("账号 12345", Clipboard.GetText());

        GUIUtility.Clipboard = new BrokenClipboard();
        Assert.False(Clipboard.SetText("x"));
        Assert.Equal("", Clipboard.GetText());
    }

    [Theory]
    [InlineData("", "OnAvaterCallBack", "a.png")]
    [InlineData("InitObject", "", "a.png")]
    [InlineData("InitObject", "OnAvaterCallBack", null)]
    public void APictureRequestWithAnEmptyNameIsRefused(string objectName, string method, string? file)
    {
        var host = new GameObject("InitObject");
        IOSSDKHandler.AttachHost(host);
        // Each row blanks one of the three names while the host and its receiver exist, so the
        // refusal can come from the argument alone.
        NativeHandle.SettingAvaterFormMobile(objectName, method, file!, ENUM_PHOTOTYPE.eType_Photo);
        Assert.Equal(["NativeHandle::SettingAvaterFormMobile params is invalid"], Errors);
        // The refusal is logged before the call returns. The pause and the frame give a picker
        // started by mistake time to log a second error.
        Thread.Sleep(50);
        Frame();
        Assert.Single(Errors);
    }

    [Fact]
    public void ThePlatformReceiverIsMadeOnceAndDropsMessagesNobodyListensFor()
    {
        var first = AndroidProxy.Instance;
        Assert.Same(first, AndroidProxy.Instance);
        Assert.Equal("Plugins", first.gameObject.name);
        first.OnReceiveMessage("dropped");
        string? got = null;
        first.OnMessage = m => got = m;
        first.OnReceiveMessage("hello");
        Assert.Equal("hello", got);
    }

    [Fact]
    public void APictureCallbackSurvivesACancelAndRunsOnSuccess()
    {
        var host = new GameObject("InitObject");
        IOSSDKHandler.AttachHost(host);
        IOSSDKHandler.AttachHost(host);
        Assert.Single(host.GetComponents<IOSSDKHandler>());
        var calls = 0;
        IOSSDKHandler.m_PicCallBack = () => calls++;
        var handler = host.GetComponent<IOSSDKHandler>()!;
        // A cancel leaves m_PicCallBack in place, which is why the success that follows still
        // finds it and raises the count from 0 to 1.
        handler.OnAvaterCallBack("eResult_Cancel");
        Assert.Equal(0, calls);
        handler.OnAvaterCallBack("eResult_Success");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void APayResultCallsOneCallbackOnceAndClearsBoth()
    {
        var handler = new GameObject("InitObject").AddComponent<IOSSDKHandler>();
        var got = new List<string>();
        // OnPayShop stores both callbacks. The first result, r1, runs the success one and clears
        // the pair, so r2 finds nothing to call and shows up just as an error in the log, and r3
        // is dropped.
        IOSSDKHandler.OnPayShop(t => got.Add("ok:" + t), t => got.Add("fail:" + t), "item");
        handler.OnIAPResultSuccess("r1");
        handler.OnIAPResultFailed("r2");
        handler.OnIAPResultSuccess("r3");
        Assert.Equal(["ok:r1"], got);
        Assert.Contains("支付失败:r2", Errors);
        Assert.Null(IOSSDKHandler.m_PaySuccess);
        Assert.Null(IOSSDKHandler.m_PayFild);
    }

    [Fact]
    public void TheDeviceIdFollowsTheUuidFileAndIsOtherwiseAKeyedHashFixedForTheRun()
    {
        var folder = Path.Combine(Data, "work");
        Directory.CreateDirectory(folder);
        var machineId = Path.Combine(Data, "machine-id");
        File.WriteAllText(machineId, "0123456789abcdef0123456789abcdef\n");
        KBUDID.WorkingFolder = folder;
        KBUDID.MachineIdPath = machineId;

        File.WriteAllText(Path.Combine(folder, "uuid.txt"), "device-A");
        Assert.Equal("device-A", KBUDID.GetUDID());
        // GetUDID reads uuid.txt anew, so the changed file counts at once although an id was
        // already given out.
        File.WriteAllText(Path.Combine(folder, "uuid.txt"), "device-B");
        Assert.Equal("device-B", KBUDID.GetUDID());

        File.Delete(Path.Combine(folder, "uuid.txt"));
        var id = KBUDID.GetUDID();
        // With uuid.txt gone the id is derived from the machine id as 32 lower-case hex digits.
        // The raw machine id is the same 16 digits twice, so looking for one half covers both.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.DoesNotContain("0123456789abcdef", id);
        // The new machine id is ignored, because the id derived first is kept for the run.
        File.WriteAllText(machineId, "fedcba9876543210fedcba9876543210\n");
        Assert.Equal(id, KBUDID.GetUDID());
    }

    [Fact]
    public void WithoutAMachineIdTheDeviceIdIsKeptInTheData()
    {
        KBUDID.WorkingFolder = Data;
        KBUDID.MachineIdPath = Path.Combine(Data, "none");
        var id = KBUDID.GetUDID();
        // Clearing the kept id imitates a new run, so the second call has to find it in device.id.
        KBUDID.mUDID = "";
        Assert.Equal(id, KBUDID.GetUDID());
        Assert.Equal(id, File.ReadAllText(Path.Combine(Data, "device.id")));
    }

    sealed class TestLogin(bool succeed) : ISocialLoginService
    {
        public IReadOnlyList<string>? Scopes;

        public void Login(IReadOnlyList<string> scopes, Action<string> success, Action<string> failure)
        {
            Scopes = scopes;
            if (succeed) success("Nok");
            else failure("denied");
        }
    }

    [Fact]
    public void LoginAnswersThroughItsCallbacks()
    {
        var service = new TestLogin(true);
        LineLoginManager.Service = service;
        var got = new List<string>();
        LineLoginManager.Login(n => got.Add("ok:" + n), m => got.Add("fail:" + m));
        LineLoginManager.Service = new TestLogin(false);
        LineLoginManager.Login(n => got.Add("ok:" + n), m => got.Add("fail:" + m));
        // Both callbacks may be null: this login is refused by the failing service and must
        // neither throw nor add to the list.
        LineLoginManager.Login(null, null);

        Assert.Equal(["profile", "openid"], service.Scopes);
        Assert.Equal(["ok:Nok", "fail:denied"], got);
        Assert.Contains("Login OK. User display name: Nok", Logged(LogType.Log));
        Assert.Contains("Login failed, reason: denied", Logged(LogType.Log));
    }

    [Fact]
    public void WithoutALoginServiceTheFailureArrivesOnTheNextFrame()
    {
        string? failure = null;
        LineLoginManager.Login(_ => Assert.Fail("logged in"), m => failure = m);
        Assert.Null(failure);
        Frame();
        Assert.Equal(UnavailableLoginService.Message, failure);
    }

    /// <summary>Reads the test's own picture format: "PIC", width, height.</summary>
    sealed class TestDecoder : IImageDecoder
    {
        /// <summary>
        /// Needs at least five bytes: the three letters, then width and height in units of 64
        /// pixels. The bytes 2 and 1 give 128 by 64, so a tiny file can stand for a large picture.
        /// </summary>
        public bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels)
        {
            width = height = 0;
            pixels = [];
            if (data.Length < 5 || data[0] != 'P' || data[1] != 'I' || data[2] != 'C') return false;
            width = data[3] * 64;
            height = data[4] * 64;
            pixels = new Color32[width * height];
            return true;
        }
    }

    string Chooser(string body)
    {
        var path = Path.Combine(Data, "chooser.sh");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    string Pick(string chooser)
    {
        var picked = new List<string>();
        var host = new GameObject("InitObject");
        host.AddComponent<PickReceiver>().Results = picked;
        var saved = PicturePicker.Choosers;
        PicturePicker.Choosers = [[chooser]];
        try
        {
            NativeHandle.SettingAvaterFormMobile("InitObject", "OnPicked", "avatar.png", ENUM_PHOTOTYPE.eType_Photo);
            // The chooser is a process of its own and its answer arrives in a frame, so up to 500
            // rounds of 10 ms, about 5 s, are stepped. Without an answer the list stays empty and
            // Assert.Single fails.
            for (var i = 0; i < 500 && picked.Count == 0; i++)
            {
                Thread.Sleep(10);
                Frame();
            }
        }
        finally
        {
            PicturePicker.Choosers = saved;
        }
        return Assert.Single(picked);
    }

    /// <summary>
    /// OnPicked is looked up by the name that Pick puts in its request, so the two must stay equal.
    /// </summary>
    public sealed class PickReceiver : Behaviour
    {
        public List<string>? Results;

        public void OnPicked(string result) => Results!.Add(result);
    }

    [Fact]
    public void ThePickerStoresAChosenPictureUnderTheAskedName()
    {
        ImageConversion.Decoder = new TestDecoder();
        var picture = Path.Combine(Data, "chosen.pic");
        File.WriteAllBytes(picture, "PIC\u0002\u0001"u8.ToArray());
        Assert.Equal("eResult_Success", Pick(Chooser($"echo '{picture}'")));
        Assert.Equal(File.ReadAllBytes(picture), File.ReadAllBytes(Path.Combine(Data, "avatar.png")));
    }

    /// <summary>
    /// Exit code 1 means cancel, while 3 counts as a failure. The last two rows name a file: one
    /// that does not decode, and one of 128 * 64 = 8192 by 64 pixels, which decodes but is refused,
    /// unlike the 128 by 64 picture of the test above.
    /// </summary>
    [Theory]
    [InlineData("exit 1", null, "eResult_Cancel")]
    [InlineData("exit 3", null, "eResult_Failed")]
    [InlineData("echo '{0}'", "NOTAPIC", "eResult_Failed")]
    [InlineData("echo '{0}'", "PIC\u0080\u0001", "eResult_Failed")]
    public void ThePickerAnswersCancelAndFailure(string body, string? content, string expected)
    {
        ImageConversion.Decoder = new TestDecoder();
        var picture = Path.Combine(Data, "chosen.pic");
        // The cast writes one byte per character. UTF-8 would turn the character 0x80 into two
        // bytes and shift the height.
        if (content is not null) File.WriteAllBytes(picture, content.Select(c => (byte)c).ToArray());
        Assert.Equal(expected, Pick(Chooser(string.Format(body, picture))));
        Assert.False(File.Exists(Path.Combine(Data, "avatar.png")));
    }

    [Fact]
    public void WithoutAChooserThePickerFails()
    {
        Assert.Equal("eResult_Failed", Pick(Path.Combine(Data, "no-such-chooser")));
        Assert.Contains("No file chooser found (zenity or kdialog)", Errors);
    }
}
