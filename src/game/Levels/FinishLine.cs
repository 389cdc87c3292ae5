namespace MallowDash.Game.Levels;

/// <summary>The finish volume: a plain trigger volume whose enter notification decides the finishing order.</summary>
public sealed class FinishLine : TriggerBase
{
}
