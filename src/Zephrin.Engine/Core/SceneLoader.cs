namespace Zephrin.Engine;

/// <summary>
/// Replaces a world's scene: a requested scene is loaded at the end of the frame
/// (<see cref="FrameStage.Destruction"/>); loading destroys the roots that do not survive scene
/// loads and creates the scene's roots from its template.
/// </summary>
internal sealed class SceneLoader(World world)
{
    string? _pending;

    public string ActiveSceneName { get; private set; } = "";

    public event Action<string>? Loaded;
    public event Action<string>? Unloaded;

    public void Request(string name) => _pending = name;

    /// <summary>Loads the scene requested during this frame, if any.</summary>
    public void LoadPending()
    {
        if (_pending == null) return;
        var s = _pending;
        _pending = null;
        LoadNow(s);
    }

    public bool LoadNow(string name)
    {
        var template = world.Resources.LoadScene(name);
        if (template == null)
        {
            Log.Error($"Scene '{name}' could not be loaded");
            return false;
        }
        var previous = ActiveSceneName;
        if (previous.Length > 0) Unloaded?.Invoke(previous);
        foreach (var r in world.RootList.ToArray())
            if (!r._persistent && !r.IsDestroyed) world.DestroyNodeNow(r);
        ActiveSceneName = name;
        foreach (var rootTemplate in template.Children.ToArray())
            Node.Instantiate(rootTemplate, null, false);
        try { Loaded?.Invoke(name); }
        catch (Exception e) { World.ReportException(e, $"scene-loaded handler of {name}"); }
        return true;
    }
}
