using System.Globalization;
using Portico.Desktop.Shared;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Desktop.Input;

public enum PointerShape { Default, Hand, Text }

/// <summary>
/// Turns what the window reports into what a phone user's fingers would do to the screen tree: a click is
/// a tap on the control under it, a vertical drag or the wheel scrolls, keys edit the focused field.
/// Handlers run on the frame loop's context, so the awaits they start resume inside a tick.
/// </summary>
public sealed class InputRouter
{
    /// <summary>How far (logical units) a press may travel and still count as a tap.</summary>
    public const float DragThreshold = 6;

    /// <summary>How far one wheel notch scrolls.</summary>
    public const float WheelStep = 48;

    private readonly Screen _screen;
    private readonly LayoutEngine _layout;
    private readonly UiState _state;
    private readonly ITextMeasure _measure;
    private readonly FrameLoop _frames;
    private readonly IDebugLog _log;
    private readonly Func<string?> _readClipboard;
    private readonly Action<string> _writeClipboard;

    private UiObject? _pressTarget;
    private (float X, float Y) _pressPoint;
    private ScrollView? _pressScroll;
    private float _pressScrollStart;
    // A press on a scroll bar drags its thumb, held this far below the thumb's top.
    private ScrollView? _barDrag;
    private float _barGrab;
    private bool _dragging;
    private Slider? _slider;
    private bool _pressSwallowed;

    public InputRouter(Screen screen, LayoutEngine layout, UiState state, ITextMeasure measure, FrameLoop frames,
        IDebugLog log, Func<string?> readClipboard, Action<string> writeClipboard)
    {
        _screen = screen;
        _layout = layout;
        _state = state;
        _measure = measure;
        _frames = frames;
        _log = log;
        _readClipboard = readClipboard;
        _writeClipboard = writeClipboard;
    }

    /// <summary>What the pointer should look like where it is now.</summary>
    public PointerShape Shape { get; private set; }

    /// <summary>True when something typed or moved the caret, so its blink starts over.</summary>
    public bool CaretTouched { get; private set; }

    public InputField? FocusedField => _screen.Focused?.GetComponent<InputField>();

    /// <summary>How texts are measured, as the renderer draws them.</summary>
    public ITextMeasure Measure => _measure;

    /// <summary>How far a field's text is scrolled left to keep its caret in view.</summary>
    public float ScrollOf(InputField field) => _state.FieldScroll.GetValueOrDefault(field);

    /// <summary>The button pressed last, by a tap, a key or a reader: what opened a sheet the keyboard may go back to.</summary>
    public UiObject? LastPressed { get; private set; }

    public void Process(InputFrame input, ViewTransform view)
    {
        CaretTouched = false;
        _frames.Invoke(() =>
        {
            Guard(ForgetHidden);
            Guard(FollowFocus);
            if (!input.HasAnything) return;
            if (_screen.Dirty) _layout.Update();
            var (x, y) = view.ToLogical(input.PointerX, input.PointerY);
            var early = Math.Clamp(input.BeforePointer, 0, input.Ordered.Count);
            for (var i = 0; i < early; i++) Apply(input.Ordered[i]);
            // What was typed first may have changed the screen the click lands on.
            if (early > 0 && _screen.Dirty) _layout.Update();
            if (input.LeftPressed) Guard(() => Press(x, y));
            if (input.LeftDown && !input.LeftPressed) Guard(() => Drag(x, y));
            if (input.LeftReleased) Guard(() => Release(x, y));
            for (var i = 0; i < input.ExtraClicks; i++)
            {
                // Each lands on the screen the click before it left, as a second real click would.
                if (_screen.Dirty) _layout.Update();
                Guard(() => Press(x, y));
                Guard(() => Release(x, y));
            }
            if (input.Wheel != 0) Guard(() => Wheel(x, y, input.Wheel));
            for (var i = early; i < input.Ordered.Count; i++) Apply(input.Ordered[i]);
            if (input.Typed.Length > 0) Guard(() => TypeText(input.Typed));
            foreach (var key in input.Keys) Guard(() => Key(key, input.Shift));
            if (input.PointerMoved || input.LeftPressed || input.LeftReleased)
            {
                Guard(() => ShowBar(_barDrag ?? BarAt(x, y)));
                Shape = ShapeAt(x, y);
                Hover(Shape == PointerShape.Hand ? _layout.HitTest(x, y) : null);
            }
        });
    }

