using System.Runtime.CompilerServices;

namespace Zephrin.Engine;

/// <summary>Calls one lifecycle method of a component; an exception it throws is reported with
/// the component's type and node path, and never stops the frame.</summary>
internal static class ComponentCallbacks
{
    internal enum Kind { Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnDisable, OnDestroy }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Call(Component c, Kind kind)
    {
        try
        {
            switch (kind)
            {
                case Kind.Awake: c.Awake(); break;
                case Kind.OnEnable: c.OnEnable(); break;
                case Kind.Start: c.Start(); break;
                case Kind.Update: c.Update(); break;
                case Kind.FixedUpdate: c.FixedUpdate(); break;
                case Kind.LateUpdate: c.LateUpdate(); break;
                case Kind.OnDisable: c.OnDisable(); break;
                case Kind.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            World.ReportException(e, $"{c.GetType().Name}.{kind} on {Node.DescribePath(c.Node)}");
        }
    }
}
