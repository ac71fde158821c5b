using System.Text.Json;

namespace Tubeshift.Desktop.Tests.Support;

/// <summary>The analytics events a game run wrote to its data folder, read while the game may still be writing.</summary>
internal static class AnalyticsFile
{
    /// <summary>Each event's name and its first parameter's value, oldest first; a torn last line is skipped.</summary>
    public static List<(string Name, string Value)> Events(string dataFolder)
    {
        var path = Path.Combine(dataFolder, "analytics.jsonl");
        var list = new List<(string, string)>();
        if (!File.Exists(path)) return list;
        string[] lines;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(fs)) lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var line in lines)
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                var name = doc.RootElement.GetProperty("name").GetString() ?? "";
                string value = "";
                if (doc.RootElement.TryGetProperty("params", out var ps))
                    foreach (var p in ps.EnumerateObject())
                    {
                        value = p.Value.ToString();
                        break;
                    }
                list.Add((name, value));
            }
            catch (JsonException) { }
        }
        return list;
    }

    public static int Count(string dataFolder, string name) => Events(dataFolder).Count(e => e.Name == name);
}
