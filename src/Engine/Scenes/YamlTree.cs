using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace BoltBubbles.Engine.Scenes;

/// <summary>Where a YAML node starts (1-based line).</summary>
internal readonly record struct TextMark(long Line);

/// <summary>
/// A light YAML tree for scene files, read straight from the parser's events: only what the scene
/// parser looks at (values, styles, order, lines). Large scenes load noticeably faster than through
/// the general document model.
/// </summary>
internal abstract class YamlNode
{
    public TextMark Start { get; init; }

    /// <summary>The first document of <paramref name="text"/>, or null when there is none. Throws <see cref="YamlException"/> on bad YAML.</summary>
    public static YamlNode? Read(string text)
    {
        var parser = new Parser(new StringReader(text));
        try
        {
            parser.Consume<StreamStart>();
            if (!parser.TryConsume<DocumentStart>(out _))
                return null;
            var anchors = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
            return ReadNode(parser, anchors);
        }
        catch (Exception e) when (e is not YamlException)
        {
            // The YAML library can fail inside its scanner (an unclosed flow map running over a line, for one) with a
            // bare InvalidOperationException: report it as bad YAML at the last place the parser reached.
            var at = parser.Current?.Start ?? Mark.Empty;
            throw new YamlException(at, at, $"cannot be read past line {Math.Max(1, at.Line)}");
        }
    }

    private static YamlNode ReadNode(IParser parser, Dictionary<string, YamlNode> anchors)
    {
        switch (parser.Current)
        {
            case Scalar s:
            {
                parser.MoveNext();
                return Anchor(new YamlScalarNode { Value = s.Value, Style = s.Style, Start = new(s.Start.Line) }, s, anchors);
            }
            case SequenceStart start:
            {
                parser.MoveNext();
                var seq = new YamlSequenceNode { Start = new(start.Start.Line) };
                Anchor(seq, start, anchors);
                while (!parser.TryConsume<SequenceEnd>(out _))
                    seq.Children.Add(ReadNode(parser, anchors));
                return seq;
            }
            case MappingStart start:
            {
                parser.MoveNext();
                var map = new YamlMappingNode { Start = new(start.Start.Line) };
                Anchor(map, start, anchors);
                HashSet<string>? keys = null;
                while (!parser.TryConsume<MappingEnd>(out _))
                {
                    var keyEvent = parser.Current!;
                    var key = ReadNode(parser, anchors);
                    if (key is YamlScalarNode { Value: { } name } && IsDuplicate(map.Children, name, ref keys))
                        throw new YamlException(keyEvent.Start, keyEvent.End, $"duplicate key '{name}'");
                    map.Children.Add(new(key, ReadNode(parser, anchors)));
                }
                return map;
            }
            case AnchorAlias alias:
            {
                parser.MoveNext();
                if (anchors.TryGetValue(alias.Value.Value, out var target))
                    return target;
                throw new YamlException(alias.Start, alias.End, $"unknown alias '*{alias.Value.Value}'");
            }
            default:
                var e = parser.Current!;
                throw new YamlException(e.Start, e.End, $"unexpected {e.GetType().Name}");
        }
    }

    /// <summary>
    /// Scene maps are small (a node, a component), so a scan of the keys so far beats a set made for
    /// every map: thousands of them in a large scene. Long maps switch to a set.
    /// </summary>
    private static bool IsDuplicate(List<KeyValuePair<YamlNode, YamlNode>> before, string name, ref HashSet<string>? keys)
    {
        const int ScanUpTo = 16;
        if (keys == null)
        {
            if (before.Count < ScanUpTo)
            {
                foreach (var (k, _) in before)
                    if (k is YamlScalarNode { Value: { } other } && string.Equals(other, name, StringComparison.Ordinal))
                        return true;
                return false;
            }
            keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (k, _) in before)
                if (k is YamlScalarNode { Value: { } other })
                    keys.Add(other);
        }
        return !keys.Add(name);
    }

    private static YamlNode Anchor(YamlNode node, NodeEvent e, Dictionary<string, YamlNode> anchors)
    {
        if (!e.Anchor.IsEmpty)
            anchors[e.Anchor.Value] = node;
        return node;
    }
}

internal sealed class YamlScalarNode : YamlNode
{
    public string? Value { get; init; }

    public ScalarStyle Style { get; init; }
}

internal sealed class YamlSequenceNode : YamlNode
{
    public List<YamlNode> Children { get; } = [];
}

internal sealed class YamlMappingNode : YamlNode
{
    public List<KeyValuePair<YamlNode, YamlNode>> Children { get; } = [];
}
