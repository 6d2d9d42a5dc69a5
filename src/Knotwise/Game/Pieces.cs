namespace Knotwise.Game;

/// <summary>The two marks. Numbered the other way round from the cell states.</summary>
public enum pieces
{
    X = 0,
    O = 1,
}

/// <summary>Who plays a side.</summary>
public enum beings
{
    Human = 0,
    AI = 1,
}
