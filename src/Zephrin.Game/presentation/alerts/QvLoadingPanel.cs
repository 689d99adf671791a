using Zephrin.Engine;

namespace Zyn;

/// <summary>The busy indicator: its spinning element turns while it is shown.</summary>
public sealed class QvLoadingPanel : Component
{
    /// <summary>Degrees per second the spinner turns (clockwise).</summary>
    public const float SpinSpeed = 300f;

    /// <summary>The spinning element.</summary>
    public Node? loadingTra;

    /// <summary>The tip text is not shown by this indicator.</summary>
    public void SetTipText(string tipText) { }

    float _left = float.PositiveInfinity;

    /// <summary>Seconds of game time until the indicator hides itself.</summary>
    public float TimeLeft => _left;

    /// <summary>Hides the indicator after <paramref name="seconds"/> of game time, counted by the
    /// indicator itself so that a scene switch does not stop the count.</summary>
    public void HideAfter(float seconds) => _left = seconds;

    public void Hide()
    {
        _left = float.PositiveInfinity;
        Node.SetActive(false);
    }

    protected override void Update()
    {
        _left -= Time.deltaTime;
        if (_left <= 0f) { Hide(); return; }
        if (!loadingTra.IsAlive()) return;
        var rt = loadingTra!.RectTransform;
        var e = rt.LocalEulerAngles;
        // unscaled: the indicator keeps turning while the game is paused
        rt.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, (e.Z - SpinSpeed * Time.unscaledDeltaTime) % 360f);
    }
}
