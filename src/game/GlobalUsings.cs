global using System.Numerics;
global using MallowDash.Platform;
global using Color = MallowDash.Platform.Color;
