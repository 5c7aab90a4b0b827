using Raylib_cs;

namespace BuildSite.Engine.Ui;

/// <summary>Text widths in Raylib's default font at the spacing the UI draws with (a tenth of the size).</summary>
public sealed class RaylibTextMeasurer : BuildSite.Platform.ITextMeasurer
{
    public static float Spacing(float pixelSize) => pixelSize / 10f;

    public float Measure(ReadOnlySpan<char> text, float pixelSize)
    {
        if (text.IsEmpty) return 0f;
        return Raylib.MeasureTextEx(Raylib.GetFontDefault(), new string(text), pixelSize, Spacing(pixelSize)).X;
    }
}