    private void Apply(KeyInput item)
    {
        if (item.Text is { Length: > 0 } text) Guard(() => TypeText(text));
        if (item.Key is { } key) Guard(() => Key(key, item.Shift));
    }

    /// <summary>The window lost the pointer's button (focus went elsewhere mid-press): forget the press.</summary>
    public void CancelPress()
    {
        if (_state.Pressed != null) _screen.MarkDirty();
        _pressTarget = null;
        _state.Pressed = null;
        _pressScroll = null;
        _slider = null;
        _dragging = false;
        _barDrag = null;
    }

    // A focused field or an open list that has been hidden meanwhile lets go.
    private void ForgetHidden()
    {
        if (_screen.Focused is { } focused && (!focused.ActiveInHierarchy || !_screen.IsLive(focused)))
            SetFocus(null);
        if (_state.Popup is { } popup && !popup.Dropdown.Object.ActiveInHierarchy) ClosePopup();
    }

    private void Press(float x, float y)
    {
        CancelPress();
        _pressSwallowed = false;
        if (_state.Popup is { } popup)
        {
            // A press on an open list picks an option; anywhere else it only closes the list.
            var anchor = _layout.BoundsOf(popup.Dropdown.Object);
            var index = anchor is { } a ? popup.OptionAt(a, x, y) : -1;
            ClosePopup();
            if (index >= 0) popup.Dropdown.Value = index;
            _pressSwallowed = true;
            return;
        }

        if (BarAt(x, y) is { } bar)
        {
            GrabBar(bar, y);
            _pressSwallowed = true;
            return;
        }

        _pressTarget = _layout.HitTest(x, y);
        _pressPoint = (x, y);
        _pressScroll = _layout.ScrollViewAt(x, y);
        _pressScrollStart = _pressScroll?.Offset ?? 0;
        _dragging = false;
        if (_pressTarget?.GetComponent<Slider>() is { } slider)
        {
            _slider = slider;
            SetFocus(null);
            SlideTo(slider, x);
        }
        if (_pressTarget != null && !_pressTarget.Components.Any(c => c is ScrollView))
        {
            _state.Pressed = _pressTarget;
            _screen.MarkDirty();
        }
    }

    private void Drag(float x, float y)
    {
        if (_barDrag != null)
        {
            DragBar(_barDrag, y);
            return;
        }
        if (_slider != null)
        {
            SlideTo(_slider, x);
            return;
        }
        if (_pressScroll == null || _pressSwallowed) return;
        if (!_dragging && Math.Abs(y - _pressPoint.Y) > DragThreshold)
        {
            _dragging = true;
            _state.Pressed = null;
            _screen.MarkDirty();
        }
        if (_dragging) ScrollTo(_pressScroll, _pressScrollStart + (_pressPoint.Y - y));
    }

    private void Release(float x, float y)
    {
        var target = _pressTarget;
        var wasTap = !_dragging && _slider == null && !_pressSwallowed;
        CancelPress();
        if (!wasTap) return;
        if (target == null)
        {
            // A tap on nothing (a backdrop, the background) takes the keyboard away from the field.
            SetFocus(null);
            return;
        }
        if (!target.ActiveInHierarchy || !ReferenceEquals(_layout.HitTest(x, y), target)) return;
        Tap(target, x);
    }

    private bool Tap(UiObject target, float x)
    {
        if (target.GetComponent<InputField>() is { } field)
        {
            if (!field.Interactable) return false;
            SetFocus(target);
            field.Caret = CaretAt(field, x);
            CaretTouched = true;
            return true;
        }

        SetFocus(null);
        if (target.GetComponent<DismissOnTap>() is { } ground)
        {
            ground.Tap();
            return true;
        }
        if (target.GetComponent<Button>() is { } button)
        {
            LastPressed = target;
            return button.Press();
        }
        if (target.GetComponent<Toggle>() is { } toggle) return toggle.Press();
        if (target.GetComponent<Dropdown>() is { } dropdown && dropdown.Options.Count > 0)
        {
            OpenPopup(dropdown);
            return true;
        }
        return false;
    }

    // What a screen reader asks of a control goes through the same steps as a finger or a key, and only where a
    // finger could reach it: never to a control under an open overlay.

