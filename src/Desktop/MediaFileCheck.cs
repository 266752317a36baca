/*
 * Walks the bytes of a picture or sound already in memory and returns null when they hold
 * together, or a short reason for the first problem met. MediaCheck calls Png or Sound before it
 * gives the same bytes to raylib; Sound chooses the walker by file extension. The walkers keep an
 * offset, make sure the next header or block fits in what is left before slicing it, then step on
 * by the length it gives. PNG chunks and Ogg pages are also checked against their checksums
 * through Crc32, while WAV, MP3 and FLAC are judged by their headers alone. Between calls only the
 * two checksum tables are kept.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace YuraneDiary.Desktop;

/// <summary>
/// Structure checks of pictures and sounds in our own code, before raylib's decoders (stb_image,
/// stb_vorbis, dr_wav, dr_mp3, dr_flac) read them: those trust sizes and offsets in the file, so a damaged
/// file is refused here with what is wrong, and only a file whose structure holds reaches them.
/// </summary>
public static class MediaFileCheck
{
    /// <summary>
    /// Applies to width and height separately. Even at this limit the raw size can pass the int
    /// range: 16384 rows of 1 + 16384 * 8 bytes (four channels of 16 bits) make 2,147,500,032, so
    /// RawSize and the inflated total are counted in long.
    /// </summary>
    public const int MaxPictureSide = 16384;

    /// <summary>Null when a PNG's structure holds: signature, chunks and their checksums, header, and image data that inflates to the picture's size.</summary>
    public static string? Png(ReadOnlySpan<byte> d)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!d.StartsWith(signature)) return "not a PNG picture (its first bytes are not the PNG signature)";
        int at = 8;
        int width = 0, height = 0, depth = 0, colour = 0, interlace = 0;
        bool header = false, palette = false, end = false;
        using var idat = new MemoryStream();
        // Each chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, so a
        // header chunk of 13 bytes at 8 puts the next one at 33. The walk stops at IEND, and bytes
        // after it are not looked at.
        while (at < d.Length && !end)
        {
            if (at + 12 > d.Length) return "the last chunk is cut short";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
            // Subtracting from the file length, rather than adding to the offset, keeps a huge
            // length from overflowing. Past this line the casts of length to int and the slices
            // below stay in range.
            if (length > int.MaxValue || length > d.Length - at - 12) return $"a chunk at byte {at} is longer than the file";
            var type = Encoding.ASCII.GetString(d.Slice(at + 4, 4));
            var data = d.Slice(at + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(d[(at + 8 + (int)length)..]);
            // The checksum covers the type and the data but not the length field, hence the start
            // at + 4 and the 4 extra bytes.
            if (Crc32.Png(d.Slice(at + 4, 4 + (int)length)) != crc) return $"chunk '{type}' at byte {at} is damaged (its checksum does not match)";
            // With this rule a picture that reaches IEND must have had a valid header, so nothing
            // after the loop needs to test for one. Chunk types the switch does not name are
            // stepped over once their checksum matches.
            if (!header && type != "IHDR") return "the picture does not start with its header chunk";
            switch (type)
            {
                case "IHDR":
                    if (header || length != 13) return "the header chunk is damaged";
                    header = true;
                    // Clamped before the cast, so that a stored 0xFFFFFFFF becomes int.MaxValue
                    // and is refused as too large, instead of turning into -1.
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[4..]), int.MaxValue);
                    depth = data[8]; colour = data[9]; interlace = data[12];
                    if (width is < 1 or > MaxPictureSide || height is < 1 or > MaxPictureSide)
                        return $"the picture is {width}x{height}; at most {MaxPictureSide}x{MaxPictureSide} can be shown";
                    // Only some depths are allowed for each colour type. RawSize relies on this
                    // check, as its last case takes any other colour value as four channels.
                    bool depthFits = colour switch
                    {
                        0 => depth is 1 or 2 or 4 or 8 or 16,
                        3 => depth is 1 or 2 or 4 or 8,
                        2 or 4 or 6 => depth is 8 or 16,
                        _ => false,
                    };
                    if (!depthFits || data[10] != 0 || data[11] != 0 || interlace > 1) return "the header chunk gives a colour type, depth or method no PNG has";
                    break;
                // Three bytes an entry and at most 256 entries give the limit of 768.
                case "PLTE": palette = length > 0 && length % 3 == 0 && length <= 768; if (!palette) return "the palette chunk is damaged"; break;
                // The image data may be split over several chunks that form one zlib stream, so
                // the pieces are joined here and inflated only after the walk.
                case "IDAT": idat.Write(data); break;
                case "IEND": end = true; break;
            }
            at += 12 + (int)length;
        }
        if (!end) return "the picture has no end chunk (the file is cut short)";
        if (colour == 3 && !palette) return "a palette picture without its palette";
        if (idat.Length == 0) return "the picture has no image data";
        long expected = RawSize(width, height, depth, colour, interlace);
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var buffer = new byte[81920];
            long total = 0;
            // Inflates only to count: the buffer is overwritten on each read. Reading stops soon
            // after the expected size is reached, so a small file that would inflate without end
            // costs no more than the picture's own size plus a little. Surplus data is accepted;
            // only too little is an error.
            for (int n; (n = z.Read(buffer)) > 0 && total < expected;) total += n;
            if (total < expected) return $"the image data is cut short ({total} of {expected} bytes)";
        }
        catch (InvalidDataException) { return "the image data is damaged (it does not inflate)"; }
        return null;
    }

    /// <summary>
    /// The number of bytes the image data must inflate to, from header values Png has already
    /// checked. Each row is one filter byte plus its pixels rounded up to whole bytes: 10 grey
    /// pixels of 1 bit take 1 + (10 + 7) / 8 = 3 bytes.
    /// </summary>
    private static long RawSize(int width, int height, int depth, int colour, int interlace)
    {
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        long Row(long w) => w == 0 ? 0 : 1 + (w * channels * depth + 7) / 8;
        if (interlace == 0) return height * Row(width);
        // The seven passes of Adam7: start and step in x and y.
        int[] x0 = [0, 4, 0, 2, 0, 1, 0], dx = [8, 8, 4, 4, 2, 2, 1], y0 = [0, 0, 4, 0, 2, 0, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
        {
            // Rounds up the count of columns and rows a pass touches. For width 5 the second pass,
            // starting at 4 with step 8, has (5 - 4 + 7) / 8 = 1 column; for width 4 it has none,
            // and an empty pass adds no filter bytes.
            long w = Math.Max(0, (width - x0[p] + dx[p] - 1) / dx[p]), h = Math.Max(0, (height - y0[p] + dy[p] - 1) / dy[p]);
            if (w > 0 && h > 0) total += h * Row(w);
        }
        return total;
    }

    /// <summary>Null when a sound file's structure holds for its kind (by extension).</summary>
    public static string? Sound(ReadOnlySpan<byte> d, string extension) => extension.ToLowerInvariant() switch
    {
        ".wav" => Wav(d),
        ".ogg" => Ogg(d),
        ".mp3" => Mp3(d),
        ".flac" => Flac(d),
        _ => "not a sound kind the game plays (OGG, WAV, MP3 or FLAC)",
    };

    /// <summary>
    /// Walks the RIFF chunks until the data chunk, which must come after a valid format chunk. The
    /// size in the RIFF header is not compared with the file, and fewer than 8 bytes left at the
    /// end are ignored.
    /// </summary>
    public static string? Wav(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !d.StartsWith("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) return "not a WAV sound (no RIFF/WAVE header)";
        int at = 12;
        bool format = false, data = false;
        while (at + 8 <= d.Length)
        {
            var id = d.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d[(at + 4)..]);
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > d.Length - body) return "the format chunk is cut short";
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(d[body..]);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(d[(body + 2)..]);
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(d[(body + 4)..]);
                int align = BinaryPrimitives.ReadUInt16LittleEndian(d[(body + 12)..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(d[(body + 14)..]);
                if (tag is not (1 or 2 or 3 or 6 or 7 or 0x11 or 0xFFFE)) return $"the sound's encoding ({tag}) cannot be played";
                // The upper limits keep absurd values from the decoder, and a block alignment of
                // zero is refused with them.
                if (channels is < 1 or > 8 || rate is < 1 or > 384000 || align == 0) return $"the format chunk is damaged ({channels} channels at {rate} Hz)";
                // The sample width is tested for these three encodings only; the others pass with
                // whatever the field holds.
                if (tag is 1 or 3 or 0xFFFE && bits is not (8 or 16 or 24 or 32 or 64)) return $"the format chunk gives {bits} bits a sample";
                format = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!format) return "the sound data comes before its format";
                if (size == 0 || body >= d.Length) return "the sound has no samples";
                data = true;
                break;   // the data chunk may run to the end of a file that was cut while written; the decoder stops there
            }
            if (size > d.Length - body) return "a chunk is longer than the file";
            // RIFF chunks start on even offsets, so an odd size is followed by one padding byte: a
            // body at 20 of size 5 puts the next chunk at 26. The check above keeps the cast in
            // range.
            at = body + (int)size + (int)(size & 1);
        }
        if (!format) return "the sound has no format chunk";
        return data ? null : "the sound has no data chunk";
    }

    /// <summary>
    /// Checks every page to the end of the file, so stray bytes after the last page are refused
    /// too. The first page must carry the Vorbis identification header.
    /// </summary>
    public static string? Ogg(ReadOnlySpan<byte> d)
    {
        int at = 0, pages = 0;
        bool first = true;
        while (at < d.Length)
        {
            if (at + 27 > d.Length) return $"page {pages} is cut short";
            if (!d.Slice(at, 4).SequenceEqual("OggS"u8) || d[at + 4] != 0) return pages == 0 ? "not an OGG sound (no OggS page)" : $"page {pages} is damaged (no page header at byte {at})";
            int segments = d[at + 26];
            if (at + 27 + segments > d.Length) return $"page {pages} is cut short";
            int body = 0;
            // A page's body length is the sum of its segment table, at most 255 entries of up to
            // 255 bytes, so size cannot overflow.
            for (int i = 0; i < segments; i++) body += d[at + 27 + i];
            int size = 27 + segments + body;
            if (at + size > d.Length) return $"page {pages} is cut short";
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(d[(at + 22)..]);
            if (Crc32.Ogg(d.Slice(at, size)) != stored) return $"page {pages} is damaged (its checksum does not match)";
            if (first)
            {
                var packet = d.Slice(at + 27 + segments, body);
                if (packet.Length < 30 || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8)) return "the OGG file holds no Vorbis sound";
                int channels = packet[11];
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]);
                // Two block sizes are packed in one byte as powers of two, the short one in the
                // low half. 0xB8 gives 8 and 11, that is 256 and 2048 samples; the short one may
                // not exceed the long one.
                int b0 = packet[28] & 15, b1 = packet[28] >> 4;
                if (BinaryPrimitives.ReadUInt32LittleEndian(packet[7..]) != 0 || channels is < 1 or > 16 || rate == 0
                    || b0 is < 6 or > 13 || b1 is < 6 or > 13 || b0 > b1 || (packet[29] & 1) == 0)
                    return "the Vorbis header is damaged";
                first = false;
            }
            at += size;
            pages++;
        }
        // The first page holds only the header, so a single page means no sound. An empty file has
        // zero pages and ends here as well.
        return pages >= 2 ? null : "the OGG file is cut short (it has no sound after its header)";
    }

    /// <summary>
    /// Skips a leading ID3 tag, then checks frame headers at the place where the sound should
    /// start. It does not search further on for a frame, nor walk the rest of the file.
    /// </summary>
    public static string? Mp3(ReadOnlySpan<byte> d)
    {
        int at = 0;
        if (d.StartsWith("ID3"u8))
        {
            if (d.Length < 10) return "the ID3 tag is cut short";
            // Each size byte carries 7 bits, so 0, 0, 2, 1 means 2 * 128 + 1 = 257. The size
            // leaves out the 10-byte tag header, and also the 10-byte footer that the flag 0x10
            // announces.
            int size = (d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F);
            at = 10 + size + ((d[5] & 0x10) != 0 ? 10 : 0);
            if (at >= d.Length) return "the ID3 tag is longer than the file";
        }
        // Two frames in a row, each header pointing at the next, make an MP3.
        if (FrameLength(d, at) is not int first) return "no MP3 frame where the sound should start";
        // A second header is asked for only when bytes remain after the first frame; a file with a
        // single frame passes.
        if (at + first < d.Length && FrameLength(d, at + first) is null) return "the first MP3 frame does not lead to a second one";
        return null;
    }

    /// <summary>
    /// The length in bytes of the frame whose header is at this offset, padding included, or null
    /// when no usable header is there. Mp3 adds it to the offset to find the next header.
    /// </summary>
    private static int? FrameLength(ReadOnlySpan<byte> d, int at)
    {
        if (at + 4 > d.Length || d[at] != 0xFF || (d[at + 1] & 0xE0) != 0xE0) return null;
        int version = (d[at + 1] >> 3) & 3, layer = (d[at + 1] >> 1) & 3, bitrateIndex = d[at + 2] >> 4, rateIndex = (d[at + 2] >> 2) & 3, padding = (d[at + 2] >> 1) & 1;
        // Refuses the reserved version, layer and sample rate, and bitrate indexes 0 (free format,
        // which gives no length) and 15. The table lookups below depend on this to stay in range.
        if (version == 1 || layer == 0 || bitrateIndex is 0 or 15 || rateIndex == 3) return null;
        bool mpeg1 = version == 3;
        // Rows are indexed by the raw layer bits, which run backwards: 1 is Layer III, 2 is Layer
        // II, 3 is Layer I. Row 0 is empty because that value was refused above.
        int[][] rates = mpeg1
            ? [[], [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320], [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384], [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448]]
            : [[], [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160], [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160], [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256]];
        int bitrate = rates[layer][bitrateIndex] * 1000;
        int sampleRate = (mpeg1 ? new[] { 44100, 48000, 32000 } : version == 2 ? [22050, 24000, 16000] : [11025, 12000, 8000])[rateIndex];
        int length = layer == 3 ? (12 * bitrate / sampleRate + padding) * 4 : layer == 1 && !mpeg1 ? 72 * bitrate / sampleRate + padding : 144 * bitrate / sampleRate + padding;
        return length >= 4 ? length : null;
    }

    /// <summary>
    /// Walks the metadata blocks up to the one flagged as last, then looks for the start of a first
    /// audio frame. The frames themselves are not checked.
    /// </summary>
    public static string? Flac(ReadOnlySpan<byte> d)
    {
        if (d.Length < 8 || !d.StartsWith("fLaC"u8)) return "not a FLAC sound (no fLaC signature)";
        int at = 4;
        bool info = false;
        for (bool last = false; !last;)
        {
            if (at + 4 > d.Length) return "the FLAC header is cut short";
            last = (d[at] & 0x80) != 0;
            int type = d[at] & 0x7F, length = d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3];
            at += 4;
            if (length > d.Length - at) return "a FLAC header block is longer than the file";
            if (!info)
            {
                // The stream information must be the first block and is exactly 34 bytes; later
                // blocks are only stepped over by their length.
                if (type != 0 || length != 34) return "the FLAC stream information is missing or damaged";
                var s = d.Slice(at, 34);
                int minBlock = s[0] << 8 | s[1], maxBlock = s[2] << 8 | s[3];
                // The rate is 20 bits, ending in the upper half of byte 12: 0A C4 4x gives 0xAC44,
                // or 44100. The bit depth is stored less one across bytes 12 and 13, so a stored
                // 15 means 16 bits.
                int rate = s[10] << 12 | s[11] << 4 | s[12] >> 4;
                int bits = ((s[12] & 1) << 4 | s[13] >> 4) + 1;
                if (minBlock < 16 || maxBlock < minBlock || rate is < 1 or > 655350 || bits < 4) return "the FLAC stream information is damaged";
                info = true;
            }
            at += length;
        }
        // The mask leaves out the lowest bit, which tells fixed from variable block size, so both
        // FF F8 and FF F9 are taken.
        if (at + 2 > d.Length || d[at] != 0xFF || (d[at + 1] & 0xFE) != 0xF8) return "the FLAC file has no sound after its header";
        return null;
    }

    /// <summary>
    /// PNG and Ogg use the same polynomial in opposite bit orders, so each has its own table and
    /// loop; swapping them would make good files fail.
    /// </summary>
    internal static class Crc32
    {
        private static readonly uint[] PngTable = Table(0xEDB88320, reflected: true);
        private static readonly uint[] OggTable = Table(0x04C11DB7, reflected: false);

        /// <summary>
        /// Entry i is the effect of pushing byte i through eight single-bit steps. Reflected, the
        /// bits leave at the low end, so entry 128 is the polynomial itself; otherwise they leave
        /// at the top and entry 1 is.
        /// </summary>
        private static uint[] Table(uint poly, bool reflected)
        {
            var t = new uint[256];
            for (uint i = 0; i < 256; i++)
            {
                uint c = reflected ? i : i << 24;
                for (int k = 0; k < 8; k++)
                    c = reflected ? ((c & 1) != 0 ? poly ^ (c >> 1) : c >> 1) : ((c & 0x80000000) != 0 ? (c << 1) ^ poly : c << 1);
                t[i] = c;
            }
            return t;
        }

        /// <summary>
        /// Starts from all ones and inverts the result, as PNG demands; the four bytes of "IEND"
        /// alone give 0xAE426082. The Ogg checksum starts at zero and is not inverted.
        /// </summary>
        public static uint Png(ReadOnlySpan<byte> d)
        {
            uint c = 0xFFFFFFFF;
            foreach (var b in d) c = PngTable[(c ^ b) & 0xFF] ^ (c >> 8);
            return c ^ 0xFFFFFFFF;
        }

        /// <summary>The page checksum, computed with the checksum field itself read as zero.</summary>
        public static uint Ogg(ReadOnlySpan<byte> page)
        {
            uint c = 0;
            for (int i = 0; i < page.Length; i++)
            {
                byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
                c = (c << 8) ^ OggTable[((c >> 24) ^ b) & 0xFF];
            }
            return c;
        }
    }
}
