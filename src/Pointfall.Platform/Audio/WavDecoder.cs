/*
 * Converts WAV bytes to an AudioClip and back. Decode walks the chunk list first, gathering the
 * format fields and a slice of the sample bytes, then validates them together, and only then
 * allocates and converts to floats. Because those checks wait for the end of the walk, format and
 * data chunks may come in either order and unknown chunks are skipped. EncodePcm16 writes a fixed
 * 44-byte header followed by 16-bit samples, a layout Decode reads back. Neither method keeps
 * state between calls.
 */
using System.Buffers.Binary;

namespace Pointfall.Platform.Audio;

/// <summary>
/// Reads RIFF/WAVE files into clips: PCM with 8, 16, 24 or 32 bits per sample, IEEE float with 32 or
/// 64 bits, plain or extensible headers, one or two channels. Files come from outside, so every size
/// and offset is checked against the data; a bad file is an <see cref="InvalidDataException"/> that
/// says what is wrong, never an out-of-range read.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(string name, ReadOnlySpan<byte> data)
    {
        // The length test comes first so that the slices stay in range. Bytes 4 to 7, the file's
        // stated size, are not read.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"WAV '{name}': not a RIFF/WAVE file.");
        }
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ushort format = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        int pos = 12;
        // A chunk header takes 8 bytes, so a shorter tail is ignored. If a chunk type repeats, the
        // last one wins.
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // A truncated last chunk (common for streamed recordings) keeps what is there.
            int available = (int)System.Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                {
                    throw new InvalidDataException($"WAV '{name}': format chunk of {available} bytes is too short.");
                }
                ReadOnlySpan<byte> f = data.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped before the cast, since a rate above int.MaxValue would turn negative.
                rate = (int)System.Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    // The sub-format code occupies bytes 24 and 25, so 26 bytes are needed to read
                    // it.
                    if (available < 26)
                    {
                        throw new InvalidDataException($"WAV '{name}': extensible format chunk is too short.");
                    }
                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = data.Slice(body, available);
                haveData = true;
            }
            // Chunks are padded to an even length: a 3-byte body at 44 puts the next header at 48.
            // The sum is a long because size can reach 4 GB, which would overflow an int.
            long next = (long)body + size + (size & 1);
            if (next > data.Length)
            {
                break;
            }
            pos = (int)next;
        }
        if (!haveFormat)
        {
            throw new InvalidDataException($"WAV '{name}': no format chunk.");
        }
        if (!haveData)
        {
            throw new InvalidDataException($"WAV '{name}': no data chunk.");
        }
        if (channels is < 1 or > 2)
        {
            throw new InvalidDataException($"WAV '{name}': {channels} channels; only mono and stereo are supported.");
        }
        if (rate <= 0)
        {
            throw new InvalidDataException($"WAV '{name}': sample rate {rate} is not valid.");
        }
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool flt = format == FormatFloat && bits is 32 or 64;
        if (!pcm && !flt)
        {
            throw new InvalidDataException($"WAV '{name}': format {format} with {bits} bits per sample is not supported.");
        }
        int bytesPerSample = bits / 8;
        // Requires tightly packed samples: 24-bit stereo must have 6-byte blocks, so 24-bit
        // samples stored in 4-byte slots are refused.
        if (blockAlign != bytesPerSample * channels)
        {
            throw new InvalidDataException($"WAV '{name}': block size {blockAlign} does not match {channels} channels of {bits} bits.");
        }
        // Rounds down to whole frames. With 11 bytes of 16-bit stereo, 11 / 2 = 5 samples, 5 / 2 =
        // 2 frames, giving 4 samples.
        int count = samples.Length / bytesPerSample / channels * channels;
        float[] output = new float[count];
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> s = samples.Slice(i * bytesPerSample, bytesPerSample);
            // Integer formats are divided by their negative full scale, so the lowest value maps
            // to exactly -1. 8-bit samples are unsigned around 128. The 24-bit case shifts left
            // then right by 8 to extend the sign: bytes FF FF FF become -1, not 16777215. Float
            // samples pass through unclamped and may exceed 1.
            output[i] = (pcm, bits) switch
            {
                (true, 8) => (s[0] - 128) / 128f,
                (true, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (true, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (true, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (false, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return new AudioClip(name, output, channels, rate);
    }

    /// <summary>Encodes a clip as 16-bit PCM (tools and tests write sounds with this).</summary>
    public static byte[] EncodePcm16(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        // The 44 bytes are the 12-byte RIFF header, a format chunk of 8 + 16 and the 8-byte data
        // chunk header. The data length is always even, so no padding byte is needed.
        byte[] b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            // Without the clamp, 1.5 would scale to about 49150, beyond the range of a short.
            // Scaling by 32767 keeps 1 in range, while Decode divides by 32768, so full scale
            // returns as about 0.99997.
            float v = System.Math.Clamp(clip.Samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)MathF.Round(v * 32767f));
        }
        return b;
    }
}
