/*
 * Drives the game scene through failing, recovering and unreadable saves, and checks the words and
 * timing of the notices and of the questions asked before leaving. Failures come from a filled
 * small disk or from a folder created at the save's path; unreadable saves come from cut or
 * nonsense text written before LoadGame. A typical test places items, calls Flush so the save is
 * attempted, runs a frame so the notice can follow, and then compares SaveNotice with Save.Failure
 * and with the file itself, which OnDisk deciphers. The last tests measure the same texts on two
 * screen sizes.
 */
namespace Sandbox.Game.Tests.Persistence;

/// <summary>
/// What the player is told about the save: a lasting notice while saves fail, the question before leaving that says
/// what was not saved, and a notice on entering a map whose save could not be used.
/// </summary>
public class SaveNoticeTests
{
    /// <summary>
    /// It has to be the key the game enciphers with, since OnDisk deciphers files the game wrote
    /// and the backup test writes files the game must read.
    /// </summary>
    private const string FileKey = "Wq3zNf8LpT1vXc6m";

    private static void Place(GameRefs g, Vector3 at) => g.Spawn.SpawnSelectedItem(at, Quaternion.Identity);

    // Read straight from the disk: what the player would find on the next visit.
    private static SaveData? OnDisk(GameWorld w, string level = "Roof")
    {
        // File.Exists is false for a folder too, so a folder standing at the save's path also
        // gives null.
        string path = Path.Combine(w.DataDir, level);
        if (!File.Exists(path)) return null;
        return SaveFiles.Parse(Cipher.Decrypt(File.ReadAllText(path), FileKey), path);
    }

    /// <summary>
    /// Throws when the scene has no notice, so a missing component shows up here and not as a null
    /// further on.
    /// </summary>
    private static SaveNotice Notice(GameWorld w) =>
        w.Host.FindObjectOfType<SaveNotice>() ?? throw new InvalidOperationException("the game scene has no save notice");

