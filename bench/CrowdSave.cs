using System.Globalization;
using Sandbox.Game;

namespace Sandbox.Bench;

/// <summary>
/// Writes a data folder whose "Street" save holds a crowd, for watching a big battle in the window:
/// <c>-- crowd-save --mobs 300 --props 100 --dir DIR</c>, then <c>--data-dir DIR</c> on the game. The mobs and props
/// are placed as the <c>mobs</c> suite places them; the battle is not started.
/// </summary>
public sealed class CrowdSave : IBenchSuite, IBenchOptions
{
    private int _mobs = 300, _props = 100;
    private string? _dir;

    public string Name => "crowd-save";

    public bool TrySet(string option, string value, out string error)
    {
        error = "";
        switch (option)
        {
            case "--dir":
                _dir = Path.GetFullPath(value);
                return true;
            case "--mobs" or "--props" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 2000:
                if (option == "--mobs") _mobs = n;
                else _props = n;
                return true;
            default:
                error = $"crowd-save: {option} {value}: it takes --mobs N, --props N (each at most 2000) and --dir DIR";
                return false;
        }
    }

    public void Run(TextWriter output)
    {
        if (_dir is null)
        {
            output.WriteLine("crowd-save: --dir DIR names the data folder to write");
            return;
        }
        Directory.CreateDirectory(_dir);
        using var game = GameFrameBench.HeadlessGame.Start(0, "Street", dataDir: _dir);
        MobBench.PlaceProps(game.Host, _props);
        for (int i = 0; i < 120; i++) game.Host.RunFrame(1f / 60f);
        int placed = MobBench.PlaceMobs(game.Host, _mobs, startBattle: false);
        for (int i = 0; i < 10; i++) game.Host.RunFrame(1f / 60f);
        game.Host.FindObjectOfType<SaveManager>()!.Flush();
        output.WriteLine($"crowd_save_mobs: {placed}");
        output.WriteLine($"crowd_save_dir: {_dir}");
    }
}
