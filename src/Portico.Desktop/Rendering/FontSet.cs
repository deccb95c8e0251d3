using System.Diagnostics;
using System.Numerics;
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
    private long _clock;

    /// <summary>Pixels per logical unit, the window scale times the display's scale.</summary>
    public float PixelScale { get; set; } = 1;

    /// <summary>Window units per pixel: raylib's drawing units are window units, scaled up on HiDPI displays.</summary>
    public float DpiScale { get; set; } = 1;

    public FontSet(string? fontSetting, IDebugLog log)
    {
        _log = log;
        if (fontSetting != null)
        {
            _regularPath = fontSetting;
            _boldPath = fontSetting;
        }
        else
        {
            _regularPath = FindFont("DejaVu Sans") ?? FindFont("sans-serif");
            _boldPath = FindFont("DejaVu Sans:bold") ?? FindFont("sans-serif:bold") ?? _regularPath;
        }
        if (_regularPath == null)
            log.Warn("No TrueType font found through fontconfig; using raylib's built-in font, which lacks accents.");
        else
            log.Write(LogLevel.Debug, $"Interface font: {_regularPath} (bold: {_boldPath})");
    }

    /// <summary>The face for text of a logical size, and the size to draw it at in window units.</summary>
    public (Font Font, float DrawSize) Get(float logicalSize, bool bold)
    {
        var pixels = Math.Clamp((int)MathF.Round(logicalSize * PixelScale), 4, 400);
        var key = (bold && _boldPath != null, pixels);
        if (_loaded.TryGetValue(key, out var entry))
        {
            _loaded[key] = (entry.Font, ++_clock);
            return (entry.Font, pixels / DpiScale);
        }
        var font = Load(key.Item1 ? _boldPath : _regularPath, pixels);
        _loaded[key] = (font, ++_clock);
        Evict();
        return (font, pixels / DpiScale);
    }

    public float Width(string text, float size, bool bold)
    {
        if (text.Length == 0) return 0;
        var (font, drawSize) = Get(size, bold);
        var window = Raylib.MeasureTextEx(font, text, drawSize, 0).X;
        // Back to logical units: window units times the display's scale are pixels.
        return window * DpiScale / PixelScale;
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

    public void Dispose()
    {
        foreach (var entry in _loaded.Values) Unload(entry.Font);
        _loaded.Clear();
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

    private static string? FindFont(string pattern)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) return null;
            return process.ExitCode == 0 && output.Length > 0 && File.Exists(output)
                   && (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                ? output
                : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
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
