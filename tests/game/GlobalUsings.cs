global using System.Numerics;
global using MallowDash.Platform;
