using System.Globalization;
using System.Numerics;
using Portico.Desktop.Shared;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Raylib_cs;
using UiImage = Portico.Platform.Ui.Widgets.Image;
using UiRect = Portico.Platform.Ui.Rect;

namespace Portico.Desktop.Rendering;

/// <summary>
/// Draws the screen tree in tree order (later objects on top), clipped where an object clips its
/// children, scaled to the window and centred in it, then the open option list over everything.
/// </summary>
public sealed class Renderer
{
    /// <summary>How much of its colour a control that cannot be used keeps.</summary>
    private const float DisabledAlpha = 0.45f;

    private readonly Screen _screen;
    private readonly LayoutEngine _layout;
    private readonly UiState _state;
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    // Wrapped lines by text, width, font and scale; kept across frames, the least used going first when full.
    private readonly BoundedCache<(string Text, float Width, float Size, bool Bold, bool Wrap, float Scale, int MaxLines), List<string>> _wrapped = new(1024);
    private readonly Dictionary<UiObject, float> _alpha = new(ReferenceEqualityComparer.Instance);

    private ViewTransform _view;
    private UiRect _clip;
    private (int X, int Y, int W, int H) _scissor;
    private bool _scissorOn;

    public Renderer(Screen screen, LayoutEngine layout, UiState state, FontSet fonts, TextureCache textures)
    {
        _screen = screen;
        _layout = layout;
        _state = state;
        _fonts = fonts;
        _textures = textures;
        // A label that fits its text is as tall as its lines drawn in these fonts.
        layout.TextHeight = TextHeight;
    }

    private float TextHeight(Label label, float width)
    {
        if (label.Shown.Length == 0) return 0;
        var size = label.FontSize;
        var lines = Lines(label.Shown, width, size, label.Bold, label.Wrap, int.MaxValue).Count;
        return lines * size * TextLayout.LineSpacing;
    }

    public ViewTransform View => _view;

    /// <summary>The colour scheme in force: every colour of the palette is drawn in its value.</summary>
    public ColourScheme Scheme { get; set; } = Palette.Light;

    /// <summary>Works out the scale for a window of this size; the pointer's mapping follows it.</summary>
    public ViewTransform Fit(float windowWidth, float windowHeight, float dpiScale)
    {
        _view = ViewTransform.Fit(windowWidth, windowHeight);
        _fonts.DpiScale = dpiScale;
        _fonts.PixelScale = _view.Scale * dpiScale;
        return _view;
    }

    /// <summary>
    /// Draws the whole screen into the back buffer, all but the focused field's caret, which <see cref="DrawCaret"/>
    /// draws on top. The caller presents it.
    /// </summary>
    public void Draw()
    {
        _fonts.ShareShapesTexture();
        Raylib.BeginDrawing();
        _smooth = SmoothShapes.Use();
        Raylib.ClearBackground(Fill(Palette.Letterbox));
        var items = _layout.Update();
        PrepareFonts(items);
        _caret = null;

        var screenArea = new UiRect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight);
        _scissorOn = false;
        SetClip(screenArea);
        FillWindowRect(_view.ScreenArea, 0, Fill(Palette.Surface));

        _alpha.Clear();
        foreach (var item in items)
        {
            var clip = item.Clip is { } c ? c.Intersect(screenArea) : screenArea;
            // What its clip hides entirely costs no drawing; its alpha still passes to its children.
            if (!Overlaps(item.Bounds, clip))
            {
                InheritAlpha(item.Object);
                continue;
            }
            SetClip(clip);
            DrawObject(item);
        }

