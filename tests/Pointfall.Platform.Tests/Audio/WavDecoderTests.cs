/*
 * Checks WAV decoding against files built in memory. Wav assembles the header and chunks around
 * sample bytes from Pcm16 or Float32, and its options produce extensible or deliberately
 * inconsistent headers. The tests decode the result and compare samples, rate and channels, or the
 * error text. One test goes through the encoder as well, and another damages a finished file by
 * overwriting its data size.
 */
using System.Buffers.Binary;
using Pointfall.Platform.Audio;

namespace Pointfall.Platform.Tests.Audio;

public sealed class WavDecoderTests
{
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, int? blockAlign = null, bool extensible = false)
    {
        // The extensible form adds a 2-byte size field and 22 bytes of extra data to the basic 16,
        // which makes 40.
        int fmtSize = extensible ? 40 : 16;
        var b = new List<byte>();
        void U16(int v) => b.AddRange(BitConverter.GetBytes((ushort)v));
        void U32(int v) => b.AddRange(BitConverter.GetBytes(v));
        b.AddRange("RIFF"u8.ToArray());
        U32(4 + 8 + fmtSize + 8 + data.Length);
        b.AddRange("WAVE"u8.ToArray());
        // An unrelated chunk of odd size first: readers must skip it with its pad byte.
        b.AddRange("LIST"u8.ToArray());
        U32(3);
        b.AddRange(new byte[] { 1, 2, 3, 0 });
        b.AddRange("fmt "u8.ToArray());
        U32(fmtSize);
        // 0xFFFE marks an extensible header; the real format code then follows in the extra data.
        U16(extensible ? 0xFFFE : format);
        U16(channels);
        U32(rate);
        U32(rate * channels * bits / 8);
        U16(blockAlign ?? channels * bits / 8);
        U16(bits);
        if (extensible)
        {
            // Counts the bytes still to come in this chunk: 2 + 4 + 2 + 14 = 22. The format code
            // and the 14 zero bytes after it fill the 16-byte sub-format field.
            U16(22);
            U16(bits);
            U32(0);
            U16(format);
            b.AddRange(new byte[14]);
        }
        b.AddRange("data"u8.ToArray());
        U32(data.Length);
        b.AddRange(data);
        return b.ToArray();
    }

    private static byte[] Pcm16(params short[] v)
    {
        byte[] d = new byte[v.Length * 2];
        for (int i = 0; i < v.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(i * 2), v[i]);
        }
        return d;
    }

    private static byte[] Float32(params float[] v)
    {
        byte[] d = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(d.AsSpan(i * 4), v[i]);
        }
        return d;
    }

    [Fact]
    public void Pcm16_stereo_becomes_interleaved_floats()
    {
        AudioClip c = WavDecoder.Decode("t", Wav(1, 2, 44100, 16, Pcm16(16384, -32768, 0, 32767)));
        Assert.Equal(2, c.Channels);
        Assert.Equal(44100, c.Frequency);
        Assert.Equal(2, c.FrameCount);
        // Samples are divided by 32768, so 16384 gives 0.5 and -32768 gives exactly -1, while the
        // largest positive value stays just below 1.
        Assert.Equal([0.5f, -1f, 0f, 32767f / 32768f], c.Samples);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Float_samples_pass_through_in_plain_and_extensible_headers(bool extensible)
    {
        // 1.5 lies outside the usual range of -1 to 1 and must come back unclamped.
        AudioClip c = WavDecoder.Decode("t", Wav(3, 1, 48000, 32, Float32(0.25f, -0.75f, 1.5f), extensible: extensible));
        Assert.Equal([0.25f, -0.75f, 1.5f], c.Samples);
    }

    [Fact]
    public void Encoded_clips_decode_back()
    {
        var clip = new AudioClip("x", [0f, 0.5f, -0.5f, 1f], 1, 8000);
        AudioClip back = WavDecoder.Decode("x", WavDecoder.EncodePcm16(clip));
        Assert.Equal(8000, back.Frequency);
        for (int i = 0; i < 4; i++)
        {
            // 16 bits cannot hold every float exactly, so the values are compared to three
            // decimals.
            Assert.Equal(clip.Samples[i], back.Samples[i], 3);
        }
    }

    [Theory]
    [InlineData("not a RIFF/WAVE file")]
    [InlineData("no data chunk")]
    [InlineData("6 channels")]
    [InlineData("format 2 with 4 bits")]
    [InlineData("block size")]
    public void Bad_files_say_what_is_wrong(string expected)
    {
        // Each file breaks one rule. Cutting the last 8 bytes removes the header of an empty data
        // chunk, and a block size of 3 contradicts 16-bit stereo, which needs 4.
        byte[] file = expected switch
        {
            "not a RIFF/WAVE file" => "RIFF....AVI "u8.ToArray(),
            "no data chunk" => Wav(1, 1, 8000, 16, [])[..^8],
            "6 channels" => Wav(1, 6, 8000, 16, Pcm16(0, 0, 0, 0, 0, 0)),
            "format 2 with 4 bits" => Wav(2, 1, 8000, 4, [0]),
            _ => Wav(1, 2, 8000, 16, Pcm16(0, 0), blockAlign: 3),
        };
        InvalidDataException ex = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("bad", file));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_data_chunk_claiming_more_than_the_file_keeps_what_is_there()
    {
        byte[] file = Wav(1, 1, 8000, 16, Pcm16(100, 200, 300));
        // The file ends with three samples, 6 bytes, and the 4-byte data size stands right before
        // them, so it starts 10 bytes from the end.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(file.Length - 10), 1_000_000);
        AudioClip c = WavDecoder.Decode("t", file);
        Assert.Equal(3, c.FrameCount);
    }
}
