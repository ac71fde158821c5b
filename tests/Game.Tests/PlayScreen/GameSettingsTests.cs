/*
 * Checks how GameSettings.Default finds its asset in the engine's resources: nothing before
 * GameSetup.Install, an asset with a numeric id after it, and then whatever is registered under
 * DEFAULT_NAME. A last test uses reflection to tie the IOS_APP_ID constant to the field it names.
 */
using System.Reflection;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Persistence;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>The settings asset the rating link reads its iOS store id from.</summary>
public class GameSettingsTests
{
    [Fact]
    public void The_installed_game_carries_the_asset_because_its_reader_does_not_guard_against_a_missing_one()
    {
        var h = new Harness();
        Assert.Null(GameSettings.Default);
        GameSetup.Install(h.Engine);

        var settings = GameSettings.Default;
        Assert.NotNull(settings);
        Assert.Matches("^[0-9]{9,10}$", settings!.IosAppId);
    }

    public static TheoryData<string, object, string?> Kept => new()
    {
        { "another settings asset", new GameSettings("123456789"), "123456789" },
        { "a resource of another kind", new TextAsset(GameSettings.DEFAULT_NAME, "{}"), null },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void Default_reads_the_resource_afresh_and_is_none_for_another_kind(string what, object resource, string? id)
    {
        var h = new Harness();
        GameSetup.Install(h.Engine);
        // Default is read once before the resource is replaced, so an implementation that kept the
        // first asset would return the old id below and fail.
        Assert.NotNull(GameSettings.Default);

        h.Engine.Resources.Register(GameSettings.DEFAULT_NAME, resource);

        // For the text asset Default is null, so the conditional access gives null and matches the
        // expected id of null.
        Assert.True(id == GameSettings.Default?.IosAppId, what);
    }

    [Fact]
    public void The_field_name_constant_names_the_field_that_holds_the_id()
    {
        var field = typeof(GameSettings).GetField(GameSettings.IOS_APP_ID, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        Assert.NotNull(field);
        // Reading back "42" proves that the named field holds the constructor's id, not merely
        // that a field of that name exists.
        Assert.Equal("42", field!.GetValue(new GameSettings("42")));
    }
}
