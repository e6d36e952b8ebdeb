namespace Sandbox.Game.Presentation;

/// <summary>Footsteps, jumps and landings of the player, from its character controller, through the named sounds.</summary>
public sealed class PlayerSounds : Component
{
    public CharacterController? _CharacterController;
    public float _StepDistance = 2.6f;

    [Inject] private SoundDirector _sounds = null!;

    private bool _wasGrounded = true;
    private float _walked;
    private float _airTime;

    protected override void OnUpdate()
    {
        if (_CharacterController is null) return;
        bool grounded = _CharacterController.IsGrounded;
        var v = _CharacterController.Velocity;
        float dt = Time.UnscaledDeltaTime;
        if (grounded)
        {
            // A landing after a real fall, not after the small hops of walking down a step.
            if (!_wasGrounded && _airTime > 0.25f) _sounds.PlaySound("Sound_Land");
            _airTime = 0f;
            _walked += new Vector2(v.X, v.Z).Length() * dt;
            if (_walked >= _StepDistance)
            {
                _walked = 0f;
                _sounds.GetSound("Sound_Footstep")?.PlaySound(false, true);
            }
        }
        else
        {
            if (_wasGrounded && v.Y > 5f) _sounds.PlaySound("Sound_Jump");
            _airTime += dt;
        }
        _wasGrounded = grounded;
    }
}
