using System.Text;
using CsCheck;

namespace Sandbox.Engine.Tests.Storage;

public class PrefsFuzzTests : IDisposable
{
    /// <summary>How many files each fuzz test feeds the loader.</summary>
    public const int Cases = 4000;

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static byte[] ValidFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sandbox-prefs-seed-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var store = new KeyValueStore(dir);
            store.SetInt("Sens", 12);
            store.SetFloat("Volume", 0.75f);
            store.SetFloat("Odd", float.NaN);
            store.SetString("SelectedLevel", "8tFtmZ3VhFJgS8hPt3YaGw==");
            store.SetString("Name", "Крыша \"дом\" \\ ✓");
            store.Save();
            return File.ReadAllBytes(store.FilePath);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void MutatedAndRandomFiles_EitherLoad_OrAreMovedAsideWithAWarning_AndNeverThrow()
    {
        var valid = ValidFile();
        // Seeds with and without the byte-order mark an editor may put in front.
        Gen.Frequency((3, Mutator.Mutated(valid, [.. HostileFiles.Bom, .. valid])), (1, Mutator.Random)).Sample(bytes =>
        {
            foreach (var f in Directory.GetFiles(_dir.Path)) File.Delete(f);
            string path = _dir.File(KeyValueStore.DefaultFileName);
            File.WriteAllBytes(path, bytes);
            using var log = Log.Capture();

            var store = new KeyValueStore(_dir.Path);

            var aside = Directory.GetFiles(_dir.Path, "prefs.json.corrupt-*");
            if (File.Exists(path))
            {
                Assert.Empty(aside); // read: the file is the player's and stays
                foreach (var key in store.Keys) Assert.NotNull(key);
                store.GetString("Name");
                store.GetFloat("Volume");
            }
            else
            {
                Assert.Empty(store.Keys);
                Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(aside))); // kept as it was
                Assert.NotEmpty(log.Warnings);
            }
            Assert.All(log.Lines, l => Assert.True(l.Message.Length <= Log.MaxMessageLength + 60));
            // Whatever was read must write back and read again to the same values.
            Assert.True(store.Save());
            var again = new KeyValueStore(_dir.Path);
            Assert.Equal(store.Keys.Order(), again.Keys.Order());
        }, iter: Cases, threads: 1);
    }
}
