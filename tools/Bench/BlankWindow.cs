using System.Diagnostics;
using BoltBubbles.Engine.Drawing;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BoltBubbles.Bench;

/// <summary>
/// The baseline the window figures stand beside: a stock MonoGame window of the game's size that clears and draws
/// one line of text in the game's font. Paced at 60 Hz for the idle figures, or unpaced and closed after its first
/// presented frame for the start-up figure.
/// </summary>
public sealed class BlankWindow : Microsoft.Xna.Framework.Game
{
    private readonly bool _closeAfterFirstFrame;
    private SpriteBatch? _batch;
    private FontSystem? _fonts;
    private bool _drawn;

    public BlankWindow(bool paced, bool closeAfterFirstFrame)
    {
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720, SynchronizeWithVerticalRetrace = true };
        IsFixedTimeStep = paced;
        if (paced)
            TargetElapsedTime = TimeSpan.FromSeconds(1 / 60.0);
        _closeAfterFirstFrame = closeAfterFirstFrame;
    }

    /// <summary>Milliseconds from the process's start to the first presented frame.</summary>
    public double? FirstFrameMilliseconds { get; private set; }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _fonts = new FontSystem();
        _fonts.AddFont(File.ReadAllBytes(TextLayout.FontPath));
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(40, 60, 90));
        _batch!.Begin();
        _batch.DrawString(_fonts!.GetFont(48), "Bolt & Bubbles", new Vector2(40, 40), Microsoft.Xna.Framework.Color.White);
        _batch.End();
        _drawn = true;
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_drawn && FirstFrameMilliseconds == null)
        {
            FirstFrameMilliseconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (_closeAfterFirstFrame)
                Exit();
        }
    }

    protected override void UnloadContent()
    {
        _fonts?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }
}
