using System.Buffers.Binary;
using BuildSite.Platform;
using Raylib_cs;

namespace BuildSite.Engine.Audio;

/// <summary>
/// A designer's sound file (WAV or Ogg Vorbis) under the sounds folder. Its shape (rate, channels, length) is read
/// from the file's headers alone, so the clip can be handed out at once; the samples are decoded by the audio
/// library the first time they are read.
/// </summary>
public sealed record SoundFile(string Name, string Path, int SampleRate, int Channels, int Frames)
{
    /// <summary>Files the sound set takes, in the order one is preferred over the other for the same name.</summary>
    public static readonly string[] Extensions = [".ogg", ".wav"];

    /// <summary>Larger than any sound the game would ship; a file over it is refused unread.</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>The clip of this file, its samples decoded when first read.</summary>
    public AudioClip ToClip() => AudioClip.Deferred(Name, SampleRate, Channels, Frames, Decode);

    /// <summary>The shape of the file at <paramref name="path"/>, or an error saying what is wrong with it.</summary>
    public static SoundFile? Read(string name, string path, out string? error)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxBytes)
            {
                error = $"{info.Length} bytes is over the {MaxBytes >> 20} MB a sound may have";
                return null;
            }
            using var stream = File.OpenRead(path);
            var shape = System.IO.Path.GetExtension(path).Equals(".wav", StringComparison.OrdinalIgnoreCase)
                ? WavShape(stream, out error)
                : OggShape(stream, out error);
            if (shape is not { } s) return null;
            if (s.Channels is < 1 or > 2) { error = $"{s.Channels} channels (a sound is mono or stereo)"; return null; }
            if (s.Rate is < 1000 or > 192000) { error = $"a sample rate of {s.Rate} Hz"; return null; }
            if (s.Frames is <= 0 or > int.MaxValue) { error = "no samples"; return null; }
            return new SoundFile(name, path, s.Rate, s.Channels, (int)s.Frames);
        }
        catch (IOException e) { error = e.Message; }
        catch (UnauthorizedAccessException e) { error = e.Message; }
        return null;
    }

    private static (int Rate, int Channels, long Frames)? WavShape(Stream s, out string? error)
    {
        error = null;
        Span<byte> head = stackalloc byte[12];
        if (s.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return null;
        }
        int rate = 0, channels = 0, bits = 0, format = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (s.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || s.ReadAtLeast(fmt, 16, throwOnEndOfStream: false) < 16) break;
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                s.Seek(size - 16 + (size & 1), SeekOrigin.Current);
                continue;
            }
            if (chunk[..4].SequenceEqual("data"u8))
            {
                if (channels == 0 || bits == 0)
                {
                    error = "the data comes before the format";
                    return null;
                }
                // 1 is integer PCM, 3 floating point, 0xFFFE the extensible header (PCM in practice).
                if (format is not (1 or 3 or 0xFFFE) || bits is not (8 or 16 or 24 or 32))
                {
                    error = $"format {format} at {bits} bits (PCM or float only)";
                    return null;
                }
                var available = Math.Min(size, Math.Max(0, s.Length - s.Position));
                return (rate, channels, available / (channels * (bits / 8)));
            }
            s.Seek(size + (size & 1), SeekOrigin.Current);
        }
        error = "no format or data chunk";
        return null;
    }

    private static (int Rate, int Channels, long Frames)? OggShape(Stream s, out string? error)
    {
        error = null;
        // The first page carries the Vorbis identification header; the last page's granule position is the
        // number of sample frames in the stream.
        var first = new byte[58];
        if (s.ReadAtLeast(first, first.Length, throwOnEndOfStream: false) < first.Length || !first.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            error = "not an Ogg file";
            return null;
        }
        var segments = first[26];
        var packet = 27 + segments;
        if (packet + 16 > first.Length || first[packet] != 1 || !first.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            error = "not an Ogg Vorbis stream";
            return null;
        }
        int channels = first[packet + 11];
        var rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(first.AsSpan(packet + 12));

        var tail = (int)Math.Min(s.Length, 64 * 1024);
        var end = new byte[tail];
        s.Seek(-tail, SeekOrigin.End);
        s.ReadExactly(end);
        for (var i = tail - 27; i >= 0; i--)
        {
            if (end[i] != 'O' || end[i + 1] != 'g' || end[i + 2] != 'g' || end[i + 3] != 'S') continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(end.AsSpan(i + 6));
            if (granule > 0) return (rate, channels, granule);
        }
        error = "no last page with a sample count (the file is cut short)";
        return null;
    }

    private unsafe AudioClip Decode()
    {
        float[] samples = new float[Frames * Channels];
        var failed = (string?)null;
        try
        {
            var wave = Raylib.LoadWave(Path);
            try
            {
                if (!Raylib.IsWaveValid(wave) || wave.Channels != Channels) failed = "the audio library could not decode it";
                else
                {
                    var data = Raylib.LoadWaveSamples(wave);
                    try
                    {
                        // The headers and the decoder can disagree by a few frames (encoder padding): the clip keeps
                        // the length it was handed out with.
                        var n = (int)Math.Min((long)wave.SampleCount * wave.Channels, samples.Length);
                        new ReadOnlySpan<float>(data, n).CopyTo(samples);
                    }
                    finally { Raylib.UnloadWaveSamples(data); }
                }
            }
            finally { Raylib.UnloadWave(wave); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            failed = $"the audio library is not there ({e.Message})";
        }
        if (failed is not null) Log.Warning($"audio: {Path} plays silent: {failed}");
        return AudioClip.Create(Name, SampleRate, Channels, samples);
    }

    public override string ToString() => $"{Name} ({System.IO.Path.GetFileName(Path)}, {SampleRate} Hz, {Channels} ch, {(double)Frames / SampleRate:0.##} s)";
}