    /// <summary>A tap on a control, as a click on it would be (a field takes the keyboard, its caret at the end).</summary>
    public bool Click(UiObject target) => Assisted(target, () => Tap(target, float.MaxValue));

    /// <summary>Gives a control the keyboard, as Tab reaching it would.</summary>
    public bool Focus(UiObject target) => Assisted(target, () =>
    {
        if (!Focusable(target)) return false;
        FocusOn(target);
        return true;
    });

    /// <summary>Chooses one of a selector's options, as picking it from the open list would.</summary>
    public bool Choose(UiObject target, int index) => Assisted(target, () =>
    {
        if (target.GetComponent<Dropdown>() is not { } dropdown || index < 0 || index >= dropdown.Options.Count) return false;
        ClosePopup();
        dropdown.Value = index;
        return true;
    });

    /// <summary>Types text into a field at a caret position (a UTF-16 index), as the keyboard would once the field has it.</summary>
    public bool TypeInto(UiObject target, int index, string text) => Assisted(target, () =>
    {
        if (target.GetComponent<InputField>() is not { Interactable: true } field) return false;
        SetFocus(target);
        field.Caret = index;
        TypeText(text);
        return true;
    });

    /// <summary>Erases a field's text between two UTF-16 indexes with Backspace, as the keyboard would.</summary>
    public bool EraseIn(UiObject target, int start, int end) => Assisted(target, () =>
    {
        if (target.GetComponent<InputField>() is not { Interactable: true } field) return false;
        SetFocus(target);
        field.Caret = end;
        while (field.Caret > start)
        {
            var before = field.Caret;
            Key(EditKey.Backspace, false);
            if (field.Caret >= before) break;
        }
        return true;
    });

    /// <summary>Moves a field's caret (a UTF-16 index), as the arrow keys would once the field has the keyboard.</summary>
    public bool MoveCaret(UiObject target, int index) => Assisted(target, () =>
    {
        if (target.GetComponent<InputField>() is not { Interactable: true } field) return false;
        SetFocus(target);
        field.Caret = index;
        CaretTouched = true;
        return true;
    });

    private bool Assisted(UiObject target, Func<bool> work)
    {
        var done = false;
        _frames.Invoke(() => Guard(() =>
        {
            ForgetHidden();
            if (!target.ActiveInHierarchy || !_screen.IsLive(target)) return;
            ScrollIntoView(target);
            if (_screen.Dirty) _layout.Update();
            if (_layout.Find(target) is not { } laid) return;
            var seen = laid.Clip is { } clip ? laid.Bounds.Intersect(clip) : laid.Bounds;
            if (seen.Width <= 0 || seen.Height <= 0) return;
            if (!ReferenceEquals(_layout.HitTest(seen.X + seen.Width / 2, seen.Y + seen.Height / 2), target)) return;
            done = work();
        }));
        return done;
    }

    private void Wheel(float x, float y, float notches)
    {
        if (_state.Popup is { } popup && _layout.BoundsOf(popup.Dropdown.Object) is { } anchor
            && DropdownPopup.ListRect(anchor, popup.Dropdown.Options.Count).Contains(x, y))
        {
            popup.Offset = Math.Clamp(popup.Offset - notches * WheelStep, 0, popup.MaxOffset(anchor));
            _screen.MarkDirty();
            return;
        }
        if (_state.Popup != null) return;
        if (_layout.ScrollViewAt(x, y) is { } view) ScrollTo(view, view.Offset - notches * WheelStep);
    }

    // The scroll view whose bar is at a point: only where a press would reach that view at all.
    private ScrollView? BarAt(float x, float y) =>
        _layout.ScrollViewAt(x, y) is { } view && _layout.BoundsOf(view.Object) is { } bounds
        && ScrollBar.Covers(bounds, _layout.MaxOffset(view), x, y)
            ? view
            : null;

    // A press on the thumb holds it where it was taken; one beside it brings the thumb's middle under the pointer
    // first, so any row of a long list is one press and a drag away.
    private void GrabBar(ScrollView view, float y)
    {
        if (_layout.BoundsOf(view.Object) is not { } bounds) return;
        var thumb = ScrollBar.Thumb(bounds, view.Offset, _layout.MaxOffset(view));
        _barDrag = view;
        _barGrab = y >= thumb.Y && y < thumb.Bottom ? y - thumb.Y : thumb.Height / 2;
        ShowBar(view);
        DragBar(view, y);
    }

