/*
 * Checks how ResourceManager loads one level file per mode and turns stored progress into
 * completed, locked and next levels. Most tests call Catalogue, which puts a ResourceManager in a
 * harness scene, and then use its static methods, with progress kept in the engine's preferences.
 * The last test skips Catalogue and reads the shipped files through the engine's resources.
 */
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Persistence;

namespace Tubeshift.Game.Tests.Persistence;

public class ResourceManagerTests
{
    /// <summary>
    /// The numbers run from 1 to 5, so 5 is the highest possible progress and 6 the first level
    /// past the end; the expected values below depend on that.
    /// </summary>
    private const string FiveLevels =
        "{\"levels\":[" +
        "{\"no\":1,\"map\":[{\"values\":[0,0,0,0]},{\"values\":[]}]}," +
        "{\"no\":2,\"map\":[{\"values\":[1,1,1,1]},{\"values\":[]}]}," +
        "{\"no\":3,\"map\":[{\"values\":[0,1,0,1]},{\"values\":[1,0,1,0]},{\"values\":[]}]}," +
        "{\"no\":4,\"map\":[{\"values\":[2,2,2,2]},{\"values\":[]}]}," +
        "{\"no\":5,\"map\":[{\"values\":[3,3,3,3]},{\"values\":[]}]}]}";

    /// <summary>
    /// A file's position picks its mode: the first is Easy, the second Normal, the third Hard. A
    /// null keeps its place as an empty entry, so later files don't shift to another mode.
    /// </summary>
    private static Harness Catalogue(params string?[] files)
    {
        var h = new Harness();
        h.Scene("Catalogue", e =>
        {
            var rm = e.CreateObject("Managers").AddComponent<ResourceManager>();
            for (int i = 0; i < files.Length; i++)
                rm._modeLvlAssets.Add(files[i] == null ? null : new TextAsset("levels/" + (GameMode)i + ".json", files[i]!));
        });
        return h;
    }

