using System.Runtime.InteropServices;
using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>
/// A picture of the window's size kept on the device and laid over the whole of what MonoGame draws into with a
/// framebuffer blit. Into the window it is copied as it lies in memory: same size, a layout the window's own buffer
/// shares (blue, green, red, alpha: the texture is made from an unsized format with data of that order, so the driver
/// keeps it so), no scaling, no scissor, rows in the window's top-first order (the picture is stored upside down, as
/// MonoGame keeps its render targets, and laid with the blit's rows reversed). A software renderer then makes it a
/// plain memory copy, about what a clear costs, instead of shading every pixel again. MonoGame has no blit of its own,
/// so the OpenGL entry points come from SDL (already loaded by MonoGame); every binding and switch touched is put back
/// as MonoGame left it. Where anything is missing or fails, the picture says it is not <see cref="Usable"/> (one log
/// line) and the caller draws as before.
/// </summary>
internal sealed unsafe class GlPicture : IDisposable
{
    private const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ReadFramebufferBinding = 0x8CAA, DrawFramebufferBinding = 0x8CA6;
    private const int ColorAttachment0 = 0x8CE0, FramebufferComplete = 0x8CD5;
    private const int Texture2D = 0x0DE1, TextureBinding2D = 0x8069, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800;
    private const int Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401;
    private const int ColorBufferBit = 0x4000, Nearest = 0x2600, ScissorTest = 0x0C11;

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GL_GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    // SDL is found through the resolver the mouse watch puts in place for this assembly.
    static GlPicture() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(SdlMouseButtons).TypeHandle);

    private readonly delegate* unmanaged[Cdecl]<int, int*, void> _getIntegerv;
    private readonly delegate* unmanaged[Cdecl]<int, byte> _isEnabled;
    private readonly delegate* unmanaged[Cdecl]<int, void> _enable, _disable;
    private readonly delegate* unmanaged[Cdecl]<int> _getError;
    private readonly delegate* unmanaged[Cdecl]<int, int, void> _bindFramebuffer, _bindTexture;
    private readonly delegate* unmanaged[Cdecl]<int, int*, void> _genFramebuffers, _genTextures;
    private readonly delegate* unmanaged[Cdecl]<int, int*, void> _deleteFramebuffers, _deleteTextures;
    private readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, void> _framebufferTexture2D;
    private readonly delegate* unmanaged[Cdecl]<int, int> _checkFramebufferStatus;
    private readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, IntPtr, void> _texImage2D;
    private readonly delegate* unmanaged[Cdecl]<int, int, int, void> _texParameteri;
    private readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;

    private int _texture, _framebuffer;
    private bool _broken;

    /// <summary>The picture's size; 0 until made.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    public bool Usable => !_broken;

    public GlPicture()
    {
        try
        {
            _getIntegerv = (delegate* unmanaged[Cdecl]<int, int*, void>)Proc("glGetIntegerv");
            _isEnabled = (delegate* unmanaged[Cdecl]<int, byte>)Proc("glIsEnabled");
            _enable = (delegate* unmanaged[Cdecl]<int, void>)Proc("glEnable");
            _disable = (delegate* unmanaged[Cdecl]<int, void>)Proc("glDisable");
            _getError = (delegate* unmanaged[Cdecl]<int>)Proc("glGetError");
            _bindFramebuffer = (delegate* unmanaged[Cdecl]<int, int, void>)Proc("glBindFramebuffer");
            _bindTexture = (delegate* unmanaged[Cdecl]<int, int, void>)Proc("glBindTexture");
            _genFramebuffers = (delegate* unmanaged[Cdecl]<int, int*, void>)Proc("glGenFramebuffers");
            _genTextures = (delegate* unmanaged[Cdecl]<int, int*, void>)Proc("glGenTextures");
            _deleteFramebuffers = (delegate* unmanaged[Cdecl]<int, int*, void>)Proc("glDeleteFramebuffers");
            _deleteTextures = (delegate* unmanaged[Cdecl]<int, int*, void>)Proc("glDeleteTextures");
            _framebufferTexture2D = (delegate* unmanaged[Cdecl]<int, int, int, int, int, void>)Proc("glFramebufferTexture2D");
            _checkFramebufferStatus = (delegate* unmanaged[Cdecl]<int, int>)Proc("glCheckFramebufferStatus");
            _texImage2D = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, IntPtr, void>)Proc("glTexImage2D");
            _texParameteri = (delegate* unmanaged[Cdecl]<int, int, int, void>)Proc("glTexParameteri");
            _blitFramebuffer = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, int, void>)Proc("glBlitFramebuffer");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Break($"no OpenGL entry points through SDL ({e.Message})");
        }
    }

    private static IntPtr Proc(string name)
    {
        var p = SDL_GL_GetProcAddress(name);
        return p != IntPtr.Zero ? p : throw new EntryPointNotFoundException(name);
    }

    /// <summary>The framebuffer MonoGame draws into now (a render target's, right after it was set).</summary>
    public int BoundFramebuffer()
    {
        if (_broken) return 0;
        int draw;
        _getIntegerv(DrawFramebufferBinding, &draw);
        return draw;
    }

    /// <summary>
    /// Copies a render target's whole picture (MonoGame's, through its framebuffer <paramref name="source"/>) into the
    /// picture, made anew at this size if need be; both lie the same way up, so rows go as they are.
    /// </summary>
    public bool Take(int source, int width, int height)
    {
        if (_broken || source == 0 || !Fit(width, height)) return false;
        return Copy(source, _framebuffer, width, height, reverseRows: false);
    }

    /// <summary>
    /// Lays the picture over the whole of what MonoGame is drawing into now: the window's back buffer
    /// (<paramref name="intoWindow"/>, whose rows run the other way from a framebuffer object's), or a render target.
    /// </summary>
    public bool Lay(int width, int height, bool intoWindow)
    {
        if (_broken || width != Width || height != Height) return false;
        int draw;
        _getIntegerv(DrawFramebufferBinding, &draw);
        return Copy(_framebuffer, draw, width, height, reverseRows: intoWindow);
    }

    private bool Copy(int from, int into, int width, int height, bool reverseRows)
    {
        int read, draw;
        _getIntegerv(ReadFramebufferBinding, &read);
        _getIntegerv(DrawFramebufferBinding, &draw);
        // The blit obeys the scissor, and a scissored blit is shaded like any draw.
        var scissor = _isEnabled(ScissorTest) != 0;
        if (scissor) _disable(ScissorTest);
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, into);
        if (reverseRows) _blitFramebuffer(0, 0, width, height, 0, height, width, 0, ColorBufferBit, Nearest);
        else _blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        _bindFramebuffer(ReadFramebuffer, read);
        _bindFramebuffer(DrawFramebuffer, draw);
        if (scissor) _enable(ScissorTest);
        var error = _getError();
        if (error == 0) return true;
        Break($"the copy failed (OpenGL error 0x{error:X})");
        return false;
    }

    /// <summary>The texture and its framebuffer at this size.</summary>
    private bool Fit(int width, int height)
    {
        if (_framebuffer != 0 && width == Width && height == Height) return true;
        Release();
        while (_getError() != 0) { }
        int texture, framebuffer, bound, read, draw;
        _getIntegerv(TextureBinding2D, &bound);
        _getIntegerv(ReadFramebufferBinding, &read);
        _getIntegerv(DrawFramebufferBinding, &draw);
        _genTextures(1, &texture);
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, TextureMinFilter, Nearest);
        _texParameteri(Texture2D, TextureMagFilter, Nearest);
        // Unsized, with data in blue-green-red-alpha order: the driver stores it in that order, as the window is.
        _texImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, IntPtr.Zero);
        _bindTexture(Texture2D, bound);
        _genFramebuffers(1, &framebuffer);
        _bindFramebuffer(Framebuffer, framebuffer);
        _framebufferTexture2D(Framebuffer, ColorAttachment0, Texture2D, texture, 0);
        var status = _checkFramebufferStatus(Framebuffer);
        _bindFramebuffer(ReadFramebuffer, read);
        _bindFramebuffer(DrawFramebuffer, draw);
        _texture = texture;
        _framebuffer = framebuffer;
        var error = _getError();
        if (status != FramebufferComplete || error != 0)
        {
            Break($"no picture of {width}x{height} could be made (framebuffer status 0x{status:X}, error 0x{error:X})");
            return false;
        }
        (Width, Height) = (width, height);
        return true;
    }

    private void Break(string why)
    {
        if (_broken) return;
        _broken = true;
        Log.Info($"Backdrop: drawn every frame, {why}");
        Release();
    }

    private void Release()
    {
        if (_framebuffer != 0)
        {
            var f = _framebuffer;
            _deleteFramebuffers(1, &f);
        }
        if (_texture != 0)
        {
            var t = _texture;
            _deleteTextures(1, &t);
        }
        _framebuffer = _texture = 0;
        Width = Height = 0;
    }

    public void Dispose() => Release();
}
