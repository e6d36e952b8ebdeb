using Sandbox.Game.Damage;

namespace Sandbox.Game.Guns;

/// <summary>
/// The pieces the content build makes for a gun from its description, handed to the gun so it keeps the ones it
/// fires with: the model, the muzzle, the muzzle's effects, the shot's sound and the round it loads.
/// </summary>
public readonly record struct GunParts(Transform? Model, Transform? Muzzle, IReadOnlyList<ParticleSystem> MuzzleEffects, AudioSource? ShotAudio, Ammo? Round);
