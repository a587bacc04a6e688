using BoltBubbles.Engine.Nodes;
using Microsoft.Xna.Framework.Graphics;

namespace BoltBubbles.Engine.Drawing;

/// <summary>Draws one frame of the world into the render target that is currently set (1920 × 1080, depth and stencil).</summary>
public interface IFrameRenderer
{
    void Draw(World world, GraphicsDevice device);
}
