/*
 * Drives the whole game headlessly, frame by frame, from text scripts of taps, touches and waits,
 * then checks the save file, the analytics log and the objects in the scene. The string helpers
 * build script text. Run plays a script to its end and shuts the game down, while RunUntil stops
 * on a condition and leaves the host running for inspection. Both must add the systems before
 * booting. The tests read results back from a directory shared with the game, so what they see
 * depends on whether they look before or after shutdown.
 */
using System.Text.Json;
using Sandbox.Engine.Scripting;

namespace Sandbox.Game.Tests.Frame;

public sealed class ScriptedRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the Guid gives each one its
    /// own saves and analytics; a layout left by one test can't be restored in another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sandbox-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A failed clean-up, such as a file still in use or a directory that was never created,
        // must not fail the test. Only IOException is swallowed; an access-denied exception still
        // surfaces.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private ScriptRunner Run(string script, int maxFrames = 4000) => Run(script, out _, maxFrames);

    private ScriptRunner Run(string script, out Host host, int maxFrames = 4000)
    {
        host = new Host();
        var runner = new ScriptRunner(host, script, screenshot: null);
        GameLauncher.AddSystems(host, windowed: false, runner);
        GameLauncher.Boot(host, _dir);
        // Fixed steps of 1/60 s make script waits independent of the machine's speed. The cap ends
        // a script that never finishes: 4000 frames are about 67 game seconds.
        for (int i = 0; i < maxFrames && !runner.Finished; i++) host.RunFrame(1f / 60f);
        // Shutdown comes before the return, so callers read the files as they stand after
        // quitting. The host is still handed out, and its objects can be queried afterwards.
        GameLauncher.Shutdown(host);
        return runner;
    }

    // A look drag with a second finger (finger 0 is the mouse, which would also fire): a tiny first move, then n steps.
    private static string Look(float dx, float dy, int n)
    {
        // Coordinates are fractions of the window and must stay inside it, so the start at 0.75
        // limits a rightward drag to 0.25 in all. Look(0.01f, 0, 12) starts at 0.75, moves to
        // 0.7501 and ends at 0.8701.
        var lines = new List<string> { "touch down 1 0.75 0.5" };
        float x = 0.75f + dx * 0.01f, y = 0.5f + dy * 0.01f;
        // Invariant formatting keeps the decimal point whatever the machine's culture; a decimal
        // comma would not parse as a script number.
        lines.Add(FormattableString.Invariant($"touch move 1 {x:0.####} {y:0.####}"));
        for (int i = 0; i < n; i++)
        {
            x += dx;
            y += dy;
            lines.Add(FormattableString.Invariant($"touch move 1 {x:0.####} {y:0.####}"));
        }
        lines.Add(FormattableString.Invariant($"touch up 1 {x:0.####} {y:0.####}"));
        return string.Join('\n', lines);
    }

    /// <summary>
    /// No map is selected, so this relies on Roof being the default. The script leaves for the
    /// lobby and enters again before quitting, so the objects found at the end were rebuilt from
    /// the save rather than left over from placing.
    /// </summary>
    [Fact]
    public void OnTheRoof_FivePlacedOneDeletedOneEnlarged_FourComeBackWithTheirPosesAndScale()
    {
        var script = new System.Text.StringBuilder("frames 3\ntap PressButtonStartGame\nwait 1\n");
        script.AppendLine(Look(0, -0.01f, 34)).AppendLine("wait 0.3");
        for (int i = 0; i < 5; i++)
        {
            script.AppendLine("tap PressButtonShotDown").AppendLine("wait 0.6");
            // No turn follows the fifth crate, which keeps it in the sights for the delete below.
            if (i < 4) script.AppendLine(Look(0.01f, 0, 12));
        }
        // The last crate is in the sights: delete it, turn back to the fourth and enlarge it.
        script.AppendLine("wait 1\ntap PressButtonDelete\nwait 0.5");
        // Undoes exactly one of the turns of 12 steps, which brings the aim from the fifth crate's
        // spot to the fourth's.
        script.AppendLine(Look(-0.01f, 0, 12));
        script.AppendLine("tap PressButtonOpenSpawnManager\ntap PressButtonShowTab Guns\nframes 2\ntap PressButtonSelectItem Enlarge\ntap PressButtonCloseSpawnManager");
        script.AppendLine("wait 0.5\ntap PressButtonShotDown\nwait 0.5");
        script.AppendLine("tap PressButtonOpenMenu\ntap PressButtonHome\ntap PressButtonConfirmExitToLobby\nwait 0.5");
        script.AppendLine("tap PressButtonStartGame\nwait 0.5\nquit");

        var runner = Run(script.ToString(), out var host);

        Assert.Null(runner.Error);
        var data = JsonSerializer.Deserialize<SaveData>(AesText.Decrypt(File.ReadAllText(Path.Combine(_dir, "Roof")), new GameConfig().SaveFileKey))!;
        Assert.Equal(4, data.SavedObjects.Count);
        Assert.Single(data.SavedObjects, o => MathF.Abs(o.Scale.x - 1.1f) < 1e-4f);
        // Five placed less one deleted leaves four: one enlarged to 1.1 and three whose scale must
        // be exactly one, with no tolerance.
        Assert.Equal(3, data.SavedObjects.Count(o => o.Scale.ToVector3() == Vector3.One));

        var restored = host.FindObjectsOfType<PhysItem>();
        Assert.Equal(4, restored.Count);
        // Restored objects come in no assumed order, so each saved entry looks for a match by pose
        // and scale. The count above is needed as well, since this loop alone would accept extra
        // objects.
        foreach (var saved in data.SavedObjects)
            Assert.Contains(restored, r =>
                Vector3.Distance(r.Transform.Position, saved.Position.ToVector3()) < 0.05f
                && MathX.Angle(r.Transform.Rotation, saved.Rotation.ToQuaternion()) < 2f
                && Vector3.Distance(r.Transform.LocalScale, saved.Scale.ToVector3()) < 1e-4f);
    }

    [Fact]
    public void OnTheRoof_TheFirstPistolShotStartsTheBattle_LaterPlacementsAreNotSaved_AndTheLayoutComesBack()
    {
        var script = new System.Text.StringBuilder("frames 3\ntap PressButtonSelectMap Roof\ntap PressButtonStartGame\nwait 1\n");
        script.AppendLine(Look(0, -0.01f, 34)).AppendLine("wait 0.3");
        // Turns after each placement, including the last, so the pistol is not fired straight at
        // the newest prop's spot.
        for (int i = 0; i < 3; i++) script.AppendLine("tap PressButtonShotDown\nwait 0.6").AppendLine(Look(0.01f, 0, 12));
        script.AppendLine("tap PressButtonOpenSpawnManager\ntap PressButtonShowTab Guns\nframes 2\ntap PressButtonSelectItem Pistol\ntap PressButtonCloseSpawnManager");
        script.AppendLine("wait 0.5\ntap PressButtonShotDown\nwait 0.5");
        // Back to the spawn gun and one more prop, in the battle.
        script.AppendLine("tap PressButtonSelectSpawnGun\nwait 0.5\ntap PressButtonShotDown\nwait 0.6");
        script.AppendLine("tap PressButtonOpenMenu\ntap PressButtonHome\ntap PressButtonConfirmExitToLobby\nwait 0.5");
        script.AppendLine("tap PressButtonStartGame\nwait 0.5\nquit");

        // The frame loop is written out here because the save has to be captured in the middle of
        // the run, at the frame where the battle begins.
        var host = new Host();
        var runner = new ScriptRunner(host, script.ToString(), screenshot: null);
        GameLauncher.AddSystems(host, windowed: false, runner);
        GameLauncher.Boot(host, _dir);
        string save = Path.Combine(_dir, "Roof"), analytics = Path.Combine(_dir, "analytics.jsonl");
        byte[]? atTheShot = null;
        int placedInBattle = 0;
        for (int i = 0; i < 4000 && !runner.Finished; i++)
        {
            host.RunFrame(1f / 60f);
            // The null check makes the capture happen once, on the first frame whose log holds
            // start_battle. Later frames would already include the prop placed during the battle.
            if (atTheShot is null && File.Exists(analytics) && File.ReadAllText(analytics).Contains("start_battle"))
            {
                host.FindObjectOfType<SaveManager>()!.Flush(); // the battle's save may still be on its way to the disk
                atTheShot = File.ReadAllBytes(save);
                placedInBattle = host.FindObjectsOfType<PhysItem>().Count;
            }
        }
        // Counted before shutdown, while the second visit is still live. Three means the fourth
        // prop, placed in battle, did not come back.
        int restoredOnReturn = atTheShot is null ? 0 : host.FindObjectsOfType<PhysItem>().Count;
        // Must be read before Shutdown, which writes the save again; equality with the bytes from
        // the shot shows that neither the battle nor the exit to the lobby changed the file.
        var beforeShutdown = File.ReadAllBytes(save);
        // The return visit is in its build phase again, so quitting saves that same layout anew.
        GameLauncher.Shutdown(host);

        Assert.Null(runner.Error);
        Assert.NotNull(atTheShot);
        Assert.Equal(3, placedInBattle);
        Assert.Single(Events(), e => e == "start_battle");
        Assert.Equal(atTheShot, beforeShutdown);
        var data = JsonSerializer.Deserialize<SaveData>(AesText.Decrypt(File.ReadAllText(save), new GameConfig().SaveFileKey))!;
        Assert.Equal(3, data.SavedObjects.Count);
        Assert.DoesNotContain(data.SavedObjects, o => o.ItemName == "Pistol"); // held, so never saved
        Assert.Equal(3, restoredOnReturn); // the visit after the battle has the layout from before the shot
    }

    /// <summary>A long look as several short drags, each kept inside the window.</summary>
    private static string LookMany(float dx, float dy, int n)
    {
        var parts = new List<string>();
        // Each drag starts again from the centre height and takes at most 10 steps: n = 24 gives
        // 10, 10 and 4. One drag of 80 steps of 0.01 would run from 0.5 to 1.3, beyond the window,
        // while ten steps stop at about 0.6.
        for (int done = 0; done < n; done += 10) parts.Add(Look(dx, dy, Math.Min(10, n - done)));
        return string.Join('\n', parts);
    }

    /// <summary>Runs <paramref name="script"/> until it ends or <paramref name="until"/> holds, and returns the game seconds that took.</summary>
    private float RunUntil(string script, Func<Host, bool> until, int maxFrames, out ScriptRunner runner, out Host host)
    {
        host = new Host();
        runner = new ScriptRunner(host, script, screenshot: null);
        GameLauncher.AddSystems(host, windowed: false, runner);
        GameLauncher.Boot(host, _dir);
        int frames = 0;
        // The condition is tested before each frame, the first included, so it must cope with a
        // scene that has no game objects yet. It is skipped once the script has finished or the
        // cap is reached, so a normal return doesn't prove that it held.
        for (; frames < maxFrames && !runner.Finished && !until(host); frames++) host.RunFrame(1f / 60f);
        return frames / 60f;
    }

    /// <summary>Places <paramref name="count"/> of <paramref name="mob"/> from its tab, turning a little between placements.</summary>
    private static string Place(string tab, string mob, int count, float turn)
    {
        // Leaves the spawn manager closed with the mob selected, ready for the placing shots. The
        // tab gets two frames before an item in it is tapped.
        var script = new System.Text.StringBuilder($"tap PressButtonOpenSpawnManager\ntap PressButtonShowTab {tab}\nframes 2\ntap PressButtonSelectItem {mob}\ntap PressButtonCloseSpawnManager\nwait 0.3\n");
        // Also turns after the last placement, so the next group starts from a fresh heading: a
        // turn of 0.01 moves the aim by about 0.06 per mob.
        for (int i = 0; i < count; i++) script.AppendLine("tap PressButtonShotDown\nwait 0.6").AppendLine(Look(turn, 0, 6));
        return script.ToString();
    }

    [Fact]
    public void OnTheStreet_ThreeEnemiesNearThePlayer_KillThePlayerAfterAShotIntoTheSky()
    {
        var script = new System.Text.StringBuilder("frames 3\ntap PressButtonSelectMap Street\ntap PressButtonStartGame\nwait 1\n");
        script.AppendLine(Look(0, -0.01f, 30)).AppendLine("wait 0.3");
        script.Append(Place("Enemies", "Rocketeer", 2, 0.01f)).Append(Place("Enemies", "Brute", 1, 0.01f));
        script.AppendLine("tap PressButtonOpenSpawnManager\ntap PressButtonShowTab Guns\nframes 2\ntap PressButtonSelectItem Pistol\ntap PressButtonCloseSpawnManager\nwait 0.5");
        // The view was tilted down by about 0.3 for placing; dragging 0.8 the other way carries it
        // past level and into the sky, so the shot starts the battle without hitting a mob.
        script.AppendLine(LookMany(0, 0.01f, 80)).AppendLine("tap PressButtonShotDown\nwait 60\nquit");

        // The log may not exist on the early frames, so existence is checked before reading.
        bool Dead(Host h) => File.Exists(Path.Combine(_dir, "analytics.jsonl")) && File.ReadAllText(Path.Combine(_dir, "analytics.jsonl")).Contains("player_dead");
        float seconds = RunUntil(script.ToString(), Dead, 6000, out var runner, out var host);
        int enemies = host.FindObjectsOfType<Mob>().Count(m => m.MobType == MobType.Enemy);
        GameLauncher.Shutdown(host);

        Assert.Null(runner.Error);
        Assert.Equal(3, enemies);
        var events = Events();
        int battle = Array.IndexOf(events, "start_battle"), dead = Array.IndexOf(events, "player_dead");
        // IndexOf gives -1 for a missing event, so this needs both events present and the death
        // after the battle's start.
        Assert.True(battle >= 0 && dead > battle, string.Join(", ", events));
        Assert.True(seconds < 75f, $"{seconds} s");
    }

    [Fact]
    public void OnTheStreet_FourFriendsAgainstFourEnemies_OneSideLosesAMobWithin90s()
    {
        var script = new System.Text.StringBuilder("frames 3\ntap PressButtonSelectMap Street\ntap PressButtonStartGame\nwait 1\n");
        script.AppendLine(Look(0, -0.004f, 30)).AppendLine("wait 0.3");
        script.Append(Place("Friends", "Trooper", 2, -0.03f)).Append(Place("Friends", "Scout", 2, -0.03f));
        // The four friends used about 0.72 of leftward drag. Turning 1.2 back puts the enemies'
        // first spot about 0.48 to the right of the friends' first, and their own turns lead
        // further away.
        script.AppendLine(LookMany(0.02f, 0, 60));
        script.Append(Place("Enemies", "Rocketeer", 2, 0.03f)).Append(Place("Enemies", "Brute", 2, 0.03f));
        script.AppendLine("tap PressButtonOpenSpawnManager\ntap PressButtonShowTab Guns\nframes 2\ntap PressButtonSelectItem Pistol\ntap PressButtonCloseSpawnManager\nwait 0.5");
        script.AppendLine(LookMany(0, 0.01f, 80)).AppendLine("tap PressButtonShotDown\nwait 90\nquit");

        int Lost(Host h, MobType side) => h.FindObjectsOfType<Mob>().Count(m => m.MobType == side && (m.HealthController.IsDead || m.IsDestroyed));
        int placedFriends = 0, placedEnemies = 0;
        float seconds = RunUntil(script.ToString(), h =>
        {
            // Keeps the highest count seen, so a mob that later disappears from the scene doesn't
            // lower the number placed.
            placedFriends = Math.Max(placedFriends, h.FindObjectsOfType<Mob>().Count(m => m.MobType == MobType.Friend));
            placedEnemies = Math.Max(placedEnemies, h.FindObjectsOfType<Mob>().Count(m => m.MobType == MobType.Enemy));
            // Losses count only once the game has started, so a mob lost while placing can't end
            // the run early.
            return h.FindObjectOfType<GameManager>() is { IsGameStarted: true } && (Lost(h, MobType.Friend) > 0 || Lost(h, MobType.Enemy) > 0);
        }, 8000, out var runner, out var host);
        int friendsLost = Lost(host, MobType.Friend), enemiesLost = Lost(host, MobType.Enemy);
        GameLauncher.Shutdown(host);

        Assert.Null(runner.Error);
        Assert.Equal((4, 4), (placedFriends, placedEnemies));
        Assert.True(friendsLost + enemiesLost > 0, $"no mob lost in {seconds} s");
        // The battle began with the shot, a little after the placements; it was decided well inside 90 s of it.
        Assert.True(seconds < 20f + 90f, $"{seconds} s");
    }

    /// <summary>
    /// Here the V key, not a shot, starts the battle, and the player watches it. The callback takes
    /// one snapshot at the start and then waits for an outcome.
    /// </summary>
    [Fact]
    public void OnTheStreet_FourTroopersAgainstFourBrutes_WatchedWithV_EndWithinThreeMinutes_AndThePlayerLives()
    {
        var script = new System.Text.StringBuilder("frames 3\ntap PressButtonSelectMap Street\ntap PressButtonStartGame\nwait 1\n");
        script.AppendLine(Look(0, -0.004f, 30)).AppendLine("wait 0.3");
        // Smaller turns keep both sides close: friends stand at drag offsets of about 0, -0.07,
        // -0.14 and -0.22, and enemies begin near -0.05 and go right, so the two groups overlap.
        script.Append(Place("Friends", "Trooper", 4, -0.012f)).AppendLine(Look(0.02f, 0, 12)).Append(Place("Enemies", "Brute", 4, 0.012f));
        script.AppendLine("key tap V\nwait 200\nquit");

        float startedAt = -1f, spread = 0f;
        int friends = 0, enemies = 0;
        bool watching = false;
        BattleResult? result = null;
        float seconds = RunUntil(script.ToString(), h =>
        {
            var game = h.FindObjectOfType<GameManager>();
            // startedAt is negative until the first started frame, which makes this block run
            // once. Until then result is null and the run goes on.
            if (startedAt < 0f && game is { IsGameStarted: true })
            {
                startedAt = (float)h.Time.ScaledTime;
                var mobs = h.FindObjectsOfType<Mob>();
                friends = mobs.Count(m => m.MobType == MobType.Friend);
                enemies = mobs.Count(m => m.MobType == MobType.Enemy);
                foreach (var a in mobs)
                    foreach (var b in mobs)
                        spread = MathF.Max(spread, Vector3.Distance(a.Transform.Position, b.Transform.Position));
                result = h.FindObjectOfType<BattleResult>();
                watching = h.FindObjectOfType<Sandbox.Game.Player.WatchCamera>()!.IsWatching;
            }
            return result?.Outcome is not null;
        }, 20000, out var runner, out var host);
        // Measured in the game's scaled time, as startedAt is, and so excludes the placing. It
        // means something only if the battle started, which is asserted first.
        float battle = (float)host.Time.ScaledTime - startedAt;
        var outcome = result?.Outcome;
        GameLauncher.Shutdown(host);

        Assert.Null(runner.Error);
        Assert.True(startedAt >= 0f, "V did not start the battle");
        Assert.True(watching);
        Assert.Equal((4, 4), (friends, enemies));
        Assert.InRange(spread, 1f, 15f);
        Assert.True(outcome is not null, $"no end after {battle} s of battle ({seconds} s in all)");
        Assert.True(battle < 180f, $"{battle} s");
        var events = Events();
        Assert.Single(events, e => e == "start_battle");
        Assert.True(Array.IndexOf(events, "battle_end") > Array.IndexOf(events, "start_battle"), string.Join(", ", events));
        Assert.DoesNotContain("player_dead", events);
    }

    /// <summary>
    /// Event names in file order, which lets tests compare positions. Each line must be a JSON
    /// object with an "event" property, or this throws.
    /// </summary>
    private string[] Events() =>
        File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!)
            .ToArray();

    [Fact]
    public void LobbyToMapAndBack_StoresTheLayout_AndTheSecondEntryReportsLoadMap()
    {
        // The raw string drops the indentation of its closing quotes, so each script line begins
        // with its action.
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
        // The last event comes from the second entry, which finds the layout stored on leaving the
        // map.
        Assert.Equal(new[] { "select_map", "select_map", "load_map" }, Events());
        string text = File.ReadAllText(Path.Combine(_dir, "Roof"));
        Assert.DoesNotContain('\n', text);
        var json = AesText.Decrypt(text, new GameConfig().SaveFileKey);
        var data = JsonSerializer.Deserialize<SaveData>(json)!;
        Assert.NotEmpty(data.SavedObjects);
    }

    [Fact]
    public void AFileDroppedOnTheWindow_IsListedUnderImport_AndImportingItBuildsTheMap()
    {
        // Sits beside _dir, not inside it, so Dispose won't remove it; the finally block does. The
        // space in the name also exercises the quoted argument in the script.
        string friend = Path.Combine(_dir + "-friend", "their fort.json");
        Directory.CreateDirectory(Path.GetDirectoryName(friend)!);
        File.WriteAllText(friend, "{\"Version\":1,\"Map\":\"Roof\",\"Items\":[{\"ItemName\":\"Metal Barrel\",\"Position\":{\"x\":1,\"y\":0.5,\"z\":4},"
            + "\"Rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"Scale\":{\"x\":1,\"y\":1,\"z\":1}}]}");
        try
        {
            var runner = Run($$"""
                frames 3
                tap PressButtonSelectMap Roof
                tap PressButtonStartGame
                wait 0.5
                drop {{friend}}
                frames 2
                tap PressButtonOpenMenu
                tap PressButtonImportLayout
                tap PressButtonImportFile "their fort"
                wait 0.5
                quit
                """);

            Assert.Null(runner.Error);
            var json = AesText.Decrypt(File.ReadAllText(Path.Combine(_dir, "Roof")), new GameConfig().SaveFileKey);
            // Nothing is placed by hand, so the barrel can only have come from the import. The
            // dropped file is plain JSON, while the save is encrypted.
            Assert.Equal(["Metal Barrel"], JsonSerializer.Deserialize<SaveData>(json)!.SavedObjects.Select(o => o.ItemName));
        }
        finally { Directory.Delete(Path.GetDirectoryName(friend)!, true); }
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