    private void DragBar(ScrollView view, float y)
    {
        if (_layout.BoundsOf(view.Object) is not { } bounds) return;
        var max = _layout.MaxOffset(view);
        ScrollTo(view, ScrollBar.OffsetAt(bounds, max, y - _barGrab));
    }

    private void ShowBar(ScrollView? view)
    {
        if (ReferenceEquals(_state.ActiveScrollBar, view)) return;
        _state.ActiveScrollBar = view;
        _screen.MarkDirty();
    }

    /// <summary>
    /// Home, End (and with Ctrl), Page Up, Page Down and the vertical arrows move the list the keyboard is on: to
    /// its first or last row, by a view less one step, by one step.
    /// </summary>
    private bool ListKey(EditKey key)
    {
        if (key is not (EditKey.Home or EditKey.End or EditKey.First or EditKey.Last or EditKey.PageUp or EditKey.PageDown
            or EditKey.Up or EditKey.Down)) return false;
        if (KeyedList() is not { } view) return false;
        var page = Math.Max(WheelStep, view.Object.Rect.Height - WheelStep);
        ScrollTo(view, key switch
        {
            EditKey.Home or EditKey.First => 0,
            EditKey.End or EditKey.Last => _layout.MaxOffset(view),
            EditKey.PageUp => view.Offset - page,
            EditKey.PageDown => view.Offset + page,
            EditKey.Up => view.Offset - WheelStep,
            _ => view.Offset + WheelStep,
        });
        return true;
    }

    // The list around the focused control; else the last shown one that can move, among what a tap could reach.
    private ScrollView? KeyedList()
    {
        if (_screen.Dirty) _layout.Update();
        for (var a = _screen.Focused?.Parent; a != null; a = a.Parent)
            if (a.GetComponent<ScrollView>() is { } own && _layout.MaxOffset(own) > 0) return own;
        var shown = _screen.Shown().ToList();
        var scope = TopOverlay(shown);
        for (var i = shown.Count - 1; i >= 0; i--)
        {
            var o = shown[i];
            if (scope != null && !IsInside(o, scope)) continue;
            if (o.GetComponent<ScrollView>() is { } view && _layout.MaxOffset(view) > 0 && InView(o)) return view;
        }
        return null;
    }

    private void ScrollTo(ScrollView view, float offset)
    {
        var clamped = Math.Clamp(offset, 0, _layout.MaxOffset(view));
        if (clamped != view.Offset) view.Offset = clamped;
    }

    private void SlideTo(Slider slider, float x)
    {
        if (_layout.BoundsOf(slider.Object) is not { } bounds) return;
        var (left, right) = UiState.SliderTrack(bounds);
        var t = right > left ? Math.Clamp((x - left) / (right - left), 0, 1) : 0;
        slider.Value = slider.Min + t * (slider.Max - slider.Min);
    }

    private void TypeText(string typed)
    {
        if (FocusedField is not { } field)
        {
            // Space works the control the keyboard is on, as Enter does; on a toggle it flips it.
            if (typed == " " && _screen.Focused is { } focused) Activate(focused, space: true);
            return;
        }
        field.Type(typed);
        CaretTouched = true;
    }

