namespace Zephrin.Engine;

/// <summary>Something with a tint colour (images, raw images, texts): colour tweens and fades use it.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Something with an alpha (canvas groups): fades use it.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>A filled image's fill amount (0..1): fill tweens use it.</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

/// <summary>Anything a cooperative task can wait on (a tween, a web request, another task).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
