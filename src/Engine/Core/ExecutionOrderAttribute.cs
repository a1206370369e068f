namespace Ravo360.Engine.Core;

/// <summary>
/// Components with a lower order are created, started and updated before others; equal orders keep
/// scene order. Use a negative order for a component that everything else depends on at creation.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> Cache = new();

    internal static int Of(Type type) => Cache.GetOrAdd(type, t =>
        (GetCustomAttribute(t, typeof(ExecutionOrderAttribute)) as ExecutionOrderAttribute)?.Order ?? 0);
}