    private void Key(EditKey key, bool shift)
    {
        if (key is EditKey.Up or EditKey.Down or EditKey.Left or EditKey.Right && Arrow(key)) return;
        var field = FocusedField;
        switch (key)
        {
            case EditKey.Escape:
                if (_state.Popup != null) ClosePopup();
                else DismissTopPanel();
                return;
            case EditKey.Tab:
                if (_state.Popup != null) ClosePopup();
                MoveFocus(shift ? -1 : 1);
                return;
        }
        if (_state.Popup is { } popup)
        {
            PopupKey(popup, key);
            return;
        }
        if (field == null)
        {
            if (key == EditKey.Paste && PastePicture()) return;
            if (ListKey(key)) return;
            if (_screen.Focused is { } focused) ControlKey(focused, key);
            return;
        }
        CaretTouched = true;
        switch (key)
        {
            case EditKey.Backspace: field.Backspace(); break;
            case EditKey.DeleteWord: field.DeleteWordBack(); break;
            case EditKey.Delete: field.DeleteForward(); break;
            case EditKey.Left: field.MoveLeft(shift); break;
            case EditKey.Right: field.MoveRight(shift); break;
            // A field is one line: Ctrl+Home and Ctrl+End go where Home and End go.
            case EditKey.Home or EditKey.First: field.MoveHome(shift); break;
            case EditKey.End or EditKey.Last: field.MoveEnd(shift); break;
            case EditKey.PageUp or EditKey.PageDown: ListKey(key); break;
            case EditKey.SelectAll: field.SelectAll(); break;
            case EditKey.Paste:
                if (_readClipboard() is { Length: > 0 } text) field.Type(text);
                break;
            case EditKey.Copy:
                // A password never leaves its field; a selection is copied alone.
                var copied = field.HasSelection ? field.SelectedText : field.Text;
                if (field.Content != InputContent.Password && copied.Length > 0) _writeClipboard(copied);
                break;
            case EditKey.Enter:
                SetFocus(null);
                field.Submit();
                break;
        }
    }

    // Ctrl+V away from a text field, on the photo panel, pastes a picture as the panel's "Pegar" button does.
    private bool PastePicture() =>
        _screen.Find("OcrPanel")?.FindDescendant("PegarButton")?.GetComponent<Button>() is { } paste && paste.Press();

    // Enter on a control that is not a field (arrows were handled before).
    private void ControlKey(UiObject focused, EditKey key)
    {
        if (key == EditKey.Enter) Activate(focused, space: false);
    }

    // Enter on an open list keeps the option the arrows chose and closes it.
    private void PopupKey(DropdownPopup popup, EditKey key)
    {
        if (key == EditKey.Enter) ClosePopup();
    }

    /// <summary>
    /// What Enter or Space does to the control the keyboard is on: presses a button, flips a toggle (Space),
    /// opens a selector's list. Enter on a toggle presses its panel's main button, as a form's Enter does.
    /// </summary>
    private void Activate(UiObject focused, bool space)
    {
        if (focused.GetComponent<Button>() is { } button)
        {
            LastPressed = focused;
            button.Press();
        }
        else if (focused.GetComponent<Toggle>() is { } toggle)
        {
            if (space) toggle.Press();
            else DefaultButtonFor(focused)?.Press();
        }
        else if (focused.GetComponent<Dropdown>() is { } dropdown && dropdown.Options.Count > 0) OpenPopup(dropdown);
    }

    // The nearest main button around a control: its own panel's first, then wider ones.
    private static Button? DefaultButtonFor(UiObject control)
    {
        for (var scope = control.Parent; scope != null; scope = scope.Parent)
        {
            foreach (var o in scope.SelfAndDescendants())
                if (o.GetComponent<Button>() is { Default: true, Interactable: true } b && o.ActiveInHierarchy) return b;
        }
        return null;
    }

    /// <summary>Whether Tab stops at an object: a control that can be used now.</summary>
    public static bool Focusable(UiObject o) =>
        o.GetComponent<InputField>() is { Interactable: true }
        || o.GetComponent<Button>() is { Interactable: true }
        || o.GetComponent<Toggle>() is { Interactable: true, ReadOnly: false }
        || o.GetComponent<Dropdown>() != null
        || o.GetComponent<Slider>() != null;

    /// <summary>
    /// The controls Tab goes through, in reading (tree) order: those of the topmost open overlay when one
    /// is shown, since what lies under it cannot be reached by a tap either.
    /// </summary>
    public IReadOnlyList<UiObject> FocusOrder()
    {
        if (_screen.Dirty) _layout.Update();
        var shown = _screen.Shown().ToList();
        var scope = TopOverlay(shown);
        var order = new List<UiObject>();
        // A group that is one stop (a month's day cells) stands in the order where its first control does.
        var groups = new Dictionary<UiObject, List<UiObject>>(ReferenceEqualityComparer.Instance);
        foreach (var o in shown)
        {
            if (scope != null && !IsInside(o, scope)) continue;
            if (!Focusable(o)) continue;
            if (GroupOf(o) is { } group)
            {
                if (!groups.TryGetValue(group.Object, out var members))
                {
                    groups[group.Object] = members = new List<UiObject>();
                    order.Add(group.Object);
                }
                members.Add(o);
                continue;
            }
            order.Add(o);
        }
        for (var i = 0; i < order.Count; i++)
            if (groups.TryGetValue(order[i], out var members))
                order[i] = order[i].GetComponent<OneTabStop>()!.Stop(members) ?? members[0];
        return order;
    }

