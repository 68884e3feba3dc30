/*
 * Checks how a sound file becomes a clip, or no clip and a warning when it is damaged, empty or
 * absent. Good input comes from committed Ogg files and from WAV bytes built by Wav; Bad makes one
 * damaged file for each kind listed in BadFiles. Write puts the bytes into a temp folder,
 * AudioFile.Load reads them back, and the shared logger shows what was reported.
 */
using System.Buffers.Binary;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Logging;

namespace Keldrun.Engine.Tests.Audio;

public sealed class AudioFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own folder and an
    /// empty log; the checks for a single log line rely on that.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("keldrun-audiofile-").FullName;
    private readonly Logger _log = new();

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Climbs from the test binaries' folder until it meets the one holding Keldrun.sln, so the
    /// result does not depend on the working directory.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Keldrun.sln"))) return Path.Combine(dir.FullName, relative);
        throw new InvalidOperationException("Keldrun.sln not found");
    }

    /// <summary>A committed Ogg Vorbis voice line: several pages, a real encoder's output.</summary>
    private static byte[] ShippedOgg() => File.ReadAllBytes(RepoFile("content/audio/voice/wave_1.ogg"));

    /// <summary>
    /// Builds a 44-byte PCM header followed by silent samples. A frame is one sample for each
    /// channel: 44100 frames of 2 channels at 16 bits make 176400 data bytes. A claimedData of 0 or
    /// more replaces the size written in the data chunk, but not the number of bytes that follow.
    /// </summary>
    private static byte[] Wav(int frames, int rate = 22050, int channels = 1, int bits = 16, int claimedData = -1)
    {
        int data = frames * channels * bits / 8;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8 leading bytes, hence 36 of the 44 header bytes plus
        // the data.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + data));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // The format chunk's body is 16 bytes long, and the 1 after it marks plain PCM.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)rate);
        // Bytes per second; the defaults give 22050 * 1 * 16 / 8 = 44100.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), (ushort)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)(claimedData >= 0 ? claimedData : data));
        return b;
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_shipped_ogg_gives_its_length_rate_and_name_without_decoding()
    {
        var clip = AudioFile.Load(RepoFile("content/audio/music/level_2.ogg"), "music/level_2", _log);
        Assert.NotNull(clip);
        Assert.Equal("music/level_2", clip.Name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(19.2f, clip.Length, 0.01f); // the track is 8 bars of 2.4 s
        // The length above was found although no samples were decoded.
        Assert.Empty(clip.Samples);
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void A_wav_gives_its_length_from_the_data_chunk()
    {
        var clip = AudioFile.Load(Write("a.wav", Wav(frames: 44100, rate: 44100, channels: 2)), "a", _log);
        Assert.NotNull(clip);
        // 44100 frames at 44100 Hz last 1 s. Counting the samples of both channels as frames would
        // give 2 s.
        Assert.Equal(1f, clip.Length, 0.0001f);
        Assert.Equal(2, clip.Channels);
    }

    /// <summary>
    /// The first value selects a case in Bad and must match it exactly; the second is a part of the
    /// warning text expected for it.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "is empty" },
        { "text", "is not a sound file" },
        { "ogg cut mid-page", "is cut short" },
        { "ogg without its last page", "its last Ogg page is missing" },
        { "ogg with a flipped byte", "fails its checksum" },
        { "ogg of another codec", "is not Ogg Vorbis" },
        { "wav cut short", "its WAV data is incomplete" },
        { "wav with no samples", "holds no sound" },
    };

    private byte[] Bad(string kind)
    {
        var ogg = ShippedOgg();
        switch (kind)
        {
            case "empty": return Array.Empty<byte>();
            case "text": return "<html>not found</html>"u8.ToArray();
            case "ogg cut mid-page": return ogg[..(ogg.Length * 2 / 3)];
            case "ogg without its last page":
            {
                // Every Ogg page starts with "OggS", so cutting at the last one leaves whole pages
                // only. Nothing is cut mid-page, and just the end of the stream is missing.
                int last = ogg.AsSpan().LastIndexOf("OggS"u8);
                return ogg[..last];
            }
            case "ogg with a flipped byte":
                // XOR with a value other than zero is sure to change the byte, so the page no
                // longer matches its stored checksum.
                ogg[ogg.Length / 2] ^= 0x5A;
                return ogg;
            // A page header is 27 bytes plus a table whose length is in byte 26, so the first
            // packet starts at 27 + ogg[26]. Overwriting its codec name also spoils the page's
            // checksum, yet the expected reason is the codec, so that has to be the one reported.
            case "ogg of another codec":
                "OpusHead"u8.CopyTo(ogg.AsSpan(28 + ogg[26] - 1));
                return ogg;
            // The whole file would be 44 + 2000 bytes; the cut leaves 956 of the 2000 data bytes
            // the header promises.
            case "wav cut short": return Wav(1000)[..1000];
            case "wav with no samples": return Wav(0);
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_no_clip_and_one_warning_naming_the_file(string kind, string reason)
    {
        // The WAV cases are written under an .ogg name as well, so their reasons can only be right
        // if the format is told from the content.
        var path = Write("bad.ogg", Bad(kind));
        Assert.Null(AudioFile.Load(path, "voice/wave_1", _log));
        var line = Assert.Single(_log.Recent);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(path, line.Text);
        Assert.Contains(reason, line.Text);
        Assert.Contains("plays silent", line.Text);
    }

    [Fact]
    public void A_missing_file_gives_no_clip_and_a_warning_naming_it()
    {
        var path = Path.Combine(_dir, "nowhere.ogg");
        Assert.Null(AudioFile.Load(path, "ui/click", _log));
        var line = Assert.Single(_log.Recent);
        Assert.Contains(path, line.Text);
        Assert.Contains("is missing", line.Text);
    }
}
