/*
 * Checks how preferences are stored and read back through the static PrefManager, and which key
 * holds each mode's progress. Tests that touch the store create a Harness first and then call
 * PrefManager without passing it, so the harness must exist before the first read or write.
 * Booleans and integers share one storage form, which the tests use by writing through one
 * accessor and reading through the other.
 */
using Tubeshift.Core;
using Tubeshift.Engine.Testing;
using Tubeshift.Persistence;

namespace Tubeshift.Game.Tests.Persistence;

public class PrefManagerTests
{
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    public void A_boolean_reads_true_only_for_exactly_one_and_absent_reads_its_default(int? stored, bool def, bool expected)
    {
        _ = new Harness();
        // A null row writes nothing, so the default decides; with 2 stored and a default of true
        // the answer is still false.
        if (stored.HasValue) PrefManager.SetInt("flag", stored.Value);
        Assert.Equal(expected, PrefManager.GetBool("flag", def));
    }

    [Fact]
    public void Writing_false_stores_zero_and_the_key_exists()
    {
        _ = new Harness();
        PrefManager.SetBool("flag", false);
        Assert.True(PrefManager.HasKey("flag"));
        // The fallback 7 differs from 0 and 1, so a missing key cannot pass for a stored value.
        Assert.Equal(0, PrefManager.GetInt("flag", 7));
        PrefManager.SetBool("flag", true);
        Assert.Equal(1, PrefManager.GetInt("flag", 7));
    }

    [Fact]
    public void Clearing_removes_every_key()
    {
        _ = new Harness();
        PrefManager.SetInt(PrefKeys.LevelComplete(GameMode.Hard), 4);
        PrefManager.SetString("name", "x");
        PrefManager.SetBool(PrefKeys.IsSoundEnable, false);
        PrefManager.Clear();
        Assert.False(PrefManager.HasKey(PrefKeys.LevelComplete(GameMode.Hard)) || PrefManager.HasKey("name") || PrefManager.HasKey(PrefKeys.IsSoundEnable));
        Assert.Equal(0, PrefManager.GetInt(PrefKeys.LevelComplete(GameMode.Hard), 0));
        Assert.Equal("d", PrefManager.GetString("name", "d"));
        Assert.True(PrefManager.GetBool(PrefKeys.IsSoundEnable, true));
    }

    [Theory]
    [InlineData(GameMode.Easy, "Easy_Level_Complete")]
    [InlineData(GameMode.Normal, "Normal_Level_Complete")]
    [InlineData(GameMode.Hard, "Hard_Level_Complete")]
    public void Each_mode_keeps_its_progress_under_its_own_name(GameMode mode, string key) =>
        Assert.Equal(key, PrefKeys.LevelComplete(mode));
}
