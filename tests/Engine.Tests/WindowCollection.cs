namespace Sandbox.Engine.Tests;

[CollectionDefinition("Window", DisableParallelization = true)] public class WindowCollection {}
