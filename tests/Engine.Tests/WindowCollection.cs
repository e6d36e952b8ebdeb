namespace Sandbox.Engine.Tests;

/// <summary>Tests that open a Raylib window: one at a time, each opening and closing it on its own thread.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public class WindowCollection { }
