using System.Text.Json;

namespace Tubeshift.Desktop.Tests.Support;

/// <summary>The analytics events a game run wrote to its data folder, read while the game may still be writing.</summary>
internal static class AnalyticsFile
{
    /// <summary>
    /// Each event's name and its first parameter's value, oldest first. Only the last line may be torn (the game
    /// is writing it: no line end yet), and it is skipped; a bad line anywhere else is a corrupt file and throws.
    /// </summary>
    public static List<(string Name, string Value)> Events(string dataFolder)
    {
        var path = Path.Combine(dataFolder, "analytics.jsonl");
        var list = new List<(string, string)>();
        if (!File.Exists(path)) return list;
        string text;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(fs)) text = reader.ReadToEnd();
        var lines = text.Split('\n');
        // After the last line end comes either nothing or the line being written.
        for (int i = 0; i < lines.Length; i++)
        {
            bool torn = i == lines.Length - 1;
            if (torn && lines[i].Length == 0) break;
            try
            {
                using var doc = JsonDocument.Parse(lines[i]);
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
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                if (torn) break;
                throw new InvalidDataException($"{path} line {i + 1} is not an event ({e.Message}): {lines[i]}", e);
            }
        }
        return list;
    }

    public static int Count(string dataFolder, string name) => Events(dataFolder).Count(e => e.Name == name);
}
