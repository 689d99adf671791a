using Zephrin.Engine;

namespace Vantor;

/// <summary>
/// The persistent "GameManager" node: created by the first scene bootstrap, it survives every
/// scene switch. When the application pauses and when it quits it runs the departure writes
/// (recording the start of offline time and writing the data-model preferences); every frame it
/// runs the per-frame work registered with it (the online-time controller).
/// </summary>
[UpdateOrder(FrameDrives.GameManager)]
public sealed class GameManager : Component
{
    sealed class State
    {
        public GameManager? Instance;
        public Action? Departure;
        public Action? FrameStep;
    }

    static State S => WorldSingleton.Get(() => new State());

    /// <summary>The persistent game manager, once the first scene bootstrap created it.</summary>
    public static GameManager? Instance => WorldSingleton.Peek<State>()?.Instance;

    /// <summary>Writes that run, in subscription order, on every pause and on quit (never on
    /// resume): the player manager records the offline start and the data manager saves its
    /// preferences here.</summary>
    public static event Action Departure
    {
        add => S.Departure += value;
        remove => S.Departure -= value;
    }

    /// <summary>Work run every frame by the game manager (the online-time controller).</summary>
    public static event Action FrameStep
    {
        add => S.FrameStep += value;
        remove => S.FrameStep -= value;
    }

    /// <summary>How many departure writes ran (diagnostics).</summary>
    public int DepartureCount { get; private set; }

    protected override void Awake()
    {
        S.Instance = this;
        Node.DontDestroyOnLoad(Node);
        Node.AddComponent<Zyn.EscapeToClose>(); // Esc (or the gamepad's B) closes the topmost dialog on the desktop
        Node.AddComponent<Zyn.ConfirmWithPad>(); // the gamepad's A presses its main button
        Zephrin.Game.Services.AdManager.Instance.Init();
    }

    protected override void Update() => RunEach(WorldSingleton.Peek<State>()?.FrameStep, "GameManager frame step");

    protected override void OnApplicationPause(bool paused)
    {
        Zephrin.Engine.Log.Info($"GameManager OnApplicationPause : {paused}");
        if (paused) WriteDeparture("pause");
    }

    protected override void OnApplicationQuit() => WriteDeparture("quit");

    void WriteDeparture(string why)
    {
        DepartureCount++;
        // each write runs even if an earlier one fails: nothing the player earned may be lost
        RunEach(WorldSingleton.Peek<State>()?.Departure, $"GameManager {why} write");
    }

    /// <summary>Runs every handler in subscription order; one that throws is reported and the
    /// rest still run. Walks the handlers without copying them (this runs every frame).</summary>
    static void RunEach(Action? handlers, string what)
    {
        foreach (var a in Delegate.EnumerateInvocationList(handlers))
        {
            try { a(); }
            catch (System.Exception e) { World.ReportException(e, what); }
        }
    }

    protected override void OnDestroy()
    {
        var s = WorldSingleton.Peek<State>();
        if (s != null && ReferenceEquals(s.Instance, this)) s.Instance = null;
    }
}
