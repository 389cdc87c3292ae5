namespace MallowDash.Platform;

/// <summary>Lower values run first in every kind of lifecycle call; ties keep creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
