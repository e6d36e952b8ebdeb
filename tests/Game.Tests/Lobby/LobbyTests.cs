/*
 * Checks the lobby's map choice and its start button. Two tests and the scaled-time one use a
 * small scene made by BuildLobby, with known buttons and a repeated map name; the other loads the
 * real lobby with its content. The chosen name goes through the encrypted preferences under
 * "SelectedLevel", which is how these tests see what was stored. Starting a game shows the splash
 * and changes scene after a short delay in scaled time, so those tests count frames.
 */
namespace Sandbox.Game.Tests.Lobby;

public class LobbyTests
{
    /// <summary>
    /// Filled while the scene is being built, so the fields are null until LoadNow has run. Buttons
    /// also holds the inactive button, which LobbyManager.Buttons leaves out.
    /// </summary>
    private sealed class TestLobby
    {
        public LobbyManager Lobby = null!;
        public SceneObject Splash = null!;
        public readonly List<LobbyButtonSelectMap> Buttons = new();
    }

    // Buttons for "Harbor", "Roof", an inactive "Desert" and a second "Harbor"; the splash starts visible.
    private static TestLobby BuildLobby(GameWorld w)
    {
        var built = new TestLobby();
        w.Host.Scenes.Register("TestLobby", h =>
        {
            var container = h.CreateObject("Buttons");
            foreach (var (name, active) in new[] { ("Harbor", true), ("Roof", true), ("Desert", false), ("Harbor", true) })
            {
                var o = h.CreateObject("Map_" + name, container.Transform);
                var b = o.AddComponent<LobbyButtonSelectMap>();
                b._LevelSO = new LevelSO { LevelName = name };
                b._TextMapName = h.CreateObject("Name", o.Transform).AddComponent<Text>();
                b._ImageFrameSelect = h.CreateObject("Frame", o.Transform).AddComponent<Image>();
                o.SetActive(active);
                built.Buttons.Add(b);
            }
            built.Splash = h.CreateObject("Splash");
            var lobby = h.CreateObject("LobbyManager").AddComponent<LobbyManager>();
            // Set after AddComponent has returned, so the lobby has to read these fields in a
            // later step than its own creation.
            lobby._ButtonsContainer = container.Transform;
            lobby._LoadingSplash = built.Splash;
            built.Lobby = lobby;
        });
        w.Host.Scenes.LoadNow("TestLobby");
        return built;
    }

    /// <summary>
    /// Asks for activity in the hierarchy, so a frame under the inactive button reads false
    /// whatever its own flag says.
    /// </summary>
    private static bool[] Frames(TestLobby l) => l.Buttons.Select(b => b._ImageFrameSelect!.SceneObject.ActiveInHierarchy).ToArray();

    [Fact]
    public void Entry_SelectsTheFirstButton_StoresItEnciphered_AndHidesTheSplash()
    {
        using var w = new GameWorld();
        // An earlier choice is stored first, to show that entering the lobby replaces it with the
        // first map.
        w.Env.EncryptedPrefs.SetEncryptedString("SelectedLevel", "Roof");
        var l = BuildLobby(w);

        Assert.False(l.Splash.ActiveSelf);
        Assert.Equal(3, l.Lobby.Buttons.Count); // the inactive one is not collected
        Assert.Equal(new[] { true, false, false, true }, Frames(l)); // both buttons of the first map
        Assert.Equal("Harbor", l.Lobby.SelectedMap);
        Assert.Equal("Harbor", l.Buttons[0]._TextMapName!.Value);
        // Read past the encrypting layer to see the stored text itself. It has to decrypt with the
        // key of a default GameConfig.
        string raw = w.Env.Prefs.GetString("SelectedLevel");
        Assert.NotEqual("Harbor", raw);
        Assert.Equal("Harbor", Cipher.Decrypt(raw, new GameConfig().PrefsKey));
    }

    [Fact]
    public void PressingAnotherMap_MovesTheFrame_AndStoresItsName_WhileInactiveButtonsStayDark()
    {
        using var w = new GameWorld();
        var l = BuildLobby(w);

        l.Buttons[1].PressButtonSelectMap();
        Assert.Equal(new[] { false, true, false, false }, Frames(l));
        // A second press on the chosen map must not switch it off again.
        l.Buttons[1].PressButtonSelectMap();
        Assert.Equal(new[] { false, true, false, false }, Frames(l));
        Assert.Equal("Roof", w.Env.EncryptedPrefs.GetEncryptedString("SelectedLevel", "?"));
        // Frames are matched by map name, so pressing the second "Harbor" lights buttons 0 and 3.
        l.Buttons[3].PressButtonSelectMap();
        Assert.Equal(new[] { true, false, false, true }, Frames(l));
    }

    [Fact]
    public void Start_ReportsTheMap_ShowsTheSplash_AndLoadsTheGameSceneATenthOfASecondLater()
    {
        using var w = new GameWorld();
        _ = w.Content;
        w.Host.Scenes.LoadNow(GameScenes.Lobby);
        w.Frame();
        var lobby = w.Host.FindObjectOfType<LobbyManager>()!;
        Assert.False(lobby._LoadingSplash!.ActiveSelf);
        Assert.Equal("Roof", w.Env.EncryptedPrefs.GetEncryptedString("SelectedLevel", "?"));

        w.Press("PressButtonStartGame");
        var select = Assert.Single(w.Analytics.Events);
        Assert.Equal(("select_map", "Roof"), (select.Name, select.Parameters["map_name"]));
        Assert.True(lobby._LoadingSplash!.ActiveSelf);

        // The press lands one frame after the touch; about 0.1 s of scaled time remain.
        w.Frames(3);
        // Three frames are too few for the delay to run out and eight in all are enough, so the
        // test brackets the wait without fixing its exact frame.
        Assert.Equal(GameScenes.Lobby, w.Host.Scenes.Current!.Name);
        w.Frames(5);
        Assert.Equal(GameScenes.Game, w.Host.Scenes.Current!.Name);
    }

    [Fact]
    public void Start_WaitsForScaledTime()
    {
        using var w = new GameWorld();
        var l = BuildLobby(w);
        // An empty scene under the game's name gives the start button something to load without
        // the full content.
        w.Host.Scenes.Register(GameScenes.Game, h => h.CreateObject("Game"));
        w.Host.Time.TimeScale = 0f;

        l.Lobby.PressButtonStartGame();
        // Sixty frames at scale 0 use up none of the delay. Afterwards it still takes more than
        // five frames and at most seven.
        w.Frames(60);
        Assert.Equal("TestLobby", w.Host.Scenes.Current!.Name);

        w.Host.Time.TimeScale = 1f;
        w.Frames(5);
        Assert.Equal("TestLobby", w.Host.Scenes.Current!.Name);
        w.Frames(2);
        Assert.Equal(GameScenes.Game, w.Host.Scenes.Current!.Name);
    }
}
