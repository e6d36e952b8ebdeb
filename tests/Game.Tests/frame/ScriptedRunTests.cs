/*
 * Drives the game through short text scripts and checks what a run leaves behind. Run boots a host
 * on a temporary folder, steps it frame by frame until the script finishes or the frame cap is
 * reached, then shuts it down. The tests then read the runner's error and the files in that
 * folder, so Run has to come before Events or any file check.
 */
using System.Text.Json;
using Sandbox.Engine.Scripting;

namespace Sandbox.Game.Tests.Frame;

[Collection("Game")]
public sealed class ScriptedRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sandbox-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that was not created is
        // ignored too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The cap bounds a script that does not end: 4000 frames of 1/60 s are about 67 s of game
    /// time.
    /// </summary>
    private ScriptRunner Run(string script, int maxFrames = 4000)
    {
        var host = new Host();
        var runner = new ScriptRunner(host, script, screenshot: null);
        GameLauncher.AddSystems(host, windowed: false, runner);
        GameLauncher.Boot(host, _dir);
        for (int i = 0; i < maxFrames && !runner.Finished; i++) host.RunFrame(1f / 60f);
        GameLauncher.Shutdown(host);
        return runner;
    }

    private string[] Events() =>
        File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!)
            .ToArray();

    [Fact]
    public void LobbyToMapAndBack_StoresTheLayout_AndTheSecondEntryReportsLoadMap()
    {
        var runner = Run("""
            frames 3
            tap PressButtonSelectMap Roof
            tap PressButtonStartGame
            wait 0.5
            hold PressButtonShotDown
            wait 0.1
            release
            tap PressButtonOpenMenu
            tap PressButtonHome
            tap PressButtonConfirmExitToLobby
            wait 0.5
            tap PressButtonStartGame
            wait 0.5
            quit
            """);

        Assert.Null(runner.Error);
        // Compares order and count as well, so an extra event fails the test.
        Assert.Equal(new[] { "select_map", "select_map", "load_map" }, Events());
        string text = File.ReadAllText(Path.Combine(_dir, "Roof"));
        Assert.DoesNotContain('\n', text);
        // The key comes from a fresh GameConfig, so the run must have saved under the default one.
        var json = AesText.Decrypt(text, new GameConfig().SaveFileKey);
        var data = JsonSerializer.Deserialize<SaveData>(json)!;
        Assert.NotEmpty(data.SavedObjects);
    }

    [Theory]
    [InlineData("tap PressButtonNoSuchThing", "no visible control is wired to PressButtonNoSuchThing")]
    [InlineData("wait soon", "'soon' is not a number")]
    [InlineData("touch down 0 1.5 0.5", "must be a fraction")]
    [InlineData("key tap NOTAKEY", "'NOTAKEY' is not a key name")]
    [InlineData("dance", "unknown action 'dance'")]
    public void ABadLine_StopsTheRunWithAClearMessage(string line, string expected)
    {
        var runner = Run("frames 2\n" + line + "\nquit\n", maxFrames: 200);
        Assert.NotNull(runner.Error);
        Assert.Contains(expected, runner.Error);
        Assert.Contains("line 2", runner.Error);
    }
}
