/*
 * Observes and drives another process's window through the command-line tools xdotool and xwd.
 * Find polls until a visible window has the wanted title and keeps its id; Take and Click then
 * address the window by that id. Take dumps the window to a temporary file, ReadXwd turns the dump
 * into RGBA bytes, and Screenshot stores them as a PNG. Every tool is started by Run, which points
 * it at the display from VirtualDisplay.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Engine.Window.Tests;

/// <summary>
/// Pictures of another process's window while it runs, taken from the X server (xwd), and real pointer
/// actions on it (xdotool) in the window's own coordinates.
/// </summary>
public sealed class WindowCapture
{
    /// <summary>
    /// Private, so an instance exists only after Find has received an id from xdotool.
    /// </summary>
    private WindowCapture(string id)
    {
        Id = id;
    }

    public string Id { get; }

    /// <summary>The first window whose title is exactly <paramref name="title"/>, once it is mapped.</summary>
    public static WindowCapture Find(string title, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        // Time is checked only between attempts, so a slow search can overrun the timeout, and a
        // timeout of zero throws without searching.
        while (watch.Elapsed < timeout)
        {
            (int code, string output) = Run("xdotool", "search", "--onlyvisible", "--name", "^" + title + "$");
            // The ids come one per line and the first is taken. The ^ and $ around the title keep
            // out windows whose title merely contains it.
            string? id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && id != null)
            {
                return new WindowCapture(id);
            }
            // No match yet is expected while the other process starts up, so the search repeats
            // after a short pause.
            Thread.Sleep(100);
        }
        throw new TimeoutException($"No window titled \"{title}\" appeared within {timeout.TotalSeconds} s");
    }

    /// <summary>The window's picture now, also written to <paramref name="path"/> as a PNG.</summary>
    public Screenshot Take(string path)
    {
        // This call already creates an empty file, which xwd overwrites; the finally block removes
        // it even when xwd or the decoding fails.
        string file = System.IO.Path.GetTempFileName();
        try
        {
            (int code, string output) = Run("xwd", "-id", Id, "-silent", "-out", file);
            if (code != 0)
            {
                throw new InvalidOperationException("xwd failed: " + output);
            }
            (int width, int height, byte[] rgba) = ReadXwd(File.ReadAllBytes(file));
            return Screenshot.FromRgba(path, width, height, rgba);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>A left click at a point of the window (pixels from its top-left corner).</summary>
    public void Click(int x, int y)
    {
        (int code, string output) = Run("xdotool", "mousemove", "--window", Id, x.ToString(), y.ToString(), "sleep", "0.05", "mousedown", "1", "sleep", "0.05", "mouseup", "1");
        // Move, press and release form one xdotool run with 0.05 s pauses, so the button is
        // already up again when Run returns.
        if (code != 0)
        {
            throw new InvalidOperationException("xdotool failed: " + output);
        }
    }

    // XWD: a header of big-endian 32-bit fields, the window name, the colour map, then the pixel rows.
    private static (int Width, int Height, byte[] Rgba) ReadXwd(byte[] data)
    {
        // Header fields are numbered from zero and are 4 bytes each: Field(12) reads bytes 48 to
        // 51.
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(index * 4, 4));
        int headerSize = (int)Field(0);
        int width = (int)Field(4);
        int height = (int)Field(5);
        // Concerns the pixel data only; the header stays big-endian whatever this field says.
        bool lsbFirst = Field(7) == 0;
        int bitsPerPixel = (int)Field(11);
        // A row may be padded beyond width * 4 bytes, so rows are stepped by this value and not by
        // the width.
        int bytesPerLine = (int)Field(12);
        uint redMask = Field(14);
        uint greenMask = Field(15);
        uint blueMask = Field(16);
        int colours = (int)Field(19);
        if (bitsPerPixel != 32)
        {
            throw new NotSupportedException($"xwd wrote {bitsPerPixel} bits per pixel; the test display runs at depth 24 (32 bits per pixel)");
        }
        // The header size includes the window name, and each colour map entry takes 12 bytes. With
        // a header of 112 bytes and 256 colours, pixels start at 112 + 3072 = 3184.
        int pixels = headerSize + colours * 12;
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                ReadOnlySpan<byte> word = data.AsSpan(pixels + y * bytesPerLine + x * 4, 4);
                uint value = lsbFirst ? BinaryPrimitives.ReadUInt32LittleEndian(word) : BinaryPrimitives.ReadUInt32BigEndian(word);
                int o = (y * width + x) * 4;
                rgba[o] = Channel(value, redMask);
                rgba[o + 1] = Channel(value, greenMask);
                rgba[o + 2] = Channel(value, blueMask);
                // The dump carries no usable alpha, so the picture is made opaque.
                rgba[o + 3] = 255;
            }
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Isolates the masked bits and shifts them down to bit 0: value 0x00336699 with mask
    /// 0x0000FF00 gives 0x6600, then 0x66. The result is a full byte only for masks eight bits
    /// wide.
    /// </summary>
    private static byte Channel(uint value, uint mask) =>
        (byte)((value & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));

    /// <summary>
    /// Runs a tool to its end and returns its exit code without judging it: Find treats a failure
    /// as "not yet", Take and Click throw.
    /// </summary>
    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Ensure may start the virtual display on first use; the tool must see the same display as
        // the window.
        info.Environment["DISPLAY"] = VirtualDisplay.Ensure();
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws Win32Exception when the program cannot be started, typically
            // because it is not installed.
            throw new InvalidOperationException($"The player window tests need {program} (xdotool and x11-apps, listed in .ci/apt-packages)");
        }
        using (process)
        {
            // Standard output comes first, so Find meets the ids before any warnings, while error
            // messages still reach the exceptions thrown by callers.
            string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
    }
}
