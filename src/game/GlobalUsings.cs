global using System.Numerics;
// The game's namespaces follow its folders; each folder sees the others without a using line.
global using MallowDash.Game.Analytics;
global using MallowDash.Game.Audio;
global using MallowDash.Game.Cameras;
global using MallowDash.Game.Character;
global using MallowDash.Game.Controls;
global using MallowDash.Game.Course;
global using MallowDash.Game.Frontend;
global using MallowDash.Game.Hazards;
global using MallowDash.Game.Levels;
global using MallowDash.Game.Opponents;
global using MallowDash.Game.Progress;
global using MallowDash.Platform;
global using Color = MallowDash.Platform.Color;
