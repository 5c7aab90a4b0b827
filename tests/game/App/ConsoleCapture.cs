using System.Text;

namespace BuildSite.Game.Tests.App;

/// <summary>
/// What a run prints, for the test that started it: the process has one console, so the console's writers are
/// routed per test flow (the test's thread and the work it starts) to the writer the test gave, and everything
/// else goes where it went before. Tests that read the console can then run beside the others.
/// </summary>
internal static class ConsoleCapture
{
    private static readonly AsyncLocal<TextWriter?> Out = new(), Error = new();
    private static readonly Lock Gate = new();
    private static bool _routed;

    /// <summary>Sends this flow's console output and errors to the writers given until disposed.</summary>
    public static Scope To(TextWriter? output, TextWriter? error = null)
    {
        lock (Gate)
        {
            if (!_routed)
            {
                Console.SetOut(new Router(Console.Out, Out));
                Console.SetError(new Router(Console.Error, Error));
                _routed = true;
            }
        }
        var scope = new Scope(Out.Value, Error.Value);
        Out.Value = output;
        Error.Value = error;
        return scope;
    }

    public readonly struct Scope(TextWriter? output, TextWriter? error) : IDisposable
    {
        public void Dispose()
        {
            Out.Value = output;
            Error.Value = error;
        }
    }

    private sealed class Router(TextWriter elsewhere, AsyncLocal<TextWriter?> mine) : TextWriter
    {
        private TextWriter Target => mine.Value ?? elsewhere;

        public override Encoding Encoding => elsewhere.Encoding;

        public override void Write(char value) => Target.Write(value);

        public override void Write(string? value) => Target.Write(value);

        public override void Write(char[] buffer, int index, int count) => Target.Write(buffer, index, count);

        public override void WriteLine(string? value) => Target.WriteLine(value);

        public override void WriteLine() => Target.WriteLine();

        public override void Flush() => Target.Flush();
    }
}
