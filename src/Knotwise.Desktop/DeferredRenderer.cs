using Knotwise.Platform;

namespace Knotwise.Desktop;

/// <summary>
/// Stands in for the renderer until there is a window to draw in, so the engine can be built and
/// its scene loaded while the window is still being created.
/// </summary>
public sealed class DeferredRenderer : IFrameRenderer
{
    public IFrameRenderer? Target { get; set; }

    public void Render(Engine engine) => Target?.Render(engine);
}
