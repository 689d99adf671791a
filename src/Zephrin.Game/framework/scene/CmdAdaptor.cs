namespace Vantor;

/// <summary>Joins the notify structure on behalf of a component and passes every command on to
/// the component's <see cref="INotify.OnNotify"/>.</summary>
public sealed class CmdAdaptor : SceneObject, INotify
{
    readonly INotify m_behaviour;

    public CmdAdaptor(INotify behaviour) : base() { m_behaviour = behaviour; }
    public CmdAdaptor(INotify behaviour, string chainPoint) : base(chainPoint) { m_behaviour = behaviour; }

    public INotify Behaviour => m_behaviour;

    public void OnNotify(ICommand cmd) => m_behaviour?.OnNotify(cmd);
}
