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
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            return new Settings(values != null ? new Dictionary<string, string>(values, StringComparer.Ordinal) : null);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: cannot read {path}: {e.Message}; using built-in defaults");
            return new Settings();
        }
    }

    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    public void Set(string key, string value) => _values[key] = value;
}
