/*
 * Checks three pieces of input code by calling them directly: the gamepad map, the WindowKeys
 * filter laid over a scripted event source, and ElfSymbols, which looks up names in a library
 * file. The tests share no state, and only the last one depends on the operating system.
 */
using Meowrathon.Engine.Input;
using RlButton = Raylib_cs.GamepadButton;

namespace Meowrathon.Engine.Raylib.Tests;

/// <summary>The window's input plumbing that needs no window: the gamepad map, the window's own keys, the symbol table.</summary>
public sealed class InputPlumbingTests
{
    [Fact]
    public void Every_gamepad_button_has_its_own_raylib_button_at_the_same_place_on_the_pad()
    {
        var buttons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();
        var mapped = buttons.Select(RaylibGamepadReader.Map).ToArray();

        Assert.DoesNotContain(RlButton.Unknown, mapped);
        Assert.Equal(mapped.Length, mapped.Distinct().Count());
        // Distinct targets would still pass with two buttons swapped, so six are pinned to their
        // place: A must be the lower face button and Start the right one in the middle.
        Assert.Equal(
            [RlButton.RightFaceDown, RlButton.RightFaceRight, RlButton.RightFaceLeft, RlButton.RightFaceUp, RlButton.MiddleRight, RlButton.LeftFaceLeft],
            new[] { GamepadButton.A, GamepadButton.B, GamepadButton.X, GamepadButton.Y, GamepadButton.Start, GamepadButton.DPadLeft }.Select(RaylibGamepadReader.Map));
    }

    [Fact]
    public void F11_and_Alt_Enter_are_taken_out_of_the_stream_as_toggles_and_everything_else_passes_in_order()
    {
        bool altHeld = false;
        var inner = new ScriptedInput();
        // Alt is read through the delegate, so changing altHeld later changes what the same filter
        // sees.
        var keys = new WindowKeys(inner, () => altHeld);
        // Seven events go in and three come out: F11's down, repeat and up are swallowed, and so
        // is Enter with Alt. Only F11's down and that Enter count as toggles, which makes two; the
        // repeat adds none.
        inner.Enqueue(
            InputEvent.Down(Key.A),
            InputEvent.Down(Key.F11),
            InputEvent.Repeated(Key.F11),
            InputEvent.Up(Key.F11),
            InputEvent.Down(Key.Enter, KeyModifiers.Alt),
            InputEvent.Down(Key.Enter),
            InputEvent.Up(Key.A));
        inner.Enqueue(InputEvent.Down(Key.Enter));

        // The list starts with an entry to show that Poll appends to it and does not clear it.
        var first = new List<InputEvent> { InputEvent.Char('x') };
        keys.Poll(first);
        Assert.Equal([InputEvent.Char('x'), InputEvent.Down(Key.A), InputEvent.Down(Key.Enter), InputEvent.Up(Key.A)], first);
        Assert.Equal(2, keys.ToggleRequests);

        // The fallback source knows no modifiers: the window's Alt state decides.
        altHeld = true;
        var second = new List<InputEvent>();
        keys.Poll(second);
        Assert.Empty(second);
        Assert.Equal(3, keys.ToggleRequests);
    }

    [SkippableFact]
    public void The_symbol_table_of_the_shipped_raylib_names_the_window_librarys_callback_setters()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The Linux build of raylib is the one that does not export them.");
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        // NoSuchFunction must be absent from the result: an unknown name is left out, not returned
        // with address 0.
        var names = new[] { "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "GetWindowHandle", "NoSuchFunction" };

        var found = ElfSymbols.Read(lib, names);

        Assert.Equal(["GetWindowHandle", "glfwSetKeyCallback", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
        var notElf = Path.GetTempFileName();
        try
        {
            File.WriteAllText(notElf, "not a library, but long enough to have a header where one would be expected");
            Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(notElf, names));
        }
        finally
        {
            File.Delete(notElf);
        }
    }
}
