namespace Zephrin.Engine;

/// <summary>An engine system stepped once per frame (or per fixed step) at its
/// <see cref="Phase"/>. A world holds at most one system of each type
/// (<see cref="World.GetSystem{T}"/>).</summary>
public interface IFrameSystem
{
    /// <summary>The phase of the frame in which <see cref="Step"/> runs.</summary>
    FramePhase Phase { get; }
    /// <summary>Systems of one phase run in ascending order; equal orders run in the order they
    /// were added.</summary>
    int Order => 0;
    /// <summary>Called once when the system joins a world.</summary>
    void Attach(World world) { }
    /// <summary>One step of the system; an exception is logged and the frame goes on.</summary>
    void Step(World world);
}
