using Gallop.Engine.Input;

namespace Gallop.Desktop.Input;

/// <summary>
/// Gamepad presses as the kernel reports them, read from the pad's event device on a thread of its own. The window
/// reads the pad's state once a frame, so a press released before that read (a slow frame, a hitch) is never
/// seen there; here every press is. Linux only: the pad is the first "-event-joystick" device udev lists, read
/// with the kernel's standard button codes, so every pad driver maps alike. Without one nothing is read and
/// nothing is said: a pad is optional.
/// </summary>
internal sealed class PadEvents : IDisposable
{
    private const string DeviceFolder = "/dev/input/by-id";
    private const int EventSize = 24; // struct input_event on 64-bit Linux: a timeval, type, code, value
    private const ushort KeyEvent = 1;
    private const ushort AxisEvent = 3;

    private readonly Stream? device;
    private int presses;
    // Per button, frames since the window's state last showed it down, and a press seen here last frame.
    private readonly int[] framesSinceDown = new int[8];
    private int pending;

    internal PadEvents(Stream? device)
    {
        this.device = device;
        Array.Fill(framesSinceDown, int.MaxValue / 2);
        if (device is not null)
        {
            new Thread(ReadLoop) { IsBackground = true, Name = "pad events" }.Start();
        }
    }

    public static PadEvents Open()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new PadEvents(null);
        }
        try
        {
            var path = Directory.Exists(DeviceFolder)
                ? Directory.GetFiles(DeviceFolder, "*-event-joystick").Order(StringComparer.Ordinal).FirstOrDefault()
                : null;
            return new PadEvents(path is null ? null : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No permission for the device: the window's own reading of the pad still works.
            return new PadEvents(null);
        }
    }

    /// <summary>The button a kernel event presses, if it is a press of one the game uses.</summary>
    internal static PadButton? Pressed(ushort type, ushort code, int value)
    {
        if (type == KeyEvent && value == 1)
        {
            return code switch
            {
                0x130 => PadButton.A, // BTN_SOUTH
                0x131 => PadButton.B, // BTN_EAST
                0x13a => PadButton.Back, // BTN_SELECT
                0x13b => PadButton.Start, // BTN_START
                0x220 => PadButton.DpadUp,
                0x221 => PadButton.DpadDown,
                0x222 => PadButton.DpadLeft,
                0x223 => PadButton.DpadRight,
                _ => null,
            };
        }
        if (type == AxisEvent && value != 0)
        {
            // Most pads report the d-pad as a hat: ABS_HAT0X and ABS_HAT0Y going to -1 or +1.
            return code switch
            {
                0x10 => value < 0 ? PadButton.DpadLeft : PadButton.DpadRight,
                0x11 => value < 0 ? PadButton.DpadUp : PadButton.DpadDown,
                _ => null,
            };
        }
        return null;
    }

    /// <summary>Reads events from <paramref name="bytes"/> (whole records) and keeps their presses.</summary>
    internal void Take(ReadOnlySpan<byte> bytes)
    {
        for (var at = 0; at + EventSize <= bytes.Length; at += EventSize)
        {
            var e = bytes.Slice(at, EventSize);
            if (Pressed(BitConverter.ToUInt16(e[16..]), BitConverter.ToUInt16(e[18..]), BitConverter.ToInt32(e[20..])) is { } b)
            {
                Interlocked.Or(ref presses, 1 << (int)b);
            }
        }
    }

    /// <summary>
    /// Once a frame, with the window's own pad state (bit per <see cref="PadButton"/>, held this frame): latches the
    /// presses that the state could not show.
    /// A press read here can come before the window's read of the same press, so it is judged a frame later: if the
    /// state showed the button down meanwhile, the press is the window's own and is not counted twice.
    /// </summary>
    public void Feed(InputState input, int heldMask)
    {
        var fresh = Interlocked.Exchange(ref presses, 0);
        for (var i = 0; i < framesSinceDown.Length; i++)
        {
            var b = (PadButton)i;
            var bit = 1 << i;
            framesSinceDown[i] = (heldMask & bit) != 0 ? 0 : framesSinceDown[i] + 1;
            if ((pending & bit) != 0 && framesSinceDown[i] > 1)
            {
                input.LatchPadPress(b);
            }
            pending = (fresh & bit) != 0 && framesSinceDown[i] > 1 ? pending | bit : pending & ~bit;
        }
    }

    /// <summary>Forgets the presses read so far (they were made while the game did not have the focus).</summary>
    public void Drop()
    {
        Interlocked.Exchange(ref presses, 0);
        pending = 0;
    }

    public void Dispose() => device?.Dispose();

    private void ReadLoop()
    {
        var buffer = new byte[EventSize * 32];
        var filled = 0;
        try
        {
            while (true)
            {
                var n = device!.Read(buffer, filled, buffer.Length - filled);
                if (n <= 0)
                {
                    return;
                }
                filled += n;
                var whole = filled - filled % EventSize;
                Take(buffer.AsSpan(0, whole));
                Buffer.BlockCopy(buffer, whole, buffer, 0, filled - whole);
                filled -= whole;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // The pad was unplugged or the game is closing.
        }
    }
}
