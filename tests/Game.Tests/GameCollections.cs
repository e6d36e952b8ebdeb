namespace Sandbox.Game.Tests;

// The game's static services (preferences, settings, analytics) are process-wide, so tests that use them run one at a time.
[CollectionDefinition("Game", DisableParallelization = true)]
public class GameCollection;

// Tests that open a Raylib window run one at a time: the GL context belongs to one thread.
[CollectionDefinition("Window", DisableParallelization = true)]
public class WindowCollection;
