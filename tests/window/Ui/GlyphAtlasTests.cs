using System.Numerics;
using BuildSite.Engine.Ui;
using BuildSite.Platform;
using BuildSite.Window.Tests.Window;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace BuildSite.Window.Tests.Ui;

/// <summary>The UI font's tightly packed atlases: where the glyphs go, and that text drawn from them is Raylib's own, pixel for pixel.</summary>
[Collection(RaylibCollection.Name)]
public sealed class GlyphAtlasTests
{
    public static TheoryData<int[]> Glyphs => new()
    {
        { [10, 17, 3, 17, 25, 8, 12, 17, 0, 14, 40, 9] },
        { Enumerable.Range(0, 339).Select(i => 4 + i * 7 % 23).ToArray() },
        { [200] },
    };

    [Theory]
    [MemberData(nameof(Glyphs))]
    public void Packed_glyphs_lie_inside_the_atlas_with_their_padding_and_never_overlap(int[] heights)
    {
        var sizes = heights.Select((h, i) => (Width: 3 + i * 5 % 19, Height: h)).ToArray();
        var (width, height, places) = GlyphAtlas.Pack(sizes, GlyphAtlas.Padding);

        var boxes = sizes.Select((s, i) => (X0: places[i].X - GlyphAtlas.Padding, Y0: places[i].Y - GlyphAtlas.Padding,
            X1: places[i].X + s.Width + GlyphAtlas.Padding, Y1: places[i].Y + s.Height + GlyphAtlas.Padding)).ToArray();
        foreach (var b in boxes) Assert.True(b.X0 >= 0 && b.Y0 >= 0 && b.X1 <= width && b.Y1 <= height, $"{b} is outside {width}×{height}");
        for (var i = 0; i < boxes.Length; i++)
            for (var j = i + 1; j < boxes.Length; j++)
                Assert.False(boxes[i].X0 < boxes[j].X1 && boxes[j].X0 < boxes[i].X1 && boxes[i].Y0 < boxes[j].Y1 && boxes[j].Y0 < boxes[i].Y1,
                    $"glyphs {i} and {j} overlap");
        Assert.True((width & (width - 1)) == 0, $"the width {width} is not a power of two");
        // No more than twice the room the padded glyphs take.
        var needed = boxes.Sum(b => (long)(b.X1 - b.X0) * (b.Y1 - b.Y0));
        Assert.True((long)width * height <= 2 * needed + width * 2L * GlyphAtlas.Padding, $"{width}×{height} for {needed} texels of glyphs");
    }

    [Theory]
    [InlineData(FontStyle.Normal, 17)]
    [InlineData(FontStyle.Normal, 40)]
    [InlineData(FontStyle.Bold, 25)]
    public unsafe void Text_from_the_packed_atlas_is_raylibs_own_at_under_two_thirds_of_its_texture_and_keeps_no_glyph_copies(FontStyle style, int size)
    {
        Needs.Display();
        var folder = UiFont.LocateFolder(new LaunchOptions())!;
        var path = Path.Combine(folder, style == FontStyle.Bold ? UiFont.BoldFile : UiFont.RegularFile);
        var codepoints = UiFont.Codepoints.ToArray();
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        Rl.SetConfigFlags(ConfigFlags.HiddenWindow);
        Rl.InitWindow(640, 200, "glyph atlas test");
        try
        {
            var theirs = Rl.LoadFontEx(path, size, codepoints, codepoints.Length);
            var ours = GlyphAtlas.Load(path, size, codepoints);
            try
            {
                Assert.Equal(theirs.GlyphCount, ours.GlyphCount);
                for (var i = 0; i < ours.GlyphCount; i++) Assert.True(ours.Glyphs[i].Image.Data == null, $"glyph {i} keeps its own copy");
                var texels = (long)ours.Texture.Width * ours.Texture.Height;
                Assert.True(texels * 3 <= (long)theirs.Texture.Width * theirs.Texture.Height * 2,
                    $"{ours.Texture.Width}×{ours.Texture.Height} against Raylib's {theirs.Texture.Width}×{theirs.Texture.Height}");

                const string line = "Lift the bridge, then park — Ää Øø ŁŽ €5 ✓ ★ “quoted” 0123";
                var a = Drawn(theirs, line, size);
                var b = Drawn(ours, line, size);
                try
                {
                    var differing = 0;
                    var inked = 0;
                    for (var y = 0; y < a.Height; y++)
                        for (var x = 0; x < a.Width; x++)
                        {
                            var p = Rl.GetImageColor(a, x, y);
                            var q = Rl.GetImageColor(b, x, y);
                            if (p.R > 0) inked++;
                            if (p.R != q.R || p.G != q.G || p.B != q.B) differing++;
                        }
                    Assert.True(inked > 200, $"the text drew {inked} pixels");
                    Assert.Equal(0, differing);
                }
                finally
                {
                    Rl.UnloadImage(a);
                    Rl.UnloadImage(b);
                }
            }
            finally
            {
                Rl.UnloadFont(theirs);
                Rl.UnloadFont(ours);
            }
        }
        finally { Rl.CloseWindow(); }
    }

    /// <summary>The line in white on black in a target of its own, read back.</summary>
    private static Raylib_cs.Image Drawn(Font font, string line, int size)
    {
        var target = Rl.LoadRenderTexture(640, 100);
        try
        {
            Rl.BeginTextureMode(target);
            Rl.ClearBackground(Raylib_cs.Color.Black);
            Rl.DrawTextEx(font, line, new Vector2(10, 20), size, 0, Raylib_cs.Color.White);
            Rl.EndTextureMode();
            return Rl.LoadImageFromTexture(target.Texture);
        }
        finally { Rl.UnloadRenderTexture(target); }
    }
}
