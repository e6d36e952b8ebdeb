using Sandbox.Game.Content;
using Sandbox.Game.Damage;

namespace Sandbox.Game.Mobs;

/// <summary>Runs one state at a time; a change exits the old state and enters the new one at once.</summary>
public sealed class StateMachine
{
    private State? _currentState;

    public State? CurrentState => _currentState;

    public void ChangeState(State newState)
    {
        _currentState?.Exit();
        _currentState = newState;
        newState.Enter();
        newState.Entered();
    }

    public void Update() => _currentState?.Update();

    public void AlwaysUpdate() => _currentState?.AlwaysUpdate();
}

/// <summary>
/// One behaviour of a mob. Each change enters its state afresh, so timers start anew; the mob keeps one of each
/// (<see cref="MobStates"/>) rather than making a new one a change, which a crowd does hundreds of times a second.
/// </summary>
public abstract class State
{
    protected readonly Mob _mob;

    protected State(Mob mob) => _mob = mob;

    public abstract void Enter();

    /// <summary>After <see cref="Enter"/>: a state just entered decides on its first update, not at the mob's next turn.</summary>
    internal void Entered() => _mob.ThinkNow();

    public abstract void Update();
    public abstract void Exit();
    public virtual void AlwaysUpdate() { }

    protected float Health => _mob.HealthController.Health;
    protected float DeltaTime => _mob.Time.DeltaTime;

    /// <summary>This frame is the mob's turn to look round and aim (<see cref="Mob.Thinks"/>).</summary>
    protected bool Thinks => _mob.Thinks;

    /// <summary>On the mob's turn, picks up a loose gun it stands on.</summary>
    protected void LookForLooseGun()
    {
        if (Thinks) _mob.DetectDrpopedGun();
    }

    /// <summary>On the mesh, no search pending and less than half a unit to go.</summary>
    protected bool Arrived => _mob.Agent.IsOnNavMesh && !_mob.Agent.PathPending && _mob.Agent.RemainingDistance < 0.5f;

    /// <summary>The death and flee tests that begin the patrol, chase and attack updates; true when one fired.</summary>
    protected bool DeathOrFlee()
    {
        if (Health <= 0f) { _mob.SetState(_mob.States.Death); return true; }
        if (Health <= _mob.FleeHealthThreshold) { _mob.SetState(_mob.States.Flee); return true; }
        return false;
    }
}

public sealed class IdleState(Mob mob) : State(mob)
{
    public override void Enter() { }
    public override void Update() { }
    public override void Exit() { }
    public override void AlwaysUpdate() => LookForLooseGun();
}

public sealed class PatrolState(Mob mob) : State(mob)
{
    private float _waitTime;
    private float _timer;

    public override void Enter()
    {
        _timer = 0f;
        _mob.SetRandomDestination();
        _waitTime = _mob.RandomRange(2f, 5f);
    }

    public override void Update()
    {
        if (DeathOrFlee()) return;
        if (Thinks && _mob.SeesTarget())
        {
            _mob.SetState(_mob.States.Chase);
            return;
        }
        if (!Arrived) return;
        _timer += DeltaTime;
        if (_timer >= _waitTime)
        {
            _mob.SetRandomDestination();
            _timer = 0f;
        }
    }

    public override void Exit() { }
    public override void AlwaysUpdate() => LookForLooseGun();
}

public sealed class ChaseState(Mob mob) : State(mob)
{
    public override void Enter() { }

    public override void Update()
    {
        if (DeathOrFlee()) return;
        // Between its turns the mob runs on toward where it last saw the target.
        if (!Thinks) return;
        if (_mob.SeesTarget())
        {
            _mob.ChaseTarget();
            if (_mob.CanAttack()) _mob.SetState(_mob.States.Attack);
        }
        else _mob.SetState(_mob.States.Patrol);
    }

    public override void Exit() { }
    public override void AlwaysUpdate() => LookForLooseGun();
}

public sealed class AttackState : State
{
    private readonly float _attackCooldown;
    private float _attackTimer;

    public AttackState(Mob mob) : base(mob) => _attackCooldown = 1.5f;

    public override void Enter()
    {
        _attackTimer = 0f;
        _mob.Agent.Enabled = false;
    }

    public override void Update()
    {
        if (DeathOrFlee()) return;
        if (Thinks ? _mob.CanAttack() : _mob.StillCanAttack())
        {
            if (_attackTimer <= 0f)
            {
                _mob.PerformAttack(true);
                _attackTimer = _attackCooldown + _mob.RandomRange(0.1f, 0.5f);
            }
            _attackTimer -= DeltaTime;
            _mob.LookToTarget();
        }
        else _mob.SetState(_mob.States.Chase);
    }

    public override void Exit()
    {
        _mob.PerformAttack(false);
        _mob.Agent.Enabled = true;
    }
}

public sealed class FleeState(Mob mob) : State(mob)
{
    private readonly float _waitTime = 0f;
    private float _timer;

    public override void Enter()
    {
        _timer = 0f;
        _mob.SetFleeDestination();
    }

    public override void Update()
    {
        if (Health <= 0f) { _mob.SetState(_mob.States.Death); return; }
        if (Health > 90f) { _mob.SetState(_mob.States.Patrol); return; }
        if (Arrived)
        {
            _timer += DeltaTime;
            if (_timer >= _waitTime)
            {
                _mob.SetRandomDestination();
                _timer = 0f;
            }
        }
        _mob.HealthController.AddHealth(10f * DeltaTime);
    }

    public override void Exit() { }
    public override void AlwaysUpdate() => LookForLooseGun();
}

public sealed class DeathState(Mob mob) : State(mob)
{
    public override void Enter()
    {
        _mob.Agent.IsStopped = true;
        _mob.DestroyBot();
    }

    public override void Update() { }
    public override void Exit() { }
}

/// <summary>The states a mob changes between, one of each, entered afresh at every change.</summary>
public sealed class MobStates(Mob mob)
{
    public readonly PatrolState Patrol = new(mob);
    public readonly ChaseState Chase = new(mob);
    public readonly AttackState Attack = new(mob);
    public readonly FleeState Flee = new(mob);
    public readonly DeathState Death = new(mob);
}
