using Keldrun.Engine.Logging;
using Keldrun.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Keldrun.Engine.Rendering.Texture2D;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// The interface's two textures and the white block in each that shapes are drawn with: the
/// font's own (text) and one RGBA sprite atlas (every picture small enough, packed in shelves).
/// A shape is drawn from whichever of the two the batch holds, so panels, fills and borders never
/// split a batch; only a change between text and pictures does, where before each switch between
/// the font, raylib's white texture and a picture's own texture started a draw call.
/// </summary>
/// <remarks>
/// The glyphs are not copied into the atlas: widening the 2048x1024 font texture to RGBA cost a
/// start-up some 25 ms and 8 MB, for no CPU a frame measured. Each sprite keeps a one-pixel
/// border of its own edge pixels, so bilinear filtering at its edge never reads a neighbour. A
/// sprite too large, or one that no longer fits, keeps a texture of its own; when the shelves
/// are full they are emptied and refilled as sprites are drawn again (a new scene's sprites
/// replace the last one's).
/// </remarks>
internal sealed unsafe class UIAtlas : IDisposable
{
    public const int Width = 2048;
    public const int Height = 512;
    public const int MaxSpriteSide = 256;
    private const int WhiteSide = 3;

    private readonly record struct Slot(int X, int Y, int Version, SpriteOutline Outline);

    private readonly Dictionary<Texture2D, Slot> _slots = new(256, ReferenceEqualityComparer.Instance);
    private readonly Logger _log;
    private RlTexture _texture;
    private bool _failed;
    private int _shelfX, _shelfY, _shelfHeight;
    private Color32[] _upload = Array.Empty<Color32>();

    /// <summary>The sprite atlas, made when the first sprite is drawn (id 0 until then).</summary>
    public RlTexture Texture => _texture;
    /// <summary>The middle of the white block in the sprite atlas.</summary>
    public Rectangle White { get; } = new(1, 1, 1, 1);
    /// <summary>The font texture, given a white block in its bottom-right corner (where raylib keeps one too).</summary>
    public RlTexture FontTexture { get; }
    public Rectangle FontWhite { get; }
    /// <summary>False when the font's texture could not take the white block: shapes then use raylib's own white texture.</summary>
    public bool FontHasWhite { get; }
    /// <summary>Times the shelves were emptied to make room.</summary>
    public int Resets { get; private set; }

    public UIAtlas(RlTexture font, Logger log)
    {
        _log = log;
        FontTexture = font;
        if (font.Id != 0 && font.Width > WhiteSide && font.Height > WhiteSide
            && font.Format is PixelFormat.UncompressedGrayAlpha or PixelFormat.UncompressedR8G8B8A8)
        {
            // grey 255 with alpha 255, or opaque white; the packer fills from the top left, so the corner holds no glyph
            int bytes = font.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 4;
            byte* white = stackalloc byte[WhiteSide * WhiteSide * 4];
            for (int i = 0; i < WhiteSide * WhiteSide * bytes; i++) white[i] = 255;
            Rlgl.UpdateTexture(font.Id, font.Width - WhiteSide, font.Height - WhiteSide, WhiteSide, WhiteSide, font.Format, white);
            FontWhite = new Rectangle(font.Width - WhiteSide + 1, font.Height - WhiteSide + 1, 1, 1);
            FontHasWhite = true;
        }
    }

    /// <summary>Makes the atlas texture; false (logged once) when it cannot be made.</summary>
    private bool Ensure()
    {
        if (_texture.Id != 0) return true;
        if (_failed) return false;
        var blank = new Color32[Width * Height];
        for (int y = 0; y < WhiteSide; y++)
            for (int x = 0; x < WhiteSide; x++)
                blank[y * Width + x] = Color32.White;
        uint id;
        fixed (Color32* p = blank) id = Rlgl.LoadTexture(p, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            _failed = true;
            _log.Warning($"No {Width}x{Height} texture for the interface's sprites; each is drawn from its own");
            return false;
        }
        _texture = new RlTexture { Id = id, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // the largest picture's buffer now, so a new picture later in a game allocates nothing
        _upload = new Color32[(MaxSpriteSide + 2) * (MaxSpriteSide + 2)];
        RL.SetTextureFilter(_texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(_texture, TextureWrap.Clamp);
        _shelfX = WhiteSide;
        _shelfY = 0;
        _shelfHeight = WhiteSide;
        return true;
    }

    /// <summary>
    /// The sprite's rectangle in the atlas (its pixels uploaded when new or changed), or false
    /// when it has to be drawn from a texture of its own.
    /// </summary>
    public bool TryGet(Texture2D texture, out Rectangle rect) => TryGet(texture, out rect, out _);

    /// <summary>As <see cref="TryGet(Texture2D, out Rectangle)"/>, with where the picture shows anything (<see cref="SpriteOutline"/>).</summary>
    public bool TryGet(Texture2D texture, out Rectangle rect, out SpriteOutline outline)
    {
        rect = default;
        outline = default;
        if (texture.Width > MaxSpriteSide || texture.Height > MaxSpriteSide || !Ensure()) return false;
        if (_slots.TryGetValue(texture, out var slot))
        {
            if (slot.Version != texture.Version)
            {
                UploadPadded(texture, slot.X, slot.Y);
                slot = slot with { Version = texture.Version, Outline = SpriteOutline.Of(texture.Pixels, texture.Width, texture.Height) };
                _slots[texture] = slot;
            }
        }
        else
        {
            if (!Place(texture.Width + 2, texture.Height + 2, out int x, out int y))
            {
                Reset();
                if (!Place(texture.Width + 2, texture.Height + 2, out x, out y)) return false;
            }
            UploadPadded(texture, x, y);
            slot = new Slot(x, y, texture.Version, SpriteOutline.Of(texture.Pixels, texture.Width, texture.Height));
            _slots[texture] = slot;
        }
        rect = new Rectangle(slot.X + 1, slot.Y + 1, texture.Width, texture.Height);
        outline = slot.Outline;
        return true;
    }

    /// <summary>Shelf packing: left to right along the current shelf, a new shelf under it when the row is full.</summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        int width = _texture.Width, bottom = _texture.Height;
        if (_shelfX + w > width)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        x = _shelfX;
        y = _shelfY;
        if (w > width || _shelfY + h > bottom) return false;
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private void Reset()
    {
        _slots.Clear();
        _shelfX = WhiteSide;
        _shelfY = 0;
        _shelfHeight = WhiteSide;
        Resets++;
    }

    private void UploadPadded(Texture2D texture, int x, int y)
    {
        int w = texture.Width, h = texture.Height, pw = w + 2, ph = h + 2;
        if (_upload.Length < pw * ph) _upload = new Color32[pw * ph];
        var src = texture.Pixels;
        for (int py = 0; py < ph; py++)
        {
            int sy = Math.Clamp(py - 1, 0, h - 1);
            for (int px = 0; px < pw; px++)
                _upload[py * pw + px] = src[sy * w + Math.Clamp(px - 1, 0, w - 1)];
        }
        Upload(x, y, pw, ph, _upload);
    }

    private void Upload(int x, int y, int w, int h, Color32[] pixels)
    {
        fixed (Color32* p = pixels)
            Rlgl.UpdateTexture(_texture.Id, x, y, w, h, PixelFormat.UncompressedR8G8B8A8, p);
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Rlgl.UnloadTexture(_texture.Id);
    }
}
