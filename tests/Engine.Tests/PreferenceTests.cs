/*
 * Runs the preference store on real files in a temporary folder, on in-memory storage and through
 * a counting wrapper. Open builds a harness engine on a given storage, and the values are loaded
 * by the time it returns. SetInt and SetString change values in memory, and the end of the frame
 * writes them out, so a test steps before it looks at the file or opens a second engine on the
 * same path. Tests of damaged files write the file by hand before they call Open.
 */
using System.Text;
using Tubeshift.Engine.Testing;

namespace Tubeshift.Engine.Tests;

/// <summary>Counts the writes that reach the storage it wraps.</summary>
public sealed class CountingStorage : IPreferenceStorage
{
    private readonly IPreferenceStorage _inner;

    public CountingStorage(IPreferenceStorage inner) => _inner = inner;

    public int Saves { get; private set; }

    public PreferenceData Load(EngineLog log) => _inner.Load(log);

    public bool Save(PreferenceData data, EngineLog log)
    {
        // Counted before the inner call, so a save that fails or throws is included.
        Saves++;
        return _inner.Save(data, log);
    }
}

public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, and the fresh GUID gives each instance a folder of
    /// its own, so no test meets files left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tubeshift-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file that is still held open raises IOException here; it is swallowed so that clean-up
        // cannot fail a test that passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    /// <summary>
    /// The empty builder adds no objects, so the engine serves only its preferences unless a test
    /// adds a probe.
    /// </summary>
    private static Harness Open(IPreferenceStorage storage) => new Harness(new EngineOptions { PreferenceStorage = storage }).Built(_ => { });

    [Fact]
    public void Values_written_by_one_run_are_read_by_the_next()
    {
        var first = Open(new FilePreferenceStorage(PrefsPath));
        first.Engine.Preferences.SetInt("level_Easy", 12);
        // Accented letters, quotes and a newline must survive the file's encoding and escaping
        // unchanged.
        first.Engine.Preferences.SetString("skin", "Ñandú \"quoted\"\n");
        first.Engine.Preferences.SetInt("Skin", -3); // keys are case-sensitive
        // Set and deleted before the first write, so the key must not reach the file at all.
        first.Engine.Preferences.SetString("gone", "x");
        first.Engine.Preferences.DeleteKey("gone");
        first.Step();

        var next = Open(new FilePreferenceStorage(PrefsPath)).Engine.Preferences;
        Assert.Equal(12, next.GetInt("level_Easy"));
        Assert.Equal("Ñandú \"quoted\"\n", next.GetString("skin"));
        Assert.Equal(-3, next.GetInt("Skin"));
        Assert.False(next.HasKey("gone"));
        Assert.Equal(7, next.GetInt("missing", 7));
        // A finished write leaves no temporary file behind.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// The last two rows are well-formed JSON, so parsing alone does not reject them: the root must
    /// also be an object.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"level_Easy\":4") },
        { "garbage", new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x88, 0xC3, 0x28, 0x7B, 0x00 } },
        { "empty", Array.Empty<byte>() },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "array", Encoding.UTF8.GetBytes("[1,2,3]") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_logged_kept_aside_and_the_store_starts_empty(string name, byte[] content)
    {
        // The name only labels the test case in reports; the discard counts as a use of the
        // parameter.
        _ = name;
        File.WriteAllBytes(PrefsPath, content);

        var h = Open(new FilePreferenceStorage(PrefsPath));

        Assert.Contains(h.Errors, e => e.Text.Contains("is corrupt"));
        Assert.False(h.Engine.Preferences.HasKey("level_Easy"));
        // Assert.Single fails unless there is exactly one match and returns it, so this both
        // counts the backups and yields the path.
        var backup = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(backup));

        h.Engine.Preferences.SetInt("level_Easy", 1);
        h.Step();
        Assert.Equal(1, Open(new FilePreferenceStorage(PrefsPath)).Engine.Preferences.GetInt("level_Easy"));
        // The save made after the recovery goes to prefs.json and must leave the bytes of the kept
        // copy alone.
        Assert.Equal(content, File.ReadAllBytes(backup));
    }

    /// <summary>
    /// The values are spliced in as raw JSON, so the quotes of the text row are part of the value.
    /// 99999999999 is beyond int.MaxValue, 2147483647, and the 5000 nested brackets are balanced,
    /// so depth is their only trouble.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "fraction", "3.5" },
        { "text in an integer", "\"abc\"" },
        { "too big for an integer", "99999999999" },
        { "object", "{\"a\":[1,{\"b\":2}]}" },
        { "deeply nested", new string('[', 5000) + new string(']', 5000) },
        { "true", "true" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void One_bad_value_falls_back_for_its_key_alone_and_the_file_is_kept_aside(string name, string bad)
    {
        _ = name;
        // The bad value appears twice: as an integer under test, and inside the unknown section
        // "extra", where it must not stop the known sections from loading. The key "odd" adds the
        // opposite mistake, a number where a string belongs.
        var text = "{\"version\":1,\"ints\":{\"Easy_Level_Complete\":" + bad + ",\"Normal_Level_Complete\":4,\"IsSoundEnable\":0}," +
                   "\"strings\":{\"skin\":\"glossy\",\"odd\":12},\"extra\":{\"deep\":" + bad + "}}";
        File.WriteAllText(PrefsPath, text);

        var h = Open(new FilePreferenceStorage(PrefsPath));
        var prefs = h.Engine.Preferences;

        // A default of -1 tells a missing key from a stored zero. Two lines down, the default of 1
        // shows that the stored 0 is really read.
        Assert.Equal(-1, prefs.GetInt("Easy_Level_Complete", -1));
        Assert.Equal(4, prefs.GetInt("Normal_Level_Complete"));
        Assert.Equal(0, prefs.GetInt("IsSoundEnable", 1));
        Assert.Equal("glossy", prefs.GetString("skin"));
        Assert.False(prefs.HasKey("odd"));
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("Easy_Level_Complete"));
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("odd"));
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"))));

        // The good keys are written back at once, without the bad ones.
        h.Step();
        var next = Open(new FilePreferenceStorage(PrefsPath));
        Assert.Equal(4, next.Engine.Preferences.GetInt("Normal_Level_Complete"));
        // A second load without warnings proves that the rewritten file no longer holds any of the
        // rejected values.
        Assert.DoesNotContain(next.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_file_over_a_megabyte_is_set_aside_whole_and_never_rewritten_in_place()
    {
        // The JSON is valid, so size alone is the reason for refusal. 1,100,000 characters exceed
        // a megabyte whether it is taken as 1,000,000 or 1,048,576 bytes.
        var filler = new string('x', 1_100_000);
        File.WriteAllText(PrefsPath, "{\"version\":1,\"ints\":{\"a\":1},\"strings\":{\"big\":\"" + filler + "\"}}");
        var size = new FileInfo(PrefsPath).Length;

        var h = Open(new FilePreferenceStorage(PrefsPath));

        Assert.Contains(h.Errors, e => e.Text.Contains("is corrupt") && e.Text.Contains("MB"));
        Assert.False(h.Engine.Preferences.HasKey("big"));
        // The equal length shows that the whole file was set aside, not a shortened copy.
        Assert.Equal(size, new FileInfo(Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"))).Length);
        h.Engine.Preferences.SetInt("b", 2);
        h.Step();
        // The new file holds little more than "b"; had the filler been carried over, it would be
        // above a million bytes.
        Assert.True(new FileInfo(PrefsPath).Length < 1000);
    }

    [Fact]
    public void A_null_text_value_in_the_file_reads_as_missing()
    {
        File.WriteAllText(PrefsPath, "{\"version\":1,\"ints\":{\"a\":1},\"strings\":{\"s\":null,\"t\":\"ok\"}}");
        var prefs = Open(new FilePreferenceStorage(PrefsPath)).Engine.Preferences;
        Assert.Equal(1, prefs.GetInt("a"));
        // The key is present in the file, yet its null counts as absent, so the caller's default
        // is returned and the neighbouring "t" still loads.
        Assert.Equal("fallback", prefs.GetString("s", "fallback"));
        Assert.Equal("ok", prefs.GetString("t"));
    }

    [Fact]
    public void A_write_killed_before_the_rename_leaves_the_old_file_whole()
    {
        var first = Open(new FilePreferenceStorage(PrefsPath));
        first.Engine.Preferences.SetInt("level_Normal", 3);
        first.Step();
        var before = File.ReadAllBytes(PrefsPath);

        // Throwing from the hook cuts the save short before the new content replaces the old file,
        // as if the process had died at that point.
        var storage = new FilePreferenceStorage(PrefsPath) { BeforeRename = _ => throw new IOException("killed") };
        var dying = Open(storage);
        dying.Engine.Preferences.SetInt("level_Normal", 4);
        dying.Step();

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        // A failed save does not roll back memory: the running engine has 4 while the file still
        // has 3.
        Assert.Equal(4, dying.Engine.Preferences.GetInt("level_Normal"));
        Assert.Equal(3, Open(new FilePreferenceStorage(PrefsPath)).Engine.Preferences.GetInt("level_Normal"));
    }

    [Fact]
    public void A_fault_of_any_kind_in_the_storage_is_logged_and_the_frame_goes_on()
    {
        // This is not an IOException, so the test shows that the save also catches faults that
        // have nothing to do with files.
        var storage = new FilePreferenceStorage(PrefsPath) { BeforeRename = _ => throw new InvalidOperationException("power cut") };
        var h = Open(storage);
        var probe = h.Engine.CreateObject("P").AddComponent<Probe>();
        h.Engine.Preferences.SetInt("a", 1);
        h.Step(2);
        // Both frames ticked, so the failed save at the end of the first did not keep the second
        // from running.
        Assert.Equal(2, probe.Updates);
        Assert.Contains(h.Errors, e => e.Text.Contains("power cut"));
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_write_is_ignored_and_replaced_by_the_next_write()
    {
        File.WriteAllText(PrefsPath, "{\"version\":1,\"ints\":{\"level_Hard\":9}}");
        // Cut off in the middle of a key. Loading must take its values from prefs.json and not
        // report this text as corrupt.
        File.WriteAllText(PrefsPath + ".tmp", "{\"version\":1,\"ints\":{\"level_Ha");

        var h = Open(new FilePreferenceStorage(PrefsPath));

        Assert.Equal(9, h.Engine.Preferences.GetInt("level_Hard"));
        Assert.Empty(h.Errors);
        h.Engine.Preferences.SetInt("level_Hard", 10);
        h.Step();
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Equal(10, Open(new FilePreferenceStorage(PrefsPath)).Engine.Preferences.GetInt("level_Hard"));
    }

    [Fact]
    public void Reading_the_file_while_the_game_is_writing_it_leaves_the_write_whole()
    {
        // Another reader (a tool, a test, a second look at the settings) opens the file mid-write.
        var storage = new FilePreferenceStorage(PrefsPath) { BeforeRename = _ => new FilePreferenceStorage(PrefsPath).Load(new EngineLog(false, null)) };
        var h = Open(storage);

        h.Engine.Preferences.SetInt("level_Easy", 3);
        h.Step();

        // If the second reader kept the file open or took the temporary file away, the rename
        // could fail and an error would appear here.
        Assert.Empty(h.Errors);
        Assert.Equal(3, Open(new FilePreferenceStorage(PrefsPath)).Engine.Preferences.GetInt("level_Easy"));
    }

    [Fact]
    public void An_unwritable_folder_is_logged_once_and_values_stay_in_memory()
    {
        // A file stands where the path needs a folder, so the write fails without any change to
        // permissions.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var storage = new CountingStorage(new FilePreferenceStorage(Path.Combine(blocker, "prefs.json")));
        var h = Open(storage);

        h.Engine.Preferences.SetInt("a", 1);
        h.Step(5);
        Assert.Equal(1, storage.Saves); // no retry on every frame
        h.Engine.Preferences.SetInt("a", 2);
        h.Engine.Preferences.SetString("b", "x");
        h.Step(5);

        // Attempts follow changes, not frames: the first change brought one save over five frames,
        // and the two changes made together brought one more.
        Assert.Equal(2, storage.Saves);
        // Two saves failed but only one error is logged, so a lasting fault does not fill the log.
        Assert.Single(h.Errors, e => e.Text.Contains("cannot write"));
        Assert.Equal(2, h.Engine.Preferences.GetInt("a"));
        Assert.Equal("x", h.Engine.Preferences.GetString("b"));
        // No save has succeeded, so the values still count as unsaved.
        Assert.True(h.Engine.Preferences.IsDirty);
    }

    [Fact]
    public void Changes_are_written_once_at_the_end_of_the_frame_that_made_them()
    {
        var memory = new MemoryPreferenceStorage();
        var h = Open(memory);
        var probe = h.Engine.CreateObject("P").AddComponent<Probe>();
        // -1 is no possible save count, so the later check for 0 also proves that the LateUpdate
        // hook ran.
        int savesSeenLate = -1;
        probe.OnHook = (p, hook) =>
        {
            if (hook == "Update" && p.Updates == 2)
            {
                // The static Preferences acts on the current engine, which is this harness's
                // engine while it steps.
                Preferences.SetInt("a", 1);
                Preferences.SetInt("b", 2);
            }
            if (hook == "LateUpdate" && p.Updates == 2) savesSeenLate = memory.SaveCount;
        };

        h.Step();
        // The first frame changed nothing, so it must not save.
        Assert.Equal(0, memory.SaveCount);
        h.Step();
        Assert.Equal(0, savesSeenLate);
        Assert.Equal(1, memory.SaveCount);
        Assert.False(h.Engine.Preferences.IsDirty);
        h.Engine.Preferences.SetInt("a", 1); // unchanged value
        h.Step(3);
        Assert.Equal(1, memory.SaveCount);
        // Both values set in the frame went into its single save.
        Assert.Equal(2, memory.Load(h.Log).Ints["b"]);
    }
}