        SetClip(screenArea);
        if (_state.Popup is { } popup) DrawPopup(popup);
        Raylib.EndScissorMode();
        _scissorOn = false;
        _textures.EndFrame();
    }

    // The caret as the last frame placed it: its rect and what clips it (whole window units), and its colour.
    private ((int X, int Y, int Width, int Height) Rect, (int X, int Y, int Width, int Height) Clip, Color Colour)? _caret;

    /// <summary>
    /// Where the focused field's caret is (whole window units, within what clips it), as of the last frame; null when
    /// no field has the keyboard. A blink changes only this.
    /// </summary>
    public (int X, int Y, int Width, int Height)? CaretArea => _caret is { } c ? Intersect(c.Rect, c.Clip) : null;

    /// <summary>For an idle turn: puts one face rendered ahead on the graphics card; false when none is left.</summary>
    public bool UploadAhead() => _fonts.UploadOneAhead();

    /// <summary>
    /// Draws the caret, while it shows, over what is drawn (the frame just drawn, or the blink's area of it). It is a
    /// solid bar on whole pixels, covering each of them wholly.
    /// </summary>
    public void DrawCaret()
    {
        if (_caret is not { } caret || !_state.CaretVisible) return;
        var (x, y, w, h) = caret.Clip;
        Raylib.BeginScissorMode(x, y, w, h);
        Raylib.DrawRectangle(caret.Rect.X, caret.Rect.Y, caret.Rect.Width, caret.Rect.Height, caret.Colour);
        Raylib.EndScissorMode();
    }

    private static (int X, int Y, int Width, int Height)? Intersect((int X, int Y, int Width, int Height) a, (int X, int Y, int Width, int Height) b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return right > x && bottom > y ? (x, y, right - x, bottom - y) : null;
    }

    private readonly List<(float Size, bool Bold)> _wantedFonts = new();
    private readonly List<(int Glyph, float Size)> _wantedIcons = new();

    /// <summary>
    /// The sizes and weights of every text of a screen, shown or not, its templates' included (the rows and cards
    /// copied from them show later): what start-up renders ahead.
    /// </summary>
    public static IEnumerable<(float Size, bool Bold)> FontsIn(Screen screen)
    {
        foreach (var o in screen.Templates.Prepend(screen.Root).SelectMany(t => t.SelfAndDescendants()))
            foreach (var component in o.Components)
            {
                if (component is Label label) yield return (label.FontSize, label.Bold);
                else if (component is InputField field) yield return (field.FontSize, false);
            }
    }

    /// <summary>The icons a tree shows now (its objects active in the hierarchy), each with its size.</summary>
    public static IEnumerable<(int Glyph, float Size)> IconsIn(UiObject root)
    {
        foreach (var o in root.SelfAndDescendants())
            if (o.ActiveInHierarchy && o.GetComponent<Icon>() is { } icon)
                yield return (icon.Glyph, icon.Size);
    }

    // The faces this frame draws with, loaded together before drawing starts.
    private void PrepareFonts(IReadOnlyList<LaidOut> items)
    {
        _wantedFonts.Clear();
        _wantedIcons.Clear();
        foreach (var item in items)
        {
            foreach (var component in item.Object.Components)
            {
                switch (component)
                {
                    case Icon { Glyph: > 0 } icon: _wantedIcons.Add((icon.Glyph, icon.Size)); break;
                    case Label { Text.Length: > 0 } label: _wantedFonts.Add((label.FontSize, label.Bold)); break;
                    case InputField field: _wantedFonts.Add((field.FontSize, false)); break;
                }
            }
        }
        _fonts.Prepare(_wantedFonts);
        _fonts.PrepareIcons(_wantedIcons);
    }

    private static bool Overlaps(UiRect a, UiRect b) =>
        a.Width > 0 && a.Height > 0 && a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private float InheritAlpha(UiObject o)
    {
        var alpha = o.Parent != null && _alpha.TryGetValue(o.Parent, out var inherited) ? inherited : 1f;
        if (o.GetComponent<Button>() is { Interactable: false } || o.GetComponent<Toggle>() is { Interactable: false }
            || o.GetComponent<InputField>() is { Interactable: false })
            alpha *= DisabledAlpha;
        _alpha[o] = alpha;
        return alpha;
    }

    private void DrawObject(LaidOut item)
    {
        var o = item.Object;
        var alpha = InheritAlpha(o);

        var b = item.Bounds;
        foreach (var component in o.Components)
        {
            switch (component)
            {
                case UiImage image: DrawImage(image, b, alpha); break;
                case RawImage raw: DrawRawImage(raw, b, alpha); break;
                case Label label: DrawLabel(label, b, alpha); break;
                case Icon icon: DrawIcon(icon, b, alpha); break;
                case InputField field: DrawField(field, b, alpha); break;
                // A read-only toggle is a mark its object draws (a pass's days), not a box to tick.
                case Toggle { ReadOnly: false } toggle: DrawToggle(toggle, b, alpha); break;
                case Dropdown dropdown: DrawDropdown(dropdown, b, alpha); break;
                case Slider slider: DrawSlider(slider, b, alpha); break;
                case ScrollView view: DrawScrollBar(view, b); break;
            }
        }
        var control = o.GetComponent<Button>() is { Interactable: true } || o.GetComponent<Toggle>() is { Interactable: true, ReadOnly: false };
        if (control && (ReferenceEquals(_state.Pressed, o) || ReferenceEquals(_state.Hovered, o)))
        {
            // Pressed darkens more than hovered; on a dark scheme both lighten instead (the press role is light there).
            var radius = o.GetComponent<UiImage>()?.Radius ?? 0;
            var shade = ReferenceEquals(_state.Pressed, o) ? 34 : 14;
            FillRounded(b, radius, Fill(Palette.Press.WithAlpha(shade / 255f)));
        }
        if (ReferenceEquals(_screen.Focused, o) && o.GetComponent<InputField>() == null)
        {
            var radius = o.GetComponent<UiImage>()?.Radius ?? 6;
            OutlineRounded(new UiRect(b.X - 3, b.Y - 3, b.Width + 6, b.Height + 6), radius + 3, 2.5f, Ink(Palette.FocusRing, alpha));
        }
    }

    private void DrawIcon(Icon icon, UiRect b, float alpha)
    {
        if (icon.Glyph <= 0) return;
        var (cx, cy) = _view.ToWindow(b.X + b.Width / 2, b.Y + b.Height / 2);
        _fonts.DrawIcon(icon.Glyph, cx, cy, icon.Size, Ink(icon.Colour, alpha));
    }

    private void DrawImage(UiImage image, UiRect b, float alpha)
    {
        if (image.Picture is { } picture)
        {
            var texture = _textures.Get(picture);
            // A picture's own colours are kept in every scheme; its tint is not a fill.
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, picture.Width, picture.Height), ToRaylib(_view.ToWindow(b)),
                Vector2.Zero, 0, ToRaylib(image.Colour, alpha));
        }
        else if (image.Colour.A > 0)
        {
            FillRounded(b, image.Radius, Fill(image.Colour, alpha));
        }
        if (image.Outline.A > 0) OutlineRounded(b, image.Radius, 1, Fill(image.Outline, alpha));
    }

    private void DrawRawImage(RawImage raw, UiRect b, float alpha)
    {
        if (raw.Picture is not { } picture || b.Width <= 0 || b.Height <= 0) return;
        var scale = Math.Min(b.Width / picture.Width, b.Height / picture.Height);
        var w = picture.Width * scale;
        var h = picture.Height * scale;
        var dest = new UiRect(b.X + (b.Width - w) / 2, b.Y + (b.Height - h) / 2, w, h);
        var texture = _textures.Get(picture);
        // Enlarged codes keep their hard module edges; reduced photos are smoothed.
        Raylib.SetTextureFilter(texture, scale * _fonts.PixelScale >= 1.5f ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, picture.Width, picture.Height), ToRaylib(_view.ToWindow(dest)),
            Vector2.Zero, 0, ToRaylib(Palette.NoTint, alpha));
    }

    private void DrawLabel(Label label, UiRect b, float alpha)
    {
        var text = label.Shown;
        if (text.Length == 0) return;
        var size = label.FontSize;
        var lineHeight = size * TextLayout.LineSpacing;
        var lines = Lines(text, b.Width, size, label.Bold, label.Wrap, TextLayout.MaxLines(b.Height, size));
        // One line sits in the middle of its rect; a block of wrapped text starts at the top.
        var y = lines.Count == 1 && (!label.Wrap || b.Height <= 2.5f * lineHeight)
            ? b.Y + (b.Height - size) / 2
            : b.Y;
        var colour = Ink(label.Colour, alpha);
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                var x = label.Align switch
                {
                    TextAlign.Center => b.X + (b.Width - _fonts.Width(line, size, label.Bold)) / 2,
                    TextAlign.Right => b.Right - _fonts.Width(line, size, label.Bold),
                    _ => b.X,
                };
                DrawText(line, x, y, size, label.Bold, colour);
            }
            y += lineHeight;
        }
    }

    private void DrawField(InputField field, UiRect b, float alpha)
    {
        var focused = ReferenceEquals(_screen.Focused, field.Object);
        var inner = new UiRect(b.X + UiState.FieldPadding, b.Y, Math.Max(0, b.Width - 2 * UiState.FieldPadding), b.Height);
        var size = field.FontSize;
        var y = b.Y + (b.Height - size) / 2;
        var display = field.DisplayText;

        // A field marked at fault keeps its danger colour when it has the keyboard (a refused form puts it there).
        var atFault = field.Object.GetComponent<UiImage>()?.Outline is { Role: ColourRole.Danger };
        if (focused) OutlineRounded(b, 8, 2, Fill(atFault ? Palette.Danger : Palette.Primary, alpha));
        var saved = _clip;
        SetClip(_clip.Intersect(new UiRect(inner.X - 2, b.Y, inner.Width + 4, b.Height)));

        if (display.Length == 0)
        {
            _state.FieldScroll.Remove(field);
            if (field.Placeholder.Length > 0) DrawText(field.Placeholder, inner.X, y, size, false, Ink(Palette.Placeholder, alpha));
            if (focused) Caret(inner.X, y, size, alpha);
            SetClip(saved);
            return;
        }

        var caretX = _fonts.Width(CaretPrefix(field), size, false);
        var scroll = 0f;
        if (focused)
        {
            // Keep the caret in view: move the text left as it runs past the field's end.
            scroll = _state.FieldScroll.GetValueOrDefault(field);
            if (caretX - scroll > inner.Width) scroll = caretX - inner.Width;
            if (caretX - scroll < 0) scroll = caretX;
            var full = _fonts.Width(display, size, false);
            scroll = Math.Clamp(scroll, 0, Math.Max(0, full - inner.Width));
            _state.FieldScroll[field] = scroll;
        }
        else
        {
            _state.FieldScroll.Remove(field);
        }

        if (focused && field.HasSelection)
        {
            var (start, end) = field.Selection;
            var from = _fonts.Width(Prefix(field, start), size, false);
            var to = _fonts.Width(Prefix(field, end), size, false);
            FillRounded(new UiRect(inner.X - scroll + from, y - size * 0.15f, to - from, size * 1.3f), 2, Fill(Palette.Selection, alpha));
        }
        DrawText(display, inner.X - scroll, y, size, false, Ink(Palette.Text, alpha));
        if (focused) Caret(inner.X - scroll + caretX, y, size, alpha);
        SetClip(saved);
    }

    private static string CaretPrefix(InputField field) => Prefix(field, field.Caret);

    // The shown text up to a UTF-16 index: bullets for a password, one per text element.
    private static string Prefix(InputField field, int index)
    {
        var before = field.Text[..index];
        return field.Content == InputContent.Password
            ? new string('•', new StringInfo(before).LengthInTextElements)
            : before;
    }

    // The caret is kept, snapped to whole pixels, for DrawCaret: it blinks without the rest of the frame.
    private void Caret(float x, float y, float size, float alpha)
    {
        var top = _view.ToWindow(x, y - size * 0.1f);
        var width = Math.Max(1, (int)MathF.Round(1.5f * _view.Scale));
        var rect = ((int)MathF.Round(top.X), (int)MathF.Round(top.Y), width, Math.Max(1, (int)MathF.Round(size * 1.2f * _view.Scale)));
        _caret = (rect, Scissor(_clip), Ink(Palette.Primary, alpha));
    }

    private void DrawToggle(Toggle toggle, UiRect b, float alpha)
    {
        var side = Math.Max(8, Math.Min(22, b.Height - 4));
        var box = new UiRect(b.X + 4, b.Y + (b.Height - side) / 2, side, side);
        if (toggle.IsOn)
        {
            FillRounded(box, 5, Fill(Palette.Primary, alpha));
            var s = _view.Scale;
            var p1 = _view.ToWindow(box.X + side * 0.24f, box.Y + side * 0.52f);
            var p2 = _view.ToWindow(box.X + side * 0.43f, box.Y + side * 0.71f);
            var p3 = _view.ToWindow(box.X + side * 0.77f, box.Y + side * 0.31f);
            var thick = Math.Max(1.5f, side * 0.13f * s);
            var white = Ink(Palette.OnPrimary, alpha);
            if (_smooth)
            {
                SmoothShapes.Line(p1.X, p1.Y, p2.X, p2.Y, thick, white);
                SmoothShapes.Line(p2.X, p2.Y, p3.X, p3.Y, thick, white);
            }
            else
            {
                Raylib.DrawLineEx(new Vector2(p1.X, p1.Y), new Vector2(p2.X, p2.Y), thick, white);
                Raylib.DrawLineEx(new Vector2(p2.X, p2.Y), new Vector2(p3.X, p3.Y), thick, white);
            }
        }
        else
        {
            FillRounded(box, 5, Fill(Palette.Surface, alpha));
            OutlineRounded(box, 5, 1.5f, Ink(Palette.Placeholder, alpha));
        }
    }

    private void DrawDropdown(Dropdown dropdown, UiRect b, float alpha)
    {
        var size = Math.Clamp(b.Height * 0.42f, 12, 18);
        if (dropdown.SelectedText is { } text)
        {
            var saved = _clip;
            SetClip(_clip.Intersect(new UiRect(b.X, b.Y, Math.Max(0, b.Width - 30), b.Height)));
            DrawText(TextLayout.Elide(text, Math.Max(0, b.Width - 30 - UiState.FieldPadding), s => _fonts.Width(s, size, false)),
                b.X + UiState.FieldPadding, b.Y + (b.Height - size) / 2, size, false, Ink(Palette.Text, alpha));
            SetClip(saved);
        }
        // A small downward triangle at the right end says that a list opens.
        var cx = b.Right - 18;
        var cy = b.Y + b.Height / 2;
        var up = dropdown.Expanded;
        var a = _view.ToWindow(cx - 6, up ? cy + 3 : cy - 3);
        var c = _view.ToWindow(cx + 6, up ? cy + 3 : cy - 3);
        var tip = _view.ToWindow(cx, up ? cy - 4 : cy + 4);
        var colour = Ink(Palette.Primary, alpha);
        if (_smooth) SmoothShapes.Triangle(a.X, a.Y, c.X, c.Y, tip.X, tip.Y, colour);
        // raylib wants the corners counter-clockwise.
        else if (up) Raylib.DrawTriangle(new Vector2(a.X, a.Y), new Vector2(c.X, c.Y), new Vector2(tip.X, tip.Y), colour);
        else Raylib.DrawTriangle(new Vector2(a.X, a.Y), new Vector2(tip.X, tip.Y), new Vector2(c.X, c.Y), colour);
    }

    private void DrawPopup(DropdownPopup popup)
    {
        if (_layout.BoundsOf(popup.Dropdown.Object) is not { } anchor) return;
        var options = popup.Dropdown.Options;
        var list = DropdownPopup.ListRect(anchor, options.Count);
        var row = DropdownPopup.RowHeight(anchor);
        popup.Offset = Math.Clamp(popup.Offset, 0, popup.MaxOffset(anchor));

        FillRounded(new UiRect(list.X + 1, list.Y + 3, list.Width, list.Height), 8, Fill(Palette.Shadow));
        FillRounded(list, 8, Fill(Palette.Surface));
        var saved = _clip;
        SetClip(_clip.Intersect(list));
        var size = Math.Clamp(row * 0.42f, 12, 18);
        for (var i = 0; i < options.Count; i++)
        {
            var y = list.Y + i * row - popup.Offset;
            if (y + row < list.Y || y > list.Bottom) continue;
            var rowRect = new UiRect(list.X, y, list.Width, row);
            if (i == popup.Dropdown.Value) FillRounded(rowRect, 0, Fill(Palette.Highlight));
            DrawText(options[i], list.X + UiState.FieldPadding, y + (row - size) / 2, size, i == popup.Dropdown.Value,
                Ink(i == popup.Dropdown.Value ? Palette.Primary : Palette.Text));
        }
        SetClip(saved);
        OutlineRounded(list, 8, 1, Fill(Palette.Border));
    }

    private void DrawSlider(Slider slider, UiRect b, float alpha)
    {
        var (left, right) = UiState.SliderTrack(b);
        var cy = b.Y + b.Height / 2;
        var t = slider.Max > slider.Min ? (slider.Value - slider.Min) / (slider.Max - slider.Min) : 0;
        var knobX = left + (right - left) * t;
        FillRounded(new UiRect(left, cy - 2, right - left, 4), 2, Fill(Palette.Border, alpha));
        FillRounded(new UiRect(left, cy - 2, knobX - left, 4), 2, Fill(Palette.Primary, alpha));
        var knob = _view.ToWindow(knobX, cy);
        var radius = UiState.SliderKnob(b) * _view.Scale;
        Circle(knob.X, knob.Y, radius, Fill(Palette.Primary, alpha));
        Circle(knob.X, knob.Y, radius * 0.45f, Fill(Palette.Surface, alpha));
    }

    private void DrawScrollBar(ScrollView view, UiRect b)
    {
        var max = _layout.MaxOffset(view);
        if (max <= 0 || b.Height <= 0) return;
        // Wider while the pointer is on it or drags it: it can be grabbed there.
        var wide = ReferenceEquals(_state.ActiveScrollBar, view);
        var thumb = ScrollBar.Thumb(b, view.Offset, max, wide);
        FillRounded(thumb, thumb.Width / 2, Fill(Palette.ScrollThumb));
    }

    private List<string> Lines(string text, float width, float size, bool bold, bool wrap, int maxLines)
    {
        var key = (text, width, size, bold, wrap, _fonts.PixelScale, maxLines);
        if (_wrapped.TryGet(key, out var lines)) return lines;
        lines = TextLayout.Fit(TextLayout.Lines(text, width, wrap, s => _fonts.Width(s, size, bold)),
            wrap ? maxLines : int.MaxValue, width, s => _fonts.Width(s, size, bold));
        _wrapped.Add(key, lines);
        return lines;
    }

    private void DrawText(string text, float x, float y, float size, bool bold, Color colour)
    {
        var (wx, wy) = _view.ToWindow(x, y);
        _fonts.Draw(text, wx, wy, size, bold, colour);
    }

    // Whether this frame's shapes are smoothed by Portico's drawing program (raylib draws them with hard edges where
    // the driver refused it).
    private bool _smooth;

    private void FillRounded(UiRect r, float radius, Color colour)
    {
        if (r.Width <= 0 || r.Height <= 0 || colour.A == 0) return;
        FillWindowRect(_view.ToWindow(r), radius * _view.Scale, colour);
    }

    private void FillWindowRect(UiRect w, float radius, Color colour)
    {
        if (_smooth) SmoothShapes.Box(w.X, w.Y, w.Width, w.Height, radius, 0, colour);
        else if (radius <= 0) Raylib.DrawRectangleRec(ToRaylib(w), colour);
        else Raylib.DrawRectangleRounded(ToRaylib(w), Roundness(w, radius), Segments(radius), colour);
    }

    // A rounded outline lies outside the rect, a square one inside it.
    private void OutlineRounded(UiRect r, float radius, float thickness, Color colour)
    {
        if (r.Width <= 0 || r.Height <= 0 || colour.A == 0) return;
        var w = _view.ToWindow(r);
        var thick = Math.Max(1, thickness * _view.Scale);
        var scaled = radius * _view.Scale;
        if (_smooth) SmoothShapes.Box(w.X, w.Y, w.Width, w.Height, scaled, scaled > 0 ? thick : -thick, colour);
        else if (scaled <= 0) Raylib.DrawRectangleLinesEx(ToRaylib(w), thick, colour);
        else Raylib.DrawRectangleRoundedLinesEx(ToRaylib(w), Roundness(w, scaled), Segments(scaled), thick, colour);
    }

    private void Circle(float x, float y, float radius, Color colour)
    {
        if (_smooth) SmoothShapes.Circle(x, y, radius, colour);
        else Raylib.DrawCircleV(new Vector2(x, y), radius, colour);
    }

    private static float Roundness(UiRect r, float radius) =>
        radius <= 0 ? 0 : Math.Min(1, 2 * radius / Math.Min(r.Width, r.Height));

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, 16);

    // Everything is clipped at least to the reference screen, so nothing spills onto the letterbox.
    private void SetClip(UiRect logical)
    {
        _clip = logical;
        var scissor = Scissor(logical);
        if (_scissorOn && scissor == _scissor) return;
        if (_scissorOn) Raylib.EndScissorMode();
        _scissor = scissor;
        _scissorOn = true;
        Raylib.BeginScissorMode(scissor.Item1, scissor.Item2, scissor.Item3, scissor.Item4);
    }

    private (int X, int Y, int Width, int Height) Scissor(UiRect logical)
    {
        var w = _view.ToWindow(logical);
        var x = (int)MathF.Floor(w.X);
        var y = (int)MathF.Floor(w.Y);
        return (x, y, Math.Max(0, (int)MathF.Ceiling(w.Right) - x), Math.Max(0, (int)MathF.Ceiling(w.Bottom) - y));
    }

    private static Rectangle ToRaylib(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    private Color Ink(Colour c, float alpha = 1) => ToRaylib(Scheme.Ink(c), alpha);

    private Color Fill(Colour c, float alpha = 1) => ToRaylib(Scheme.Fill(c), alpha);

    internal static Color ToRaylib(Colour c, float alpha = 1) =>
        new((byte)Math.Clamp(c.R * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255 + 0.5f, 0, 255),
            (byte)Math.Clamp(c.B * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.A * alpha * 255 + 0.5f, 0, 255));

}
