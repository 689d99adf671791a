using Zephrin.Engine;

namespace Zyn;

/// <summary>Relays the 2D trigger contacts of its node (which has a trigger collider) to plain
/// callbacks taking the other collider. A contact without a callback does nothing.</summary>
public sealed class Collider2dHelper : Component, ITriggerHandler2D
{
    [NoClone] public Action<BoxCollider2D>? TriggerEnter2D, TriggerStay2D, TriggerExit2D;

    public void OnTriggerEnter2D(BoxCollider2D other) => TriggerEnter2D?.Invoke(other);
    public void OnTriggerStay2D(BoxCollider2D other) => TriggerStay2D?.Invoke(other);
    public void OnTriggerExit2D(BoxCollider2D other) => TriggerExit2D?.Invoke(other);
}
