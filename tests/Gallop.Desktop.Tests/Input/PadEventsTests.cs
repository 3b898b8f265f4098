using Gallop.Desktop.Input;
using Gallop.Engine;
using Gallop.Engine.Input;

namespace Gallop.Desktop.Tests;

[Collection(GameStateCollection.Name)]
public sealed class PadEventsTests
{
    /// <summary>One kernel input event as the device hands it over (64-bit layout).</summary>
    private static byte[] Event(ushort type, ushort code, int value)
    {
        var e = new byte[24];
        BitConverter.TryWriteBytes(e.AsSpan(16), type);
        BitConverter.TryWriteBytes(e.AsSpan(18), code);
        BitConverter.TryWriteBytes(e.AsSpan(20), value);
        return e;
    }

    private static byte[] Events(params byte[][] events) => [.. events.SelectMany(e => e)];

    [Theory]
    [InlineData(1, 0x130, 1, PadButton.A)]
    [InlineData(1, 0x131, 1, PadButton.B)]
    [InlineData(1, 0x13b, 1, PadButton.Start)]
    [InlineData(1, 0x13a, 1, PadButton.Back)]
    [InlineData(1, 0x222, 1, PadButton.DpadLeft)]
    [InlineData(3, 0x10, 1, PadButton.DpadRight)] // the d-pad as a hat
    [InlineData(3, 0x11, -1, PadButton.DpadUp)]
    [InlineData(1, 0x130, 0, null)] // a release
    [InlineData(1, 0x130, 2, null)] // the kernel's key repeat
    [InlineData(3, 0x11, 0, null)] // the hat back to centre
    [InlineData(3, 0x00, 30000, null)] // the stick, which the window reads well enough
    [InlineData(1, 0x133, 1, null)] // a button the game has no use for
    public void Kernel_events_map_to_the_games_buttons(int type, int code, int value, PadButton? button)
    {
        Assert.Equal(button, PadEvents.Pressed((ushort)type, (ushort)code, value));
    }

    /// <summary>Frames of a pad whose presses come from <paramref name="events"/> (read before the given frame) and
    /// whose state the window showed held on the given frames; returns the frames on which A reads as pressed.</summary>
    private static List<int> FramesPressed(Dictionary<int, byte[]> events, HashSet<int> heldByWindow, int frames = 6)
    {
        using var world = new World();
        using var pad = new PadEvents(null);
        var pressed = new List<int>();
        for (var f = 0; f < frames; f++)
        {
            if (events.TryGetValue(f, out var bytes))
            {
                pad.Take(bytes);
            }
            var held = heldByWindow.Contains(f);
            world.Input.SetPad(PadButton.A, held);
            pad.Feed(world.Input, held ? 1 << (int)PadButton.A : 0);
            world.Step();
            if (world.Input.PadPressed(PadButton.A))
            {
                pressed.Add(f);
            }
        }
        return pressed;
    }

    [Fact]
    public void A_press_released_before_the_window_read_the_pad_still_presses_once()
    {
        var tap = Events(Event(1, 0x130, 1), Event(1, 0x130, 0));
        Assert.Equal([2], FramesPressed(new() { [1] = tap }, []));
    }

    [Fact]
    public void A_press_the_window_also_saw_is_not_counted_twice()
    {
        var press = Events(Event(1, 0x130, 1));
        // Read here a frame before the window shows it held (the event came between the window's read and ours).
        Assert.Equal([2], FramesPressed(new() { [1] = press }, [2, 3]));
        // Read in the same frame the window shows it held.
        Assert.Equal([1], FramesPressed(new() { [1] = press }, [1, 2]));
    }

    [Fact]
    public void Presses_made_while_another_window_had_the_focus_are_dropped()
    {
        using var world = new World();
        using var pad = new PadEvents(null);
        pad.Take(Events(Event(1, 0x130, 1), Event(1, 0x130, 0)));
        pad.Drop();
        for (var f = 0; f < 3; f++)
        {
            pad.Feed(world.Input, 0);
            world.Step();
            Assert.False(world.Input.PadPressed(PadButton.A));
        }
    }

    [Fact]
    public void The_reader_thread_takes_whole_events_from_the_device()
    {
        var bytes = Events(Event(1, 0x131, 1), Event(1, 0x131, 0), Event(0, 0, 0));
        using var world = new World();
        using var pad = new PadEvents(new MemoryStream(bytes));
        var seen = false;
        for (var f = 0; f < 200 && !seen; f++)
        {
            pad.Feed(world.Input, 0);
            world.Step();
            seen = world.Input.PadPressed(PadButton.B);
            Thread.Sleep(5);
        }
        Assert.True(seen);
    }
}
