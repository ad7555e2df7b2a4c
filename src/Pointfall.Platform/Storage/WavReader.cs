/*
 * Decodes a WAVE file held in memory into an AudioClip of float samples. Read walks the chunks,
 * noting the layout from "fmt " and the bytes from "data" in whichever order they come, and skips
 * other chunks. Only after the walk does it check the layout and convert the samples.
 */
using System.Buffers.Binary;
using Pointfall.Platform.Audio;

namespace Pointfall.Platform.Storage;

/// <summary>Reads RIFF WAVE files: PCM of 8, 16, 24 or 32 bits, or 32-bit float, one or two channels.</summary>
internal static class WavReader
{
    public static AudioClip Read(string name, byte[] data)
    {
        if (data.Length < 12 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F' ||
            data[8] != 'W' || data[9] != 'A' || data[10] != 'V' || data[11] != 'E')
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4));
            int body = pos + 8;
            // The sum is done in long because a size near 4 GB would overflow an int; a chunk
            // claiming more than the file holds is cut at its end.
            long end = System.Math.Min((long)body + size, data.Length);
            if (id == "fmt " && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14));
                // In the extensible format the real format code is the first two bytes of the
                // sub-format at offset 24, hence the minimum of 26.
                if (format == 0xFFFE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 24));
                }
            }
            else if (id == "data")
            {
                samples = data.AsSpan(body, (int)(end - body));
                haveData = true;
            }
            // Chunks are padded to even length: a 5-byte body at 20 ends at 25, and the next chunk
            // starts at 26.
            pos = (int)System.Math.Min(end + (size & 1), int.MaxValue);
        }
        if (!haveData || channels is < 1 or > 2 || rate <= 0)
        {
            throw new InvalidDataException("the file has no sound data in a supported layout (one or two channels)");
        }
        int bytesPer = bits / 8;
        // This must precede the division below, since fewer than 8 bits makes bytesPer zero.
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32))
        {
            throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");
        }
        // Drops an incomplete last frame: 11 bytes of 16-bit stereo give 5 samples, rounded down
        // to 4.
        int count = samples.Length / bytesPer / channels * channels;
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> s = samples.Slice(i * bytesPer, bytesPer);
            // Integers scale to -1 up to just under 1, with 8-bit data unsigned around 128. The
            // 24-bit shifts extend the sign: FF FF FF becomes -1, not 16777215. Floats are kept
            // unclamped.
            result[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, result, channels, rate);
    }
}
