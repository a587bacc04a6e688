using System.Collections.Concurrent;

namespace BoltBubbles.Engine.Core;

/// <summary>Serves assets of one kind (sprites, sound clips, animation clips...) by name.</summary>
public interface IAssetProvider
{
    Type AssetType { get; }

    /// <summary>Whether the asset exists, without loading it (content checks).</summary>
    bool Exists(string name);

    /// <summary>Loads (or returns the cached) asset; null when it does not exist or cannot be read (logged).</summary>
    object? Load(string name);

    IEnumerable<string> Names { get; }
}

/// <summary>The name-based catalogue of every asset kind. Asset names are exact and case-sensitive.</summary>
public static class Assets
{
    private static readonly ConcurrentDictionary<Type, IAssetProvider> Providers = new();

    public static void AddProvider(IAssetProvider provider) => Providers[provider.AssetType] = provider;

    public static IAssetProvider? ProviderFor(Type assetType)
    {
        for (var t = assetType; t != null; t = t.BaseType)
            if (Providers.TryGetValue(t, out var p))
                return p;
        return null;
    }

    public static bool IsAssetType(Type t) => ProviderFor(t) != null;

    public static bool Exists(Type assetType, string name) => ProviderFor(assetType)?.Exists(name) ?? false;

    public static object? Load(Type assetType, string name) => ProviderFor(assetType)?.Load(name);

    public static T? Load<T>(string name) where T : class => Load(typeof(T), name) as T;
}
