using System.Buffers.Binary;
using Keldrun.Engine.Logging;

namespace Keldrun.Engine.Audio;

/// <summary>
/// Reads the header of a WAV or Ogg Vorbis file into a clip (name, length, rate, channels);
/// the sound device decodes the samples. A file that is missing, empty, cut short, damaged or
/// not a sound gives null and one warning naming the file, so its cue is silent and the rest
/// of the game plays. Checking the whole container here (every Ogg page and its checksum, the
/// WAV data size) means a silent run reports the same bad files a run with sound would.
/// </summary>
public static class AudioFile
{
    /// <summary>The clip in <paramref name="path"/>, called <paramref name="name"/>; null (and a warning) when it cannot be used.</summary>
    public static AudioClip? Load(string path, string name, Logger log)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                log.Warning($"Sound file '{path}' is missing; '{name}' plays silent");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Sound file '{path}' cannot be read ({e.Message}); '{name}' plays silent");
            return null;
        }
        var clip = Parse(bytes, path, name, out var problem);
        if (clip == null) log.Warning($"Sound file '{path}' {problem}; '{name}' plays silent");
        return clip;
    }

    /// <summary>The clip described by <paramref name="bytes"/>, or null with what is wrong with it.</summary>
    public static AudioClip? Parse(ReadOnlySpan<byte> bytes, string path, string name, out string problem)
    {
        problem = "";
        if (bytes.Length == 0) { problem = "is empty"; return null; }
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            return ParseWav(bytes, path, name, out problem);
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8))
            return ParseOgg(bytes, path, name, out problem);
        problem = "is not a sound file (WAV or Ogg Vorbis expected)";
        return null;
    }

    private static AudioClip? ParseWav(ReadOnlySpan<byte> b, string path, string name, out string problem)
    {
        problem = "";
        int pos = 12, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length) { problem = "is cut short (its format chunk is incomplete)"; return null; }
                int format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4)), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                if (format != 1 && format != 3 && format != 0xFFFE) { problem = $"has a WAV encoding this game does not play (format {format})"; return null; }
                if (channels is < 1 or > 2 || rate <= 0 || bits is not (8 or 16 or 24 or 32))
                {
                    problem = $"has an unusable WAV format ({channels} channels, {rate} Hz, {bits} bits)";
                    return null;
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { problem = "has its WAV data before its format"; return null; }
                if (size > (uint)(b.Length - body)) { problem = "is cut short (its WAV data is incomplete)"; return null; }
                int frameBytes = channels * bits / 8;
                long frames = size / frameBytes;
                if (frames == 0) { problem = "holds no sound (its WAV data is empty)"; return null; }
                return AudioClip.FromFile(name, path, (float)((double)frames / rate), rate, channels);
            }
            // chunks are padded to an even length
            long next = (long)body + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        problem = haveFormat ? "is cut short (no WAV data)" : "is cut short (no WAV format)";
        return null;
    }

    private static AudioClip? ParseOgg(ReadOnlySpan<byte> b, string path, string name, out string problem)
    {
        problem = "";
        int pos = 0, channels = 0, rate = 0;
        long granule = -1;
        bool first = true, ended = false;
        while (pos < b.Length)
        {
            if (ended) { problem = "is damaged (data after its last Ogg page)"; return null; }
            if (b.Length - pos < 27) { problem = "is cut short (an Ogg page header is incomplete)"; return null; }
            var header = b.Slice(pos, 27);
            if (!header[..4].SequenceEqual("OggS"u8) || header[4] != 0) { problem = "is damaged (a broken Ogg page)"; return null; }
            int segments = header[26];
            if (b.Length - pos - 27 < segments) { problem = "is cut short (an Ogg page header is incomplete)"; return null; }
            int bodyLength = 0;
            for (int i = 0; i < segments; i++) bodyLength += b[pos + 27 + i];
            int pageLength = 27 + segments + bodyLength;
            if (b.Length - pos < pageLength) { problem = "is cut short (its last Ogg page is incomplete)"; return null; }
            var page = b.Slice(pos, pageLength);
            if (first)
            {
                var body = page[(27 + segments)..];
                if (body.Length < 30 || body[0] != 1 || !body.Slice(1, 6).SequenceEqual("vorbis"u8))
                {
                    problem = "is not Ogg Vorbis";
                    return null;
                }
                channels = body[11];
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(body.Slice(12, 4)), int.MaxValue);
                if (channels is < 1 or > 2 || rate <= 0) { problem = $"has an unusable Vorbis format ({channels} channels, {rate} Hz)"; return null; }
                first = false;
            }
            // the codec is named before the checksum is weighed: another codec is the clearer report
            if (OggCrc(page) != BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(22, 4))) { problem = "is damaged (an Ogg page fails its checksum)"; return null; }
            long g = BinaryPrimitives.ReadInt64LittleEndian(page.Slice(6, 8));
            if (g >= 0) granule = g;
            if ((header[5] & 4) != 0) ended = true;
            pos += pageLength;
        }
        if (!ended) { problem = "is cut short (its last Ogg page is missing)"; return null; }
        if (granule <= 0) { problem = "holds no sound"; return null; }
        return AudioClip.FromFile(name, path, (float)((double)granule / rate), rate, channels);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000u) != 0 ? (r << 1) ^ 0x04C11DB7u : r << 1;
            t[i] = r;
        }
        return t;
    }

    // Ogg's page checksum: CRC-32 (polynomial 0x04C11DB7, unreflected) over the page with its own checksum field as zeros
    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte v = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(byte)(crc >> 24) ^ v];
        }
        return crc;
    }
}
