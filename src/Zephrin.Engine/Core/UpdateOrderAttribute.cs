namespace Zephrin.Engine;

/// <summary>
/// Where a component type's Update, FixedUpdate and LateUpdate run among the other components
/// of the frame: lower orders first; components of one order run in the order they were enabled.
/// Components without the attribute have order 0. The game's own frame drives use it so that
/// their order does not depend on which node happened to be created first.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class UpdateOrderAttribute(int order) : Attribute
{
    /// <summary>The order; negative runs before the unordered components.</summary>
    public int Order { get; } = order;
}
