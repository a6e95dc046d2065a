/*
 * Turns bitmaps, samples and source files into byte arrays and passes them all to one private
 * Write, which stores the file and records its size. Summary prints those records in writing
 * order, so it belongs after the last write.
 */
using SkiaSharp;

namespace AssetGen;

// Writes every file under the assets folder and keeps a line per file for the summary.
sealed class Output(string root)
{
    readonly List<string> lines = [];
    long total;

    public string Root { get; } = root;

    public byte[] Png(string relative, SKBitmap bitmap)
    {
        // A null result becomes an exception that names the file; the encoded data is released
        // once ToArray has copied it.
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"PNG encoding failed for {relative}");
        var bytes = data.ToArray();
        Write(relative, bytes, $"{bitmap.Width}x{bitmap.Height}");
        return bytes;
    }

    public void Png(string relative, Picture picture) => Png(relative, picture.Bitmap);

    public void Bytes(string relative, byte[] bytes, string what) => Write(relative, bytes, what);

    public void Wav(string relative, float[] samples, int rate)
    {
        Write(relative, WavFile.Encode(samples, rate), $"{samples.Length / (double)rate:0.000} s");
    }

    public void Copy(string relative, string source)
    {
        Write(relative, File.ReadAllBytes(source), "copied");
    }

    /// <summary>
    /// Creates missing folders and replaces an existing file. The record follows the write, so a
    /// failed write is not counted.
    /// </summary>
    void Write(string relative, byte[] bytes, string what)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        total += bytes.Length;
        lines.Add($"  {relative,-48} {what,-28} {bytes.Length,9:N0} bytes");
    }

    public void Summary(TextWriter w)
    {
        foreach (var l in lines)
        {
            w.WriteLine(l);
        }
        w.WriteLine($"  {lines.Count} files, {total:N0} bytes in {Root}");
    }
}
