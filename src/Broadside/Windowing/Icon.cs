using System.Buffers.Binary;
using System.IO.Compression;
using Raylib_cs;

namespace Broadside.Desktop.Windowing;

/// <summary>
/// The game's icon, drawn by code: a ship under sail on a round badge of sea. The window takes it at
/// start; the packaged PNG and ICO files in assets/icon are the same drawing, written by --write-icon.
/// </summary>
public static unsafe class Icon
{
    public const string Folder = "icon", PngFile = "broadside.png", IcoFile = "broadside.ico", IcnsFile = "broadside.icns";
    public const int PngSize = 256;
    public static readonly int[] IcoSizes = { 16, 32, 48, 256 };
    /// <summary>The sizes desktop environments look for under share/icons/hicolor, one PNG each.</summary>
    public static readonly int[] HicolorSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    /// <summary>Where the icon of a size sits in a hicolor theme folder: "NxN/apps/broadside.png".</summary>
    public static string HicolorPath(int size) => Path.Combine("hicolor", $"{size}x{size}", "apps", PngFile);

    /// <summary>RGBA pixels, rows from the top, each pixel an average of 4×4 samples so the edges are smooth.</summary>
    public static byte[] Pixels(int size)
    {
        var px = new byte[size * size * 4];
        const int ss = 4;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                var (cr, cg, cb, ca) = Sample((x + (sx + 0.5f) / ss) / size, (y + (sy + 0.5f) / ss) / size);
                r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
            }
            int i = (y * size + x) * 4;
            if (a > 0) { px[i] = To8(r / a); px[i + 1] = To8(g / a); px[i + 2] = To8(b / a); }
            px[i + 3] = To8(a / (ss * ss));
        }
        return px;
    }

    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The colour at a point of the unit square (y down), as straight RGBA in [0, 1].</summary>
    private static (float r, float g, float b, float a) Sample(float u, float v)
    {
        float dx = u - 0.5f, dy = v - 0.5f, d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > 0.48f) return (0, 0, 0, 0);
        if (d > 0.445f) return (0.95f, 0.76f, 0.31f, 1f);                       // gold rim
        // Flag, sails, mast and hull over the sea, front to back.
        if (u >= 0.5f && u <= 0.6f && MathF.Abs(v - 0.2f) <= 0.03f * (1f - (u - 0.5f) / 0.1f)) return (0.86f, 0.2f, 0.18f, 1f);
        if (MathF.Abs(u - 0.5f) <= 0.012f && v >= 0.17f && v <= 0.66f) return (0.22f, 0.16f, 0.12f, 1f);
        if (Sail(u, v, 0.515f, 0.24f, 0.6f, 0.25f)) return (0.97f, 0.96f, 0.92f, 1f);
        if (Sail(1f - u, v, 0.515f, 0.3f, 0.6f, 0.17f)) return (0.9f, 0.9f, 0.86f, 1f);
        if (v >= 0.63f && v <= 0.745f)
        {
            float t = (v - 0.63f) / 0.115f, half = 0.27f - 0.09f * t * t;
            if (MathF.Abs(u - 0.5f) <= half) return t < 0.2f ? (0.95f, 0.76f, 0.31f, 1f) : (0.55f, 0.34f, 0.17f, 1f);
        }
        // Sea: lighter near the top, a wave line and a deeper band under the ship.
        float wave = 0.7f + 0.02f * MathF.Sin(u * 28f);
        if (v > wave) return (0.06f, 0.33f, 0.55f, 1f);
        if (v > wave - 0.02f) return (0.8f, 0.93f, 0.98f, 1f);
        float k = v / 0.7f;
        return (0.35f - 0.2f * k, 0.72f - 0.2f * k, 0.93f - 0.15f * k, 1f);
    }

    /// <summary>A sail bellied out from the mast at <paramref name="x0"/> between two heights, reaching <paramref name="reach"/> across.</summary>
    private static bool Sail(float u, float v, float x0, float top, float bottom, float reach)
    {
        if (v < top || v > bottom || u < x0) return false;
        float t = (v - top) / (bottom - top);
        return u - x0 <= reach * (t + 0.25f * MathF.Sin(MathF.PI * t));
    }

    /// <summary>Sets the icon of the open window (ignored where the system takes it from the package).</summary>
    public static void SetOnWindow()
    {
        const int size = 64;
        var px = Pixels(size);
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(img);
        }
    }

    /// <summary>Writes the PNG, the ICO (with PNG images inside, as current systems read them), the ICNS and the hicolor PNGs.</summary>
    public static IReadOnlyList<string> WriteFiles(string dir)
    {
        Directory.CreateDirectory(dir);
        string png = Path.Combine(dir, PngFile), ico = Path.Combine(dir, IcoFile), icns = Path.Combine(dir, IcnsFile);
        File.WriteAllBytes(png, Png(PngSize));
        File.WriteAllBytes(ico, Ico());
        File.WriteAllBytes(icns, Icns());
        var files = new List<string> { png, ico, icns };
        foreach (int size in HicolorSizes)
        {
            string file = Path.Combine(dir, HicolorPath(size));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, Png(size));
            files.Add(file);
        }
        return files;
    }

    /// <summary>The macOS icon: PNG images under their four-letter size codes.</summary>
    public static readonly (string type, int size)[] IcnsImages = { ("ic07", 128), ("ic08", 256), ("ic09", 512) };

    public static byte[] Icns()
    {
        var images = IcnsImages.Select(e => (e.type, png: Png(e.size))).ToArray();
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        "icns"u8.CopyTo(head);
        BinaryPrimitives.WriteInt32BigEndian(head[4..], 8 + images.Sum(i => 8 + i.png.Length));
        ms.Write(head);
        foreach (var (type, png) in images)
        {
            for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(head[4..], 8 + png.Length);
            ms.Write(head);
            ms.Write(png);
        }
        return ms.ToArray();
    }

    public static byte[] Png(int size) => EncodePng(Pixels(size), size, size);

    public static byte[] Ico()
    {
        var images = IcoSizes.Select(Png).ToArray();
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteInt16LittleEndian(head[2..], 1);                 // an icon
        BinaryPrimitives.WriteInt16LittleEndian(head[4..], (short)images.Length);
        ms.Write(head);
        int offset = 6 + 16 * images.Length;
        Span<byte> entry = stackalloc byte[16];
        for (int i = 0; i < images.Length; i++)
        {
            entry.Clear();
            entry[0] = (byte)(IcoSizes[i] >= 256 ? 0 : IcoSizes[i]);           // 0 stands for 256
            entry[1] = entry[0];
            BinaryPrimitives.WriteInt16LittleEndian(entry[4..], 1);            // planes
            BinaryPrimitives.WriteInt16LittleEndian(entry[6..], 32);           // bits a pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            ms.Write(entry);
            offset += images[i].Length;
        }
        foreach (var img in images) ms.Write(img);
        return ms.ToArray();
    }

    /// <summary>An 8-bit RGBA PNG, unfiltered rows, deflated at the highest setting.</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6;                                              // 8 bits, RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(body));
        s.Write(n);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
