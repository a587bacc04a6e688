using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace BoltBubbles.Engine.Drawing;

/// <summary>
/// Gives a texture's pixels back before it is disposed. MonoGame deletes a disposed texture only at the second
/// present through GL after it, and the window host puts most frames straight into the window: a scene's old atlas
/// pages (16 MB between the carousel and the workshop) stayed resident through the new scene's first frames, the
/// moment its own pages, canvas and shaders are made. The texture keeps its name and becomes one texel, so MonoGame's
/// own delete later finds what it expects. Where GL cannot be reached this way (not Linux, no libGL) nothing changes.
/// </summary>
internal static unsafe class TextureStorage
{
    private const uint Texture2D = 0x0DE1, TextureBinding2D = 0x8069, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401;

    private static bool _probed, _available;
    private static delegate* unmanaged<uint, int*, void> _getIntegerv;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texImage2D;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "glTexture")]
    private static extern ref int GlName(Texture texture);

    /// <summary>Sets the texture's storage to one texel, on the thread that owns the GL context; then dispose it as usual.</summary>
    public static void Release(Texture2D texture)
    {
        if (texture.IsDisposed || !Available())
            return;
        int name;
        try
        {
            name = GlName(texture);
        }
        catch (MissingFieldException)
        {
            _available = false;
            return;
        }
        if (name <= 0)
            return;
        // As MonoGame's own uploads do: the texture bound now is bound again after, so its binding cache stays true.
        int bound = 0;
        _getIntegerv(TextureBinding2D, &bound);
        _bindTexture(Texture2D, (uint)name);
        _texImage2D(Texture2D, 0, (int)Rgba8, 1, 1, 0, Rgba, UnsignedByte, null);
        _bindTexture(Texture2D, (uint)bound);
    }

    private static bool Available()
    {
        if (_probed)
            return _available;
        _probed = true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)
            || !NativeLibrary.TryGetExport(gl, "glGetIntegerv", out var getIntegerv)
            || !NativeLibrary.TryGetExport(gl, "glBindTexture", out var bindTexture)
            || !NativeLibrary.TryGetExport(gl, "glTexImage2D", out var texImage2D))
            return false;
        _getIntegerv = (delegate* unmanaged<uint, int*, void>)getIntegerv;
        _bindTexture = (delegate* unmanaged<uint, uint, void>)bindTexture;
        _texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)texImage2D;
        return _available = true;
    }
}
