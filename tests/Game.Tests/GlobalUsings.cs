global using Sandbox.Engine.Audio;
global using Sandbox.Engine.Navigation;
global using Sandbox.Engine.UI;
global using Sandbox.Game.Tests.Fixtures;
global using Input = Sandbox.Engine.Input;
