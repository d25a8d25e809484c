/*
 * Holds the icon files shipped under assets to what Icon.Pixels draws, so that a change to the
 * drawing without new files fails. Decode turns a PNG into raw RGBA, and the tests compare that
 * byte for byte with the drawn pixels, for the single PNG files and for the images packed inside
 * the ICO and ICNS containers. The containers' own headers, sizes and offsets are walked by hand
 * on the way. A last test looks at the drawn shape itself.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Broadside.Desktop.Windowing;
using Xunit;

namespace Broadside.Tests.Desktop;

public class IconTests
{
    private static string Asset(string file) => Path.Combine(AppContext.BaseDirectory, "assets", Icon.Folder, file);

    /// <summary>The pixels of an unfiltered RGBA PNG such as ours: IHDR checked, IDAT inflated, filter bytes dropped.</summary>
    private static (int w, int h, byte[] rgba) Decode(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }));
        int pos = 8, w = 0, h = 0;
        var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            string type = System.Text.Encoding.ASCII.GetString(png.Slice(pos + 4, 4));
            var data = png.Slice(pos + 8, len);
            // Bit depth 8 and colour type 6 mean four bytes a pixel, RGBA, which the row
            // arithmetic below relies on.
            if (type == "IHDR") { w = BinaryPrimitives.ReadInt32BigEndian(data); h = BinaryPrimitives.ReadInt32BigEndian(data[4..]); Assert.Equal(8, data[8]); Assert.Equal(6, data[9]); }
            // The compressed stream may be split over several IDAT chunks, so they are joined
            // before inflating.
            if (type == "IDAT") idat.Write(data);
            // A chunk is its data plus 12 bytes: length, type and checksum, 4 each. The checksum
            // is not compared.
            pos += 12 + len;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte and 4 bytes a pixel, so a 16 x 16 image inflates to 16 * 65
        // = 1040 bytes.
        Assert.Equal(h * (1 + w * 4), rows.Length);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Filter 0 means the row is stored as it is; with another filter the bytes copied
            // below would be differences, not pixels.
            Assert.Equal(0, rows[y * (1 + w * 4)]);
            Array.Copy(rows, y * (1 + w * 4) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }

    public static TheoryData<int> HicolorSizes() => new(Icon.HicolorSizes);

    [Theory]
    [MemberData(nameof(HicolorSizes))]
    public void Each_hicolor_png_is_the_icon_drawn_at_its_size(int size)
    {
        var (w, h, rgba) = Decode(File.ReadAllBytes(Asset(Icon.HicolorPath(size))));
        Assert.Equal((size, size), (w, h));
        Assert.True(Icon.Pixels(size).SequenceEqual(rgba), $"assets/icon/{Icon.HicolorPath(size)} is out of date: run the program with --write-icon assets/icon");
    }

    [Fact]
    public void The_packaged_png_and_ico_are_the_icon_the_code_draws()
    {
        var (w, h, rgba) = Decode(File.ReadAllBytes(Asset(Icon.PngFile)));
        Assert.Equal((Icon.PngSize, Icon.PngSize), (w, h));
        Assert.True(Icon.Pixels(Icon.PngSize).SequenceEqual(rgba), "assets/icon is out of date: run the program with --write-icon assets/icon");

        var ico = File.ReadAllBytes(Asset(Icon.IcoFile));
        // Type 1 marks an icon, and the count of images follows it.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(Icon.IcoSizes.Length, BinaryPrimitives.ReadInt16LittleEndian(ico.AsSpan(4)));
        for (int i = 0; i < Icon.IcoSizes.Length; i++)
        {
            // The directory starts after the 6-byte header and has 16 bytes for each image.
            var e = ico.AsSpan(6 + 16 * i, 16);
            // The width field is a single byte, so the format writes 256 as 0.
            int size = e[0] == 0 ? 256 : e[0];
            Assert.Equal(Icon.IcoSizes[i], size);
            int len = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), at = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            var (iw, _, px) = Decode(ico.AsSpan(at, len));
            Assert.Equal(size, iw);
            Assert.True(Icon.Pixels(size).SequenceEqual(px), $"the {size} px image of the ICO is out of date");
        }

        var icns = File.ReadAllBytes(Asset(Icon.IcnsFile));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // The length in an ICNS header is big-endian and covers the whole file, header included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        int pos = 8;
        foreach (var (type, size) in Icon.IcnsImages)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, pos, 4));
            // An entry's length counts its own 8-byte header, so the PNG takes len - 8 bytes and
            // the next entry starts at pos + len.
            int len = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(pos + 4));
            var (iw, _, px) = Decode(icns.AsSpan(pos + 8, len - 8));
            Assert.Equal(size, iw);
            Assert.True(Icon.Pixels(size).SequenceEqual(px), $"the {type} image of the ICNS is out of date");
            pos += len;
        }
        // Nothing may follow the last listed image.
        Assert.Equal(icns.Length, pos);
    }

    [Fact]
    public void The_icon_is_a_round_badge_transparent_in_its_corners()
    {
        var px = Icon.Pixels(64);
        Assert.Equal(0, px[3]);                              // top-left corner
        Assert.Equal(255, px[(32 * 64 + 32) * 4 + 3]);       // centre
        // Every fourth byte is alpha; values strictly between 0 and 255 are found only on a
        // smoothed edge.
        Assert.True(px.Where((_, i) => i % 4 == 3).Count(a => a is > 0 and < 255) > 20, "the edge is not smoothed");
    }
}
