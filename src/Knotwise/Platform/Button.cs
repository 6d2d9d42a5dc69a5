namespace Knotwise.Platform;

/// <summary>
/// An interface control: a press on its object's raycast-target image runs its action.
/// The press then belongs to the interface, and the game world's ray cast does not see it.
/// </summary>
public sealed class Button : Component
{
    public Action? OnClick { get; set; }

    public bool Interactable { get; set; } = true;

    internal void Click() => OnClick?.Invoke();
}
