// The game's folders, one namespace each; code outside the game sees them all.
global using Sandbox.Game.Frame;
global using Sandbox.Game.Layout;
global using Sandbox.Game.Persistence;
global using Sandbox.Game.Presentation;
global using Sandbox.Game.Damage;
global using Sandbox.Game.Guns;
global using Sandbox.Game.Mobs;
global using Sandbox.Game.Player;
global using Sandbox.Game.Spawn;
global using Sandbox.Game.Controls;
global using Sandbox.Game.Lobby;
global using Sandbox.Game.Content;
global using Sandbox.Game.Screens;
