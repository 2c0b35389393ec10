using Rl = Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;

namespace Brawlfield.Engine.Raylib;

/// <summary>The bundled font rasterised once per whole pixel size actually used, so text is drawn 1:1 from its atlas and stays
/// crisp from small labels to big titles. Past <see cref="LargestAtlas"/> the largest atlas is scaled up.</summary>
internal sealed unsafe class RaylibFonts : IDisposable
{
    const int LargestAtlas = 128, MaxAtlases = 40;
    readonly byte[] _ttf;
    readonly int[] _codepoints;
    readonly Dictionary<int, SizedFont> _bySize = new();

    internal sealed class SizedFont
    {
        public RFont Font;
        /// <summary>The size text is drawn at (whole pixels).</summary>
        public float Size;
        public float LineHeight;
        public bool Owned;
        readonly Dictionary<int, float> _advance = new();
        float _fallback;

        public void Index()
        {
            float scale = Size / Font.BaseSize;
            for (int i = 0; i < Font.GlyphCount; i++)
            {
                var g = Font.Glyphs[i];
                float adv = g.AdvanceX > 0 ? g.AdvanceX : Font.Recs[i].Width + g.OffsetX;
                _advance[g.Value] = adv * scale;
                if (g.Value == '?') _fallback = adv * scale;
            }
        }

        /// <summary>Horizontal advance of one character, as raylib lays it out (unknown characters show as '?').</summary>
        public float Advance(int codepoint) => _advance.TryGetValue(codepoint, out var a) ? a : _fallback;
    }

    public RaylibFonts(string path)
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        // Punctuation the interface likes: dashes, curly quotes, bullet, ellipsis, euro, arrows.
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192]);
        _codepoints = cps.ToArray();
        try { _ttf = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The interface font '{path}' could not be read ({e.Message}); text falls back to raylib's built-in font");
        }
    }

    public SizedFont Get(float requested)
    {
        int size = Math.Clamp((int)MathF.Round(requested), 1, 1000);
        int atlas = Math.Min(size, LargestAtlas);
        if (_bySize.TryGetValue(size, out var f)) return f;
        if (_bySize.Count >= MaxAtlases && !_bySize.ContainsKey(atlas))
        {
            // Too many distinct sizes (an animated size?): scale the nearest one rather than rasterise another.
            SizedFont best = null;
            foreach (var (s, cand) in _bySize)
                if (best == null || Math.Abs(s - size) < Math.Abs(best.Size - size)) best = cand;
            return _bySize[size] = Scaled(best, size);
        }
        if (atlas != size) return _bySize[size] = Scaled(Get(atlas), size);
        f = new SizedFont { Size = size, LineHeight = MathF.Round(size * 1.25f), Owned = true };
        if (_ttf != null) f.Font = Rl.LoadFontFromMemory(".ttf", _ttf, size, _codepoints, _codepoints.Length);
        if (_ttf == null || f.Font.GlyphCount == 0 || f.Font.Texture.Id == 0)
        {
            f.Font = Rl.GetFontDefault();
            f.Owned = false;
        }
        Rl.SetTextureFilter(f.Font.Texture, Raylib_cs.TextureFilter.Bilinear);
        f.Index();
        _bySize[size] = f;
        return f;
    }

    static SizedFont Scaled(SizedFont from, int size)
    {
        var f = new SizedFont { Font = from.Font, Size = size, LineHeight = MathF.Round(size * 1.25f), Owned = false };
        f.Index();
        return f;
    }

    public void Dispose()
    {
        foreach (var f in _bySize.Values) if (f.Owned) Rl.UnloadFont(f.Font);
        _bySize.Clear();
    }
}
