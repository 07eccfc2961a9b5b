namespace Gorivo.Engine.Rendering;

/// <summary>Draws the loaded scenes through the backend: cameras, renderers by draw order, then the interface.</summary>
public sealed class RenderSystem
{
    public RenderSystem(IRenderBackend backend) => Backend = backend;

    public IRenderBackend Backend { get; }

    internal void Render(Runtime runtime)
    {
        // filled in by the rendering layer
    }

    internal void Shutdown() { }
}