    [Fact]
    public void A_fresh_install_has_level_one_open_and_level_two_locked_in_every_mode()
    {
        _ = Catalogue(FiveLevels, FiveLevels, FiveLevels);
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            Assert.Equal(0, ResourceManager.GetCompletedLevel(mode));
            Assert.False(ResourceManager.IsLevelLocked(mode, 1));
            Assert.True(ResourceManager.IsLevelLocked(mode, 2));
            // Without a number, GetLevel gives the level after the completed one: 0 completed
            // gives level 1.
            Assert.Equal(1, ResourceManager.GetLevel(mode).no);
        }
    }

    [Fact]
    public void Completing_a_level_moves_only_its_own_mode_forward_and_never_back()
    {
        _ = Catalogue(FiveLevels, FiveLevels, FiveLevels);
        ResourceManager.CompleteLevel(GameMode.Easy, 1);
        Assert.Equal(1, ResourceManager.GetCompletedLevel(GameMode.Easy));
        Assert.False(ResourceManager.IsLevelLocked(GameMode.Easy, 2));
        Assert.Equal(2, ResourceManager.GetLevel(GameMode.Easy).no);
        Assert.Equal(0, ResourceManager.GetCompletedLevel(GameMode.Normal));
        Assert.Equal(0, ResourceManager.GetCompletedLevel(GameMode.Hard));

        ResourceManager.CompleteLevel(GameMode.Easy, 5);
        // Progress is already 5, so completing 3 must leave it there, and repeating 5 must not
        // raise it.
        ResourceManager.CompleteLevel(GameMode.Easy, 3);
        ResourceManager.CompleteLevel(GameMode.Easy, 5);
        Assert.Equal(5, ResourceManager.GetCompletedLevel(GameMode.Easy));
        Assert.Equal(5, Preferences.GetInt("Easy_Level_Complete"));
    }

    [Fact]
    public void Looking_past_the_last_level_gives_no_level()
    {
        _ = Catalogue(FiveLevels);
        Assert.Equal(5, ResourceManager.GetLevel(GameMode.Easy, 5).no);
        Assert.True(ResourceManager.HasLevel(GameMode.Easy, 5));
        Assert.False(ResourceManager.HasLevel(GameMode.Easy, 6));
        var past = ResourceManager.GetLevel(GameMode.Easy, 6);
        // A missing level comes back as an empty value, not an exception: number 0 and a null map,
        // so check the number before using the map.
        Assert.Equal(0, past.no);
        Assert.Null(past.map);

        ResourceManager.CompleteLevel(GameMode.Easy, 5);
        // With all five done the next would be level 6, so the same empty level comes back.
        Assert.Equal(0, ResourceManager.GetLevel(GameMode.Easy).no);
        ResourceManager.CompleteLevel(GameMode.Easy, 2);
        Assert.Equal(5, ResourceManager.GetCompletedLevel(GameMode.Easy));
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(99, 5)]
    [InlineData(int.MaxValue, 5)]
    public void Stored_progress_out_of_range_reads_as_the_nearest_real_progress(int stored, int expected)
    {
        var h = Catalogue(FiveLevels);
        // Written straight to the preferences, because CompleteLevel could not store such a figure
        // as a negative one.
        h.Engine.Preferences.SetInt("Easy_Level_Complete", stored);

        Assert.Equal(expected, ResourceManager.GetCompletedLevel(GameMode.Easy));
        Assert.False(ResourceManager.IsLevelLocked(GameMode.Easy, 1));
        // Level expected + 1 is the next to play, so expected + 2 is the first that must be
        // locked: level 2 for progress 0, level 7 for progress 5.
        Assert.True(ResourceManager.IsLevelLocked(GameMode.Easy, expected + 2));
        Assert.Equal(expected == 5 ? 0 : expected + 1, ResourceManager.GetLevel(GameMode.Easy).no);
        // Replaying never writes a smaller figure over the player's file.
        ResourceManager.CompleteLevel(GameMode.Easy, 1);
        // Limiting happens on reading only. A stored 99 reads as 5 but stays 99 after level 1 is
        // replayed, while -5 rises to 1.
        Assert.Equal(Math.Max(stored, 1), h.Engine.Preferences.GetInt("Easy_Level_Complete"));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"levels\":null}")]
    [InlineData("{\"other\":[1,2]}")]
    public void A_file_without_levels_gives_its_mode_an_empty_list(string file)
    {
        var h = Catalogue(FiveLevels, file);
        Assert.Empty(ResourceManager.GetLevels(GameMode.Normal));
        Assert.False(ResourceManager.HasLevel(GameMode.Normal, 1));
        Assert.Equal(0, ResourceManager.GetLevel(GameMode.Normal).no);
        // Valid JSON with no levels counts as an empty mode, not as a failure, so nothing is
        // logged; unreadable files are treated differently below.
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData("{\"levels\":[{\"no\":1,\"map\":[{\"values\":[0,1")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"levels\":[{\"no\":\"one\"}]}")]
    [InlineData("{\"levels\":[{\"no\":1,\"map\":[null]}]}")]
    [InlineData(null)]
    public void A_file_that_cannot_be_read_is_logged_with_its_mode_and_the_others_still_load(string? broken)
    {
        // The bad file sits in the middle, so Hard having its levels proves that loading goes on
        // after the failure.
        var h = Catalogue(FiveLevels, broken, FiveLevels);
        Assert.Empty(ResourceManager.GetLevels(GameMode.Normal));
        Assert.Equal(5, ResourceManager.GetLevels(GameMode.Easy).Count);
        Assert.Equal(5, ResourceManager.GetLevels(GameMode.Hard).Count);
        // Single also fails on a second entry, so one bad file must log exactly one error.
        var error = Assert.Single(h.Errors);
        Assert.Contains("Normal", error.Text);
    }

    [Fact]
    public void The_shipped_level_files_are_numbered_in_order_and_every_level_can_be_built()
    {
        var h = new Harness();
        GameSetup.Install(h.Engine);
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            var file = h.Engine.Resources.Load<TextAsset>(ResourceManager.LevelFileName(mode));
            Assert.NotNull(file);
            int expected = 1;
            foreach (var level in LevelJson.Parse(file.text))
            {
                // Compares first and then counts up, so numbers must start at 1 with no gap or
                // repeat.
                Assert.Equal(expected++, level.no);
                Assert.Null(LevelCheck.Problem(level, Tubeshift.Content.GameArt.ColorCount, Tubeshift.Content.GameArt.TubeCapacity));
            }
            // An empty list would skip the loop and pass unnoticed; expected still being 1 reveals
            // it.
            Assert.True(expected > 1, $"{mode} has no levels");
        }
    }
}
