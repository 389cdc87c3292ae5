global using System.Numerics;
global using MallowDash.Game.Tests.Support;
global using MallowDash.Platform;
