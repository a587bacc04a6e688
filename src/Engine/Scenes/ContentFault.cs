namespace BoltBubbles.Engine.Scenes;

/// <summary>One thing wrong in a scene or prefab file, printed as <c>file:line: field: what is wrong</c>.</summary>
/// <param name="File">Path relative to the content folder, with forward slashes ("scenes/main-menu.yaml").</param>
/// <param name="Field">Where in the file: "Canvas/Play:Button.OnPress[0]", "Canvas:position", "(syntax)".</param>
public sealed record ContentFault(string File, int Line, string Field, string Message)
{
    public override string ToString() => $"{File}:{Line}: {Field}: {Message}";
}

/// <summary>Thrown by parsing when a file cannot be read at all (the current scene then stays).</summary>
public sealed class SceneFileException(ContentFault fault) : Exception(fault.ToString())
{
    public ContentFault Fault { get; } = fault;
}

/// <summary>Where a value was written, so a fault found while building can still name its file, line and field.</summary>
/// <remarks>A list item keeps its index apart from the field's name: the "Field[3]" text is only made for a fault.
/// A component field's "path:Type.Field" is kept in its parts too, and joined only when shown: a large scene has
/// thousands of fields and next to none of them faulty.</remarks>
internal readonly record struct Location(string File, int Line, string Field, int Index = -1, string? Component = null, string? Member = null)
{
    public string Label
    {
        get
        {
            string named = Component == null ? Field : $"{Field}:{Component}.{Member}";
            return Index < 0 ? named : $"{named}[{Index}]";
        }
    }

    public ContentFault Fault(string message) => new(File, Line, Label, message);

    /// <summary>The location of item <paramref name="index"/> of the list written here.</summary>
    public Location Item(int index, int line) => Index < 0
        ? this with { Line = line, Index = index }
        : new Location(File, line, Label, index);
}
