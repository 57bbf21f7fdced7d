using System.Numerics;

namespace Hookline.Engine.UI;

/// <summary>
/// Moving through the widgets without a mouse: the arrows, the d-pad or the left stick move the
/// focus to the nearest widget that way, Enter or pad A presses it, Esc or pad B presses the layer's
/// cancel button. Only the top layer takes part: the widgets above the topmost graphic that covers
/// the window and catches the pointer (a screen's backdrop, a dialog's dim); with none (a game
/// view), only canvases that say they are a navigation layer. A slider takes left and right itself.
/// </summary>
public sealed partial class EventSystem
{
    /// <summary>Seconds a direction is held before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.12f;

    /// <summary>A graphic this much of the window counts as covering it.</summary>
    private const float CoverShare = 0.9f;

    private readonly List<UIDrawItem> _navItems = [];
    private readonly List<Selectable> _candidates = [];
    private Vector2 _heldDirection;
    private double _nextRepeat;
    private Selectable? _selected;
    private Selectable? _cover;
    private readonly List<Selectable> _below = [];
    private bool _autoPicked;

    /// <summary>The widget with the focus (it may be shown only once the keyboard or the pad moved it).</summary>
    public Selectable? Selected => _selected.IsAlive() ? _selected : null;

    /// <summary>Whether the focus shows: after the keyboard or the pad moved it, until the mouse moves.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>A widget waiting for the next key or button as its own (a key being rebound): while it is alive and set, nothing moves or presses.</summary>
    public Component? InputTakenBy { get; set; }

    /// <summary>Gives <paramref name="selectable"/> the focus and shows it.</summary>
    public void Select(Selectable? selectable)
    {
        _selected = selectable;
        FocusVisible = selectable is not null;
        _autoPicked = false;
    }

    /// <summary>The widgets the focus can move to now, in drawing order.</summary>
    public IReadOnlyList<Selectable> NavigationCandidates()
    {
        UIDrawList.Build(_navItems);
        FindCandidates();
        return _candidates;
    }

    private void Navigate()
    {
        if (Input.MouseDelta.LengthSquared() > 4f || Input.GetMouseButtonDown(0) || Input.Touches.Count > 0)
        {
            FocusVisible = false;
        }

        if (InputTakenBy.IsAlive() && InputTakenBy.IsActiveAndEnabled)
        {
            return;
        }

        var move = ReadMove();
        var submit = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetGamepadButtonDown(GamepadButton.South);
        var cancel = Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.East);
        if (move == Vector2.Zero && !submit && !cancel && !FocusVisible)
        {
            return;
        }

        UIDrawList.Build(_navItems);
        FindCandidates();
        FollowLayer();
        if (move == Vector2.Zero && !submit && !cancel)
        {
            return;
        }
        if (cancel)
        {
            // The layer's cancel button, or its cover itself (an open list's backdrop closes it).
            for (var i = _candidates.Count - 1; i >= 0; i--)
            {
                if (_candidates[i].CancelsLayer)
                {
                    Press(_candidates[i]);
                    return;
                }
            }

            if (_cover is { CancelsLayer: true } cover && cover.IsInteractable())
            {
                Press(cover);
            }

            return;
        }

        if (_candidates.Count == 0)
        {
            return;
        }

        var current = Selected is { } sel && _candidates.Contains(sel) ? sel : null;
        if (current is null || !FocusVisible)
        {
            // The first press shows where the focus is (the layer's default) before it moves.
            Select(current ?? DefaultOf(_candidates));
            return;
        }

        if (submit)
        {
            Press(current);
            return;
        }

        if (current is Slider slider && move.X != 0f)
        {
            var range = slider.MaxValue - slider.MinValue;
            var step = slider.WholeNumbers ? Math.Max(1f, MathF.Round(range / 15f)) : range / 20f;
            slider.Value += step * MathF.Sign(move.X);
            return;
        }

