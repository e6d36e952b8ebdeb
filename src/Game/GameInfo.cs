namespace Sandbox.Game;

/// <summary>The game assembly; its parts live in the folders beside this file.</summary>
public static class GameInfo
{
    public const string Title = "Physics Sandbox";
}
