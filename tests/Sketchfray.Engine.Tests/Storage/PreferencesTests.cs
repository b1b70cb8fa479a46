/*
 * Checks PreferencesStore, which keeps typed values by key and saves them as one JSON file, and
 * PlayerPrefs, which gives the entered world its own store. File tests usually write through one
 * store and read through a second on the same path, so the values must have passed through the
 * disk. The constructor gives a test its own temporary folder and listens to the log, and Dispose
 * undoes both. Damage, interrupted saves, an unwritable folder and the delayed save are each
 * provoked in turn.
 */
using System.Text;
using System.Text.Json;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Storage;

namespace Sketchfray.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so no two cases share a folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "sketchfray-prefs-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLogSink _log = new();

    public PreferencesTests()
    {
        Directory.CreateDirectory(_dir);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        // A folder still in use must not fail a test that passed. The sink is removed first, so it
        // goes even if the delete throws something else.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The trailing underscore keeps the name File free for System.IO.File, which the tests call.
    /// </summary>
    string File_ => Path.Combine(_dir, PreferencesStore.FileName);

    /// <summary>
    /// The log is static and may carry lines from other tests, so errors are matched by this test's
    /// folder. The query runs afresh at each use.
    /// </summary>
    IEnumerable<string> MyErrors => _log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains(_dir)).Select(l => l.Message);

    [Fact]
    public void Values_of_every_type_survive_a_save_and_a_fresh_load()
    {
        var store = new PreferencesStore(File_);
        store.SetInt("LeftHand", -3);
        store.SetFloat("VolumeMaster", 0.8f);
        store.SetString("PlayerName", "Zoë \"the\" <b>artist</b>");
        store.SetString("Empty", "");
        Assert.True(store.Save());

        var again = new PreferencesStore(File_);
        Assert.Equal(-3, again.GetInt("LeftHand"));
        Assert.Equal(0.8f, again.GetFloat("VolumeMaster"));
        Assert.Equal("Zoë \"the\" <b>artist</b>", again.GetString("PlayerName"));
        Assert.True(again.HasKey("Empty"));
        Assert.Equal(["Empty", "LeftHand", "PlayerName", "VolumeMaster"], again.Keys.Order());
        // A successful save leaves no temporary file behind.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_value_read_as_another_type_gives_the_default()
    {
        var store = PreferencesStore.InMemory();
        store.SetString("TempUserID", "abc");
        store.SetInt("Count", 4);
        // A type mismatch gives the caller's default, just as a missing key does. The exception is
        // an int read as a float, which converts.
        Assert.Equal(7, store.GetInt("TempUserID", 7));
        Assert.Equal(4f, store.GetFloat("Count"));          // an int reads as a float
        Assert.Equal("Bhli396", store.GetString("Count", "Bhli396"));
        Assert.Equal(-1f, store.GetFloat("VolumeMaster", -1f));
        store.DeleteKey("Count");
        Assert.False(store.HasKey("Count"));
        store.DeleteAll();
        Assert.Empty(store.Keys);
    }

    /// <summary>
    /// Some of these fail to parse, others are valid JSON of the wrong shape; both kinds must end
    /// the same way.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "truncated mid-write", Encoding.UTF8.GetBytes("{\n  \"version\": 1,\n  \"ints\": {\n    \"LeftHand\": 1") },
        { "empty", [] },
        { "not JSON", [0xFF, 0xFE, 0x00, 0x13, 0x37] },
        { "a JSON array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "a string where an int belongs", Encoding.UTF8.GetBytes("{\"ints\": {\"LeftHand\": \"yes\"}}") },
        { "a section that is not an object", Encoding.UTF8.GetBytes("{\"floats\": 3}") },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_file_is_logged_once_kept_aside_and_replaced_by_defaults(string what, byte[] content)
    {
        File.WriteAllBytes(File_, content);
        var store = new PreferencesStore(File_);
        Assert.Empty(store.Keys);
        Assert.Single(MyErrors);
        // The damaged bytes are kept unchanged under another name, so the save below cannot
        // destroy them.
        Assert.Equal(content, File.ReadAllBytes(File_ + ".corrupt"));

        store.SetInt("LeftHand", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferencesStore(File_).GetInt("LeftHand"));
        // Still the one error from the first open: the file just saved loads without another.
        Assert.Single(MyErrors);
        _ = what;
    }

    [Fact]
    public void A_crash_between_writing_the_temporary_file_and_renaming_it_keeps_the_last_save()
    {
        var store = new PreferencesStore(File_);
        store.SetFloat("VolumeBG", 0.5f);
        store.Save();
        // The crash: a half-written temporary file next to the intact last save.
        var leftover = Path.Combine(_dir, PreferencesStore.FileName + "." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(leftover, "{\"floats\": {\"VolumeBG\": 0.");

        var after = new PreferencesStore(File_);
        // The half-written file is not read, even though it is newer. It is deleted when the store
        // opens, and nothing is logged.
        Assert.Equal(0.5f, after.GetFloat("VolumeBG"));
        Assert.False(File.Exists(leftover));
        Assert.Empty(MyErrors);
    }

    [Fact]
    public void A_save_replaces_the_whole_file_so_it_is_always_complete_JSON()
    {
        var store = new PreferencesStore(File_);
        for (var i = 0; i < 20; i++)
        {
            // The text shrinks from 200 characters to 10. Overwriting in place without truncating
            // would leave the tail of the longer file and break the parse below.
            store.SetString("PlayerName", new string('x', 200 - i * 10));
            store.Save();
            using var doc = JsonDocument.Parse(File.ReadAllBytes(File_));
            Assert.Equal(200 - i * 10, doc.RootElement.GetProperty("strings").GetProperty("PlayerName").GetString()!.Length);
        }
        Assert.Equal(20, store.SaveCount);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_and_the_values_stay()
    {
        // A plain file stands where the folder should be, so the save fails without any change to
        // permissions.
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var store = new PreferencesStore(Path.Combine(blocker, PreferencesStore.FileName));
        store.SetInt("MuteSelf", 1);
        Assert.False(store.Save());
        store.SetInt("MuteSelf", 2);
        Assert.False(store.Save()); // still refused, not logged again
        Assert.Equal(2, store.GetInt("MuteSelf"));
        // A failed save does not count as saved, so the change stays pending and in memory.
        Assert.True(store.HasUnsavedChanges);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(blocker));
    }

    [Fact]
    public void Not_a_number_is_refused()
    {
        var store = PreferencesStore.InMemory();
        store.SetFloat("VolumeSE", 0.3f);
        // The refused value leaves the earlier 0.3 in place; it neither throws nor resets the key.
        store.SetFloat("VolumeSE", float.NaN);
        Assert.Equal(0.3f, store.GetFloat("VolumeSE"));
    }

    [Fact]
    public void PlayerPrefs_are_each_worlds_own_and_saved_shortly_after_a_change()
    {
        var party = new Lockstep { FrameSeconds = 0.25 };
        var headset = party.AddWorld("headset");
        var phone = party.AddWorld("phone");
        // Set before the first use of PlayerPrefs, so that headset's store has a folder to save
        // in. The phone gets none.
        headset.Set(new AppInfo { DataPath = _dir });
        party.Step();

        using (headset.Enter()) PlayerPrefs.SetString("PlayerName", "The Artist");
        using (phone.Enter())
        {
            PlayerPrefs.SetString("PlayerName", "Ada");
            Assert.Null(PreferencesStore.For(phone).Path); // no data folder given: kept in memory, no stray files
        }
        using (headset.Enter()) Assert.Equal("The Artist", PlayerPrefs.GetString("PlayerName"));
        using (phone.Enter()) Assert.Equal("Ada", PlayerPrefs.GetString("PlayerName"));

        var store = PreferencesStore.For(headset);
        party.Step();
        party.Step();
        Assert.False(File.Exists(File_)); // half a second: still waiting for more changes
        // No file after two quarter-second steps, but one after four: the wait ends after half a
        // second and within a full one.
        party.Step();
        party.Step();
        Assert.True(File.Exists(File_));
        Assert.Equal(1, store.SaveCount);
        Assert.Equal("The Artist", new PreferencesStore(File_).GetString("PlayerName"));

        using (headset.Enter())
        {
            PlayerPrefs.SetInt("SpectatorMode", 1);
            PlayerPrefs.Save();
        }
        // An explicit Save writes at once and leaves nothing pending, so the two seconds below add
        // no third save.
        Assert.Equal(2, store.SaveCount);
        party.Run(2);
        Assert.Equal(2, store.SaveCount); // nothing changed since
    }

    [Fact]
    public void Changes_made_while_quitting_are_saved_as_the_process_ends()
    {
        var store = new PreferencesStore(File_);
        store.SetFloat("VolumeMaster", 0.4f); // written by a settings panel's OnApplicationQuit, say
        Assert.False(File.Exists(File_));
        PreferencesStore.SaveAllPending();
        Assert.Equal(0.4f, new PreferencesStore(File_).GetFloat("VolumeMaster"));
        // Keeps the store reachable until here, so the garbage collector cannot take it before
        // SaveAllPending has reached it.
        GC.KeepAlive(store);
    }
}
