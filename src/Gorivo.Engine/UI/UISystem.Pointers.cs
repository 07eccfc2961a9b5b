/*
 * Follows each pointer from press to release in a slot of its own, which remembers the widget
 * pressed and the one a drag would move. RoutePointers compares the slots with the pointers now
 * down and calls Up, Move or Down. The slot's index also names the holder: buttons get it in Hold
 * and Release, sliders and scroll views keep it in DragSlot, so one finger can't end another's
 * drag. LetGoOfVanished runs before routing, and presses and releases need the _hits of a current
 * layout.
 */
using System.Numerics;
using Gorivo.Engine.Input;

namespace Gorivo.Engine.UI;

// the mouse and touch pointers: press, drag and release
public sealed partial class UISystem
{
    // ---------------------------------------------------------------- pointers

    private void LetGoOfVanished()
    {
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var b = _held[i];
            if (b.IsPressed && (!b.IsActiveAndEnabled || !b.Interactable))
            {
                if (b.IsDestroyed) b.Forget();
                else b.Cancel();
            }
            // The calls above may have changed the list, so the entry is checked again before
            // removal. InHeldList is cleared with it, or TrackHeld would refuse the button later.
            if (b.IsPressed || i >= _held.Count || _held[i] != b) continue;
            b.InHeldList = false;
            _held.RemoveAt(i);
        }
        for (int i = 0; i < _slots.Length; i++)
        {
            var slot = _slots[i];
            if (slot.Drag is ScrollRect s && s.DragSlot == i && !s.IsActiveAndEnabled)
            {
                if (s.IsDestroyed) s.Forget();
                else s.EndDrag();
                // The slot stays in use without a target, so the finger won't resume scrolling if
                // the view comes back.
                slot.Drag = null;
            }
        }
    }

    private bool NeedsLayout(InputSystem input)
    {
        var state = input.Current;
        if (state.PointerCount > 0 || state.MouseWheel != 0) return true;
        // A lifted pointer is gone from the input state, but its slot is still in use and Up needs
        // fresh hits.
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].InUse) return true;
        var nav = Navigation;
        return input.AnyButtonChanged() && (nav.Left.WentDown(input) || nav.Right.WentDown(input) || nav.Up.WentDown(input) || nav.Down.WentDown(input)
               || nav.Submit.WentDown(input));
    }

    private void RoutePointers(InputState state)
    {
        // Releases go first, so a new pointer can take a slot freed in the same pass. One that
        // finds no free slot is tried again on the next pass.
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].InUse && !IsDown(state, _slots[i].Id)) Up(i);
        for (int k = 0; k < state.PointerCount; k++)
        {
            var p = state.Pointers[k];
            int i = SlotOf(p.Id);
            if (i >= 0)
            {
                Move(i, p.Position);
                continue;
            }
            i = FreeSlot();
            if (i >= 0) Down(i, p.Id, p.Position);
        }
    }

    private static bool IsDown(InputState state, int id)
    {
        for (int k = 0; k < state.PointerCount; k++)
            if (state.Pointers[k].Id == id) return true;
        return false;
    }

    private int SlotOf(int id)
    {
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].InUse && _slots[i].Id == id) return i;
        return -1;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < _slots.Length; i++)
            if (!_slots[i].InUse) return i;
        return -1;
    }

    private void Down(int i, int id, Vector2 position)
    {
        var slot = _slots[i];
        slot.Clear();
        slot.InUse = true;
        slot.Id = id;
        slot.PressPosition = slot.Position = position;
        var hit = HitTest(position);
        // The slot stays taken, so a finger that went down on nothing can't press a button by
        // sliding onto it.
        if (hit is null) return;
        slot.Press = FindPressTarget(hit);
        slot.Drag = FindDragTarget(hit);
        switch (slot.Press)
        {
            case Button b:
                b.Hold(i);
                break;
            // A slider already held by another finger, or not interactable, ignores this press.
            case Slider s when s.Interactable && s.DragSlot < 0 && ReferenceEquals(slot.Drag, s):
                // a slider follows the pointer from the first touch, with no threshold
                s.DragSlot = i;
                slot.Dragging = true;
                s.DragTo(position);
                break;
        }
    }

    private void Move(int i, Vector2 position)
    {
        var slot = _slots[i];
        slot.Position = position;
        switch (slot.Drag)
        {
            case Slider s when s.DragSlot == i:
                if (s.IsActiveAndEnabled && s.Interactable) s.DragTo(position);
                else
                {
                    // The finger lets go for good: even if the slider becomes usable again, it
                    // needs a new press.
                    s.DragSlot = -1;
                    slot.Drag = null;
                }
                break;
            case ScrollRect scroll when !slot.Dragging:
                if (!scroll.IsActiveAndEnabled || scroll.DragSlot >= 0 || scroll.Content is null) break;
                // Measured from the press, not the last move: at a threshold of 10, a move of (6,
                // 7) is about 9.2 and still a tap, while (6, 8) is 10 and scrolls.
                if (Vector2.Distance(position, slot.PressPosition) < DragThreshold) break;
                slot.Dragging = true;
                // the pointer is now scrolling: what it went down on lets go without a click
                if (slot.Press is Button b) b.Release(i, click: false);
                slot.Press = null;
                scroll.BeginDrag(i, position);
                break;
            case ScrollRect scroll when scroll.DragSlot == i:
                scroll.DragTo(position);
                break;
        }
    }

    private void Up(int i)
    {
        var slot = _slots[i];
        if (slot.Press is Button b)
        {
            // It clicks only if the pointer's last known position still leads to the same button;
            // otherwise the button is let go without a click.
            bool over = ReferenceEquals(FindPressTarget(HitTest(slot.Position)), b);
            b.Release(i, click: over);
        }
        if (slot.Drag is Slider s && s.DragSlot == i) s.DragSlot = -1;
        if (slot.Drag is ScrollRect scroll && scroll.DragSlot == i) scroll.EndDrag();
        slot.Clear();
    }
}
