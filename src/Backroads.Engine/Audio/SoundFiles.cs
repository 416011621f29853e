/*
 * Reads sound files already loaded into memory and keeps no state between calls. The WAV reader
 * walks the chunks up to the sample data, checks the format it met on the way, then decodes
 * everything to interleaved floats. The Ogg reader decodes no audio: it takes the format from the
 * first page and searches backwards from the end for the length. Formats neither can use are
 * reported by a false result with the reason in the error text.
 */
using System.Buffers.Binary;
using System.Text;

namespace Backroads.Engine.Audio;

/// <summary>Just enough of the WAV and Ogg Vorbis layouts to know a sound's format and length without a device.</summary>
internal static class SoundFiles
{
    /// <summary>
    /// On a false result the samples stay empty, but channels and rate may already hold what the
    /// format chunk said.
    /// </summary>
    public static bool TryReadWav(byte[] b, out float[] samples, out int channels, out int rate, out string error)
    {
        samples = Array.Empty<float>();
        channels = rate = 0;
        if (b.Length < 12 || Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || Encoding.ASCII.GetString(b, 8, 4) != "WAVE")
        {
            error = "not a RIFF/WAVE file";
            return false;
        }
        int format = 0, bits = 0, pos = 12;
        int dataStart = -1, dataLength = 0;
        while (pos + 8 <= b.Length)
        {
            var id = Encoding.ASCII.GetString(b, pos, 4);
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4)), int.MaxValue);
            var body = pos + 8;
            if (id == "fmt " && size >= 16 && body + 16 <= b.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format field, 24 bytes into the chunk.
                if (format == 0xFFFE && size >= 26 && body + 26 <= b.Length) format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
            }
            else if (id == "data")
            {
                dataStart = body;
                // A declared size that runs past the end of the file is cut to the bytes present,
                // so a truncated file still plays.
                dataLength = Math.Min(size, b.Length - body);
                break;
            }
            // RIFF chunks are padded to an even length and the size leaves the pad byte out: a
            // 5-byte body moves on by 6.
            pos = body + size + (size & 1);
        }
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000) { error = "no usable format chunk (channels or rate out of range)"; return false; }
        if (dataStart < 0) { error = "no data chunk"; return false; }
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee) { error = $"sample format {format} with {bits} bits is not supported (PCM 8/16/24/32 or float 32)"; return false; }
        var bytesPer = bits / 8;
        // Whole frames only: 10 bytes of 16-bit stereo make 2 frames, and the last 2 bytes are
        // dropped.
        var frames = dataLength / (bytesPer * channels);
        samples = new float[frames * channels];
        var span = b.AsSpan(dataStart);
        for (int i = 0; i < samples.Length; i++)
        {
            var o = i * bytesPer;
            // Eight-bit samples are unsigned around 128, the wider ones signed. For 24 bits the
            // sbyte cast on the top byte carries the sign, so 00 00 80 gives -1.
            samples[i] = ieee ? BinaryPrimitives.ReadSingleLittleEndian(span[o..]) : bits switch
            {
                8 => (span[o] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(span[o..]) / 32768f,
                24 => ((span[o] | span[o + 1] << 8 | (sbyte)span[o + 2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(span[o..]) / 2147483648f,
            };
            if (!float.IsFinite(samples[i])) samples[i] = 0;
        }
        error = "";
        return true;
    }

    /// <summary>Channels and rate from the Vorbis identification header, length from the last page's granule position.</summary>
    public static bool TryReadOggInfo(byte[] b, out int channels, out int rate, out int frames, out string error)
    {
        channels = rate = frames = 0;
        if (b.Length < 58 || Encoding.ASCII.GetString(b, 0, 4) != "OggS") { error = "not an Ogg file"; return false; }
        int segments = b[26];
        // The first packet starts after the 27-byte page header and its segment table, one byte
        // per segment.
        int packet = 27 + segments;
        if (packet + 16 > b.Length || b[packet] != 1 || Encoding.ASCII.GetString(b, packet + 1, 6) != "vorbis")
        {
            error = "not Ogg Vorbis (only Vorbis is supported)";
            return false;
        }
        channels = b[packet + 11];
        rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(packet + 12));
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000) { error = "the Vorbis header gives no usable channels or rate"; return false; }
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] != 'O' || b[i + 1] != 'g' || b[i + 2] != 'g' || b[i + 3] != 'S') continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6));
            // Skips pages that give no length: -1 means no packet ends there, and header pages
            // carry 0.
            if (granule <= 0) continue;
            frames = (int)Math.Min(granule, int.MaxValue);
            error = "";
            return true;
        }
        error = "no page gives the sound's length";
        return false;
    }
}
