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

    // Read token by token rather than through the serializer, which starts its reflection and code generation machinery
    // (a few MB of code and compiled methods) for one flat object of strings; nor as a document, whose disposal alone
    // maps the stream pipelines' assembly for the rest of the run.
    private static Dictionary<string, string>? Parse(string json)
    {
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json));
        if (!reader.Read())
            throw new JsonException("the file is empty");
        Dictionary<string, string>? values = null;
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            values = new Dictionary<string, string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                reader.Read();
                // A null is as good as leaving the key out: its reader gets the fallback, never a null string.
                if (reader.TokenType == JsonTokenType.Null)
                    continue;
                if (reader.TokenType != JsonTokenType.String)
                    throw new JsonException($"\"{name}\" is not a string but a JSON {Kind(reader.TokenType)}");
                values[name] = reader.GetString()!;
            }
        }
        else if (reader.TokenType != JsonTokenType.Null)
        {
            throw new JsonException($"not an object of strings but a JSON {Kind(reader.TokenType)}");
        }
        // Anything after the value is as unreadable as a value cut short (the reader throws on either).
        while (reader.Read())
        {
        }
        return values;
    }

    private static string Kind(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "object",
        JsonTokenType.StartArray => "array",
        JsonTokenType.Number => "number",
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.String => "string",
        _ => token.ToString().ToLowerInvariant(),
    };

    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    public void Set(string key, string value) => _values[key] = value;
}
