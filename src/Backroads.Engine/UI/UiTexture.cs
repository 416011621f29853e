using Raylib_cs;
using Color = Backroads.Engine.Core.Color;

namespace Backroads.Engine.UI;

/// <summary>
/// A picture for images. Holds its pixels (RGBA, top row first) until it is first drawn on the desktop, where
/// it becomes a GPU texture; headless runs only ever read its size.
/// </summary>
public sealed class UiTexture : IDisposable
{
    byte[]? _pixels;
    readonly string? _path;
    Texture2D _gpu;
    bool _uploaded, _failed, _writable, _dirty;

    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    UiTexture(string name, int w, int h, byte[]? pixels, string? path)
    {
        Name = name;
        Width = w;
        Height = h;
        _pixels = pixels;
        _path = path;
    }

    /// <summary>From RGBA bytes, <paramref name="width"/> × <paramref name="height"/>, top row first.</summary>
    public static UiTexture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("Pixel data does not match the size");
        return new UiTexture(name, width, height, rgba, null);
    }

    /// <summary>
    /// A picture the game draws into (a map, a gauge): it keeps its pixels after the upload, and
    /// <see cref="Apply"/> sends the changed ones to the GPU at the next draw.
    /// </summary>
    public static UiTexture Writable(string name, int width, int height)
    {
        var t = FromPixels(name, width, height, new byte[width * height * 4]);
        t._writable = true;
        return t;
    }

    /// <summary>RGBA bytes, top row first, of a <see cref="Writable"/> picture; empty for the others.</summary>
    public Span<byte> Pixels => _writable ? _pixels : Span<byte>.Empty;

    /// <summary>The pixels waiting for the upload, of any picture made from pixels (empty once uploaded or from a file).</summary>
    internal ReadOnlySpan<byte> PendingPixels => _pixels;

    /// <summary>Marks a <see cref="Writable"/> picture's pixels changed.</summary>
    public void Apply() { if (_writable) _dirty = true; }

    /// <summary>Built from a function of the pixel position (x right, y down), for generated pictures.</summary>
    public static UiTexture Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                var i = (y * width + x) * 4;
                data[i] = Color.ToByte(c.R); data[i + 1] = Color.ToByte(c.G); data[i + 2] = Color.ToByte(c.B); data[i + 3] = Color.ToByte(c.A);
            }
        return FromPixels(name, width, height, data);
    }

    /// <summary>A picture file loaded on first draw; its size is read now (headless too) through SkiaSharp.</summary>
    public static UiTexture? FromFile(string path)
    {
        try
        {
            using var codec = SkiaSharp.SKCodec.Create(path);
            if (codec == null) { UiLog.Error($"cannot read picture '{path}'"); return null; }
            return new UiTexture(Path.GetFileNameWithoutExtension(path), codec.Info.Width, codec.Info.Height, null, path);
        }
        catch (Exception ex)
        {
            UiLog.Error($"cannot read picture '{path}': {ex.Message}");
            return null;
        }
    }

    internal unsafe bool TryGetGpu(out Texture2D texture)
    {
        texture = _gpu;
        if (_uploaded)
        {
            if (_dirty && _pixels != null)
            {
                _dirty = false;
                fixed (byte* p = _pixels) Raylib.UpdateTexture(_gpu, p);
            }
            return true;
        }
        if (_failed) return false;
        try
        {
            if (_path != null)
            {
                _gpu = Raylib.LoadTexture(_path);
            }
            else if (_pixels != null)
            {
                fixed (byte* p = _pixels)
                {
                    var img = new Raylib_cs.Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    _gpu = Raylib.LoadTextureFromImage(img);
                }
            }
            if (_gpu.Id == 0) { _failed = true; return false; }
            Raylib.SetTextureFilter(_gpu, TextureFilter.Bilinear);
            _uploaded = true;
            _dirty = false;
            if (!_writable) _pixels = null;
            texture = _gpu;
            return true;
        }
        catch (Exception ex)
        {
            _failed = true;
            UiLog.Error($"texture '{Name}' upload failed: {ex.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        // After the window closed the GL context is gone and its textures with it.
        if (_uploaded && Raylib.IsWindowReady()) Raylib.UnloadTexture(_gpu);
        _uploaded = false;
    }
}
