/*
 * Boots the whole game on a small disk mounted read-only and plays a little, to show that it
 * starts, tells the player once that nothing can be saved, and leaves the folder empty without
 * logging an error.
 */
namespace Sandbox.Game.Tests.Frame;

public class ReadOnlyDataTests
{
    [SmallDiskFact]
    public void ReadOnlyDataFolder_TheGameStarts_SaysOnceThatNothingIsSaved_AndPlaysWithoutWriting()
    {
        using var disk = SmallDisk.Mount(256, readOnly: true);
        var host = new Host();
        GameLauncher.AddSystems(host, windowed: false, script: null);
        using var log = Log.Capture();

        // The systems are added before this, as Boot runs the game on them with the disk's root as
        // its data folder.
        GameLauncher.Boot(host, disk.Root);
        host.RunFrames(5, 1f / 60f);
        Assert.Equal(GameScenes.Lobby, host.Scenes.Current!.Name);
        var notice = Assert.Single(host.FindObjectsOfType<StorageNotice>());
        Assert.Contains("Nothing can be saved", notice.Message!.Value);
        Assert.Contains(disk.Root, notice.Message.Value);
        Assert.NotNull(GameEnvironment.Of(host).StorageProblem);

        host.Scenes.LoadNow(GameScenes.Game);
        Assert.Single(host.FindObjectsOfType<StorageNotice>()); // it outlives the scene change, and is not shown again
        var spawn = host.FindObjectOfType<SpawnManager>()!;
        spawn.SpawnSelectedItem(new Vector3(0, 3, 4), Quaternion.Identity);
        // Runs ten frames past the time the notice is shown for, so that it must be gone
        // afterwards.
        host.RunFrames((int)(StorageNotice.ShowSeconds * 60) + 10, 1f / 60f);

        Assert.Empty(host.FindObjectsOfType<StorageNotice>());
        // Checked after an item was spawned, which on a writable disk leads to a save.
        Assert.Empty(Directory.GetFileSystemEntries(disk.Root));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        GameLauncher.Shutdown(host);
    }
}