    // The one-stop group a control belongs to, or null.
    private static OneTabStop? GroupOf(UiObject o)
    {
        for (var a = o.Parent; a != null; a = a.Parent)
            if (a.GetComponent<OneTabStop>() is { } group) return group;
        return null;
    }

    private UiObject? TopOverlay(IEnumerable<UiObject> shown) =>
        shown.LastOrDefault(o => (o.GetComponent<DismissOnEscape>() != null || o.GetComponent<Modal>() != null) && InView(o));

    // An overlay parked out of view (a request waiting its turn) does not hold the keyboard.
    private bool InView(UiObject o) =>
        _layout.BoundsOf(o) is not { } b
        || (b.X < Screen.ReferenceWidth && b.Right >= 0 && b.Y < Screen.ReferenceHeight && b.Bottom >= 0);

    private static bool IsInside(UiObject o, UiObject scope)
    {
        for (var a = o; a != null; a = a.Parent)
            if (ReferenceEquals(a, scope)) return true;
        return false;
    }

    /// <summary>
    /// An arrow key for what is not a caret: the value of an open or focused selector, Up and Down of a field
    /// that takes them (a clock), or the last shown <see cref="ArrowKeys"/> taker (the calendar's day).
    /// </summary>
    private bool Arrow(EditKey key)
    {
        var (across, down) = key switch
        {
            EditKey.Left => (-1, 0),
            EditKey.Right => (1, 0),
            EditKey.Up => (0, -1),
            _ => (0, 1),
        };
        var selector = _state.Popup?.Dropdown ?? _screen.Focused?.GetComponent<Dropdown>();
        if (selector != null)
        {
            if (down != 0) selector.Value += down;
            if (_state.Popup is { } open) ShowChosen(open);
            _screen.MarkDirty();
            return true;
        }
        if (_screen.Focused is { } focused && focused.GetComponent<InputField>() != null)
            return down != 0 && focused.GetComponent<ArrowKeys>() is { } own && own.Press(0, down);
        var taker = _screen.Shown().LastOrDefault(o => o.GetComponent<ArrowKeys>() != null && o.GetComponent<InputField>() == null);
        if (taker?.GetComponent<ArrowKeys>()!.Press(across, down) != true) return false;
        // Inside a one-stop group the keyboard follows what the arrows chose.
        if (_screen.Focused is { } inGroup && GroupOf(inGroup) is { } group && group.Current?.Invoke() is { } now
            && !ReferenceEquals(now, inGroup) && Focusable(now))
            SetFocus(now);
        return true;
    }

    private void MoveFocus(int step)
    {
        var fields = FocusOrder().ToList();
        if (fields.Count == 0) return;
        var current = _screen.Focused == null ? -1 : fields.IndexOf(_screen.Focused);
        var next = current < 0
            ? (step > 0 ? 0 : fields.Count - 1)
            : ((current + step) % fields.Count + fields.Count) % fields.Count;
        FocusOn(fields[next]);
    }

    private void FocusOn(UiObject target)
    {
        SetFocus(target);
        target.GetComponent<InputField>()?.MoveEnd();
        ScrollIntoView(target);
        CaretTouched = true;
    }

    // A control reached by Tab inside a scrolling list is brought into its view.
    private void ScrollIntoView(UiObject target)
    {
        if (_screen.Dirty) _layout.Update();
        for (var a = target.Parent; a != null; a = a.Parent)
        {
            if (a.GetComponent<ScrollView>() is not { } view) continue;
            if (_layout.BoundsOf(target) is not { } b || _layout.BoundsOf(a) is not { } v) return;
            const float margin = 8;
            if (b.Y < v.Y) ScrollTo(view, view.Offset - (v.Y - b.Y) - margin);
            else if (b.Bottom > v.Bottom) ScrollTo(view, view.Offset + (b.Bottom - v.Bottom) + margin);
            return;
        }
    }

