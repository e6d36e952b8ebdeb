namespace Sandbox.Engine.Tests;

/// <summary>Tests that touch Raylib's global state (window, GL context, audio device) run one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public class WindowCollection { }
