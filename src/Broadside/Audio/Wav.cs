using System.Buffers.Binary;

namespace Broadside.Desktop.Audio;

/// <summary>Mono 16-bit PCM WAV files: how the synthesised sounds are handed to the stream player and written out.</summary>
public static class Wav
{
    public const int HeaderSize = 44;

    public static byte[] Encode(short[] samples, int rate)
    {
        var b = new byte[HeaderSize + samples.Length * 2];
        var s = b.AsSpan();
        int data = samples.Length * 2;
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);          // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);          // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);   // bytes a second
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);          // bytes a frame
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);         // bits a sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderSize + 2 * i)..], samples[i]);
        return b;
    }

    /// <summary>
    /// Writes every effect and both music loops as WAV files into a folder, each through a temporary
    /// file renamed into place so a half-written file never stands under the final name.
    /// </summary>
    public static IReadOnlyList<string> DumpAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var kind in Enum.GetValues<Synth.Kind>())
            written.Add(Write(dir, Synth.FileName(kind), Synth.Make(kind), Synth.Rate));
        foreach (var theme in Enum.GetValues<Music.Theme>())
            written.Add(Write(dir, Music.FileName(theme), Music.Make(theme), Music.Rate));
        return written;
    }

    private static string Write(string dir, string name, short[] samples, int rate)
    {
        var path = Path.Combine(dir, name + ".wav");
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, Encode(samples, rate));
        File.Move(tmp, path, overwrite: true);
        return path;
    }
}
