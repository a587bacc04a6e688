namespace BoltBubbles.Engine.Core;

/// <summary>Who the game is, where the engine shows or stores it. The game sets <see cref="Current"/> before anything else runs.</summary>
/// <param name="Title">The window's title.</param>
/// <param name="Folder">The folder name below the user's data and cache folders.</param>
/// <param name="FirstScene">The scene the game starts in when no --scene is given.</param>
/// <param name="Program">The program's name in the usage text.</param>
public sealed record GameIdentity(string Title, string Folder, string FirstScene, string Program)
{
    /// <summary>The running game's identity (a neutral placeholder until the game sets its own).</summary>
    public static GameIdentity Current { get; set; } = new("Game", "game", "Start", "game");
}
