using System.Text.Json;

namespace BoltBubbles.Engine.Core;

/// <summary>Build settings: a flat JSON object of strings in content/settings.json (identifiers, links, ad ids).</summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _values;

    public Settings(Dictionary<string, string>? values = null) => _values = values ?? new(StringComparer.Ordinal);

    public static Settings Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                Log.Warn($"settings: {path} not found; using built-in defaults");
                return new Settings();
            }
            return new Settings(Parse(File.ReadAllText(path)));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: cannot read {path}: {e.Message}; using built-in defaults");
            return new Settings();
        }
    }

    // Read as a document rather than through the serializer: that one starts its reflection and code generation
    // machinery (a few MB of code and compiled methods) for one flat object of strings.
    private static Dictionary<string, string>? Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null)
            return null;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"not an object of strings but a JSON {root.ValueKind.ToString().ToLowerInvariant()}");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in root.EnumerateObject())
        {
            // A null is as good as leaving the key out: its reader gets the fallback, never a null string.
            if (entry.Value.ValueKind == JsonValueKind.Null)
                continue;
            if (entry.Value.ValueKind != JsonValueKind.String)
                throw new JsonException($"\"{entry.Name}\" is not a string but a JSON {entry.Value.ValueKind.ToString().ToLowerInvariant()}");
            values[entry.Name] = entry.Value.GetString()!;
        }
        return values;
    }

    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    public void Set(string key, string value) => _values[key] = value;
}
