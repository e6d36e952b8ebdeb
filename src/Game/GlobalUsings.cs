global using System.Numerics;
global using Sandbox.Engine;
global using Sandbox.Engine.Audio;
global using Sandbox.Engine.Cameras;
global using Sandbox.Engine.Navigation;
global using Sandbox.Engine.UI;
global using Sandbox.Engine.Animation;
