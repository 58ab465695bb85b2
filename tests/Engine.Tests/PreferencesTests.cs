/*
 * Checks that preferences survive restarts, crashes, damaged files and a move of the data folder.
 * Each test gets its own temporary folder: the constructor points the data path at it and reloads,
 * and Dispose undoes both. A restart is played by Preferences.Reload, which drops what is in
 * memory and reads from disk again. WriteSome and AssertSome belong together, so a change to the
 * values in one must be made in the other.
 */
namespace Engine.Tests;

public class PreferencesTests : EngineTest
{
    readonly TempFolder _folder = new();

    public PreferencesTests()
    {
        Application.SetPersistentDataPath(_folder.Path);
        // The reload follows the path change, so no values from an earlier test remain in the
        // static store.
        Preferences.Reload();
    }

    public override void Dispose()
    {
        // Changing the path saves pending values to the old folder, so this must come before the
        // temporary folder is deleted.
        Application.SetPersistentDataPath(null);
        Preferences.Reload();
        _folder.Dispose();
        base.Dispose();
    }

    static void Restart() => Preferences.Reload();

    /// <summary>
    /// Writes one value of each kind, with text outside ASCII to prove that the file's encoding
    /// keeps it.
    /// </summary>
    static void WriteSome()
    {
        Preferences.SetString("Language", "ภาษาไทย, 中文");
        Preferences.SetInt("EnableMusic", 1);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.Save();
    }

    static void AssertSome()
    {
        Assert.Equal("ภาษาไทย, 中文", Preferences.GetString("Language"));
        Assert.Equal(1, Preferences.GetInt("EnableMusic"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
    }

    [Fact]
    public void Values_survive_a_restart_and_keys_can_be_deleted()
    {
        WriteSome();
        Restart();
        AssertSome();
        Assert.True(Preferences.HasKey("volume"));
        Preferences.DeleteKey("volume");
        // The smallest int checks that the full range passes through the file unharmed.
        Preferences.SetInt("last_ok", int.MinValue);
        Preferences.Save();
        Restart();
        Assert.False(Preferences.HasKey("volume"));
        Assert.Equal(7, Preferences.GetInt("volume", 7));
        Assert.Equal(int.MinValue, Preferences.GetInt("last_ok"));
    }

    [Fact]
    public void Unsaved_values_are_lost_on_a_crash_but_written_at_shutdown()
    {
        Preferences.SetInt("a", 1);
        // Reloading without a Save plays the crash: the value existed only in memory.
        Restart();
        Assert.False(Preferences.HasKey("a"));
        Preferences.SetInt("a", 2);
        EngineLoop.Shutdown();
        Restart();
        Assert.Equal(2, Preferences.GetInt("a"));
    }

    [Fact]
    public void The_frame_loop_writes_changes_soon_at_most_once_a_second_and_on_pause()
    {
        // Reads the file itself, since Preferences would answer from memory. A key that is not on
        // disk gives -1.
        static int OnDisk(string key)
        {
            var json = File.ReadAllText(Preferences.FilePath);
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            return doc.RootElement.GetProperty("entries").TryGetProperty(key, out var e) ? e.GetProperty("v").GetInt32() : -1;
        }

        Preferences.SetInt("Language", 2);
        Frame(0.1f);
        Assert.Equal(2, OnDisk("Language"));

        Preferences.SetInt("Language", 3);
        // Only 0.5 s have passed since the last write, so the file keeps the old value; the next
        // half second completes the one-second gap.
        Frame(0.5f);
        Assert.Equal(2, OnDisk("Language"));
        Frame(0.5f);
        Assert.Equal(3, OnDisk("Language"));

        Preferences.SetInt("last_ok", 9);
        // Pausing writes at once, without a further frame and without waiting for that gap.
        EngineLoop.SetPaused(true);
        Assert.Equal(9, OnDisk("last_ok"));
    }

    [Fact]
    public void A_value_of_another_kind_reads_as_the_default()
    {
        // Reading with the wrong getter neither throws nor converts; it gives the caller's
        // default.
        Preferences.SetString("k", "text");
        Assert.Equal(5, Preferences.GetInt("k", 5));
        Assert.Equal(1.5f, Preferences.GetFloat("k", 1.5f));
        Preferences.SetInt("k", 3); // a new kind replaces the old value
        Assert.Equal("", Preferences.GetString("k"));
        Assert.Equal(3, Preferences.GetInt("k"));
    }

    [Fact]
    public void A_write_killed_half_way_loses_nothing_that_was_saved()
    {
        WriteSome();
        // The kill came while the next save was writing its temporary file.
        var path = Preferences.FilePath;
        // The cut-off JSON sits beside an intact main file, so loading must take the main file and
        // leave the .tmp alone.
        File.WriteAllText(path + ".tmp", "{\"version\":1,\"entries\":{\"Language\":{\"t\":\"s\",\"v\":\"ha");
        Restart();
        AssertSome();

        // The next save replaces the leftover and works.
        Preferences.SetInt("EnableMusic", 0);
        Preferences.Save();
        Restart();
        Assert.Equal(0, Preferences.GetInt("EnableMusic"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_damaged_file_falls_back_to_the_previous_save()
    {
        WriteSome();
        Preferences.SetInt("second", 2);
        Preferences.Save(); // the first save is now the backup
        var path = Preferences.FilePath;
        var bytes = File.ReadAllBytes(path);
        // Half the bytes leave JSON that cannot be parsed, so the load turns to the backup. That
        // holds the WriteSome values but not "second", which was only in the damaged file.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        Restart();
        AssertSome();
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("damaged"));
    }

    [Fact]
    public void Moving_the_data_folder_saves_pending_values_to_the_old_one_first()
    {
        // Deliberately not saved: only the change of folder can bring this value to disk.
        Preferences.SetInt("pending", 4);
        var moved = Path.Combine(_folder.Path, "moved");
        Application.SetPersistentDataPath(moved);
        Assert.False(Preferences.HasKey("pending")); // a fresh folder has fresh preferences
        Application.SetPersistentDataPath(_folder.Path);
        Restart();
        Assert.Equal(4, Preferences.GetInt("pending"));
    }

    [Fact]
    public void The_data_folder_moves_with_the_environment_variable_and_the_option()
    {
        // Clears the path set by the constructor, which would otherwise win over the environment
        // variable.
        Application.SetPersistentDataPath(null);
        var old = Environment.GetEnvironmentVariable(Application.DataDirectoryVariable);
        try
        {
            var env = Path.Combine(_folder.Path, "env");
            Environment.SetEnvironmentVariable(Application.DataDirectoryVariable, env);
            Assert.Equal(env, Application.persistentDataPath);
            // The test never creates this folder, so reading the path must have done it.
            Assert.True(Directory.Exists(env));

            var option = Path.Combine(_folder.Path, "option");
            Application.SetPersistentDataPath(option); // the command-line option wins
            Assert.Equal(option, Application.persistentDataPath);

            // With neither the variable nor the option set, the path falls back to the default
            // under share.
            Environment.SetEnvironmentVariable(Application.DataDirectoryVariable, null);
            Application.SetPersistentDataPath(null);
            Assert.EndsWith(Path.Combine("share", Application.DataFolderName), Application.persistentDataPath);
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even when an assertion
            // fails.
            Environment.SetEnvironmentVariable(Application.DataDirectoryVariable, old);
            Application.SetPersistentDataPath(_folder.Path);
        }
    }
}
