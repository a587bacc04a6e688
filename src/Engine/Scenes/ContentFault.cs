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
/// <remarks>A list item keeps its index apart from the field's name: the "Field[3]" text is only made for a fault.</remarks>
internal readonly record struct Location(string File, int Line, string Field, int Index = -1)
{
    public string Label => Index < 0 ? Field : $"{Field}[{Index}]";

    public ContentFault Fault(string message) => new(File, Line, Label, message);

    /// <summary>The location of item <paramref name="index"/> of the list written here.</summary>
    public Location Item(int index, int line) => Index < 0
        ? this with { Line = line, Index = index }
        : new Location(File, line, Label, index);
}
