/*
 * Turns the frame's input events into calls on controls, scroll lists, the open popup and menu
 * navigation. Route handles the events in order and logs an exception per event, so one failing
 * handler does not stop the rest. A press spans several events: PointerDown records the control,
 * list and position, PointerMove may turn it into a drag, and PointerUp ends it with or without a
 * click. Targets come from the nodes of the latest layout pass, so layout must run first.
 */
using System.Numerics;
using Meowrathon.Engine.Input;

namespace Meowrathon.Engine.UI;

/// <summary>Event routing: the frame's pointer, wheel and key events, in order, to the control they reach.</summary>
public sealed partial class UiSystem
{
    /// <summary>
    /// The control held by the current press; null once the press ends, becomes a list drag, or the
    /// control is unregistered.
    /// </summary>
    private Selectable? _pressed;
    private ScrollRect? _pressScroll;
    private float _pressScale = 1;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private bool _dragging;

    private void Route()
    {
        foreach (var e in Input.Events)
        {
            try
            {
                RouteOne(e);
            }
            catch (Exception ex)
            {
                _runtime.Log.Exception(ex);
            }
        }

        Hovered = SelectableAt(Input.PointerPosition);
    }

    private void RouteOne(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                PointerMove(e.Position);
                break;
            case InputEventKind.PointerDown when e.Button == 0:
                PointerDown(e.Position);
                break;
            case InputEventKind.PointerUp when e.Button == 0:
                PointerUp(e.Position);
                break;
            case InputEventKind.Scroll:
                if (_popup != null)
                {
                    _popup.Wheel(e.Scroll);
                }
                else if (HitTest(e.Position) is { } g)
                {
                    g.GetComponentInParent<ScrollRect>()?.Wheel(e.Scroll);
                }

                break;
            case InputEventKind.KeyDown:
                if (_popup != null)
                {
                    Navigate(KeyCommand(e));
                }
                else if (Focused is InputField field && e.Key is not (Key.Up or Key.Down or Key.Tab))
                {
                    // A field being edited keeps its keys (typing, the caret, Enter); Escape also means back.
                    // Only the editing keys repeat while held: a held Enter submits once.
                    if (!e.Repeat || e.Key is Key.Backspace or Key.Delete or Key.Left or Key.Right)
                    {
                        field.KeyDown(this, e.Key);
                    }

                    // The field sees Escape before the scope goes back. KeyCommand ignores
                    // repeats, so holding the key goes back once.
                    if (e.Key == Key.Escape)
                    {
                        Navigate(KeyCommand(e));
                    }
                }
                else
                {
                    // Up, Down and Tab reach this branch even from a field being edited, which is
                    // how the focus can leave it.
                    Focused?.KeyDown(this, e.Key);
                    Navigate(KeyCommand(e));
                }

                break;
            case InputEventKind.GamepadDown:
                PadPressed(e.Pad);
                break;
            case InputEventKind.Character:
                Focused?.Character(this, e.Character);
                break;
        }
    }

    private void PointerMove(Vector2 p)
    {
        _popup?.PointerMove(p);
        if (_pressScroll != null && Input.IsPointerDown())
        {
            // From a press at (100, 100), a move to (104, 104) is about 5.7 pixels and stays a
            // press; (105, 105) is about 7.1 and starts a drag. Only that last step of (1, 1) is
            // scrolled, not the whole distance.
            if (!_dragging && Vector2.Distance(p, _pressPosition) > DragThreshold)
            {
                _dragging = true;
                if (_pressed is not null and not OnScreenButton)
                {
                    // A press that turns into a drag of the list is not a click.
                    var s = _pressed;
                    // Cleared before the call, so the later release finds no press and does not
                    // send PointerUp again.
                    _pressed = null;
                    s.PointerUp(this);
                }
            }

            if (_dragging)
            {
                _pressScroll.Drag(p - _lastPosition, _pressScale);
            }
        }

        // Updated last, since the drag step above needs the previous position.
        _lastPosition = p;
    }

    private void PointerDown(Vector2 p)
    {
        _pressPosition = _lastPosition = p;
        _dragging = false;
        if (_popup != null)
        {
            var popup = _popup;
            if (popup.Contains(p))
            {
                popup.Click(p);
            }
            else
            {
                // A click beside an open list closes it and goes no further.
                ClosePopup(popup);
            }

            return;
        }

        int? hit = HitNode(p);
        var graphic = hit is int i ? Nodes[i].Graphic : null;
        _pressScale = hit is int j ? Nodes[j].Scale : 1;
        // Recorded even when no control is hit, so a list can also be dragged by its background.
        _pressScroll = graphic?.GetComponentInParent<ScrollRect>();
        var target = graphic != null ? OwnerOf(graphic) : null;
        // Pressing elsewhere, including on empty space, ends an edit before the new control gets
        // its press; pressing the focused control keeps it.
        if (Focused != null && Focused != target)
        {
            SetFocus(null);
        }

        if (target != null && target.IsInteractable())
        {
            _pressed = target;
            if (target.Navigable && _activeScope != null && IsInside(target, _activeScope))
            {
                SetSelected(target);
            }

            target.PointerDown(this);
        }
    }

    private void PointerUp(Vector2 p)
    {
        // The press state is copied and reset before any control is called, so a handler that
        // throws cannot leave a press or drag behind.
        var pressed = _pressed;
        _pressed = null;
        _pressScroll = null;
        bool dragged = _dragging;
        _dragging = false;
        if (pressed == null)
        {
            return;
        }

        pressed.PointerUp(this);
        // A click needs the release over the pressed control. A dragged OnScreenButton still has
        // its press here, so it gets PointerUp but no Click.
        if (!dragged && SelectableAt(p) == pressed)
        {
            pressed.Click(this);
        }
    }
}
