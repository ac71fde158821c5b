using System.Text.Json;

namespace Tubeshift.Engine;

/// <summary>A named text resource, such as a level file.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    public string name { get; }
    public string text { get; }
}

/// <summary>Resources by name (text files, settings assets, generated pictures and sounds).</summary>
public sealed class ResourceLibrary
{
    private readonly Dictionary<string, object> _items = new(StringComparer.Ordinal);

    public void Register(string name, object resource) => _items[name] = resource;

    /// <summary>The resource named <paramref name="name"/> when it is a T; null when missing or of another kind.</summary>
    public T? Load<T>(string name) where T : class => _items.TryGetValue(name, out var o) ? o as T : null;

    public bool Contains(string name) => _items.ContainsKey(name);
}

public static class Resources
{
    public static T? Load<T>(string name) where T : class => GameEngine.Current.Resources.Load<T>(name);
}

/// <summary>JSON that maps public fields by exact, case-sensitive name; missing fields keep their defaults.</summary>
public static class JsonUtil
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        WriteIndented = false,
        AllowTrailingCommas = false,
    };

    /// <summary>Parses <paramref name="json"/>; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T FromJson<T>(string json)
    {
        var value = JsonSerializer.Deserialize<T>(json, Options);
        if (value is null) throw new JsonException("The JSON text holds null, not an object.");
        return value;
    }

    /// <summary>Compact JSON with fields in declaration order.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);
}
