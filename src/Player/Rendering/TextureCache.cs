using Brandolix.Engine;
using Rl = Raylib_cs;

namespace Brandolix.Player.Rendering;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, re-uploaded when the texture's
/// version changes, unloaded when the texture asset is destroyed.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Texture, (Rl.Texture2D Gpu, int Version)> _loaded = [];

    public int Count => _loaded.Count;

    /// <summary>The GPU texture for an engine texture; none for a missing or destroyed one.</summary>
    public unsafe Rl.Texture2D? Get(Texture? texture)
    {
        if (EngineObject.IsNull(texture)) return null;
        if (_loaded.TryGetValue(texture!, out var entry))
        {
            if (entry.Version == texture!.Version) return entry.Gpu;
            if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                // Same size (a camera's next picture): into the same GPU texture, nothing allocated.
                Rl.Raylib.UpdateTexture(entry.Gpu, texture.Pixels);
                _loaded[texture] = (entry.Gpu, texture.Version);
                return entry.Gpu;
            }
            Rl.Raylib.UnloadTexture(entry.Gpu);
            _loaded.Remove(texture);
            texture.Unloaded -= OnUnloaded;
        }

        Rl.Texture2D gpu;
        fixed (byte* pixels = texture!.Pixels)
        {
            var image = new Rl.Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = Rl.PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Rl.Raylib.LoadTextureFromImage(image);
        }
        if (gpu.Id == 0) return null;
        Rl.Raylib.SetTextureFilter(gpu, Rl.TextureFilter.Bilinear);
        _loaded[texture] = (gpu, texture.Version);
        texture.Unloaded += OnUnloaded;
        return gpu;
    }

    private void OnUnloaded(Asset asset)
    {
        if (asset is Texture t && _loaded.Remove(t, out var entry)) Rl.Raylib.UnloadTexture(entry.Gpu);
    }

    public void Dispose()
    {
        foreach (var (texture, entry) in _loaded)
        {
            texture.Unloaded -= OnUnloaded;
            Rl.Raylib.UnloadTexture(entry.Gpu);
        }
        _loaded.Clear();
    }
}
