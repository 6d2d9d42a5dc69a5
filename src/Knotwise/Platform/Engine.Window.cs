namespace Knotwise.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// The title the game asks of its window; every scene starts with the game's name, and a
    /// screen may say more (whose turn it is). The host shows it when it changes.
    /// </summary>
    public string WindowTitle { get; set; } = Application.productName;
}
