using System.Numerics;
using Raylib_cs;

namespace Cluckworks.Desktop.Rendering;

/// <summary>A packed region: the page texture and the region's texture coordinates.</summary>
public readonly record struct AtlasRegion(int Page, Vector2 Uv0, Vector2 Uv1, int Width, int Height)
{
    public bool IsValid => Width > 0;
}

/// <summary>
/// Interface sprites and font glyphs packed into a few large textures, so a whole screen of widgets and text
/// draws from one texture in one or two draw calls. Pages are filled shelf by shelf; edges are extruded into
/// the padding so filtering never picks up a neighbour.
/// </summary>
public sealed unsafe class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;
    private const int Pad = 2;

    private readonly List<Page> _pages = new();

    public IReadOnlyList<Texture2D> Textures => _textures;
    private readonly List<Texture2D> _textures = new();

    /// <summary>A small white block for plain colour quads.</summary>
    public AtlasRegion White { get; }

    public TextureAtlas()
    {
        var white = new byte[8 * 8 * 4];
        Array.Fill(white, (byte)255);
        White = Add(white, 8, 8);
        // Sample the middle of the block so filtering stays inside it.
        var w = White;
        var mid = (w.Uv0 + w.Uv1) * 0.5f;
        White = w with { Uv0 = mid, Uv1 = mid };
    }

    /// <summary>Adds RGBA8 pixels (rows top to bottom); returns where they went.</summary>
    public AtlasRegion Add(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) return default;
        int pw = width + Pad * 2, ph = height + Pad * 2;
        int pageIndex = -1, x = 0, y = 0;
        if (pw <= PageSize && ph <= PageSize)
        {
            for (int i = 0; i < _pages.Count && pageIndex < 0; i++)
                if (_pages[i].Size == PageSize && _pages[i].TryPlace(pw, ph, out x, out y)) pageIndex = i;
            if (pageIndex < 0)
            {
                pageIndex = NewPage(PageSize);
                _pages[pageIndex].TryPlace(pw, ph, out x, out y);
            }
        }
        else
        {
            // A picture larger than a page gets a page of its own.
            pageIndex = NewPage(Math.Max(pw, ph));
            _pages[pageIndex].TryPlace(pw, ph, out x, out y);
        }
        var page = _pages[pageIndex];
        page.Blit(rgba, width, height, x + Pad, y + Pad, Pad);
        Upload(pageIndex, y, ph);
        float s = page.Size;
        return new AtlasRegion(pageIndex,
            new Vector2((x + Pad) / s, (y + Pad) / s), new Vector2((x + Pad + width) / s, (y + Pad + height) / s), width, height);
    }

    /// <summary>Adds an image of any format (converted to RGBA8 on a copy).</summary>
    public AtlasRegion Add(Image image)
    {
        var copy = Raylib.ImageCopy(image);
        Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
        var span = new ReadOnlySpan<byte>(copy.Data, copy.Width * copy.Height * 4);
        var region = Add(span, copy.Width, copy.Height);
        Raylib.UnloadImage(copy);
        return region;
    }

    private int NewPage(int size)
    {
        var page = new Page(size);
        _pages.Add(page);
        fixed (byte* p = page.Pixels)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            _textures.Add(tex);
        }
        return _pages.Count - 1;
    }

    private void Upload(int pageIndex, int y, int rows)
    {
        var page = _pages[pageIndex];
        rows = Math.Min(rows, page.Size - y);
        var rect = new Rectangle(0, y, page.Size, rows);
        fixed (byte* p = page.Pixels)
            Raylib.UpdateTextureRec(_textures[pageIndex], rect, p + (long)y * page.Size * 4);
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        _pages.Clear();
    }

    private sealed class Page
    {
        private int _shelfY, _shelfH, _cursorX;

        public Page(int size)
        {
            Size = size;
            Pixels = new byte[size * size * 4];
        }

        public int Size { get; }
        public byte[] Pixels { get; }

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            x = y = 0;
            if (w > Size || h > Size) return false;
            if (_cursorX + w > Size)
            {
                _shelfY += _shelfH;
                _shelfH = 0;
                _cursorX = 0;
            }
            if (_shelfY + h > Size) return false;
            x = _cursorX;
            y = _shelfY;
            _cursorX += w;
            _shelfH = Math.Max(_shelfH, h);
            return true;
        }

        /// <summary>Copies the pixels in and repeats their edge pixels into the padding around them.</summary>
        public void Blit(ReadOnlySpan<byte> rgba, int w, int h, int dx, int dy, int pad)
        {
            for (int row = -pad; row < h + pad; row++)
            {
                int sy = Math.Clamp(row, 0, h - 1);
                int ty = dy + row;
                if (ty < 0 || ty >= Size) continue;
                for (int col = -pad; col < w + pad; col++)
                {
                    int sx = Math.Clamp(col, 0, w - 1);
                    int tx = dx + col;
                    if (tx < 0 || tx >= Size) continue;
                    int si = (sy * w + sx) * 4, ti = (ty * Size + tx) * 4;
                    Pixels[ti] = rgba[si];
                    Pixels[ti + 1] = rgba[si + 1];
                    Pixels[ti + 2] = rgba[si + 2];
                    Pixels[ti + 3] = rgba[si + 3];
                }
            }
        }
    }
}
