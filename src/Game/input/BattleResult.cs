using Sandbox.Game.Damage;
using Sandbox.Game.Frame;
using Sandbox.Game.Layout;
using Sandbox.Game.Mobs;
using Sandbox.Game.Player;

namespace Sandbox.Game.Controls;

/// <summary>Who a battle went to.</summary>
public enum BattleWinner { Draw = 0, Friends = 1, Enemies = 2, Neutrals = 3 }

/// <summary>A battle as it ended (or stood when the player ended it).</summary>
public readonly record struct BattleOutcome(BattleWinner Winner, double Duration, int FriendLosses, int EnemyLosses, int NeutralLosses, int PlayerKills);

/// <summary>
/// Watches the battle: the living mobs of each side, and its end. A battle ends when at most one side has anyone
/// alive (the player stands with the friends while alive and not watching) and that holds for <see cref="SettleSeconds"/> of battle
/// time, so a last mob falling a moment after its killer does not turn a win into a draw. The end is told once per
/// battle; the card it opens may be closed to keep watching and does not come back unless asked for.
/// </summary>
public sealed class BattleResult : Component
{
    /// <summary>Battle seconds one side (or none) must stand alone before the battle counts as over.</summary>
    public const float SettleSeconds = 3f;

    [Inject] private GameManager _game = null!;
    [Inject] private MapLayout _layout = null!;
    [Inject] private PlayerController _player = null!;
    [Inject] private LevelManager _levels = null!;
    [Inject] private Rematch _rematch = null!;
    [Inject] private GameEnvironment _env = null!;

    private double _startedAt;
    private int _killsAtStart;
    // The most mobs of each side the battle has had at once, living and lying: the dead are taken away 17 s after
    // they fall, and a long battle's losses are counted against all it had, not only against the bodies left.
    private int _fieldedFriends, _fieldedEnemies, _fieldedNeutrals;
    private float _settled;
    private bool _reported;

    public int LivingFriends { get; private set; }
    public int LivingEnemies { get; private set; }
    public int LivingNeutrals { get; private set; }
    public int FriendLosses { get; private set; }
    public int EnemyLosses { get; private set; }
    public int NeutralLosses { get; private set; }

    /// <summary>The battle's end once it came (or was asked for); null while it goes on.</summary>
    public BattleOutcome? Outcome { get; private set; }

    /// <summary>Raised with the result whenever the card should show: once at the battle's end, and on each ask.</summary>
    public GameEvent<BattleOutcome> Shown { get; } = new();

    /// <summary>True while a battle is under way.</summary>
    public bool InBattle => _game.IsGameStarted;

    // The battle's last build moment, before any of its shots lands: the kills counted from here are this battle's.
    protected override void OnStart() => _game.BattleStarting.AddListener(OnBattleStarted);

    protected override void OnDestroy() => _game.BattleStarting.RemoveListener(OnBattleStarted);

    private void OnBattleStarted()
    {
        _startedAt = Time.ScaledTime;
        _killsAtStart = _player.GunManager.Kills;
        _fieldedFriends = _fieldedEnemies = _fieldedNeutrals = 0;
        _settled = 0f;
        _reported = false;
        Outcome = null;
        Count();
    }

    protected override void OnUpdate()
    {
        if (!_game.IsGameStarted) return;
        Count();
        if (Outcome is not null) return;
        if (SidesStanding() <= 1)
        {
            _settled += Time.DeltaTime;
            if (_settled >= SettleSeconds) End();
        }
        else _settled = 0f;
    }

    /// <summary>Ends the battle as it stands and shows its card: the side with the most alive wins, a tie is a draw.</summary>
    public void EndNow()
    {
        if (!_game.IsGameStarted) return;
        Count();
        End();
    }

    /// <summary>Starts the battle over from its first shot.</summary>
    public void Rematch() => _rematch.Run();

    /// <summary>Back to the build phase with the layout of the first shot: the battle's leftovers go as in a rematch.</summary>
    public void BackToBuilding() => _rematch.Run();

    private bool PlayerAlive => !_player._HealthPlayer.IsDead;

    // A player who watches is out of the fight: they stand with no side and are no side's loss.
    private bool PlayerFights => PlayerAlive && !_player._HealthPlayer.IsSpectator;

    private int SidesStanding() =>
        (LivingFriends > 0 || PlayerFights ? 1 : 0) + (LivingEnemies > 0 ? 1 : 0) + (LivingNeutrals > 0 ? 1 : 0);

    private void End()
    {
        // Once ended, the outcome stands for the battle; asking again only shows it again.
        if (Outcome is not { } outcome)
        {
            outcome = new BattleOutcome(Leader(), Time.ScaledTime - _startedAt, FriendLosses, EnemyLosses, NeutralLosses,
                _player.GunManager.Kills - _killsAtStart);
            Outcome = outcome;
        }
        if (!_reported)
        {
            _reported = true;
            _env.Events.BattleEnd(_levels.CurrentLevelSO.LevelName, WinnerName(outcome.Winner), outcome.Duration);
        }
        Shown.Raise(outcome);
    }

    private BattleWinner Leader()
    {
        int friends = LivingFriends + (PlayerFights ? 1 : 0);
        int best = Math.Max(friends, Math.Max(LivingEnemies, LivingNeutrals));
        if (best == 0) return BattleWinner.Draw;
        int leaders = (friends == best ? 1 : 0) + (LivingEnemies == best ? 1 : 0) + (LivingNeutrals == best ? 1 : 0);
        if (leaders > 1) return BattleWinner.Draw;
        return friends == best ? BattleWinner.Friends : LivingEnemies == best ? BattleWinner.Enemies : BattleWinner.Neutrals;
    }

    public static string WinnerName(BattleWinner winner) => winner switch
    {
        BattleWinner.Friends => "friends",
        BattleWinner.Enemies => "enemies",
        BattleWinner.Neutrals => "neutrals",
        _ => "draw",
    };

    // Every frame over the layout's items: no allocation, a plain loop.
    private void Count()
    {
        int lf = 0, le = 0, ln = 0, df = 0, de = 0, dn = 0;
        var items = _layout.Items;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is not Mob mob || !mob.IsCharacter || mob.HealthController == null) continue;
            bool dead = mob.HealthController.IsDead;
            switch (mob.MobType)
            {
                case MobType.Friend: if (dead) df++; else lf++; break;
                case MobType.Enemy: if (dead) de++; else le++; break;
                default: if (dead) dn++; else ln++; break;
            }
        }
        _fieldedFriends = Math.Max(_fieldedFriends, lf + df);
        _fieldedEnemies = Math.Max(_fieldedEnemies, le + de);
        _fieldedNeutrals = Math.Max(_fieldedNeutrals, ln + dn);
        // The player's death is one of the friends' losses.
        (LivingFriends, LivingEnemies, LivingNeutrals) = (lf, le, ln);
        (FriendLosses, EnemyLosses, NeutralLosses) = (_fieldedFriends - lf + (PlayerAlive ? 0 : 1), _fieldedEnemies - le, _fieldedNeutrals - ln);
    }
}
