using System.Security.Cryptography;
using System.Text;
using Engine;

/// <summary>The device identifier.</summary>
public static class KBUDID
{
    public static string mUDID = "";

    /// <summary>Folder searched for "uuid.txt" on desktop players; the working folder.</summary>
    internal static string WorkingFolder = ".";

    /// <summary>The machine's own id file; the identifier is derived from it, never the id itself.</summary>
    internal static string MachineIdPath = "/etc/machine-id";

    internal const string DeviceIdFile = "device.id";

    public static string GetUDID()
    {
        if (mUDID.Length > 0) return mUDID;
        if (IsDesktop(Application.platform))
        {
            // Lets several clients on one desktop pose as different devices; read on every call.
            var file = Path.Combine(WorkingFolder, "uuid.txt");
            try
            {
                if (File.Exists(file)) return File.ReadAllText(file);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        mUDID = DeviceIdentifier();
        return mUDID;
    }

    static bool IsDesktop(RuntimePlatform platform) =>
        platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer or RuntimePlatform.OSXPlayer;

    /// <summary>
    /// An identifier for this app on this machine: a keyed hash of the machine's id, so the raw
    /// machine id never leaves it; a random one kept in the data folder where there is none.
    /// </summary>
    static string DeviceIdentifier()
    {
        try
        {
            var machineId = File.Exists(MachineIdPath) ? File.ReadAllText(MachineIdPath).Trim() : "";
            if (machineId.Length > 0)
            {
                var key = Encoding.UTF8.GetBytes("shell-client device id");
                return Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(machineId)).AsSpan(0, 16));
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        var path = Path.Combine(Application.persistentDataPath, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (kept.Length > 0) return kept;
            }
            var made = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(made));
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Device id not stored: " + e.Message);
            return Guid.NewGuid().ToString("N");
        }
    }
}