    /// <summary>
    /// Inactive children are searched as well, so the words can be read whether or not the question
    /// is on screen.
    /// </summary>
    private static string Body(SceneObject question) =>
        question.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.SceneObject.Name == "Body").Value;

    /// <summary>
    /// Ten items to a row, two apart, with x from -9 to 9 and each row two higher. Item 23 stands
    /// at x = 3 * 2 - 9 = -3 and y = 1 + 2 * 2 = 5, so the items do not share a spot.
    /// </summary>
    private static string Item(string name, int i) =>
        "{\"ItemName\":\"" + name + "\",\"Position\":{\"x\":" + (i % 10 * 2 - 9) + ",\"y\":" + (1 + i / 10 * 2) + ",\"z\":4},"
        + "\"Rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"Scale\":{\"x\":1,\"y\":1,\"z\":1}}";

    private static string Layout(params string[] items) =>
        "{\"PlayerPosition\":{\"x\":0,\"y\":0,\"z\":0},\"PlayerRotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"SavedObjects\":[" + string.Join(",", items) + "]}";

    /// <summary>
    /// Picks a prop whose prefab is a PhysItem, because the tests count restored items by that
    /// type.
    /// </summary>
    private static string Prop(GameWorld w) => w.Content.Items.Props.First(s => s.ItemPrefab is PhysItem).ItemName;

    [SmallDiskFact]
    public void FullDisk_WhileBuilding_ShowsALastingNotice_UntilASaveWorks_AndLogsTheRunOnce()
    {
        using var disk = SmallDisk.Mount(256);
        using var w = new GameWorld(dataDir: disk.Root);
        var g = w.LoadGame();
        var notice = Notice(w);
        w.Frames(2);
        Place(g, new Vector3(0, 3, 4));
        // This save succeeds and leaves one object on disk, the layout that must survive the
        // failures below.
        g.Save.Flush();
        w.Frame();
        Assert.Null(g.Save.Failure);
        Assert.False(notice.FailingShown);

        disk.Fill();
        // Capture starts after the good save, so the counts of log lines cover the failing run and
        // the recovery.
        using var log = Log.Capture();
        for (int i = 0; i < 6; i++)
        {
            Place(g, new Vector3(i * 2 - 5, 3, -4));
            w.Frames(3);
        }
        g.Save.Flush();
        w.Frame();

        var failure = Assert.IsType<SaveFailure>(g.Save.Failure);
        Assert.Equal(SaveFailureKind.DiskFull, failure.Kind);
        // Several placements may share a save, so the count is a range: at least one failure after
        // the flush, and no more than one per placement.
        Assert.InRange(g.Save.FailedSaves, 1, 6);
        Assert.True(notice.FailingShown);
        Assert.Contains("the disk is full", notice.FailingText);
        Assert.Contains("last saved layout is kept", notice.FailingText);
        // However many of the six saves failed, the log holds one line for the whole run.
        var logged = Assert.Single(log.Lines, l => l.Message.Contains("could not save the layout"));
        Assert.Equal(LogLevel.Error, logged.Level);
        Assert.Contains("No space left on device", logged.Message);
        Assert.Single(OnDisk(w)!.SavedObjects); // the last save that worked is what the file holds

        // It lasts: no timer takes it away while nothing is saved.
        w.Frames(60 * 30);
        Assert.True(notice.FailingShown);

        // Room again, and the next change saves the whole layout.
        File.Delete(Path.Combine(disk.Root, "filler"));
        Place(g, new Vector3(0, 3, -8));
        g.Save.Flush();
        w.Frame();
        Assert.Null(g.Save.Failure);
        Assert.False(notice.FailingShown);
        Assert.Null(notice.FailingText);
        // One item from before the disk filled, six placed while it was full and one after: the
        // saves that failed lost nothing, because the next one writes the whole layout.
        Assert.Equal(8, OnDisk(w)!.SavedObjects.Count);
        Assert.Single(log.Lines, l => l.Message.StartsWith("saving works again", StringComparison.Ordinal));
        // Recovery must not add a second error, so the count is taken again at the end.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
    }

    [SmallDiskFact]
    public void FullDisk_TheQuestionsBeforeLeaving_SayWhatWasNotSavedAndWhy_AndQuitAsksFirst()
    {
        using var disk = SmallDisk.Mount(256);
        using var w = new GameWorld(dataDir: disk.Root);
        var g = w.LoadGame();
        var notice = Notice(w);
        w.Frames(2);
        // The disk is filled before the first placement, so the failure is already there when the
        // menu opens.
        disk.Fill();
        Place(g, new Vector3(0, 3, 4));
        g.Save.Flush();
        w.Frame();
        Assert.True(notice.FailingShown);

        w.Press("PressButtonOpenMenu");
        Assert.False(notice.FailingShown); // the menu has the player's attention; the band makes way
        w.Press("PressButtonQuit");
        // With unsaved changes the first press asks and does not quit; the request comes after the
        // confirming press at the end.
        Assert.False(w.Host.QuitRequested);
        var quit = g.InGame._ConfirmQuit!;
        Assert.True(quit.ActiveSelf);
        Assert.Contains("Your last changes were not saved: the disk is full", Body(quit));
        Assert.Contains("last saved layout", Body(quit));

        w.Press("PressButtonCancelQuit");
        Assert.False(quit.ActiveSelf);
        Assert.True(w.Host.FindObjectOfType<DesktopControls>()!._MenuPanel!.ActiveSelf); // back to the menu it was asked from
        Assert.False(w.Host.QuitRequested);

        w.Press("PressButtonHome");
        var exit = g.InGame._ConfirmExitToLobby!;
        Assert.True(exit.ActiveSelf);
        Assert.Contains("Your last changes were not saved: the disk is full", Body(exit));
        w.Press("PressButtonCancelExitToLobby");
        // Cancelling the exit to the lobby leads back to play, not to the menu as cancelling the
        // quit does. So the notice shows again, and the menu has to be opened anew for the next
        // press.
        Assert.True(notice.FailingShown);

        w.Press("PressButtonOpenMenu");
        w.Press("PressButtonQuit");
        w.Press("PressButtonConfirmQuit");
        Assert.True(w.Host.QuitRequested);
    }

    [Fact]
    public void SavesRefusedByTheDisk_AreToldWithTheDisksWords_AndOnceTheyWork_QuitIsAtOnceAndTheQuestionsAreAsUsual()
    {
        using var w = new GameWorld();
        // A folder where the save belongs: every write of the save is refused, on any machine and for any user.
        Directory.CreateDirectory(w.SavePath());
        var g = w.LoadGame();
        var notice = Notice(w);
        using var log = Log.Capture();
        for (int i = 0; i < 3; i++)
        {
            Place(g, new Vector3(i * 2, 3, -4));
            w.Frames(2);
        }
        g.Save.Flush();
        w.Frame();
        Assert.NotNull(g.Save.Failure);
        Assert.True(notice.FailingShown);
        Assert.Contains("Your changes are not being saved", notice.FailingText);
        // Three placements with frames between them give the save several chances to fail, and
        // still one line is logged.
        Assert.Single(log.Lines, l => l.Message.Contains("could not save the layout"));

        // This delete is not recursive and throws on a folder with content, so it also shows that
        // the failed saves left nothing inside.
        Directory.Delete(Path.Combine(w.DataDir, "Roof"));
        Place(g, new Vector3(0, 3, -8));
        g.Save.Flush();
        w.Frame();
        Assert.Null(g.Save.Failure);
        Assert.False(notice.FailingShown);
        // The three items placed while saves were refused, plus the one that brought on the
        // working save.
        Assert.Equal(4, OnDisk(w)!.SavedObjects.Count);

        w.Press("PressButtonOpenMenu");
        w.Press("PressButtonHome");
        // The exact sentence is compared, so leftover words about the failure would show.
        Assert.Equal("The map keeps what you built. Pick it again in the lobby to carry on.", Body(g.InGame._ConfirmExitToLobby!));
        w.Press("PressButtonCancelExitToLobby");
        w.Press("PressButtonOpenMenu");
        w.Press("PressButtonQuit");
        // With nothing unsaved, one press quits and the question stays hidden.
        Assert.True(w.Host.QuitRequested);
        Assert.False(g.InGame._ConfirmQuit!.ActiveSelf);
    }

    [Fact]
    public void ClearingTheMap_WhileSavesFail_EndsTheNotice_ForTheEmptyMapIsWhatTheDiskNowSays()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        Place(g, new Vector3(0, 3, -4));
        // Flushing first puts the file on disk before it is deleted; a write arriving after the
        // delete would make CreateDirectory throw.
        g.Save.Flush();
        // A folder where the save belongs fails the next saves; gone again, it leaves no file for the clear to delete.
        File.Delete(w.SavePath());
        Directory.CreateDirectory(w.SavePath());
        Place(g, new Vector3(2, 3, -4));
        g.Save.Flush();
        w.Frame();
        Assert.NotNull(g.Save.Failure);
        Directory.Delete(w.SavePath());

        // There is neither file nor folder to delete now, and the clear must still end the
        // failure: an absent file already stands for an empty map.
        g.Layout.Clear();
        w.Frame();
        Assert.Null(g.Save.Failure);
        Assert.False(Notice(w).FailingShown);
    }

    /// <summary>
    /// The first value both names the case and chooses which backup is written; the second lists
    /// phrases the notice must contain.
    /// </summary>
    public static TheoryData<string, string[]> Damaged() => new()
    {
        { "good backup", new[] { "The saved layout of Roof could not be read", "kept as Roof.corrupt-", "from its backup, Roof.bak (60 items)" } },
        { "no backup", new[] { "kept as Roof.corrupt-", "no backup", "the map starts empty" } },
        { "damaged backup", new[] { "kept as Roof.corrupt-", "Roof.bak, could not be read either", "the map starts empty" } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void UnreadableSave_OnEnteringTheMap_NamesTheKeptFile_AndSaysWhatThePlayerSees(string backup, string[] says)
    {
        using var w = new GameWorld();
        var items = Enumerable.Range(0, 60).Select(i => Item(Prop(w), i)).ToArray();
        string good = Cipher.Encrypt(Layout(items), FileKey);
        // Half of the enciphered text is a save cut short. The whole text goes into the good
        // backup, so the 60 items can come from nowhere else.
        File.WriteAllText(w.SavePath(), good[..(good.Length / 2)]);
        if (backup == "good backup") File.WriteAllText(w.SavePath() + ".bak", good);
        if (backup == "damaged backup") File.WriteAllText(w.SavePath() + ".bak", "not a save");

        var g = w.LoadGame();
        w.Frame();
        var notice = Notice(w);
        Assert.True(notice.UnreadableShown);
        // The kept file's name has a varying end, so it is found by pattern first and its full
        // name is then looked for in the notice.
        var aside = Assert.Single(Directory.GetFiles(w.DataDir, "Roof.corrupt-*"));
        Assert.Contains(Path.GetFileName(aside), notice.UnreadableText);
        Assert.Contains(w.DataDir, notice.UnreadableText);
        foreach (var words in says) Assert.Contains(words, notice.UnreadableText);
        Assert.Equal(backup == "good backup" ? 60 : 0, w.Host.FindObjectsOfType<PhysItem>().Count);
        // LayoutBack tells the two outcomes apart: true when the backup filled the map, false when
        // the map starts empty.
        Assert.Equal(backup == "good backup", g.Save.Unreadable!.LayoutBack);
        Assert.False(notice.FailingShown);
    }

    [Fact]
    public void UnreadableSaveNotice_StaysItsTimeInSight_NotCountingTheTimeAWindowCoversIt()
    {
        using var w = new GameWorld();
        File.WriteAllText(w.SavePath(), "not a save");
        w.LoadGame();
        var notice = Notice(w);
        // The test counts 60 frames to a second, so this is ten seconds in plain sight.
        w.Frames(60 * 10);
        Assert.True(notice.UnreadableShown);

        w.Press("PressButtonOpenMenu");
        Assert.False(notice.UnreadableShown);
        // A minute under the menu must not use up the notice's time, or it would not come back
        // when the menu closes.
        w.Frames(60 * 60);
        w.Press("PressButtonCloseMenu");
        Assert.True(notice.UnreadableShown);

        // Takes off the 600 frames already seen, so the frames run in sight add up to
        // UnreadableSeconds * 60.
        w.Frames((int)(SaveNotice.UnreadableSeconds * 60) - 60 * 10);
        Assert.False(notice.UnreadableShown);
        Assert.Null(notice.UnreadableText);
    }

    // A folder in place of the save: it can neither be read nor moved aside, so every save fails, with the disk's own
    // (longest) words and the folder's full path in the notices.
    private static GameRefs WithFailingSaves(GameWorld w, int width, int height)
    {
        // The size is set before the scene loads, so the interface is laid out for it from the
        // start.
        w.Host.Screen.Width = width;
        w.Host.Screen.Height = height;
        Directory.CreateDirectory(w.SavePath());
        var g = w.LoadGame();
        Place(g, new Vector3(0, 3, -4));
        // Loading has already raised the unreadable notice; this failed save adds the other one,
        // so both are up at once.
        g.Save.Flush();
        w.Frames(2);
        return g;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 450)]
    public void BothNotices_FitOnScreen_ClearOfTheCrosshairTheHudAndEachOther(int width, int height)
    {
        using var w = new GameWorld();
        var g = WithFailingSaves(w, width, height);
        var notice = Notice(w);
        Assert.True(notice.FailingShown && notice.UnreadableShown);
        // The toast is shown with long words, so its panel is measured at a demanding size.
        g.Toast.Show("Undid placing a crate, and this toast is long enough to fill its band");
        w.Frame();

        var failing = notice._FailingBand!.RectTransform().ScreenRect;
        var unreadable = notice._UnreadableBand!.RectTransform().ScreenRect;
        foreach (var band in new[] { failing, unreadable })
            Assert.True(band.Left >= 0 && band.Bottom >= 0 && band.Right <= width + 0.01f && band.Top <= height + 0.01f,
                $"a band at {band} leaves the {width}x{height} screen");
        // Two rectangles overlap when their intersection has both width and height; touching edges
        // count as clear.
        Assert.True(failing.Intersect(unreadable).Width <= 0 || failing.Intersect(unreadable).Height <= 0, "the bands overlap");

        var crosshair = w.Host.AllObjects().First(o => o.Name == "Crosshair").RectTransform().ScreenRect;
        var toast = g.Toast._Panel!.RectTransform().ScreenRect;
        // Collects what the bands must not cover: active buttons, the preview frame, the crosshair
        // and the toast. Hidden buttons are left out because they take no room on screen.
        var hud = w.Host.AllObjects().Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() is not null && o.GetComponent<RectTransform>() is not null)
            .Select(o => (o.Name, Rect: o.RectTransform().ScreenRect))
            .Concat(w.Host.AllObjects().Where(o => o.Name == "PreviewFrame" && o.ActiveInHierarchy).Select(o => (o.Name, Rect: o.RectTransform().ScreenRect)))
            .Append(("Crosshair", crosshair)).Append(("Toast", toast));
        foreach (var (name, rect) in hud)
            foreach (var band in new[] { failing, unreadable })
            {
                var over = band.Intersect(rect);
                Assert.True(over.Width <= 0 || over.Height <= 0, $"a band at {band} covers {name} at {rect}");
            }

        foreach (var text in new[] { notice._FailingTitle!, notice._FailingBody!, notice._UnreadableTitle!, notice._UnreadableBody! })
            AssertFits(w, text);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 450)]
    public void TheQuestionsBeforeLeaving_WhileSavesFail_HoldTheirWordsAboveTheirButtons(int width, int height)
    {
        using var w = new GameWorld();
        var g = WithFailingSaves(w, width, height);

        w.Press("PressButtonOpenMenu");
        w.Press("PressButtonQuit");
        AssertAboveItsButtons(w, g.InGame._ConfirmQuit!);
        // Cancelling the quit returns to the menu, so the next button can be pressed without
        // opening it again.
        w.Press("PressButtonCancelQuit");
        w.Press("PressButtonHome");
        AssertAboveItsButtons(w, g.InGame._ConfirmExitToLobby!);
    }

    private static void AssertAboveItsButtons(GameWorld w, SceneObject question)
    {
        var body = question.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.SceneObject.Name == "Body");
        // Makes sure the longer wording for failed saves is what gets measured, not the usual one.
        Assert.Contains("not saved", body.Value);
        AssertFits(w, body);
        var box = body.RectTransform.ScreenRect;
        // Screen y grows upwards, so a button whose top is at or under the bottom of the words
        // lies clear below them.
        foreach (var button in question.GetComponentsInChildren<Button>())
            Assert.True(button.RectTransform.ScreenRect.Top <= box.Bottom, $"the words of '{question.Name}' run into its button '{button.SceneObject.Name}'");
    }

    // Every line of the words is inside its box, at the size it is drawn.
    private static void AssertFits(GameWorld w, Text text)
    {
        var lines = text.ArrangeLines(w.Ui.Measurer, out float size);
        var box = text.RectTransform.ScreenRect;
        // Line spacing counts between lines and the last line adds its bare size: three lines at
        // size 20 with spacing 1.2 are 20 * 1.2 * 2 + 20 = 68 tall.
        float tall = size * text.LineSpacing * (lines.Count - 1) + size;
        Assert.True(tall <= box.Height + 0.5f, $"'{text.Value}' is {tall} tall in a box {box.Height} tall");
        Assert.All(lines, l => Assert.True(l.Width <= box.Width + 0.5f, $"'{l.Text}' is wider than its box"));
    }
}
