namespace Sandbox.Game.Tests;

// The game's static services (preferences, settings, analytics) are process-wide, so tests that use them run one at a time.
[CollectionDefinition("Game", DisableParallelization = true)]
public class GameCollection;
