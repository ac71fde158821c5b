/*
 * Pins down the JSON form of levels by sending text through LevelJson.Parse and structures through
 * LevelJson.Write. Between them the tests fix the exact text written, and how absent, null,
 * unknown and wrongly cased keys are read.
 */
using Tubeshift.Core;

namespace Tubeshift.Game.Tests.Core;

public class LevelJsonTests
{
    /// <summary>
    /// The round trip compares text, so the lack of spaces and the key order here, no before map,
    /// are part of what is checked.
    /// </summary>
    private const string Example =
        "{\"levels\":[{\"no\":1,\"map\":[{\"values\":[0,1,0,1]},{\"values\":[1,0,1,0]},{\"values\":[]},{\"values\":[]}]}]}";

    [Fact]
    public void The_writer_gives_the_compact_shape_that_the_reader_takes_back()
    {
        var group = LevelJson.Parse(Example);
        Assert.Equal(Example, LevelJson.Write(group));
        var level = Assert.Single(group.levels!);
        Assert.Equal(1, level.no);
        Assert.Equal([0, 1, 0, 1], level.map![0].values);
        Assert.Equal(0, level.map[3].Count);
    }

    [Fact]
    public void The_writer_puts_an_absent_column_list_down_as_an_empty_tube()
    {
        // The second column is a default struct that was never given a list; it must be written as
        // an empty array, not as null.
        var level = new Level(12, [new LevelColumn(3, 3), default]);
        Assert.Equal("{\"no\":12,\"map\":[{\"values\":[3,3]},{\"values\":[]}]}", LevelJson.Write(level));
        Assert.Equal("{\"levels\":[]}", LevelJson.Write(default(LevelGroup)));
    }

    [Theory]
    [InlineData("{\"levels\":[{\"map\":[{\"values\":[2]}],\"no\":4}]}")]
    [InlineData("{\"levels\":[{\"no\":4,\"extra\":true,\"map\":[{\"values\":[2],\"colour\":\"red\"}]}]}")]
    public void Key_order_and_unknown_keys_do_not_matter(string json)
    {
        var level = Assert.Single(LevelJson.Parse(json).levels!);
        Assert.Equal(4, level.no);
        Assert.Equal([2], level.map![0].values);
    }

    [Theory]
    [InlineData("{\"levels\":[{\"no\":1,\"map\":[{},{\"values\":[]},{\"values\":null}]}]}")]
    public void A_column_without_values_is_an_empty_tube(string json)
    {
        var level = Assert.Single(LevelJson.Parse(json).levels!);
        Assert.Equal(3, level.ColumnCount);
        // The three columns have no key, an empty list and a null list. Each must count zero and
        // survive a foreach without throwing.
        foreach (var column in level.map!)
        {
            Assert.Equal(0, column.Count);
            foreach (var _ in column) Assert.Fail("an empty tube has no balls");
        }
    }

    [Fact]
    public void Missing_fields_read_as_their_defaults_and_iterate_as_empty()
    {
        var group = LevelJson.Parse("{}");
        Assert.Equal(0, group.Count);
        foreach (var _ in group) Assert.Fail("no levels expected");
        var level = Assert.Single(LevelJson.Parse("{\"levels\":[{}]}").levels!);
        Assert.Equal(0, level.no);
        Assert.True(level.IsEmpty);
        foreach (var _ in default(LevelColumn)) Assert.Fail("no balls expected");
    }

    [Fact]
    public void Field_names_are_case_sensitive()
    {
        // With a capital L the key is just another unknown one, so the group comes back empty and
        // no exception is expected.
        var group = LevelJson.Parse("{\"Levels\":[{\"no\":1}]}");
        Assert.Equal(0, group.Count);
    }
}
