using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zyn;

/// <summary>The dimming mask behind a panel. Its fades are killed when the mask is destroyed.</summary>
public sealed class UIMask : Component
{
    [NoClone] readonly List<Tween> _tweens = new();

    CanvasGroup Group() => Node.GetOrAddComponent<CanvasGroup>();

    public void FadeIn(float time = 1f)
    {
        var g = Group();
        g.Alpha = 0f;
        Track(g.TweenFade(1f, time));
    }

    public void FadeOut(float time = 1f) => Track(Group().TweenFade(0f, time));

    void Track(Tween t)
    {
        _tweens.RemoveAll(x => !x.IsActive());
        _tweens.Add(t);
    }

    /// <summary>Fades still running (tests and diagnostics).</summary>
    public int RunningFades => _tweens.Count(t => t.IsActive() && !t.IsComplete());

    protected override void OnDestroy()
    {
        foreach (var t in _tweens) if (t.IsActive()) t.Kill(false);
        _tweens.Clear();
    }
}
