using System.Numerics;
using Portico.Desktop.Shared;
using Portico.Platform.Logging;
using Raylib_cs;

namespace Portico.Desktop.Rendering;

/// <summary>
/// The interface's TrueType faces, regular and bold, loaded at each pixel size they are drawn at, so text is
/// crisp at any window scale. Glyphs: Latin-1 and the few symbols the screens print. Needs a window.
/// </summary>
public sealed class FontSet : ITextMeasure, IDisposable
{
    private const int MaxLoaded = 48;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly IDebugLog _log;
    private readonly Dictionary<(bool Bold, int Pixels), (Font Font, long Used)> _loaded = new();
    private readonly string? _iconPath;
    // One small face per icon and pixel size: icons are as tall as the whole em, and an atlas that raylib
    // sizes for several of them at once leaves some out.
    private static readonly int[] IconFiller = Enumerable.Range('a', 26).Concat(Enumerable.Range('A', 26)).ToArray();
    private readonly Dictionary<(int Glyph, int Pixels), Font> _icons = new();
    private const int MaxIcons = 256;
    private long _clock;
    // Measured widths by text, face and pixel size: labels aligned right or centred are measured every frame.
    private readonly BoundedCache<(string Text, bool Bold, int Pixels), float> _widths = new(2048);

    /// <summary>Pixels per logical unit, the window scale times the display's scale.</summary>
    public float PixelScale { get; set; } = 1;

    /// <summary>Window units per pixel: raylib's drawing units are window units, scaled up on HiDPI displays.</summary>
    public float DpiScale { get; set; } = 1;

    public FontSet(string? fontSetting, IDebugLog log) : this(fontSetting != null ? (fontSetting, fontSetting) : FontLocator.Find(), log) { }

    /// <summary>With the faces already found (start-up looks for them while the window opens).</summary>
    public FontSet((string? Regular, string? Bold) faces, IDebugLog log)
    {
        _log = log;
        (_regularPath, _boldPath) = faces;
        _iconPath = Path.Combine(AppContext.BaseDirectory, "Assets", "Icons", "MaterialIcons-Regular.ttf");
        if (!File.Exists(_iconPath))
        {
            log.Warn($"The icon font {_iconPath} is missing; icons are left out.");
            _iconPath = null;
        }
        if (_regularPath == null)
            log.Warn("No TrueType font found in the font folders or through fontconfig; using raylib's built-in font, which lacks accents.");
        else
            log.Write(LogLevel.Debug, $"Interface font: {_regularPath} (bold: {_boldPath})");
    }

    private Texture2D _shapes;

