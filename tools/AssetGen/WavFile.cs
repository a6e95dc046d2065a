/*
 * Builds a complete WAV file in memory: Encode writes a 44-byte header, then the samples as
 * converted by Quantise.
 */
namespace AssetGen;

// 16-bit PCM mono RIFF/WAVE.
static class WavFile
{
    public static byte[] Encode(float[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 36 of header plus the data.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            w.Write(Quantise(s));
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Clips input beyond ±1; the range is symmetric, so -32768 never occurs.
    /// </summary>
    public static short Quantise(float s) => (short)Math.Clamp((int)MathF.Round(s * 32767f), -32767, 32767);
}
