namespace Zephrin.Engine;

/// <summary>Something with a tint colour (images, raw images, texts): colour tweens and fades use it.</summary>
public interface IColorTarget
{
    /// <summary>The tint colour (straight alpha).</summary>
    Color Color { get; set; }
}

/// <summary>Something with an alpha (canvas groups): fades use it.</summary>
public interface IAlphaTarget
{
    /// <summary>Alpha 0..1 multiplied into everything below the target.</summary>
    float Alpha { get; set; }
}

/// <summary>A filled image's fill amount (0..1): fill tweens use it.</summary>
public interface IFillTarget
{
    /// <summary>How much of the image shows, 0 (none) to 1 (all).</summary>
    float FillAmount { get; set; }
}

/// <summary>Anything a cooperative task can wait on (a tween, a web request, another task).</summary>
public interface IWaitable
{
    /// <summary>True once the awaited work is over (finished, failed or killed); a waiting task
    /// resumes in the frame it sees true.</summary>
    bool IsDone { get; }
}