    private void DismissTopPanel()
    {
        if (_screen.Dirty) _layout.Update();
        // Esc closes the top of the app's stack; only where nothing lies over the panel, whatever the panel holds.
        var scope = _screen.Overlays?.TopOverlay;
        var top = _screen.Shown().LastOrDefault(o => o.GetComponent<DismissOnEscape>() != null && InView(o) && (scope == null || IsInside(o, scope)));
        top?.GetComponent<DismissOnEscape>()!.Close();
    }

    private void OpenPopup(Dropdown dropdown)
    {
        dropdown.Expanded = true;
        var popup = new DropdownPopup(dropdown);
        ShowChosen(popup);
        _state.Popup = popup;
        _screen.MarkDirty();
    }

    // The chosen option in the middle of the open list, as far as the list lets it.
    private void ShowChosen(DropdownPopup popup)
    {
        if (_layout.BoundsOf(popup.Dropdown.Object) is not { } anchor) return;
        var row = DropdownPopup.RowHeight(anchor);
        var list = DropdownPopup.ListRect(anchor, popup.Dropdown.Options.Count);
        popup.Offset = Math.Clamp(popup.Dropdown.Value * row - (list.Height - row) / 2, 0, popup.MaxOffset(anchor));
    }

    private void ClosePopup()
    {
        if (_state.Popup is not { } popup) return;
        popup.Dropdown.Expanded = false;
        _state.Popup = null;
        _screen.MarkDirty();
    }

    /// <summary>Gives the keyboard to an object (or to none); the field that loses it finishes editing.</summary>
    public void SetFocus(UiObject? target)
    {
        _screen.Focus(target);
        _focusSeen = target;
    }

    // The focus as the router last gave it or saw it; the app may move it itself (to a field at fault).
    private UiObject? _focusSeen;

    // A control the app gave the keyboard to is brought into its list's view, as Tab would bring it.
    private void FollowFocus()
    {
        if (ReferenceEquals(_screen.Focused, _focusSeen)) return;
        _focusSeen = _screen.Focused;
        if (_focusSeen == null) return;
        ScrollIntoView(_focusSeen);
        _focusSeen.GetComponent<InputField>()?.MoveEnd();
        CaretTouched = true;
    }

    /// <summary>The caret position (a UTF-16 index into the field's text) nearest to a logical x.</summary>
    public int CaretAt(InputField field, float x)
    {
        if (_layout.BoundsOf(field.Object) is not { } bounds) return field.Text.Length;
        var start = bounds.X + UiState.FieldPadding - _state.FieldScroll.GetValueOrDefault(field);
        var text = field.Text;
        var boundaries = new List<int>();
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) boundaries.Add(e.ElementIndex);
        boundaries.Add(text.Length);

        var best = text.Length;
        var bestDistance = float.MaxValue;
        for (var k = 0; k < boundaries.Count; k++)
        {
            var prefix = field.Content == InputContent.Password ? new string('•', k) : text[..boundaries[k]];
            var distance = Math.Abs(start + _measure.Width(prefix, field.FontSize, false) - x);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = boundaries[k];
            }
        }
        return best;
    }

    private void Hover(UiObject? target)
    {
        if (target != null && target.GetComponent<Button>() == null && target.GetComponent<Toggle>() == null) target = null;
        if (ReferenceEquals(_state.Hovered, target)) return;
        _state.Hovered = target;
        _screen.MarkDirty();
    }

    private PointerShape ShapeAt(float x, float y)
    {
        if (_state.Popup is { } popup && _layout.BoundsOf(popup.Dropdown.Object) is { } anchor
            && popup.OptionAt(anchor, x, y) >= 0)
            return PointerShape.Hand;
        var hit = _layout.HitTest(x, y);
        if (hit == null) return PointerShape.Default;
        if (hit.GetComponent<InputField>() is { Interactable: true }) return PointerShape.Text;
        if (hit.GetComponent<Button>() is { Interactable: true } || hit.GetComponent<Toggle>() is { Interactable: true, ReadOnly: false }
            || hit.GetComponent<Dropdown>() != null || hit.GetComponent<Slider>() != null)
            return PointerShape.Hand;
        return PointerShape.Default;
    }

    // A fault in one handler is logged, as the frame loop does for its own work; the window keeps going.
    private void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { _log.Error($"input: {e.GetType().Name}: {e.Message}"); }
    }
}
