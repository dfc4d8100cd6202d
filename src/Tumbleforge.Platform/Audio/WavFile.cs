/*
 * Turns WAV bytes into float samples and float samples into WAV bytes. Reading walks the chunks
 * after the 12-byte header, remembers the layout given by the format chunk, and hands the first
 * data chunk to Decode, which checks that layout before converting. Writing goes straight to the
 * stream: a fixed 44-byte header, then the samples in blocks. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Tumbleforge.Platform.Audio;

/// <summary>The samples of a WAV file: interleaved, from -1 to 1.</summary>
public readonly record struct WavData(float[] Samples, int Channels, int Frequency);

/// <summary>
/// Reads and writes RIFF WAVE files: 16-bit PCM or 32-bit float, mono or stereo. Every problem is an
/// <see cref="InvalidDataException"/> whose message starts with the file it was read from.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static WavData Read(ReadOnlySpan<byte> bytes, string source)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw Broken(source, "not a WAV file (it does not start with a RIFF/WAVE header)");
        }

        var format = 0;
        var channels = 0;
        var frequency = 0;
        var bits = 0;
        var haveFormat = false;
        var offset = 12;
        // A chunk header takes 8 bytes (id and size), so fewer than 8 left over at the end are
        // ignored.
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(offset + 4, 4));
            var body = offset + 8;
            // Compared as unsigned, so a size above int.MaxValue is refused here and the casts to
            // int below cannot turn negative.
            if (size > (uint)(bytes.Length - body))
            {
                throw Broken(source, $"the '{System.Text.Encoding.ASCII.GetString(id)}' chunk says {size} bytes but only {bytes.Length - body} remain (the file is cut short)");
            }

            var chunk = bytes.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw Broken(source, "the format chunk is too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Capped before the cast so that a huge rate cannot become negative; only a stored
                // 0 then fails the rate check in Decode.
                frequency = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The sub-format sits at byte 24, hence at least 26 bytes. A shorter chunk keeps
                // the extensible code, which Decode rejects as unsupported.
                if (format == FormatExtensible && chunk.Length >= 26)
                {
                    // The real format is the first two bytes of the sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Sample bytes mean nothing until the layout is known, so the order of the two
                // chunks matters.
                if (!haveFormat)
                {
                    throw Broken(source, "the data chunk comes before the format chunk");
                }

                return new WavData(Decode(chunk, format, channels, frequency, bits, source), channels, frequency);
            }

            // Chunks are padded to an even length.
            offset = body + (int)size + (int)(size & 1);
        }

        throw Broken(source, haveFormat ? "there is no data chunk" : "there is no format chunk");
    }

    public static WavData ReadFile(string path) => Read(File.ReadAllBytes(path), path);

    /// <summary>Writes 16-bit PCM; samples outside -1 to 1 are clipped.</summary>
    public static void Write(Stream output, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(output);
        var dataBytes = samples.Length * 2;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36 plus the data. Four samples
        // make 8 data bytes and a size of 44.
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)frequency);
        // Bytes per second, then bytes per frame below: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(frequency * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);
        output.Write(header);

        // Both possible lengths are even, so 2-byte samples fill the buffer exactly and never
        // straddle its end. With no samples it is empty and only the header carries bytes.
        var buffer = new byte[Math.Min(dataBytes, 8192)];
        var filled = 0;
        foreach (var sample in samples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(filled), ToPcm16(sample));
            filled += 2;
            if (filled == buffer.Length)
            {
                output.Write(buffer, 0, filled);
                filled = 0;
            }
        }

        // Sends the last, partly filled block; filled is 0 when the samples ended on a full one.
        output.Write(buffer, 0, filled);
    }

    /// <summary>
    /// Scales by 32767, so 1 gives 32767 and -1 gives -32767; only input below -1 reaches -32768.
    /// Decode divides by 32768, so a written 1 reads back as about 0.99997.
    /// </summary>
    public static short ToPcm16(float sample) => (short)Math.Clamp(MathF.Round(sample * 32767f), -32768f, 32767f);

    /// <summary>
    /// The layout is checked first, which also keeps the frame size below from being zero when it
    /// is divided by.
    /// </summary>
    private static float[] Decode(ReadOnlySpan<byte> data, int format, int channels, int frequency, int bits, string source)
    {
        if (channels is < 1 or > 2)
        {
            throw Broken(source, $"{channels} channels; only mono and stereo are supported");
        }

        if (frequency <= 0)
        {
            throw Broken(source, "the sample rate is 0");
        }

        // The arms with a bit depth must come before the bare ones, which catch the same format at
        // any other depth.
        var bytesPerSample = format switch
        {
            FormatPcm when bits == 16 => 2,
            FormatFloat when bits == 32 => 4,
            FormatPcm => throw Broken(source, $"{bits}-bit PCM; only 16-bit PCM or 32-bit float is supported"),
            FormatFloat => throw Broken(source, $"{bits}-bit float; only 16-bit PCM or 32-bit float is supported"),
            _ => throw Broken(source, $"format code {format} (compressed?); only 16-bit PCM or 32-bit float is supported"),
        };

        var frameBytes = bytesPerSample * channels;
        // Whole frames only: 10 bytes of 16-bit stereo are 10 / 4 = 2 frames, so 4 samples, and
        // the last 2 bytes are dropped.
        var frames = data.Length / frameBytes;
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var at = data.Slice(i * bytesPerSample, bytesPerSample);
            // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1. Float samples
            // are taken as stored, without clamping.
            samples[i] = bytesPerSample == 2
                ? BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f
                : BinaryPrimitives.ReadSingleLittleEndian(at);
        }

        return samples;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression,
    /// as the switch in Decode does.
    /// </summary>
    private static InvalidDataException Broken(string source, string problem) => new($"{source}: {problem}");
}
