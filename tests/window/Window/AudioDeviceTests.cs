using System.Diagnostics;
using BuildSite.Engine.Audio;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Window;

/// <summary>
/// Sound really leaves the game: a generated tone goes through the mixer and the Raylib stream to the sound
/// server, and a recording of the default sink's monitor (a null sink in CI) is not silent.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class AudioDeviceTests(ITestOutputHelper output)
{
    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [Fact]
    public void A_generated_tone_is_heard_on_the_default_sinks_monitor()
    {
        Needs.SoundServer();
        var raw = Path.Combine(Path.GetTempPath(), $"buildsite-audio-{Guid.NewGuid():N}.raw");
        var recorder = Process.Start(new ProcessStartInfo("parecord")
        {
            ArgumentList = { "--device=@DEFAULT_MONITOR@", "--raw", "--format=s16le", "--rate=48000", "--channels=2", "--latency-msec=20", raw },
            RedirectStandardError = true,
        })!;
        try
        {
            Thread.Sleep(300); // the recorder connects before the tone starts

            var world = new World();
            var mixer = new AudioMixer();
            world.AddSystem(mixer);
            world.SetService<IAudioMixer>(mixer);
            Assert.True(AudioModule.OpenDevice(mixer), "a sound server runs, yet the audio device did not open");
            var device = (RaylibAudioOutput)mixer.Output;
            // A sound server can take a second or two to start pulling (a suspended null sink wakes up first).
            var wake = Stopwatch.StartNew();
            while (device.BuffersSent < 6 && wake.Elapsed.TotalSeconds < 8)
            {
                world.Frame(1f / 60f);
                Thread.Sleep(16);
            }
            output.WriteLine($"the device took {wake.Elapsed.TotalSeconds:0.00} s to start");
            var source = world.CreateObject("Tone").AddComponent<AudioSource>();
            source.clip = AudioClip.Generate("tone", 48000, 1.5f, t => 0.5f * MathF.Sin(2 * MathF.PI * 440 * (float)t));
            source.Play();
            // Real time matters here: the device plays at its own pace, so the frames are paced to it.
            var clock = Stopwatch.StartNew();
            var frame = 0;
            while (clock.Elapsed.TotalSeconds < 1.6)
            {
                world.Frame(1f / 60f);
                frame++;
                var ahead = frame / 60.0 - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            Thread.Sleep(300);
            output.WriteLine($"{device.BuffersSent} buffers sent, {device.Underruns} underruns in {frame} frames");
            world.Quit();
        }
        finally
        {
            // SIGTERM lets parecord write out what it still buffers; SIGKILL would lose the end of the tone.
            if (!recorder.HasExited) Kill(recorder.Id, SigTerm);
            if (!recorder.WaitForExit(5000)) recorder.Kill();
        }

        var bytes = File.ReadAllBytes(raw);
        File.Delete(raw);
        Assert.True(bytes.Length > 48000, $"the recording is only {bytes.Length} bytes");
        double sum = 0;
        var n = bytes.Length / 2;
        for (var i = 0; i < n; i++)
        {
            var s = BitConverter.ToInt16(bytes, i * 2);
            sum += (double)s * s;
        }
        var rms = Math.Sqrt(sum / n);
        // Gaps inside the tone (10 ms windows gone quiet between its first and last sound) mean dropped buffers.
        const int window = 480 * 2;
        var loud = new List<bool>();
        for (var w = 0; w + window <= n; w += window)
        {
            double ws = 0;
            for (var i = w; i < w + window; i++) { var v = BitConverter.ToInt16(bytes, i * 2); ws += (double)v * v; }
            loud.Add(Math.Sqrt(ws / window) > 2000);
        }
        var first = loud.IndexOf(true);
        var last = loud.LastIndexOf(true);
        var gaps = first < 0 ? 0 : loud.Skip(first).Take(last - first + 1).Count(l => !l);
        output.WriteLine($"tone over {last - first + 1} windows of 10 ms, {gaps} quiet inside");
        output.WriteLine($"recorded {bytes.Length} bytes, rms {rms:0}");
        Assert.True(rms > 500, $"the recording is silent (rms {rms:0} of 32768)");
        Assert.True(last - first + 1 > 100, $"only {last - first + 1} windows of the 1.5 s tone were recorded");
        Assert.True(gaps < 10, $"{gaps} windows inside the tone were quiet: buffers were dropped");
    }
}
