/*
 * Converts between in-memory mono clips and RIFF/WAVE bytes. Writing builds a fixed 44-byte header
 * and then the samples; the path overload assembles the whole file in memory first, so the disk is
 * touched only once encoding has succeeded. Reading goes from Load to TryRead, which walks the
 * chunks until it meets the audio data, and then to Decode, which turns that data into floats.
 * Format problems travel back as a false result with an error text, which Load logs. No state is
 * kept between calls.
 */
using System.Buffers.Binary;

namespace Tarnwick.Engine;

/// <summary>
/// RIFF/WAVE files for clips: written as 16-bit mono PCM; read from 8-, 16-, 24- or 32-bit integer
/// PCM or 32-bit float, any channel count (mixed down to mono).
/// </summary>
public static class WavFile
{
    /// <summary>Writes the file atomically, through a fresh temporary name (see <see cref="AtomicFile"/>).</summary>
    public static void Write(string path, AudioClip clip)
    {
        using var memory = new MemoryStream();
        Write(memory, clip);
        // GetBuffer returns the stream's internal array, which can be longer than what was
        // written, so it is cut to Length; without that, spare bytes would end up in the file.
        AtomicFile.WriteAllBytes(path, memory.GetBuffer().AsSpan(0, (int)memory.Length));
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples;
        var dataBytes = samples.Length * 2;
        var header = new byte[44];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out the first 8 bytes (the tag and this field), hence 44 - 8 = 36
        // plus the data. For 100 samples dataBytes is 200, this field is 236 and the file is 244
        // bytes long.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        stream.Write(header);
        var data = new byte[dataBytes];
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping comes before the cast because a louder sample would not fit in a short. The
            // scale is 32767, so -1 is stored as -32767, while Decode divides by 32768: a sample
            // of 1 reads back as about 0.99997.
            var v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2 * i), v);
        }
        stream.Write(data);
    }

    /// <summary>Reads a clip from a file; a missing or malformed file logs an error and gives none.</summary>
    public static AudioClip? Load(string path, Log log)
    {
        try
        {
            using var fs = File.OpenRead(path);
            if (TryRead(fs, Path.GetFileNameWithoutExtension(path), out var clip, out var error)) return clip;
            log.Error($"WavFile: '{path}': {error}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Failures while opening or reading end here; other exception types, such as an
            // ArgumentException for an empty path, still reach the caller.
            log.Error($"WavFile: cannot read '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads from the stream's current position to its end and leaves it open. On false, clip is
    /// null and error holds the reason; on true, error is empty. Exceptions from the stream itself
    /// pass through.
    /// </summary>
    public static bool TryRead(Stream stream, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        byte[] bytes;
        using (var ms = new MemoryStream())
        {
            stream.CopyTo(ms);
            bytes = ms.ToArray();
        }
        var b = bytes.AsSpan();
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return false;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        var fmtFound = false;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
            var body = pos + 8;
            if (size < 0 || body + size > b.Length)
            {
                error = $"chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file";
                return false;
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    error = "the format chunk is too short";
                    return false;
                }
                format = BinaryPrimitives.ReadInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 14)..]);
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 24)..]);
                fmtFound = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!fmtFound)
                {
                    error = "the data chunk comes before the format chunk";
                    return false;
                }
                return Decode(b.Slice(body, size), name, format, channels, rate, bits, out clip, out error);
            }
            // Chunks are padded to an even length, and the pad byte is not counted in size. A
            // 5-byte chunk at 12 has its body at 20, so the next one starts at 26.
            pos = body + size + (size & 1);
        }
        error = "no data chunk";
        return false;
    }

    private static bool Decode(ReadOnlySpan<byte> data, string name, int format, int channels, int rate, int bits, out AudioClip? clip, out string error)
    {
        clip = null;
        var pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        var ieee = format == 3 && bits == 32;
        if (!pcm && !ieee)
        {
            error = $"unsupported encoding (format {format}, {bits} bits)";
            return false;
        }
        // Must stay ahead of the frame count below, which divides by the channel count.
        if (channels <= 0 || rate <= 0)
        {
            error = $"bad channel count {channels} or sample rate {rate}";
            return false;
        }
        var bytesPer = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames. Empty data gives a clip with no samples.
        var frames = data.Length / (bytesPer * channels);
        var samples = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var ch = 0; ch < channels; ch++)
            {
                var s = data[((f * channels + ch) * bytesPer)..];
                // 8-bit samples are unsigned around 128, so 0 becomes -1. For 24 bits the sbyte
                // cast on the top byte carries the sign: bytes 00 00 80 give -8388608, which is
                // -1.
                sum += (bits, ieee) switch
                {
                    (32, true) => BinaryPrimitives.ReadSingleLittleEndian(s),
                    (8, _) => (s[0] - 128) / 128f,
                    (16, _) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    (24, _) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            samples[f] = sum / channels;
        }
        clip = new AudioClip(name, samples, rate);
        error = "";
        return true;
    }
}
