namespace Backroads.Engine.Core;

/// <summary>Lower runs earlier in every lifecycle call of a batch and in the per-frame lists. Default 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Only one of this component may sit on an object; a second AddComponent returns the first.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleAttribute : Attribute;
