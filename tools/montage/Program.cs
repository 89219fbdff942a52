/*
 * Runs the game once per track and capture, then shrinks the screenshots and tiles them into one
 * PNG. Main collects the pictures in track order and, within a track, in the order of Captures,
 * and that position alone decides each picture's cell. Png decodes the screenshots and encodes the
 * sheet; between the two, pixels are plain RGB bytes, row by row from the top. One failed capture
 * ends the program with exit code 1 before a sheet is written.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;

namespace Zorvane.Montage;

/// <summary>
/// Draws every track at its start and in the middle of a race (the local racer driven by --drive) and puts
/// the pictures in one PNG: one row per three tracks, each track's start on the left of its mid-race frame,
/// tracks in name order. Needs a display (DISPLAY, or run it under xvfb-run).
/// </summary>
internal static class Program
{
    /// <summary>
    /// Each sheet pixel averages a block of 3 by 3; a width of 1280 gives 426 columns, and the last
    /// two source columns are dropped.
    /// </summary>
    private const int Shrink = 3;

    private static int Main(string[] args)
    {
        // The option counts only as the first argument with a value after it.
        var output = args.Length >= 2 && args[0] == "--out" ? args[1] : "montage.png";
        var folder = AppContext.BaseDirectory;
        // Ordinal order keeps the sheet's layout the same under every culture.
        var tracks = Directory.EnumerateFiles(Path.Combine(folder, "content", "simulation", "tracks"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
        var work = Directory.CreateTempSubdirectory("zorvane-montage").FullName;
        var shots = new List<string>();
        foreach (var track in tracks)
        {
            foreach (var (name, extra) in Captures)
            {
                var file = Path.Combine(work, $"{track}-{name}.png");
                Console.WriteLine($"montage: {track} {name}");
                // A zero exit code is not enough; the picture must also exist before it joins the
                // list.
                if (!Run(folder, [.. extra, "--scene", "race:" + track!, "--screenshot", file]) || !File.Exists(file))
                {
                    Console.Error.WriteLine($"montage: the game drew no picture of {track} ({name})");
                    return 1;
                }
                shots.Add(file);
            }
        }
        var images = shots.Select(Png.Load).ToList();
        // The first picture sets the cell size for all; two captures times three tracks make 6
        // columns.
        int w = images[0].Width / Shrink, h = images[0].Height / Shrink, columns = Captures.Length * 3;
        // Rounds up: 14 pictures give (14 + 5) / 6 = 3 rows, and the cells left over stay black
        // because the array starts zeroed.
        var rows = (images.Count + columns - 1) / columns;
        var sheet = new byte[w * columns * h * rows * 3];
        for (var i = 0; i < images.Count; i++)
        {
            // Picture 8 lands in column 2 of row 1, the start of the fifth track.
            int ox = i % columns * w, oy = i / columns * h;
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    // Each picture keeps one dark pixel column as a gutter on its left.
                    var (r, g, b) = x == 0 ? ((byte)0, (byte)0, (byte)0) : images[i].Average(x * Shrink, y * Shrink, Shrink);
                    var at = (((oy + y) * w * columns) + ox + x) * 3;
                    sheet[at] = r;
                    sheet[at + 1] = g;
                    sheet[at + 2] = b;
                }
            }
        }
        Png.Save(output, w * columns, h * rows, sheet);
        Console.WriteLine($"montage: {output} ({string.Join(", ", tracks)}; start and mid-race each)");
        return 0;
    }

    /// <summary>The start (the camera swinging behind the local kart) and about twenty-five seconds into the race.</summary>
    public static readonly (string Name, string[] Arguments)[] Captures =
    [
        ("start", ["--frames", "120"]),
        ("mid", ["--drive", "--time-scale", "6", "--frames", "300"]),
    ];

    /// <summary>
    /// True only when the game exits with code 0 within three minutes.
    /// </summary>
    private static bool Run(string folder, string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(folder, "Zorvane.Game.dll"));
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both redirected streams are read and thrown away, since a full pipe would block the
        // game.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // Ends the child processes too, so a hung game leaves none of them running.
            process.Kill(true);
            return false;
        }
        return process.ExitCode == 0;
    }
}

/// <summary>Just enough PNG: 8-bit RGB or RGBA in, 8-bit RGB out.</summary>
internal sealed class Png(int width, int height, byte[] rgb)
{
    public int Width => width;
    public int Height => height;

    /// <summary>
    /// Averages only the part of the block inside the picture: 3 pixels from column 1278 of a
    /// 1280-wide picture use two columns.
    /// </summary>
    public (byte R, byte G, byte B) Average(int x0, int y0, int size)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (var y = y0; y < Math.Min(height, y0 + size); y++)
        {
            for (var x = x0; x < Math.Min(width, x0 + size); x++)
            {
                var i = ((y * width) + x) * 3;
                r += rgb[i];
                g += rgb[i + 1];
                b += rgb[i + 2];
                n++;
            }
        }
        // A block wholly outside the picture has no pixels; dividing by 1 then yields black.
        n = Math.Max(n, 1);
        return ((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    /// <summary>
    /// Walks the chunks, inflates the joined image data, undoes each row's filter and keeps the
    /// colour channels.
    /// </summary>
    public static Png Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int w = 0, h = 0, channels = 3;
        using var idat = new MemoryStream();
        // Starts after the 8-byte signature. A chunk is length, type, data and checksum, so a
        // 13-byte header moves the position by 25, from 8 to 33.
        for (var at = 8; at + 8 <= bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // The decoding below relies on one byte per channel and rows stored in plain
                // order, so other layouts are refused here.
                if (data[8] != 8 || data[12] != 0 || data[9] is not (2 or 6))
                    throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA, not interlaced");
                channels = data[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The chunks hold pieces of a single zlib stream, which can only be inflated once
                // joined.
                idat.Write(data);
            }
            at += 12 + length;
        }
        idat.Position = 0;
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.CopyTo(raw);
        var src = raw.ToArray();
        var stride = w * channels;
        var rows = new byte[h * stride];
        for (var y = 0; y < h; y++)
        {
            // In the inflated data a filter byte precedes each row, hence stride + 1; the decoded
            // rows leave it out.
            var filter = src[y * (stride + 1)];
            for (var i = 0; i < stride; i++)
            {
                // The same channel of the pixel to the left (a), above (b) and above left (c),
                // zero beyond the edge. They come from decoded bytes, so rows must be processed
                // from the top and bytes from the left.
                int a = i >= channels ? rows[(y * stride) + i - channels] : 0, b = y > 0 ? rows[((y - 1) * stride) + i] : 0;
                var c = i >= channels && y > 0 ? rows[((y - 1) * stride) + i - channels] : 0;
                var p = a + b - c;
                // Filter 4 takes the neighbour nearest to p, with ties going to a, then b. For a =
                // 100, b = 120, c = 110, p is 110 and c wins.
                var predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c,
                    _ => 0,
                };
                // The cast keeps the sum modulo 256, as PNG filters require: 200 + 100 becomes 44.
                rows[(y * stride) + i] = (byte)(src[(y * (stride + 1)) + 1 + i] + predicted);
            }
        }
        var rgb = new byte[w * h * 3];
        // Copies three bytes per pixel, so alpha is dropped without blending.
        for (var i = 0; i < w * h; i++)
            Array.Copy(rows, i * channels, rgb, i * 3, 3);
        return new Png(w, h, rgb);
    }

    /// <summary>
    /// Expects w * h * 3 bytes in rgb.
    /// </summary>
    public static void Save(string path, int w, int h, byte[] rgb)
    {
        using var raw = new MemoryStream();
        // Disposing this stream before raw is read writes out the end of the compressed data.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < h; y++)
            {
                // Filter 0: the row follows unchanged.
                z.WriteByte(0);
                z.Write(rgb, y * w * 3, w * 3);
            }
        }
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        // Eight bits per channel, colour type 2 for RGB; the three bytes after these stay zero,
        // which includes no interlacing.
        header[8] = 8;
        header[9] = 2;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data but not the
    /// length.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new Crc32();
        crc.Append(head.AsSpan(4));
        crc.Append(data);
        var sum = new byte[4];
        // PNG stores the checksum big-endian, so it is taken as a number and written in that
        // order.
        BinaryPrimitives.WriteUInt32BigEndian(sum, crc.GetCurrentHashAsUInt32());
        s.Write(sum);
    }
}