    /// <summary>
    /// Has raylib draw shapes with a white texture of the glyphs' own kind (grey and alpha, smoothed), rather than
    /// with its default white pixel: the graphics driver then builds one program for text and shapes alike, not
    /// one for each (with Mesa's software renderer, each costs about a tenth of a second on a first start). Once,
    /// on the interface thread, with the window open.
    /// </summary>
    public unsafe void ShareShapesTexture()
    {
        if (_shapes.Id != 0) return;
        // Grey and alpha both full in every byte: opaque white, whatever the texture is sampled at.
        var pixels = stackalloc byte[4 * 4 * 2];
        new Span<byte>(pixels, 4 * 4 * 2).Fill(255);
        var image = new Image { Data = pixels, Width = 4, Height = 4, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        _shapes = Raylib.LoadTextureFromImage(image);
        if (_shapes.Id == 0) return;
        Raylib.SetTextureFilter(_shapes, TextureFilter.Bilinear);
        Raylib.SetShapesTexture(_shapes, new Rectangle(1, 1, 2, 2));
    }

    /// <summary>The face for text of a logical size, and the size to draw it at in window units.</summary>
    public (Font Font, float DrawSize) Get(float logicalSize, bool bold)
    {
        var pixels = Pixels(logicalSize);
        var key = (bold && _boldPath != null, pixels);
        if (_loaded.TryGetValue(key, out var entry))
        {
            _loaded[key] = (entry.Font, ++_clock);
            return (entry.Font, pixels / DpiScale);
        }
        var font = _rendered.TryRemove(key, out var ready) ? Upload(key, ready) : Load(key.Item1 ? _boldPath : _regularPath, pixels);
        _loaded[key] = (font, ++_clock);
        Evict();
        return (font, pixels / DpiScale);
    }

    public float Width(string text, float size, bool bold)
    {
        if (text.Length == 0) return 0;
        var key = (text, bold && _boldPath != null, Pixels(size));
        if (_widths.TryGet(key, out var cached)) return cached * DpiScale / PixelScale;
        var (font, drawSize) = Get(size, bold);
        var window = Raylib.MeasureTextEx(font, text, drawSize, 0).X;
        _widths.Add(key, window);
        // Back to logical units: window units times the display's scale are pixels.
        return window * DpiScale / PixelScale;
    }

    /// <summary>
    /// Loads together the faces that a frame is about to draw with: their glyphs are rendered on all cores at
    /// once and only put on the graphics card here, so a new screen does not wait for its sizes one by one.
    /// </summary>
    public unsafe void Prepare(IReadOnlyList<(float Size, bool Bold)> wanted)
    {
        _missing.Clear();
        foreach (var (size, bold) in wanted)
        {
            var key = Key(size, bold);
            if (!_loaded.ContainsKey(key) && !_missing.Contains(key)) _missing.Add(key);
        }
        if (_missing.Count == 0 || _regularPath == null) return;

        // What start-up rendered ahead is only put on the card; the rest is rendered now, on all cores.
        WaitForPrerender();
        var rendered = new (IntPtr Glyphs, Image Atlas, IntPtr Recs)[_missing.Count];
        _todo.Clear();
        for (var i = 0; i < _missing.Count; i++)
        {
            if (_rendered.TryRemove(_missing[i], out var ready)) rendered[i] = ready;
            else _todo.Add(i);
        }
        if (_todo.Count == 1) rendered[_todo[0]] = Render(_missing[_todo[0]]);
        else if (_todo.Count > 1) Parallel.ForEach(_todo, i => rendered[i] = Render(_missing[i]));
        for (var i = 0; i < _missing.Count; i++) _loaded[_missing[i]] = (Upload(_missing[i], rendered[i]), ++_clock);
        _missing.Clear();
        Evict();
    }

    /// <summary>
    /// Loads together the icons a frame is about to draw that are not loaded yet (a panel shown for the first time):
    /// their glyphs are rendered on all cores at once rather than one by one as they are drawn.
    /// </summary>
    public void PrepareIcons(IReadOnlyList<(int Glyph, float Size)> wanted)
    {
        if (_iconPath == null) return;
        _missingIcons.Clear();
        foreach (var (glyph, size) in wanted)
        {
            var key = (glyph, Pixels(size));
            if (!_icons.ContainsKey(key) && !_missingIcons.Contains(key)) _missingIcons.Add(key);
        }
        if (_missingIcons.Count == 0) return;
        WaitForPrerender();
        var file = FileData(_iconPath);
        var rendered = new (IntPtr Glyphs, Image Atlas, IntPtr Recs)[_missingIcons.Count];
        Parallel.For(0, _missingIcons.Count, i =>
            rendered[i] = _renderedIcons.TryRemove(_missingIcons[i], out var ready)
                ? ready
                : Render(file, _missingIcons[i].Pixels, IconCodepoints(_missingIcons[i].Glyph)));
        for (var i = 0; i < _missingIcons.Count; i++)
        {
            if (rendered[i].Glyphs == IntPtr.Zero) continue;
            if (_icons.Count >= MaxIcons)
            {
                foreach (var old in _icons.Values) Unload(old);
                _icons.Clear();
            }
            _icons[_missingIcons[i]] = Upload(_missingIcons[i].Pixels, IconFiller.Length + 1, rendered[i]);
        }
        _missingIcons.Clear();
    }

    private readonly List<(int Glyph, int Pixels)> _missingIcons = new();

    /// <summary>
    /// Starts rendering, on other threads, the faces for these sizes and these icons at the current scale; the
    /// frame that first needs one then only puts it on the graphics card. Start-up calls it with every text of
    /// the screen and the icons it shows first. Needs no window.
    /// </summary>
    public void Prerender(IEnumerable<(float Size, bool Bold)> wanted, IEnumerable<(int Glyph, float Size)>? icons = null)
    {
        if (_regularPath == null) return;
        WaitForPrerender();
        var keys = wanted.Select(w => Key(w.Size, w.Bold)).Distinct()
            .Where(k => !_loaded.ContainsKey(k) && !_rendered.ContainsKey(k)).ToArray();
        var iconKeys = _iconPath == null || icons == null
            ? []
            : icons.Where(i => i.Glyph > 0).Select(i => (i.Glyph, Pixels: Pixels(i.Size))).Distinct()
                .Where(k => !_icons.ContainsKey(k) && !_renderedIcons.ContainsKey(k)).ToArray();
        if (keys.Length == 0 && iconKeys.Length == 0) return;
        _prerender = Task.Run(() =>
        {
            Parallel.ForEach(keys, key => _rendered.TryAdd(key, Render(key)));
            var iconFile = iconKeys.Length > 0 ? FileData(_iconPath!) : [];
            Parallel.ForEach(iconKeys, key => _renderedIcons.TryAdd(key, Render(iconFile, key.Pixels, IconCodepoints(key.Glyph))));
        });
    }

    /// <summary>
    /// Puts one face or icon that start-up rendered ahead on the graphics card, once that rendering is done; false
    /// when none is left. The loop calls it on idle turns, so the first frame of a panel only draws.
    /// </summary>
    public bool UploadOneAhead()
    {
        if (_prerender is { IsCompleted: false }) return true;
        WaitForPrerender();
        foreach (var key in _rendered.Keys)
        {
            if (_loaded.Count >= MaxLoaded) break;
            if (!_rendered.TryRemove(key, out var face)) continue;
            _loaded[key] = (Upload(key, face), ++_clock);
            return true;
        }
        foreach (var key in _renderedIcons.Keys)
        {
            if (_icons.Count >= MaxIcons) break;
            if (!_renderedIcons.TryRemove(key, out var icon) || icon.Glyphs == IntPtr.Zero) continue;
            _icons[key] = Upload(key.Pixels, IconFiller.Length + 1, icon);
            return true;
        }
        return false;
    }

    private void WaitForPrerender()
    {
        var task = _prerender;
        _prerender = null;
        try { task?.Wait(); }
        catch (AggregateException e) { _log.Warn($"Rendering the faces ahead failed: {e.GetBaseException().Message}"); }
    }

    private int Pixels(float logicalSize) => Math.Clamp((int)MathF.Round(logicalSize * PixelScale), 4, 400);

    private (bool Bold, int Pixels) Key(float size, bool bold) => (bold && _boldPath != null, Pixels(size));

    private (IntPtr, Image, IntPtr) Render((bool Bold, int Pixels) key) =>
        Render(FileData(key.Bold ? _boldPath! : _regularPath!), key.Pixels, Codepoints);

    // The icon goes first and letters after it: raylib sizes the atlas by its glyphs, and the letters' room is
    // what lets the icon fit; should one glyph be left out, it is a letter, never drawn.
    private static int[] IconCodepoints(int glyph) => [glyph, .. IconFiller];

    // Puts a rendered face on the graphics card (the interface thread's part of loading it).
    private Font Upload((bool Bold, int Pixels) key, (IntPtr Glyphs, Image Atlas, IntPtr Recs) rendered)
    {
        if (rendered.Glyphs != IntPtr.Zero) return Upload(key.Pixels, Codepoints.Length, rendered);
        _log.Warn($"Font {(key.Bold ? _boldPath : _regularPath)} could not be loaded; using raylib's built-in font.");
        return Raylib.GetFontDefault();
    }

    private static unsafe Font Upload(int pixels, int glyphCount, (IntPtr Glyphs, Image Atlas, IntPtr Recs) rendered)
    {
        var texture = Raylib.LoadTextureFromImage(rendered.Atlas);
        Raylib.UnloadImage(rendered.Atlas);
        var font = new Font
        {
            BaseSize = pixels,
            GlyphCount = glyphCount,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = (Rectangle*)rendered.Recs,
            Glyphs = (GlyphInfo*)rendered.Glyphs,
        };
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<(bool Bold, int Pixels), (IntPtr Glyphs, Image Atlas, IntPtr Recs)> _rendered = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(int Glyph, int Pixels), (IntPtr Glyphs, Image Atlas, IntPtr Recs)> _renderedIcons = new();
    private readonly List<int> _todo = new();
    private Task? _prerender;

    // raylib's own padding around each glyph of a TrueType atlas.
    private const int GlyphPadding = 4;

    private readonly List<(bool Bold, int Pixels)> _missing = new();
    private readonly Dictionary<string, byte[]> _files = new();

    private byte[] FileData(string path)
    {
        lock (_files)
        {
            if (!_files.TryGetValue(path, out var data)) _files[path] = data = File.ReadAllBytes(path);
            return data;
        }
    }

    // The part of loading a face that needs no graphics context: glyph bitmaps and their atlas image.
    private static unsafe (IntPtr, Image, IntPtr) Render(byte[] file, int pixels, int[] wanted)
    {
        fixed (byte* data = file)
        fixed (int* codepoints = wanted)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, pixels, codepoints, wanted.Length, FontType.Default);
            if (glyphs == null) return (IntPtr.Zero, default, IntPtr.Zero);
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, wanted.Length, pixels, GlyphPadding, 0);
            return ((IntPtr)glyphs, atlas, (IntPtr)recs);
        }
    }

    private Font Load(string? path, int pixels)
    {
        if (path == null) return Raylib.GetFontDefault();
        var font = Raylib.LoadFontEx(path, pixels, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            _log.Warn($"Font {path} could not be loaded; using raylib's built-in font.");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private void Evict()
    {
        while (_loaded.Count > MaxLoaded)
        {
            var oldest = _loaded.MinBy(kv => kv.Value.Used);
            _loaded.Remove(oldest.Key);
            Unload(oldest.Value.Font);
        }
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
    }

    // A face rendered ahead that never reached the graphics card.
    private static unsafe void Free((IntPtr Glyphs, Image Atlas, IntPtr Recs) rendered, int glyphCount)
    {
        if (rendered.Glyphs == IntPtr.Zero) return;
        Raylib.UnloadImage(rendered.Atlas);
        Raylib.UnloadFontData((GlyphInfo*)rendered.Glyphs, glyphCount);
        Raylib.MemFree((void*)rendered.Recs);
    }

    public void Dispose()
    {
        WaitForPrerender();
        if (_shapes.Id != 0)
        {
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
            Raylib.UnloadTexture(_shapes);
            _shapes = default;
        }
        foreach (var rendered in _rendered.Values) Free(rendered, Codepoints.Length);
        _rendered.Clear();
        foreach (var rendered in _renderedIcons.Values) Free(rendered, IconFiller.Length + 1);
        _renderedIcons.Clear();
        foreach (var entry in _loaded.Values) Unload(entry.Font);
        _loaded.Clear();
        foreach (var font in _icons.Values) Unload(font);
        _icons.Clear();
    }

    /// <summary>
    /// Draws one icon glyph centred on a point in window units.
    /// </summary>
    public void DrawIcon(int glyph, float cx, float cy, float logicalSize, Color colour)
    {
        if (_iconPath == null || glyph <= 0) return;
        var pixels = Pixels(logicalSize);
        if (!_icons.TryGetValue((glyph, pixels), out var font))
        {
            if (_icons.Count >= MaxIcons)
            {
                foreach (var old in _icons.Values) Unload(old);
                _icons.Clear();
            }
            WaitForPrerender();
            if (_renderedIcons.TryRemove((glyph, pixels), out var ready) && ready.Glyphs != IntPtr.Zero)
            {
                font = Upload(pixels, IconFiller.Length + 1, ready);
            }
            else
            {
                var codepoints = IconCodepoints(glyph);
                font = Raylib.LoadFontEx(_iconPath, pixels, codepoints, codepoints.Length);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            _icons[(glyph, pixels)] = font;
        }
        var text = char.ConvertFromUtf32(glyph);
        var size = pixels / DpiScale;
        var measured = Raylib.MeasureTextEx(font, text, size, 0);
        var px = MathF.Round((cx - measured.X / 2) * DpiScale) / DpiScale;
        var py = MathF.Round((cy - measured.Y / 2) * DpiScale) / DpiScale;
        Raylib.DrawTextEx(font, text, new Vector2(px, py), size, 0, colour);
    }

    /// <summary>Draws one line with its top-left corner at a point in window units, snapped to whole pixels.</summary>
    public void Draw(string text, float x, float y, float logicalSize, bool bold, Color colour)
    {
        if (text.Length == 0) return;
        var (font, drawSize) = Get(logicalSize, bold);
        var px = MathF.Round(x * DpiScale) / DpiScale;
        var py = MathF.Round(y * DpiScale) / DpiScale;
        Raylib.DrawTextEx(font, text, new Vector2(px, py), drawSize, 0, colour);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        // The symbols the screens print beyond Latin-1.
        foreach (var c in "•…←→↑↓✓✕–—“”‘’€▾▴‹›") list.Add(c);
        return list.ToArray();
    }
}
