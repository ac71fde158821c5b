/*
 * Starts an engine on a preference file with one spoiled section and checks what survives, what is
 * logged and what is kept on disk. Each row of DamagedSections is spliced into otherwise good
 * JSON, which a first harness reads through FilePreferenceStorage. A second harness then opens the
 * same path to show that the store was left usable. Both work in a temporary folder that the
 * constructor makes and Dispose deletes.
 */
using System.Text;
using Tubeshift.Engine.Testing;

namespace Tubeshift.Engine.Tests;

/// <summary>A preference file whose "ints" or "strings" entry is not an object: the start goes on and loses only that section.</summary>
public sealed class PreferenceSectionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tubeshift-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each theory row, so each row has its own folder and finds no
    /// leftovers from another.
    /// </summary>
    public PreferenceSectionTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public static TheoryData<string, string, string> DamagedSections => new()
    {
        // The damaged section, what stands in it, and the section left whole.
        { "ints", "[4, 2]", "strings" },
        { "ints", "12", "strings" },
        { "ints", "\"level_Easy\"", "strings" },
        { "ints", "null", "strings" },
        { "strings", "[\"glossy\"]", "ints" },
        { "strings", "true", "ints" },
    };

    [Theory]
    [MemberData(nameof(DamagedSections))]
    public void A_section_that_is_not_an_object_costs_that_section_alone_and_is_reported(string damaged, string content, string whole)
    {
        var sections = new Dictionary<string, string>
        {
            ["ints"] = "{\"level_Easy\":4}",
            ["strings"] = "{\"skin\":\"glossy\"}",
        };
        sections[damaged] = content;
        // The row ("ints", "12", "strings") gives
        // {"version":1,"ints":12,"strings":{"skin":"glossy"}}: valid JSON throughout, wrong only
        // in the kind of one value.
        var text = $"{{\"version\":1,\"ints\":{sections["ints"]},\"strings\":{sections["strings"]}}}";
        File.WriteAllText(PrefsPath, text);

        var h = new Harness(new EngineOptions { PreferenceStorage = new FilePreferenceStorage(PrefsPath) }).Built(_ => { });
        var prefs = h.Engine.Preferences;

        if (whole == "ints") Assert.Equal(4, prefs.GetInt("level_Easy"));
        else Assert.Equal("glossy", prefs.GetString("skin"));
        Assert.False(damaged == "ints" ? prefs.HasKey("level_Easy") : prefs.HasKey("skin"));
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains($"\"{damaged}\"") && e.Text.Contains("not an object"));
        // Exactly one copy may be set aside, and it must match the damaged file character for
        // character.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"))));

        // The store goes on: a new value is written and read back by the next start.
        prefs.SetInt("level_Normal", 2);
        // The next harness reads from disk, so the new value must be in the file once this step
        // ends.
        h.Step();
        var next = new Harness(new EngineOptions { PreferenceStorage = new FilePreferenceStorage(PrefsPath) }).Built(_ => { });
        Assert.Equal(2, next.Engine.Preferences.GetInt("level_Normal"));
        Assert.DoesNotContain(next.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
