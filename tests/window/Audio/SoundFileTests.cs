using System.Buffers.Binary;
using BuildSite.Engine.Audio;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Audio;

/// <summary>A designer's sound files under the assets take the place of the synthesised clips of their names.</summary>
public sealed class SoundFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("buildsite-sounds-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "fixtures", name);

    /// <summary>A 16-bit PCM WAV of a ramp, so every decoded sample can be checked.</summary>
    private static byte[] Wav(int rate, int channels, int frames, int bits = 16, int format = 1)
    {
        var bytesPer = bits / 8;
        var data = new byte[frames * channels * bytesPer];
        for (var i = 0; i < frames * channels && bits == 16; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)(i % 2000 * 10 - 10000));
        var head = new byte[44];
        "RIFF"u8.CopyTo(head);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(head.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(head.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(head.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(28), rate * channels * bytesPer);
        BinaryPrimitives.WriteInt16LittleEndian(head.AsSpan(32), (short)(channels * bytesPer));
        BinaryPrimitives.WriteInt16LittleEndian(head.AsSpan(34), (short)bits);
        "data"u8.CopyTo(head.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(40), data.Length);
        return [.. head, .. data];
    }

    [Fact]
    public void A_wav_file_takes_the_place_of_the_synthesised_clip_and_decodes_to_its_own_samples()
    {
        File.WriteAllBytes(Path.Combine(_folder, SoundSet.Click + ".wav"), Wav(44100, 1, 4410));
        var clip = new SoundSet(_folder).Get(SoundSet.Click)!;

        Assert.Equal((44100, 1, 4410), (clip.SampleRate, clip.Channels, clip.Frames));
        Assert.False(clip.IsMade); // handed out from the header alone; decoded when first played
        var samples = clip.Samples.ToArray();
        for (var i = 0; i < samples.Length; i += 97)
            Assert.Equal((i % 2000 * 10 - 10000) / 32768f, samples[i], 3);
    }

    [Fact]
    public void An_ogg_file_is_read_by_its_headers_and_decoded_when_played_and_wins_over_a_wav_of_the_same_name()
    {
        File.Copy(Fixture("tone.ogg"), Path.Combine(_folder, SoundSet.Star + ".ogg"));
        File.WriteAllBytes(Path.Combine(_folder, SoundSet.Star + ".wav"), Wav(8000, 1, 80));
        File.Copy(Fixture("tone.ogg"), Path.Combine(_folder, "site_horn.ogg"));
        var set = new SoundSet(_folder);

        var star = set.Get(SoundSet.Star)!;
        Assert.Equal((22050, 2), (star.SampleRate, star.Channels));
        Assert.InRange(star.Length, 0.24f, 0.27f);
        var peak = 0f;
        foreach (var s in star.Samples) peak = Math.Max(peak, Math.Abs(s));
        Assert.InRange(peak, 0.2f, 0.6f); // the fixture is a tone at about 0.37 of full scale

        // A name the game doesn't synthesise is a new clip scene data can use.
        Assert.NotNull(set.Get("site_horn"));
        Assert.Null(new SoundSet(null).Get("site_horn"));
    }

    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "click.wav", [], "not a RIFF WAVE file" },
        { "click.wav", "just some text, not audio"u8.ToArray(), "not a RIFF WAVE file" },
        { "click.wav", Wav(22050, 3, 100), "3 channels" },
        { "click.wav", Wav(22050, 1, 100, bits: 16, format: 2), "format 2" },
        { "click.wav", Wav(22050, 1, 100)[..40], "no format or data chunk" },
        { "click.ogg", "OggS but nothing after"u8.ToArray(), "not an Ogg file" },
        { "click.ogg", Wav(22050, 1, 100), "not an Ogg file" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_that_cant_be_read_is_named_once_and_the_synthesised_clip_plays(string file, byte[] content, string reason)
    {
        File.WriteAllBytes(Path.Combine(_folder, file), content);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        SoundSet set;
        try { set = new SoundSet(_folder); }
        finally { Log.RemoveSink(sink); }

        var line = Assert.Single(sink.Lines, l => l.Message.Contains(file, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(reason, line.Message);
        Assert.Equal(SoundSynth.Click("x").Frames, set.Get(SoundSet.Click)!.Frames);
    }

    [Fact]
    public void An_ogg_cut_short_is_refused_for_want_of_its_length()
    {
        var whole = File.ReadAllBytes(Fixture("tone.ogg"));
        // Only the first page: the identification header is there, no page gives the stream's length.
        var firstPageLength = 27 + whole[26] + whole.AsSpan(27, whole[26]).ToArray().Sum(b => b);
        File.WriteAllBytes(Path.Combine(_folder, "click.ogg"), whole[..firstPageLength]);
        Assert.Empty(new SoundSet(_folder).Files);
    }
}
