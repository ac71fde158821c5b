using System.Globalization;
using System.Text;
using Tubeshift.Engine;

namespace Tubeshift.Core;

/// <summary>Reads and writes the level-file text: compact JSON, `no` before `map`, an empty tube as [].</summary>
public static class LevelJson
{
    /// <summary>Parses one level file; throws <see cref="System.Text.Json.JsonException"/> on text that is not a level group.</summary>
    public static LevelGroup Parse(string json) => JsonUtil.FromJson<LevelGroup>(json);

    public static string Write(LevelGroup group)
    {
        var sb = new StringBuilder();
        sb.Append("{\"levels\":[");
        int i = 0;
        foreach (var level in group)
        {
            if (i++ > 0) sb.Append(',');
            AppendLevel(sb, level);
        }
        sb.Append("]}");
        return sb.ToString();
    }

    public static string Write(Level level)
    {
        var sb = new StringBuilder();
        AppendLevel(sb, level);
        return sb.ToString();
    }

    private static void AppendLevel(StringBuilder sb, Level level)
    {
        sb.Append("{\"no\":").Append(level.no.ToString(CultureInfo.InvariantCulture)).Append(",\"map\":[");
        if (level.map != null)
        {
            for (int c = 0; c < level.map.Count; c++)
            {
                if (c > 0) sb.Append(',');
                sb.Append("{\"values\":[");
                int v = 0;
                foreach (var value in level.map[c])
                {
                    if (v++ > 0) sb.Append(',');
                    sb.Append(value.ToString(CultureInfo.InvariantCulture));
                }
                sb.Append("]}");
            }
        }
        sb.Append("]}");
    }
}
