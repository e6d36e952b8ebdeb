namespace Sandbox.Game.Damage;

/// <summary>The side of a character.</summary>
public enum MobType { Neutral = 0, Friend = 1, Enemy = 2 }

/// <summary>Teams: declared for content, implemented by nothing yet.</summary>
public enum Team { Neutral = 0, Aliance = 1, Enemies = 2 }

public interface ITeamable
{
    void SetTeam(Team team);
    Team GetTeam();
}

public interface IDeadable
{
    void CheckDeadState();
}

