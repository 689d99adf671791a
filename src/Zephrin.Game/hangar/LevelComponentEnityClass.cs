namespace Zephrin.Game.Hangar;

/// <summary>The level layout file: the components usable for each of the three areas.</summary>
public sealed class LevelComponentEnityClass
{
    public List<MC> Area_1 = new();
    public List<MC> Area_2 = new();
    public List<MC> Area_3 = new();
}

/// <summary>One layout component: a rectangle of cells and what stands in them.</summary>
public sealed class MC
{
    /// <summary>Name; the text before the first "-" is the component's hit-point area.</summary>
    public string? N;
    /// <summary>Id, unique within its area list.</summary>
    public int ID;
    /// <summary>The cells that hold something, in placement order.</summary>
    public List<MP> MPS = new();
    /// <summary>Rows.</summary>
    public int R;
    /// <summary>Columns.</summary>
    public int C;
    /// <summary>Horizontal gap in canvas units.</summary>
    public int X;
    /// <summary>Vertical gap in canvas units.</summary>
    public int Y;

    /// <summary>A copy that shares nothing with this component.</summary>
    public MC Clone() => new()
    {
        N = N, ID = ID, R = R, C = C, X = X, Y = Y,
        MPS = MPS.Select(p => new MP { MT = p.MT, MIT = p.MIT, X = p.X, Y = p.Y }).ToList(),
    };
}

/// <summary>One placement of a component.</summary>
public sealed class MP
{
    /// <summary>What to place (a monster item type).</summary>
    public int MT;
    /// <summary>The missile the object carries (a missile type).</summary>
    public int MIT;
    /// <summary>Column, 0 = leftmost.</summary>
    public int X;
    /// <summary>Row within the component, 0 = bottom.</summary>
    public int Y;
}