        if (Nearest(current, move) is { } next)
        {
            Select(next);
        }
    }

    /// <summary>
    /// A layer opened over the focus (a dialog, an open list) takes it to its default; when the
    /// layer goes, the focus goes back to where it was below.
    /// </summary>
    private void FollowLayer()
    {
        if (!FocusVisible || _candidates.Count == 0)
        {
            return;
        }

        if (Selected is { } s && _candidates.Contains(s))
        {
            // A screen still sliding in may bring its default after the focus was put somewhere:
            // until the player moves it, the focus follows.
            if (_autoPicked && !s.IsDefault && _candidates.FirstOrDefault(c => c.IsDefault) is { } late)
            {
                Select(late);
                _autoPicked = true;
            }

            return;
        }

        for (var i = _below.Count - 1; i >= 0; i--)
        {
            var earlier = _below[i];
            _below.RemoveAt(i);
            if (earlier.IsAlive() && _candidates.Contains(earlier))
            {
                Select(earlier);
                return;
            }
        }

        if (Selected is { } covered)
        {
            _below.Add(covered);
        }

        Select(DefaultOf(_candidates));
        _autoPicked = true;
    }

    /// <summary>A direction (x right, y down) on the frame it is pushed, then again while held, after a delay.</summary>
    private Vector2 ReadMove()
    {
        var dir = Vector2.Zero;
        if (Input.GetKey(KeyCode.UpArrow) || Input.GetGamepadButton(GamepadButton.DPadUp) || Input.GetGamepadAxis(GamepadAxis.LeftY) < -0.5f)
        {
            dir = new Vector2(0f, -1f);
        }
        else if (Input.GetKey(KeyCode.DownArrow) || Input.GetGamepadButton(GamepadButton.DPadDown) || Input.GetGamepadAxis(GamepadAxis.LeftY) > 0.5f)
        {
            dir = new Vector2(0f, 1f);
        }
        else if (Input.GetKey(KeyCode.LeftArrow) || Input.GetGamepadButton(GamepadButton.DPadLeft) || Input.GetGamepadAxis(GamepadAxis.LeftX) < -0.5f)
        {
            dir = new Vector2(-1f, 0f);
        }
        else if (Input.GetKey(KeyCode.RightArrow) || Input.GetGamepadButton(GamepadButton.DPadRight) || Input.GetGamepadAxis(GamepadAxis.LeftX) > 0.5f)
        {
            dir = new Vector2(1f, 0f);
        }

        if (dir == Vector2.Zero)
        {
            _heldDirection = Vector2.Zero;
            return dir;
        }

        var now = Time.RealTime;
        if (dir != _heldDirection)
        {
            _heldDirection = dir;
            _nextRepeat = now + RepeatDelay;
            return dir;
        }

        if (now >= _nextRepeat)
        {
            _nextRepeat = now + RepeatInterval;
            return dir;
        }

        return Vector2.Zero;
    }

    private void FindCandidates()
    {
        _candidates.Clear();
        _cover = null;
        var screen = new Rect(0f, 0f, Screen.Width, Screen.Height);
        var cover = screen.Width * screen.Height * CoverShare;

        // The topmost graphic over (nearly) the whole window that catches the pointer starts the top layer.
        var from = -1;
        for (var i = _navItems.Count - 1; i >= 0; i--)
        {
            var item = _navItems[i];
            if (item.Graphic.RaycastTarget && item.BlocksRaycasts && item.Alpha > 0.01f && Area(item.ScreenRect.Intersect(screen)) >= cover)
            {
                from = i;
                _cover = item.Graphic.GetComponent<Selectable>();
                break;
            }
        }

        for (var i = from + 1; i < _navItems.Count; i++)
        {
            var item = _navItems[i];
            if (item.Graphic.GetComponent<Selectable>() is not { } s || _candidates.Contains(s)
                || !s.IsActiveAndEnabled || !s.IsInteractable() || !item.Interactable || !item.BlocksRaycasts || item.Alpha <= 0.01f)
            {
                continue;
            }

            var rect = item.ScreenRect.Intersect(screen);
            if (Area(rect) <= 0f || Area(rect) >= cover || (item.Clipped && !item.Clip.Overlaps(item.ScreenRect)))
            {
                continue;
            }

            if (from < 0 && RootCanvasOf(s) is not { NavigationLayer: true })
            {
                continue;
            }

            _candidates.Add(s);
        }
    }

    private static Canvas? RootCanvasOf(Component c)
    {
        Canvas? found = null;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                found = canvas;
            }
        }

        return found;
    }

    private static float Area(Rect r) => r.Width > 0f && r.Height > 0f ? r.Width * r.Height : 0f;

    /// <summary>The layer's default: the widget marked so, else the first in reading order.</summary>
    private static Selectable DefaultOf(List<Selectable> candidates)
    {
        Selectable? best = null;
        var bestKey = (float.MaxValue, float.MaxValue);
        foreach (var c in candidates)
        {
            if (c.IsDefault)
            {
                return c;
            }

            var r = c.RectTransform.GetScreenRect();
            var key = (MathF.Round(r.Y / 20f), r.X);
            if (best is null || key.CompareTo(bestKey) < 0)
            {
                best = c;
                bestKey = key;
            }
        }

        return best!;
    }

    /// <summary>The candidate nearest to <paramref name="from"/> the way <paramref name="dir"/> points; sideways distance weighs double.</summary>
    private Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var origin = from.RectTransform.GetScreenRect().Center;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == from)
            {
                continue;
            }

            var d = c.RectTransform.GetScreenRect().Center - origin;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }

            var across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            var score = along + (2f * across);
            if (score < bestScore)
            {
                best = c;
                bestScore = score;
            }
        }

        return best;
    }

    /// <summary>Presses a widget as a click does: a button runs its actions, a toggle flips, a drop-down list opens or closes.</summary>
    private static void Press(Selectable s)
    {
        var e = new PointerEventData { PointerId = -2, Position = s.RectTransform.GetScreenRect().Center };
        switch (s)
        {
            case Dropdown d when d.IsExpanded:
                d.Hide();
                break;
            case Dropdown d:
                d.Show();
                break;
            case IPointerClickHandler click:
                click.OnPointerClick(e);
                break;
        }
    }
}
