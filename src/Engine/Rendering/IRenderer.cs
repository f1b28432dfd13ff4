namespace Corral.Engine.Rendering;

/// <summary>Draws a frame: the world through the main camera, full-screen passes, then the canvas.</summary>
public interface IRenderer
{
    void Render(World world);
}
