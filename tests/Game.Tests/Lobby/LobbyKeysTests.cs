/*
 * Covers the lobby's keyboard control and the ways to leave the game. The key test walks the map
 * row and follows the choice into the game scene. The quit tests check that the run ends, or that
 * the build is on disk when it does. Those about saving delete the file first, so one found
 * afterwards was written by the exit.
 */
using Raylib_cs;

namespace Sandbox.Game.Tests.Lobby;

public class LobbyKeysTests
{
    /// <summary>
    /// Press and release are both queued before any frame runs, and two frames give the game time
    /// to handle them.
    /// </summary>
    private static void Tap(GameWorld w, KeyboardKey key)
    {
        w.Script.PressKey(key);
        w.Script.ReleaseKey(key);
        w.Frames(2);
    }

    [Fact]
    public void ArrowKeys_ChooseAMapRoundTheRow_AndEnterPlaysIt()
    {
        using var w = new GameWorld();
        // Read for its effect alone: the content has to exist before the lobby scene loads.
        _ = w.Content;
        w.Host.Scenes.LoadNow(GameScenes.Lobby);
        w.Frames(2);
        var lobby = w.Host.FindObjectOfType<LobbyManager>()!;
        var names = lobby.Buttons.Select(b => b._LevelSO!.LevelName).ToArray();
        Assert.Equal(names[0], lobby.SelectedMap);

        Tap(w, KeyboardKey.Right);
        Assert.Equal(names[1], lobby.SelectedMap);
        Tap(w, KeyboardKey.Left);
        // The first Left goes from the second map back to the first, the next one wraps round to
        // the last.
        Tap(w, KeyboardKey.Left);
        Assert.Equal(names[^1], lobby.SelectedMap);

        Tap(w, KeyboardKey.Enter);
        // Starting a game waits about a tenth of a second before the scene changes, so a few
        // frames are needed.
        w.Frames(12);
        Assert.Equal(GameScenes.Game, w.Host.Scenes.Current!.Name);
        Assert.Equal(names[^1], w.Host.FindObjectOfType<LevelManager>()!.CurrentLevelSO.LevelName);
    }

    [Fact]
    public void Quit_FromTheLobby_EndsTheRun()
    {
        using var w = new GameWorld();
        _ = w.Content;
        w.Host.Scenes.LoadNow(GameScenes.Lobby);
        w.Press("PressButtonQuit");
        Assert.True(w.Host.QuitRequested);
    }

    [Fact]
    public void Quit_FromThePauseMenu_SavesTheBuildFirst()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        g.Spawn.SpawnSelectedItem(new Vector3(0, 3, 8), Quaternion.Identity);
        File.Delete(w.SavePath());

        w.Press("PressButtonOpenMenu");
        w.Press("PressButtonQuit");

        Assert.True(w.Host.QuitRequested);
        Assert.Single(g.Save.LoadLevel("Roof")!.SavedObjects);
    }

    [Fact]
    public void ClosingTheWindow_InTheBuildPhase_SavesTheLayoutFirst()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        g.Spawn.SpawnSelectedItem(new Vector3(0, 3, 8), Quaternion.Identity);
        g.Spawn.SpawnSelectedItem(new Vector3(2, 3, 8), Quaternion.Identity);
        File.Delete(w.SavePath());

        GameLauncher.Shutdown(w.Host);

        Assert.Equal(2, g.Save.LoadLevel("Roof")!.SavedObjects.Count);
    }
}
