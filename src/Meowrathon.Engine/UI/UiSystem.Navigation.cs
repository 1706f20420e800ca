using System.Numerics;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>
/// Keyboard and gamepad menus: the focus (<see cref="Selected"/>) inside the top-most visible
/// <see cref="FocusScope"/>, moved by direction or in reading order, pressed, and back.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>Seconds a held D-pad direction or stick waits before it repeats.</summary>
    public const double RepeatDelay = 0.4;

    /// <summary>Seconds between repeats of a held direction.</summary>
    public const double RepeatInterval = 0.15;

    private readonly List<FocusScope> _scopes = new();
    private readonly List<Selectable> _candidates = new();
    private FocusScope? _activeScope;
    private UiCommand _padDirection;
    private UiCommand _stickDirection;
    private double _padRepeatAt;
    private double _stickRepeatAt;

    /// <summary>The control with the keyboard and gamepad focus (drawn with a ring), or null.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>The top-most visible focus scope, whose controls the focus moves among; null when no screen takes navigation.</summary>
    public FocusScope? ActiveScope => _activeScope;

    /// <summary>How the focus ring looks.</summary>
    public FocusRingStyle FocusRing { get; set; } = FocusRingStyle.Default;

    /// <summary>Gives the focus to <paramref name="control"/> (a field starts taking the keyboard); null clears it.</summary>
    public void Select(Selectable? control)
    {
        if (control != null && Focused != control && control is InputField field && field.IsInteractable())
        {
            SetFocus(field);
            return;
        }

        if (Focused != null && Focused != control)
        {
            SetFocus(null);
        }

        SetSelected(control);
    }

    internal void Register(FocusScope scope)
    {
        if (!_scopes.Contains(scope))
        {
            _scopes.Add(scope);
        }
    }

    internal void Unregister(FocusScope scope) => _scopes.Remove(scope);

    private void SetSelected(Selectable? control)
    {
        Selected = control;
        if (control != null && _activeScope != null && IsInside(control, _activeScope))
        {
            _activeScope.LastSelected = control;
        }

        if (control?.Rect is { } rt && control.GetComponentInParent<ScrollRect>() is { } scroll)
        {
            scroll.ScrollIntoView(rt);
        }
    }

    /// <summary>Follows the scopes: a new top-most scope gets its focus; a focus that left its scope is given again.</summary>
    private void UpdateScope()
    {
        FocusScope? top = null;
        foreach (var s in _scopes)
        {
            if (s.IsActiveAndEnabled && s.VisiblePass == _layout.Pass && (top == null || s.LayoutOrder > top.LayoutOrder))
            {
                top = s;
            }
        }

        if (top != _activeScope)
        {
            _activeScope = top;
            if (top != null && Selected != null && IsCandidate(Selected, top))
            {
                // Code gave the focus inside the new scope already (a field focused as its dialog opened).
                top.LastSelected = Selected;
            }
            else
            {
                Select(top == null ? null : OpeningFocus(top));
            }
        }
        else if (top != null && (Selected == null || !Selected.IsActiveAndEnabled || !IsInside(Selected, top)))
        {
            var pick = OpeningFocus(top);
            if (pick != Selected)
            {
                Select(pick);
            }
        }
    }

    private Selectable? OpeningFocus(FocusScope scope)
    {
        if (scope.LastSelected is { } last && IsCandidate(last, scope))
        {
            return last;
        }

        if (scope.FirstSelected is { } first && IsCandidate(first, scope))
        {
            return first;
        }

        Candidates(scope);
        return _candidates.Count > 0 ? FirstInReadingOrder() : null;
    }

    /// <summary>A navigation key: true when the menus took it.</summary>
    private bool Navigate(UiCommand command)
    {
        if (command == UiCommand.None)
        {
            return false;
        }

        if (_popup != null)
        {
            _popup.Command(command);
            return true;
        }

        var scope = _activeScope;
        if (scope == null)
        {
            return false;
        }

        switch (command)
        {
            case UiCommand.Submit:
                if (Selected is { } s && s.IsInteractable() && IsInside(s, scope))
                {
                    s.Submit(this);
                }

                break;
            case UiCommand.Cancel:
                scope.Back();
                break;
            case UiCommand.Next or UiCommand.Previous:
                Candidates(scope);
                if (_candidates.Count > 0)
                {
                    SortInReadingOrder();
                    int at = Selected is { } current ? _candidates.IndexOf(current) : -1;
                    int n = _candidates.Count;
                    int next = at < 0 ? (command == UiCommand.Next ? 0 : n - 1) : (at + (command == UiCommand.Next ? 1 : n - 1)) % n;
                    Select(_candidates[next]);
                }

                break;
            default:
                Candidates(scope);
                if (Selected is not { Rect: { } from } || !_candidates.Contains(Selected))
                {
                    if (_candidates.Count > 0)
                    {
                        Select(FirstInReadingOrder());
                    }
                }
                else if (Nearest(from.ScreenRect, Direction(command)) is { } target)
                {
                    Select(target);
                }

                break;
        }

        return true;
    }

    /// <summary>Held D-pad directions and the stick repeat; the stick moves the focus as the D-pad does.</summary>
    private void NavigateHeld()
    {
        if (_activeScope == null && _popup == null)
        {
            _padDirection = _stickDirection = UiCommand.None;
            return;
        }

        double now = _runtime.Time.UnscaledTime;
        if (_padDirection != UiCommand.None)
        {
            if (!Input.IsGamepadButtonDown(PadButtonOf(_padDirection)))
            {
                _padDirection = UiCommand.None;
            }
            else if (now >= _padRepeatAt)
            {
                _padRepeatAt = now + RepeatInterval;
                Navigate(_padDirection);
            }
        }

        var stick = Input.LeftStick;
        var direction = stick.Length() < InputActions.StickThreshold ? UiCommand.None
            : MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? (stick.X < 0 ? UiCommand.Left : UiCommand.Right)
            : stick.Y < 0 ? UiCommand.Up : UiCommand.Down;
        if (direction != _stickDirection)
        {
            _stickDirection = direction;
            _stickRepeatAt = now + RepeatDelay;
            Navigate(direction);
        }
        else if (direction != UiCommand.None && now >= _stickRepeatAt)
        {
            _stickRepeatAt = now + RepeatInterval;
            Navigate(direction);
        }
    }

    private void PadPressed(GamepadButton button)
    {
        var command = button switch
        {
            GamepadButton.DPadUp => UiCommand.Up,
            GamepadButton.DPadDown => UiCommand.Down,
            GamepadButton.DPadLeft => UiCommand.Left,
            GamepadButton.DPadRight => UiCommand.Right,
            GamepadButton.A => UiCommand.Submit,
            GamepadButton.B => UiCommand.Cancel,
            _ => UiCommand.None,
        };
        if (command is UiCommand.Up or UiCommand.Down or UiCommand.Left or UiCommand.Right)
        {
            _padDirection = command;
            _padRepeatAt = _runtime.Time.UnscaledTime + RepeatDelay;
        }

        Navigate(command);
    }

    private static UiCommand KeyCommand(in InputEvent e)
    {
        bool plain = (e.Modifiers & (KeyModifiers.Alt | KeyModifiers.Control)) == 0;
        return e.Key switch
        {
            Key.Up => UiCommand.Up,
            Key.Down => UiCommand.Down,
            Key.Left => UiCommand.Left,
            Key.Right => UiCommand.Right,
            Key.Tab when plain => (e.Modifiers & KeyModifiers.Shift) != 0 ? UiCommand.Previous : UiCommand.Next,
            Key.Enter or Key.Space when plain && !e.Repeat => UiCommand.Submit,
            Key.Escape when !e.Repeat => UiCommand.Cancel,
            _ => UiCommand.None,
        };
    }

    private static GamepadButton PadButtonOf(UiCommand direction) => direction switch
    {
        UiCommand.Up => GamepadButton.DPadUp,
        UiCommand.Down => GamepadButton.DPadDown,
        UiCommand.Left => GamepadButton.DPadLeft,
        _ => GamepadButton.DPadRight,
    };

    private static Vector2 Direction(UiCommand command) => command switch
    {
        UiCommand.Up => new Vector2(0, -1),
        UiCommand.Down => new Vector2(0, 1),
        UiCommand.Left => new Vector2(-1, 0),
        _ => new Vector2(1, 0),
    };

    /// <summary>
    /// The candidate next in <paramref name="direction"/> from <paramref name="from"/>: those in line with it (overlapping it
    /// across the direction, as a row or column) come first, the nearest of them; otherwise the one that is near ahead
    /// and least off to the side.
    /// </summary>
    private Selectable? Nearest(Rect from, Vector2 direction)
    {
        Selectable? best = null;
        bool bestInLine = false;
        float bestScore = float.MaxValue;
        bool horizontal = direction.X != 0;
        foreach (var c in _candidates)
        {
            if (c == Selected)
            {
                continue;
            }

            var r = c.Rect!.ScreenRect;
            var d = r.Center - from.Center;
            if (Vector2.Dot(d, direction) <= 1)
            {
                continue;
            }

            // Edge to edge along the direction; centre to centre across it.
            float major = MathF.Max(0, horizontal ? (direction.X > 0 ? r.X - from.XMax : from.X - r.XMax) : (direction.Y > 0 ? r.Y - from.YMax : from.Y - r.YMax));
            float minor = MathF.Abs(horizontal ? d.Y : d.X);
            bool inLine = horizontal ? r.Y < from.YMax && r.YMax > from.Y : r.X < from.XMax && r.XMax > from.X;
            float score = inLine ? major : (13 * major * major) + (minor * minor);
            if ((inLine && !bestInLine) || (inLine == bestInLine && score < bestScore))
            {
                best = c;
                bestInLine = inLine;
                bestScore = score;
            }
        }

        return best;
    }

    /// <summary>Fills the candidate list: the scope's controls the focus can land on now.</summary>
    private void Candidates(FocusScope scope)
    {
        _candidates.Clear();
        foreach (var s in _selectables)
        {
            if (IsCandidate(s, scope))
            {
                _candidates.Add(s);
            }
        }
    }

    /// <summary>
    /// A control the focus can land on: navigable and usable, inside the scope, and where a click would reach it,
    /// or scrolled out of view in a list that a click would reach.
    /// </summary>
    private bool IsCandidate(Selectable s, FocusScope scope)
    {
        if (!s.Navigable || !s.IsInteractable() || s.Rect is not { } rt || !IsInside(s, scope))
        {
            return false;
        }

        if (SelectableAt(rt.ScreenCenter) == s)
        {
            return true;
        }

        if (s.GetComponentInParent<ScrollRect>() is { } scroll && (scroll.Viewport ?? scroll.GetComponent<RectTransform>()) is { } viewport)
        {
            var hit = HitTest(viewport.ScreenCenter);
            return hit != null && hit.Transform.IsChildOf(scroll.Transform);
        }

        return false;
    }

    private static bool IsInside(Selectable s, FocusScope scope) => s.Transform.IsChildOf(scope.Transform);

    private Selectable FirstInReadingOrder()
    {
        var first = _candidates[0];
        foreach (var c in _candidates)
        {
            if (ReadingOrder(c, first) < 0)
            {
                first = c;
            }
        }

        return first;
    }

    private void SortInReadingOrder() => _candidates.Sort(ReadingOrder);

    /// <summary>Top to bottom, then left to right within a row (controls whose middles are within half a height).</summary>
    private static int ReadingOrder(Selectable a, Selectable b)
    {
        var ra = a.Rect!.ScreenRect;
        var rb = b.Rect!.ScreenRect;
        float rowTolerance = MathF.Min(ra.Height, rb.Height) / 2;
        float dy = ra.Center.Y - rb.Center.Y;
        return MathF.Abs(dy) > rowTolerance ? dy.CompareTo(0) : ra.Center.X.CompareTo(rb.Center.X);
    }
}
