namespace Pinecone.Engine;

/// <summary>
/// The place of a component type in every per-frame pass: lower orders run first (default 0);
/// within one order, components run in creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
