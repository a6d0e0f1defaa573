using Brandolix.Engine;
using Rl = Raylib_cs;

namespace Brandolix.Player.Rendering;

/// <summary>
/// Drawable fonts made from font assets, one per asset and pixel size. A font holds the glyphs
/// of printable ASCII plus every character it has been asked to draw; a new character rebuilds it.
/// A font that fails to load falls back to the built-in font, with one warning.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxSize = 512;
    private readonly Dictionary<(Font Asset, int Size), Entry> _loaded = [];
    private readonly HashSet<Font> _failed = [];
    private readonly HashSet<Font> _watched = [];

    public (Rl.Font Font, float Spacing) Get(Font? asset, int size, string text)
    {
        size = Math.Clamp(size, 1, MaxSize);
        if (EngineObject.IsNull(asset) || _failed.Contains(asset!))
            return (Rl.Raylib.GetFontDefault(), Math.Max(size, 10) / 10f);

        if (!_loaded.TryGetValue((asset!, size), out var entry))
        {
            entry = new Entry();
            for (int c = 32; c < 127; c++) entry.Codepoints.Add(c);
            _loaded[(asset!, size)] = entry;
            if (_watched.Add(asset!)) asset!.Unloaded += OnUnloaded;
        }
        bool missing = !entry.Loaded;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && entry.Codepoints.Add(rune.Value)) missing = true;
        if (missing && !Load(asset!, size, entry))
        {
            _failed.Add(asset!);
            Log.Warning($"font {asset!.Name} could not be loaded; the built-in font is used instead");
            return (Rl.Raylib.GetFontDefault(), Math.Max(size, 10) / 10f);
        }
        return (entry.Font, 0f);
    }

    private static bool Load(Font asset, int size, Entry entry)
    {
        if (entry.Loaded) Rl.Raylib.UnloadFont(entry.Font);
        entry.Loaded = false;
        int[] codepoints = [.. entry.Codepoints.Order()];
        var font = Rl.Raylib.LoadFontFromMemory(".ttf", asset.Data, size, codepoints, codepoints.Length);
        // A font that could not be parsed comes back as the built-in one.
        if (font.Texture.Id == 0 || font.Texture.Id == Rl.Raylib.GetFontDefault().Texture.Id) return false;
        Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
        entry.Font = font;
        entry.Loaded = true;
        return true;
    }

    private void OnUnloaded(Asset asset)
    {
        if (asset is not Font f) return;
        foreach (var key in _loaded.Keys.Where(k => k.Asset == f).ToArray())
        {
            if (_loaded.Remove(key, out var e) && e.Loaded) Rl.Raylib.UnloadFont(e.Font);
        }
        _failed.Remove(f);
        _watched.Remove(f);
        f.Unloaded -= OnUnloaded;
    }

    public void Dispose()
    {
        foreach (var e in _loaded.Values)
            if (e.Loaded) Rl.Raylib.UnloadFont(e.Font);
        _loaded.Clear();
        foreach (var f in _watched) f.Unloaded -= OnUnloaded;
        _watched.Clear();
    }

    private sealed class Entry
    {
        public readonly HashSet<int> Codepoints = [];
        public Rl.Font Font;
        public bool Loaded;
    }
}
