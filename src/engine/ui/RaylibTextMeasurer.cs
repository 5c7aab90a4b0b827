using System.Numerics;
using System.Text;
using Raylib_cs;

namespace BuildSite.Engine.Ui;

/// <summary>Text widths in Raylib's default font at the spacing the UI draws with (a tenth of the size).</summary>
public sealed class RaylibTextMeasurer : BuildSite.Platform.ITextMeasurer
{
    // Texts up to this long go to Raylib from a stack buffer; the UI measures and draws every frame, and a string
    // per line or run each time would be garbage the frame need not make.
    private const int StackChars = 256;

    public static float Spacing(float pixelSize) => pixelSize / 10f;

    public float Measure(ReadOnlySpan<char> text, float pixelSize) => Width(text, pixelSize);

    internal static unsafe float Width(ReadOnlySpan<char> text, float pixelSize)
    {
        if (text.IsEmpty) return 0f;
        var font = Raylib.GetFontDefault();
        if (text.Length > StackChars) return Raylib.MeasureTextEx(font, new string(text), pixelSize, Spacing(pixelSize)).X;
        Span<byte> scratch = stackalloc byte[StackChars * 3 + 1];
        fixed (byte* p = Terminated(text, scratch)) return Raylib.MeasureTextEx(font, (sbyte*)p, pixelSize, Spacing(pixelSize)).X;
    }

    /// <summary>Draws <paramref name="text"/> in the default font at the UI's spacing.</summary>
    internal static unsafe void Draw(ReadOnlySpan<char> text, Vector2 at, float pixelSize, Color color)
    {
        if (text.IsEmpty) return;
        var font = Raylib.GetFontDefault();
        if (text.Length > StackChars)
        {
            Raylib.DrawTextEx(font, new string(text), at, pixelSize, Spacing(pixelSize), color);
            return;
        }
        Span<byte> scratch = stackalloc byte[StackChars * 3 + 1];
        fixed (byte* p = Terminated(text, scratch)) Raylib.DrawTextEx(font, (sbyte*)p, at, pixelSize, Spacing(pixelSize), color);
    }

    /// <summary>The text as zero-terminated UTF-8 (as Raylib takes it) in <paramref name="scratch"/>.</summary>
    private static Span<byte> Terminated(ReadOnlySpan<char> text, Span<byte> scratch)
    {
        var n = Encoding.UTF8.GetBytes(text, scratch);
        scratch[n] = 0;
        return scratch[..(n + 1)];
    }
}
