using System.Runtime.InteropServices;

namespace Tolvane.Engine.Raylib;

/// <summary>
/// The few OpenGL calls raylib does not pass on, looked up in the system's GL library once a context exists.
/// Every call is skipped when its function was not found.
/// </summary>
internal static unsafe class GlFunctions
{
    public const uint DepthBufferBit = 0x00000100;
    private const uint Renderer = 0x1F01, Texture2D = 0x0DE1;
    private const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;

    private static bool _looked;
    private static delegate* unmanaged[Cdecl]<uint, byte*> _getString;
    private static delegate* unmanaged[Cdecl]<uint, void> _clear;
    private static delegate* unmanaged[Cdecl]<uint, uint, void> _bindTexture;
    private static delegate* unmanaged[Cdecl]<uint, int, int, void> _texParameteri;

    private static void Look()
    {
        if (_looked) return;
        _looked = true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out IntPtr h)) return;
        if (NativeLibrary.TryGetExport(h, "glGetString", out IntPtr f)) _getString = (delegate* unmanaged[Cdecl]<uint, byte*>)f;
        if (NativeLibrary.TryGetExport(h, "glClear", out f)) _clear = (delegate* unmanaged[Cdecl]<uint, void>)f;
        if (NativeLibrary.TryGetExport(h, "glBindTexture", out f)) _bindTexture = (delegate* unmanaged[Cdecl]<uint, uint, void>)f;
        if (NativeLibrary.TryGetExport(h, "glTexParameteri", out f)) _texParameteri = (delegate* unmanaged[Cdecl]<uint, int, int, void>)f;
    }

    /// <summary>The current context's GL_RENDERER string ("llvmpipe (LLVM 15.0.7, 256 bits)", "NVIDIA GeForce …"); empty when unknown.</summary>
    public static string RendererName()
    {
        Look();
        if (_getString == null) return "";
        byte* s = _getString(Renderer);
        return s == null ? "" : Marshal.PtrToStringUTF8((IntPtr)s) ?? "";
    }

    public static void Clear(uint mask)
    {
        Look();
        if (_clear != null) _clear(mask);
    }

    /// <summary>Whether a texture's parameters can be set (<see cref="UseRedAsAlpha"/>, <see cref="UseDepthCompare"/>).</summary>
    public static bool CanSetTextureParameters
    {
        get
        {
            Look();
            return _bindTexture != null && _texParameteri != null;
        }
    }

    /// <summary>
    /// Makes a one-channel texture read as white with its channel as alpha, as a grey-and-alpha texture with white
    /// grey reads, at half its memory. False (and the texture as it was) when the calls are not available.
    /// </summary>
    public static bool UseRedAsAlpha(uint texture)
    {
        if (!CanSetTextureParameters) return false;
        const int SwizzleR = 0x8E42, One = 1, Red = 0x1903;
        _bindTexture(Texture2D, texture);
        for (int channel = 0; channel < 3; channel++) _texParameteri(Texture2D, SwizzleR + channel, One);
        _texParameteri(Texture2D, SwizzleR + 3, Red);
        _bindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>
    /// Makes a depth texture compare on lookup with bilinear filtering, so one lookup through a
    /// sampler2DShadow already blends four depth tests. False when the calls are not available.
    /// </summary>
    public static bool UseDepthCompare(uint texture)
    {
        Look();
        if (_bindTexture == null || _texParameteri == null) return false;
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, TextureCompareFunc, Lequal);
        _texParameteri(Texture2D, 0x2800, 0x2601); // GL_TEXTURE_MAG_FILTER: GL_LINEAR
        _texParameteri(Texture2D, 0x2801, 0x2601); // GL_TEXTURE_MIN_FILTER: GL_LINEAR
        _bindTexture(Texture2D, 0);
        return true;
    }
}
