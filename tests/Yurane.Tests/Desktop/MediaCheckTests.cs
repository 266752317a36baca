/*
 * Checks that damaged pictures and sounds are reported with their path and the reason, and that
 * sound ones raise no complaint. Png and Wav build small valid files in memory, with switches that
 * make one thing wrong at a time, and Damaged spoils a single byte. The tests write such bytes
 * into a temporary content folder, run MediaCheck or PictureCache on it, and delete the folder
 * even when an assertion fails. One test runs MediaCheck on the shipped content instead.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using YuraneDiary.Desktop;

namespace YuraneDiary.Tests.Desktop;

/// <summary>Pictures and sounds of a content folder: a sound file decodes; a damaged one is named with what is wrong.</summary>
public class MediaCheckTests
{
    /// <summary>A PNG of w x h grey pixels, with <paramref name="rows"/> rows of image data (all when null).</summary>
    private static byte[] Png(int w, int h, int? rows = null, int? claimedWidth = null)
    {
        var raw = new MemoryStream();
        // Every PNG row starts with a filter byte, 0 for none, followed by one byte per pixel. A
        // 6x5 picture therefore has 5 * 7 = 35 bytes, and with rows set to 2 only 14, while the
        // header still promises five rows.
        for (int y = 0; y < (rows ?? h); y++) { raw.WriteByte(0); for (int x = 0; x < w; x++) raw.WriteByte((byte)(x * 40)); }
        var packed = new MemoryStream();
        // The stream has to be disposed before packed is read, because closing it writes out the
        // last compressed bytes and the checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());
        var header = new byte[13];
        // Only the header takes the claimed width; the rows keep the real one. The chunk checksum
        // is computed afterwards, so the size is the fault that gets reported.
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)(claimedWidth ?? w));
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)h);
        // The bytes after this one stay 0, which in PNG means greyscale, the standard compression
        // and filtering, and no interlacing.
        header[8] = 8;   // 8-bit grey
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Appends one PNG chunk: a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence
    /// 12 bytes more than the data. The length counts the data alone, while the checksum covers
    /// type and data but not the length.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var buf = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(buf, (uint)data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(buf, 4);
        data.CopyTo(buf, 8);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(8 + data.Length), MediaFileCheck.Crc32.Png(buf.AsSpan(4, 4 + data.Length)));
        s.Write(buf);
    }

    /// <summary>A short 16-bit mono WAV; the format chunk's channels can be set wrong, the data chunk left out.</summary>
    private static byte[] Wav(int channels = 1, bool data = true)
    {
        var samples = new byte[800];
        // The largest value is 798 * 37 = 29526, which still fits a 16-bit sample.
        for (int i = 0; i < samples.Length; i += 2) BinaryPrimitives.WriteInt16LittleEndian(samples.AsSpan(i), (short)(i * 37));
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        // The RIFF size is written as 0 here and filled in below, once the full length is known.
        // The u8 literals write bare bytes; a string would get a length prefix from BinaryWriter.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(22050); w.Write(22050 * 2); w.Write((short)2); w.Write((short)16);
        if (data) { w.Write("data"u8); w.Write(samples.Length); w.Write(samples); }
        w.Flush();
        var bytes = s.ToArray();
        // The RIFF size leaves out its own 8-byte header: the default file of 844 bytes stores
        // 836.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Works on a copy, so the caller's array is untouched. XOR with a nonzero value is certain to
    /// change the byte.
    /// </summary>
    private static byte[] Damaged(byte[] d, int at)
    {
        d = (byte[])d.Clone();
        d[at] ^= 0x55;
        return d;
    }

    /// <summary>
    /// The PNG offsets follow from the layout: 8 signature bytes and a 25-byte IHDR chunk put IDAT
    /// at 33, with its data from 41. A cut at 40 ends inside the chunk type, a cut at 50 ends
    /// inside the data, and flipping byte 45 alters data without touching the length.
    /// </summary>
    public static TheoryData<string, byte[], string?> Files => new()
    {
        { "images/Good.png", Png(6, 5), null },
        { "images/NotPng.png", "a picture"u8.ToArray(), "not a PNG picture" },
        { "images/Cut.png", Png(6, 5)[..40], "the last chunk is cut short" },
        { "images/Cut2.png", Png(6, 5)[..50], "is longer than the file" },
        { "images/Flipped.png", Damaged(Png(6, 5), 45), "is damaged (its checksum does not match)" },
        { "images/Huge.png", Png(6, 5, claimedWidth: 100000), "at most 16384x16384" },
        { "images/Rows.png", Png(6, 5, rows: 2), "the image data is cut short" },
        { "sounds/Good.wav", Wav(), null },
        { "sounds/Channels.wav", Wav(channels: 0), "the format chunk is damaged (0 channels" },
        { "sounds/NoData.wav", Wav(data: false), "the sound has no data chunk" },
        { "sounds/Text.wav", "RIFF...."u8.ToArray(), "not a WAV sound" },
        { "sounds/Voice.ogg", "OggS\0 cut"u8.ToArray(), "page 0 is cut short" },
        { "sounds/Noise.ogg", new byte[64], "not an OGG sound" },
        { "sounds/Music.mp3", new byte[64], "no MP3 frame" },
        { "sounds/Tag.mp3", [.. "ID3\u0004\0\0\u007f\u007f\u007f\u007f"u8], "the ID3 tag is longer than the file" },
        { "sounds/Effect.flac", [.. "fLaC"u8, 0x80, 0, 0, 2, 0, 0], "the FLAC stream information is missing or damaged" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_picture_and_sound_is_decoded_or_named_with_what_is_wrong(string file, byte[] bytes, string? message)
    {
        var folder = Directory.CreateTempSubdirectory("yurane-media-").FullName;
        try
        {
            var path = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            // The folder holds just the one media file, so messages about fonts are dropped before
            // counting.
            var problems = MediaCheck.Run(folder).Where(p => !p.StartsWith("fonts", StringComparison.Ordinal)).ToList();
            if (message is null) Assert.Empty(problems);
            else Assert.Equal($"{file}: ", Assert.Single(problems)[..(file.Length + 2)]);
            if (message is not null) Assert.Contains(message, problems[0]);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_window_shows_a_placeholder_for_a_damaged_picture_and_says_why_once()
    {
        var folder = Directory.CreateTempSubdirectory("yurane-media-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "images"));
            File.WriteAllBytes(Path.Combine(folder, "images", "Haikei07.png"), Damaged(Png(6, 5), 45));
            var log = new YuraneDiary.Engine.RecordingLog();
            using var cache = new PictureCache(folder, log);
            // Refused before the decoder (and the window it needs) is reached.
            Assert.False(cache.TryGet("Haikei07", out _));
            // Asking again must fail again without a second log entry; the Single below checks
            // that.
            Assert.False(cache.TryGet("Haikei07", out _));
            var error = Assert.Single(log.Errors);
            Assert.Contains("Haikei07.png: chunk 'IDAT'", error);
            Assert.Contains("showing a placeholder", error);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_shipped_font_pictures_and_sounds_pass()
    {
        // Font messages are not filtered here, so a problem with the shipped font fails this test
        // too.
        Assert.Empty(MediaCheck.Run(ContentLocator.Find()));
    }

    [Fact]
    public void Two_pictures_of_one_name_are_reported_because_only_one_is_ever_shown()
    {
        var folder = Directory.CreateTempSubdirectory("yurane-media-").FullName;
        try
        {
            // The names differ in case as well as folder, so the check has to ignore case to see
            // them as one. Separate folders let both files exist on file systems that ignore case.
            foreach (var f in new[] { "images/a/Haikei07.png", "images/b/haikei07.png" })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, f))!);
                File.WriteAllBytes(Path.Combine(folder, f), Png(2, 2));
            }
            Assert.Contains(MediaCheck.Run(folder), p => p.Contains("images/a/Haikei07.png, images/b/haikei07.png: one picture name for 2 files"));
        }
        finally { Directory.Delete(folder, true); }
    }
}
