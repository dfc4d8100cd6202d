/*
 * Checks the reading and writing of WAV data and the loading of clips from a content folder. Tests
 * of the byte format build files in memory with Format, Chunk and Riff, so one part can be wrong
 * while the rest stays valid. Loading tests write real files into a ContentFolder and listen to
 * the log only around the calls they check. A bad file has to be reported by name, in three ways:
 * Read and Load throw, TryLoad returns null and logs an error, and a clip asset stays empty and
 * logs.
 */
using System.Buffers.Binary;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Audio;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Tests.Assets;

namespace Tumbleforge.Platform.Tests.Audio;

public sealed class WavFileTests
{
    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 22050)]
    public void Samples_written_as_16_bit_read_back_within_one_step(int channels, int rate)
    {
        // Samples of all channels lie in one array, so this is 300 frames whatever the channel
        // count.
        var samples = new float[channels * 300];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(i * 0.37f) * 0.9f;
        }

        samples[0] = 1.5f; // clipped
        samples[1] = -1f;

        using var stream = new MemoryStream();
        WavFile.Write(stream, samples, channels, rate);
        var read = WavFile.Read(stream.ToArray(), "round.wav");

        Assert.Equal(channels, read.Channels);
        Assert.Equal(rate, read.Frequency);
        Assert.Equal(samples.Length, read.Samples.Length);
        // 1.5 is held at the largest 16-bit value, 32767, which reads back as about 0.99997. The
        // first two samples are checked apart from the loop because the clipped one cannot come
        // back as written.
        Assert.Equal(32767 / 32768f, read.Samples[0], 5);
        Assert.Equal(-1f, read.Samples[1], 4);
        for (var i = 2; i < samples.Length; i++)
        {
            // The tolerance is one and a half 16-bit steps, about 0.000046.
            Assert.True(MathF.Abs(samples[i] - read.Samples[i]) <= 1.5f / 32768f, $"sample {i}: {samples[i]} read as {read.Samples[i]}");
        }
    }

    [Fact]
    public void Float_files_and_extra_chunks_before_the_data_are_read()
    {
        var body = new byte[3 * 4];
        BinaryPrimitives.WriteSingleLittleEndian(body, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(body.AsSpan(4), -0.5f);
        BinaryPrimitives.WriteSingleLittleEndian(body.AsSpan(8), 1f);
        // Format code 3 is 32-bit float. The five-byte LIST chunk has an odd length and so is
        // followed by a padding byte; a reader that skipped only five bytes would look for the
        // data chunk one byte too early.
        var file = Riff(Format(3, 1, 8000, 32), Chunk("LIST", new byte[5]), Chunk("data", body));

        var read = WavFile.Read(file, "float.wav");

        // Compared exactly, since float samples need no conversion that could round them.
        Assert.Equal([0.25f, -0.5f, 1f], read.Samples);
        Assert.Equal(8000, read.Frequency);
    }

    /// <summary>
    /// Each row holds a label, the file's bytes and a piece of the expected message. In "cut short"
    /// the data chunk claims 100 bytes, but the last 40 are removed, so only 60 are there. In "no
    /// format" the data chunk comes first, when the reader cannot yet know how to read samples.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles => new()
    {
        { "not RIFF", "OggS not a wave at all"u8.ToArray(), "not a WAV file" },
        { "cut short", Riff(Format(1, 1, 44100, 16), Chunk("data", new byte[100]))[..^40], "cut short" },
        { "24-bit", Riff(Format(1, 1, 44100, 24), Chunk("data", new byte[6])), "24-bit PCM; only 16-bit PCM or 32-bit float" },
        { "compressed", Riff(Format(2, 1, 44100, 4), Chunk("data", new byte[6])), "format code 2" },
        { "three channels", Riff(Format(1, 3, 44100, 16), Chunk("data", new byte[6])), "3 channels" },
        { "no data", Riff(Format(1, 1, 44100, 16)), "no data chunk" },
        { "no format", Riff(Chunk("data", new byte[4])), "before the format chunk" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_with_its_name_and_the_problem(string label, byte[] bytes, string problem)
    {
        // The path is only a name for the message; the bytes are passed in directly and no such
        // file is written.
        var error = Assert.Throws<InvalidDataException>(() => WavFile.Read(bytes, "content/Audio/Broken.wav"));

        Assert.StartsWith("content/Audio/Broken.wav: ", error.Message);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        // The label tells the rows apart in the test results and plays no part in the check.
        Assert.NotNull(label);
    }

    [Fact]
    public void Clips_load_by_resource_path_and_missing_or_broken_files_name_the_file()
    {
        using var content = new ContentFolder();
        Directory.CreateDirectory(Path.Combine(content.Root, "Audio"));
        // The inner using closes the file before the loader opens it.
        using (var file = File.Create(Path.Combine(content.Root, "Audio", "Blip.wav")))
        {
            // Four mono samples at 4 per second make a clip of exactly one second.
            WavFile.Write(file, new float[] { 0f, 0.5f, -0.5f, 0f }, 1, 4);
        }

        // Starts with the right four letters but is too short to hold a WAVE header, so it must
        // still be refused.
        File.WriteAllBytes(Path.Combine(content.Root, "Audio", "Broken.wav"), "RIFF...."u8.ToArray());

        var clip = AudioClipLoader.Load("Audio/Blip");
        Assert.Equal("Blip", clip.Name);
        Assert.Equal(1f, clip.Length);
        // A second load of the same path gives the same object, not a new copy.
        Assert.Same(clip, AudioClipLoader.Load("Audio/Blip"));

        var missing = Assert.Throws<FileNotFoundException>(() => AudioClipLoader.Load("Audio/Nothing"));
        Assert.Contains(Path.Combine(content.Root, "Audio", "Nothing.wav"), missing.Message, StringComparison.Ordinal);

        var logged = new List<LogEntry>();
        void Capture(LogEntry entry) => logged.Add(entry);
        Log.MessageLogged += Capture;
        try
        {
            // Unlike Load, TryLoad does not throw: it returns null and leaves one error in the
            // log.
            Assert.Null(AudioClipLoader.TryLoad("Audio/Broken"));
        }
        finally
        {
            Log.MessageLogged -= Capture;
        }

        var error = Assert.Single(logged);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains(Path.Combine(content.Root, "Audio", "Broken.wav") + ": not a WAV file", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_asset_in_content_plays_its_wav_and_a_broken_one_stays_silent_with_an_error()
    {
        using var content = new ContentFolder();
        Directory.CreateDirectory(Path.Combine(content.Root, "Audio"));
        using (var file = File.Create(Path.Combine(content.Root, "Audio", "Chime.wav")))
        {
            // Eight values in two channels are four frames, which last 0.5 s at 8 frames a second.
            WavFile.Write(file, new float[8], 2, 8);
        }

        content.Write("Audio/Chime", """{ "type": "AudioClip", "m_file": "Audio/Chime" }""");
        // No Lost.wav is written, so this asset points at a file that does not exist.
        content.Write("Audio/Lost", """{ "type": "AudioClip", "m_file": "Audio/Lost" }""");

        var chime = Resources.Load<AudioClip>("Audio/Chime")!;
        Assert.Equal(("Chime", 2, 4, 0.5f), (chime.Name, chime.Channels, chime.Frames, chime.Length));

        var logged = new List<LogEntry>();
        void Capture(LogEntry entry) => logged.Add(entry);
        Log.MessageLogged += Capture;
        try
        {
            var lost = Resources.Load<AudioClip>("Audio/Lost")!;
            Assert.True(lost.IsEmpty);
            // Asked twice on purpose: the second call must not log again, or the count of two
            // below would be wrong.
            Assert.True(lost.IsEmpty);
        }
        finally
        {
            Log.MessageLogged -= Capture;
        }

        // Once as a content problem when the asset is loaded, once when it first plays as silence.
        Assert.Equal(2, logged.Count);
        Assert.StartsWith("content/Audio/Lost.json, field 'm_file': no such audio file", logged[0].Message, StringComparison.Ordinal);
        var error = logged[1];
        Assert.Contains("'Lost'", error.Message, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(content.Root, "Audio", "Lost.wav"), error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds the 16-byte format chunk, little-endian. The byte rate and frame size follow from the
    /// other fields: mono 16-bit at 44100 gives 88200 bytes a second and 2 bytes a frame.
    /// </summary>
    private static byte[] Format(ushort format, ushort channels, int rate, ushort bits)
    {
        var body = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(body, format);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), bits);
        return Chunk("fmt ", body);
    }

    private static byte[] Chunk(string id, byte[] body)
    {
        // Eight bytes of header, the body, and a zero byte if the body's length is odd, since RIFF
        // chunks start at even offsets. The length field leaves the padding out: a body of 5 takes
        // 14 bytes but is recorded as 5.
        var chunk = new byte[8 + body.Length + (body.Length & 1)];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(chunk, 0);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    /// <summary>
    /// Joins the chunks in the order given, which lets a test leave one out or put the data before
    /// the format.
    /// </summary>
    private static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var file = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(file);
        // The RIFF size counts what follows the first eight bytes: four for "WAVE" and then the
        // chunks.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 4 + body.Length);
        "WAVE"u8.CopyTo(file.AsSpan(8));
        body.CopyTo(file, 12);
        return file;
    }
}
