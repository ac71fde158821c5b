/*
 * Feeds small JSON level files to LevelFileRules.Problems and compares the whole list of messages
 * it returns. The faulty files mostly break one rule each, and the last combines several faults to
 * show that checking goes on after the first. A sound level is the base from which some faulty
 * ones are made by text replacement, and it is also checked on its own.
 */
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Generator;

namespace Tubeshift.Game.Tests.Generator;

/// <summary>The level file's rules on files that break them: each broken rule is named, with its level, and none hides another.</summary>
public class LevelFileRulesTests
{
    /// <summary>A sound two-colour level, numbered 1.</summary>
    private const string Good = "{\"no\":1,\"map\":[{\"values\":[0,0,1,1]},{\"values\":[1,1,0,0]},{\"values\":[]}]}";

    /// <summary>
    /// Each row holds a label used only in the failure message, the JSON, and the expected problems
    /// in order. Levels are named by their position from 1, not by their "no". In the last row,
    /// level 2 has five balls of colour 2 in one tube, so it breaks the tube rule and the colour
    /// count as well as the numbering. Level 4 has its last 0 replaced by 20, which leaves three
    /// balls of colour 0; the lone ball of colour 20 is reported as out of range but not as a wrong
    /// count.
    /// </summary>
    public static TheoryData<string, string, string[]> BadFiles => new()
    {
        { "no level list", "{}", new[] { "the file holds no levels" } },
        { "an empty level list", "{\"levels\":[]}", new[] { "the file holds no levels" } },
        { "a level numbered out of turn", $"{{\"levels\":[{Good},{Good.Replace("\"no\":1", "\"no\":3")}]}}", new[] { "level 2: numbered 3" } },
        { "a level without tubes", "{\"levels\":[{\"no\":1,\"map\":[]}]}", new[] { "level 1: no tubes" } },
        { "a level without a map", "{\"levels\":[{\"no\":1}]}", new[] { "level 1: no tubes" } },
        { "a tube of five", "{\"levels\":[{\"no\":1,\"map\":[{\"values\":[0,0,0,0,1]},{\"values\":[1,1,1]}]}]}", new[] { "level 1: a tube holds 5 balls" } },
        { "a colour id below 0", "{\"levels\":[{\"no\":1,\"map\":[{\"values\":[0,0,0,0]},{\"values\":[-1]}]}]}", new[] { "level 1: colour ids outside 0..13" } },
        { "a colour id past the art", "{\"levels\":[{\"no\":1,\"map\":[{\"values\":[14,14,14,14]}]}]}", new[] { "level 1: colour ids outside 0..13" } },
        { "a colour short of a ball", "{\"levels\":[{\"no\":1,\"map\":[{\"values\":[0,0,1,1]},{\"values\":[1,1,0]}]}]}", new[] { "level 1: colour 0 has 3 balls" } },
        { "a colour with two tubes' worth", "{\"levels\":[{\"no\":1,\"map\":[{\"values\":[0,0,0,0]},{\"values\":[0,0,0,0]}]}]}", new[] { "level 1: colour 0 has 8 balls" } },
        {
            "every fault of a file, each level on its own",
            $"{{\"levels\":[{Good},{{\"no\":7,\"map\":[{{\"values\":[2,2,2,2,2]}}]}},{{\"no\":3,\"map\":[]}},{Good.Replace("\"no\":1", "\"no\":4").Replace("[1,1,0,0]", "[1,1,0,20]")}]}}",
            new[]
            {
                "level 2: numbered 7", "level 2: a tube holds 5 balls", "level 2: colour 2 has 5 balls", "level 3: no tubes",
                "level 4: colour ids outside 0..13", "level 4: colour 0 has 3 balls",
            }
        },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Each_broken_rule_is_reported_for_its_level(string file, string json, string[] problems)
    {
        // SequenceEqual makes an extra, missing or reordered message fail, not just a wrong one.
        Assert.True(problems.SequenceEqual(LevelFileRules.Problems(JsonUtil.FromJson<LevelGroup>(json))),
            $"{file}: expected [{string.Join("; ", problems)}], got [{string.Join("; ", LevelFileRules.Problems(JsonUtil.FromJson<LevelGroup>(json)))}]");
    }

    [Fact]
    public void A_sound_file_has_no_problem_and_fewer_colours_of_art_narrow_the_ids()
    {
        var group = JsonUtil.FromJson<LevelGroup>($"{{\"levels\":[{Good}]}}");

        Assert.Empty(LevelFileRules.Problems(group));
        // One colour of art allows only id 0, so the colour 1 balls are now out of range. They lie
        // in two tubes, yet the level gets a single message.
        Assert.Equal(new[] { "level 1: colour ids outside 0..0" }, LevelFileRules.Problems(group, colourCount: 1));
    }
}
