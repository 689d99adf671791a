namespace Zyn;

/// <summary>What lies behind a panel made by the panel manager.</summary>
public enum PanelMaskMode
{
    /// <summary>No mask.</summary>
    None = 0,
    /// <summary>A mask behind the panel blocks input to everything below.</summary>
    Block = 1,
    /// <summary>As <see cref="Block"/>, and a click on the mask closes the panel.</summary>
    ClickDisappear = 2,
}
