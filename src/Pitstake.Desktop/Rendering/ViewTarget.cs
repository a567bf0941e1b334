using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>The off-screen picture the 3D view is drawn into, remade only when its size changes.</summary>
internal sealed class ViewTarget : IDisposable
{
    private RenderTexture2D target;
    private bool loaded;

    public RenderTexture2D Texture => target;
    public int Width => loaded ? target.Texture.Width : 0;
    public int Height => loaded ? target.Texture.Height : 0;

    /// <summary>A target of this size, or false when the driver cannot make one.</summary>
    public bool Ensure(int width, int height)
    {
        if (loaded && target.Texture.Width == width && target.Texture.Height == height) return true;
        Release();
        target = Raylib.LoadRenderTexture(width, height);
        loaded = Raylib.IsRenderTextureValid(target);
        if (loaded)
        {
            // Smoothed when stretched over a larger window; clamped at the edges, since smoothing (and the
            // glow's taps) would otherwise wrap round and blend the bottom row into the top.
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        }
        return loaded;
    }

    private void Release()
    {
        if (loaded) Raylib.UnloadRenderTexture(target);
        loaded = false;
    }

    public void Dispose() => Release();
}
