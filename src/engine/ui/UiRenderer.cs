using System.Numerics;
using BuildSite.Engine.Render;
using BuildSite.Platform;
using Raylib_cs;
using PColor = BuildSite.Platform.Color;
using PImage = BuildSite.Platform.Image;
using PRect = BuildSite.Platform.Rect;

namespace BuildSite.Engine.Ui;

/// <summary>
/// Draws the UI that <see cref="UiSystem"/> laid out, in its draw order, with Raylib's 2D calls (order 100 in the
/// render phase: over the 3D scene, under the ad overlays). It decides nothing itself: what shows, where, in which
/// colour and with which fill all comes from the widgets, so headless runs agree with the picture.
/// </summary>
public sealed class UiRenderer : IWorldSystem, IDisposable
{
    private readonly UiSystem _ui;
    private readonly UiFont? _font;
    private readonly RaylibTextMeasurer _measurer = new();
    private GpuResources? _gpu;
    private FontAtlasCache? _atlases;
    private bool _failed;

    /// <summary>A renderer for <paramref name="ui"/> that draws text in <paramref name="font"/>, or in Raylib's built-in font without one.</summary>
    public UiRenderer(UiSystem ui, UiFont? font = null)
    {
        _ui = ui;
        _font = font;
    }

    /// <summary>The glyph atlases of the UI font, once the first frame has been drawn (null with the built-in font).</summary>
    public FontAtlasCache? Atlases => _atlases;

    public int Order => UiSystem.UiOrder;

    /// <summary>
    /// Whether the UI this frame draws over the whole of a <paramref name="width"/>×<paramref name="height"/> screen
    /// in opaque colour, hiding what the render phase drew before it.
    /// </summary>
    public bool CoversScreen(World world, int width, int height) => !_failed && _ui.CoversScreen(world, width, height);

    public void OnRender(World world)
    {
        if (_failed || !Raylib.IsWindowReady()) return;
        if (_gpu is null)
        {
            _gpu = new GpuResources();
            if (_font is not null)
            {
                _atlases = new FontAtlasCache(_font);
                _ui.TextMeasurer = _font;
            }
            else
            {
                Raylib.SetTextureFilter(Raylib.GetFontDefault().Texture, TextureFilter.Bilinear);
                _ui.TextMeasurer = _measurer; // from the next layout on, text wraps as this font draws it
            }
        }
        _atlases?.BeginFrame();
        try { Draw(); }
        catch (Exception e)
        {
            // A broken draw must not take the game down; the UI logic goes on without its picture.
            _failed = true;
            Log.Error("UiRenderer: drawing failed, the UI is no longer drawn: " + e);
        }
    }

    public void OnShutdown(World world) => Dispose();

    public void Dispose()
    {
        _atlases?.Dispose();
        _atlases = null;
        _gpu?.Dispose();
        _gpu = null;
    }

    private void Draw()
    {
        // Index loops: a foreach over these read-only lists boxes an enumerator per element every frame.
        var nodes = _ui.Nodes;
        for (var n = 0; n < nodes.Count; n++)
        {
            var node = nodes[n];
            if (node.Object.IsDestroyed || !node.Object.ActiveInHierarchy) continue;
            var components = node.Object.Components;
            for (var j = 0; j < components.Count; j++)
            {
                var c = components[j];
                if (!c.IsActiveAndEnabled) continue;
                switch (c)
                {
                    case Panel p: DrawPanel(p, node.Rect); break;
                    case PImage i: DrawImage(i, node.Rect); break;
                    case Text t: DrawText(t); break;
                    case Slider s: DrawSlider(s, node); break;
                }
            }
        }
        if (_ui.Focused is { } f && f.IsActiveAndEnabled)
        {
            var edged = FocusRing.NeedsEdge(_ui.FocusBackdrop(f));
            if (f is TextLinks links && links.ChosenRect(_ui.TextMeasurer) is { } link) DrawFocus(f, link, tight: true, edged);
            else DrawFocus(f, f.ScreenRect, tight: false, edged);
        }
    }

    /// <summary>
    /// A ring round the focused element, following a rounded panel's corners, sized with the canvas; round a text's
    /// chosen link, <paramref name="tight"/>, with no gap, to keep off the lines above and below. On a light backdrop,
    /// <paramref name="edged"/>, dark lines run along both its sides, where the yellow alone would hardly show.
    /// </summary>
    private static void DrawFocus(Selectable f, PRect around, bool tight, bool edged)
    {
        var scale = (f.Canvas?.ScaleFactor ?? 1f) * f.GroupScale;
        var width = Math.Max(tight ? 2f : 3f, 5f * scale);
        var gap = tight ? 0f : Math.Max(2f, 4f * scale);
        var r = Inflate(around, gap + width * 0.5f);
        var roundness = f.TargetGraphic is Panel { roundness: > 0 } p ? Math.Clamp(p.roundness, 0f, 1f) : 0.15f;
        var color = Rl(FocusRing.Yellow with { A = FocusRing.Yellow.A * f.GroupAlpha });
        if (edged)
        {
            // The lines are drawn outward from their rectangle: one just outside the yellow, one just inside it.
            var edge = Rl(FocusRing.Edge with { A = FocusRing.Edge.A * f.GroupAlpha });
            var line = Math.Max(1.5f, width * 0.45f);
            Raylib.DrawRectangleRoundedLinesEx(Rl(Inflate(r, width)), roundness, 8, line, edge);
            Raylib.DrawRectangleRoundedLinesEx(Rl(Inflate(r, -line)), roundness, 8, line, edge);
        }
        else
        {
            var halo = Rl(new PColor(0f, 0f, 0f, 0.45f * f.GroupAlpha));
            Raylib.DrawRectangleRoundedLinesEx(Rl(Inflate(r, width)), roundness, 8, Math.Max(1f, width * 0.5f), halo);
        }
        Raylib.DrawRectangleRoundedLinesEx(Rl(r), roundness, 8, width, color);
    }

    // ---- panels and images ----

    private static void DrawPanel(Panel p, PRect rect)
    {
        var color = p.DrawColor;
        var scale = (p.Canvas?.ScaleFactor ?? 1f) * p.GroupScale;
        if (p.roundness > 0) Raylib.DrawRectangleRounded(Rl(rect), Math.Clamp(p.roundness, 0f, 1f), 8, Rl(color));
        else if (color.A > 0) Raylib.DrawRectangleRec(Rl(rect), Rl(color));
        if (p.outlineWidth > 0 && p.outlineColor.A > 0)
        {
            var outline = p.Shade(p.outlineColor * p.Tint);
            var width = Math.Max(1f, p.outlineWidth * scale);
            if (p.roundness > 0) Raylib.DrawRectangleRoundedLinesEx(Rl(rect), Math.Clamp(p.roundness, 0f, 1f), 8, width, Rl(outline));
            else Raylib.DrawRectangleLinesEx(Rl(rect), width, Rl(outline));
        }
    }

    private void DrawImage(PImage image, PRect rect)
    {
        var color = image.DrawColor;
        if (color.A <= 0) return;
        var r = image.PictureRect(rect);
        var tex = _gpu!.TextureOf(image.texture);
        float tw = tex.Width, th = tex.Height;
        var f = image.fillAmount;
        switch (image.fillMethod)
        {
            case ImageFillMethod.Horizontal:
                if (f <= 0) return;
                if (image.fillOrigin == 1)
                    Blit(tex, new PRect(tw * (1 - f), 0, tw * f, th), new PRect(r.X + r.Width * (1 - f), r.Y, r.Width * f, r.Height), color);
                else Blit(tex, new PRect(0, 0, tw * f, th), new PRect(r.X, r.Y, r.Width * f, r.Height), color);
                return;
            case ImageFillMethod.Vertical:
                if (f <= 0) return;
                if (image.fillOrigin == 1)
                    Blit(tex, new PRect(0, 0, tw, th * f), new PRect(r.X, r.Y, r.Width, r.Height * f), color);
                else Blit(tex, new PRect(0, th * (1 - f), tw, th * f), new PRect(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f), color);
                return;
            case ImageFillMethod.Radial360:
                if (f <= 0) return;
                DrawRadial(tex, r, f, image.fillOrigin, image.fillClockwise, color);
                return;
            default:
                Blit(tex, new PRect(0, 0, tw, th), r, color);
                return;
        }
    }

    private static void Blit(Texture2D tex, PRect source, PRect dest, PColor color) =>
        Raylib.DrawTexturePro(tex, Rl(source), Rl(dest), Vector2.Zero, 0f, Rl(color));

    /// <summary>A pie of the rectangle: from the origin's edge, <paramref name="fill"/> of a full turn, drawn as a fan of textured triangles.</summary>
    private static void DrawRadial(Texture2D tex, PRect r, float fill, int origin, bool clockwise, PColor color)
    {
        var c = r.Center;
        // On screen (y down) a growing angle turns clockwise; 0 is to the right.
        var start = (origin % 4) switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        var sweep = fill * MathF.Tau * (clockwise ? 1 : -1);
        // The start, the corners the sweep passes, the end: at most six angles, kept on the stack (drawn every frame).
        Span<float> angles = stackalloc float[6];
        Span<Vector2> corners = [new(r.XMax, r.YMax), new(r.X, r.YMax), new(r.X, r.Y), new(r.XMax, r.Y)];
        Span<float> between = stackalloc float[4];
        var passed = 0;
        foreach (var k in corners)
        {
            var a = MathF.Atan2(k.Y - c.Y, k.X - c.X);
            // Corner angles measured along the sweep, so they sort in drawing order.
            var d = clockwise ? Wrap(a - start) : Wrap(start - a);
            if (d > 0 && d < MathF.Abs(sweep)) between[passed++] = d;
        }
        between[..passed].Sort();
        var count = 0;
        angles[count++] = start;
        foreach (var d in between[..passed]) angles[count++] = start + (clockwise ? d : -d);
        angles[count++] = start + sweep;
        angles = angles[..count];

        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        var prev = Edge(r, c, angles[0]);
        for (var i = 1; i < angles.Length; i++)
        {
            var next = Edge(r, c, angles[i]);
            Vertex(r, c);
            Vertex(r, prev);
            Vertex(r, next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The batch is drawn later; flush it while culling is still off, since the fan's winding follows the sweep.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static float Wrap(float a)
    {
        a %= MathF.Tau;
        return a < 0 ? a + MathF.Tau : a;
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> leaves the rectangle.</summary>
    private static Vector2 Edge(PRect r, Vector2 c, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var tx = MathF.Abs(d.X) > 1e-6f ? (r.Width * 0.5f) / MathF.Abs(d.X) : float.PositiveInfinity;
        var ty = MathF.Abs(d.Y) > 1e-6f ? (r.Height * 0.5f) / MathF.Abs(d.Y) : float.PositiveInfinity;
        return c + d * MathF.Min(tx, ty);
    }

    private static void Vertex(PRect r, Vector2 p)
    {
        Rlgl.TexCoord2f(r.Width > 0 ? (p.X - r.X) / r.Width : 0, r.Height > 0 ? (p.Y - r.Y) / r.Height : 0);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- text ----

    private void DrawText(Text t)
    {
        var layout = t.GetLayout(_ui.TextMeasurer);
        var size = layout.PixelSize;
        var plain = layout.Text;
        var lines = layout.Lines;
        if (t.plateColor.A > 0 && lines.Count > 0)
            Raylib.DrawRectangleRounded(Rl(Text.PlateRect(layout, t.platePadding)), 0.3f, 8, Rl(t.Shade(t.plateColor)));
        if (t is RichText rich)
        {
            var runs = rich.Runs;
            for (var n = 0; n < lines.Count; n++)
            {
                var line = lines[n];
                for (var i = 0; i < runs.Count; i++)
                {
                    var run = runs[i];
                    var s = Math.Max(run.Start, line.Start);
                    var e = Math.Min(run.End, line.End);
                    if (e <= s) continue;
                    var x = layout.XAt(n, s);
                    var color = Rl(rich.RunColor(run));
                    DrawLine(plain.AsSpan(s, e - s), new Vector2(x, line.Y), size, layout.Style, color, t.LaidOutRestingPixelSize);
                    if (run.Link is not null && rich.underlineLinks)
                    {
                        var x1 = layout.XAt(n, e);
                        var y = line.Y + size + Math.Max(1f, size * 0.05f);
                        Raylib.DrawLineEx(new Vector2(x, y), new Vector2(x1, y), Math.Max(1f, size / 16f), color);
                    }
                }
            }
            return;
        }
        var c = Rl(t.DrawColor);
        if (t.DrawColor.A <= 0) return;
        for (var n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            DrawLine(plain.AsSpan(line.Start, line.Length), new Vector2(line.X, line.Y), size, layout.Style, c, t.LaidOutRestingPixelSize);
        }
    }

    private void DrawLine(ReadOnlySpan<char> text, Vector2 at, float size, FontStyle style, Raylib_cs.Color color, float atlasPixels)
    {
        if (_atlases is not null) _atlases.DrawLine(text, at, size, style, color, atlasPixels);
        else RaylibTextMeasurer.Draw(text, at, size, color);
    }

    // ---- sliders ----

    private static void DrawSlider(Slider s, UiNode node)
    {
        var r = node.Rect;
        var scale = (s.Canvas?.ScaleFactor ?? 1f) * s.GroupScale;
        var tint = s.StateTint;
        PColor Look(PColor c)
        {
            c *= tint;
            var a = c.A * s.GroupAlpha;
            return c with { A = node.Faded && s.interactable ? a * Graphic.FadedAlpha : a };
        }
        var horizontal = s.direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var thickness = (horizontal ? r.Height : r.Width) * 0.35f;
        var track = horizontal
            ? new PRect(r.X, r.Center.Y - thickness / 2, r.Width, thickness)
            : new PRect(r.Center.X - thickness / 2, r.Y, thickness, r.Height);
        Raylib.DrawRectangleRounded(Rl(track), 1f, 8, Rl(Look(s.trackColor)));
        var h = s.HandleCenter;
        var fill = s.direction switch
        {
            SliderDirection.LeftToRight => new PRect(track.X, track.Y, h.X - track.X, track.Height),
            SliderDirection.RightToLeft => new PRect(h.X, track.Y, track.XMax - h.X, track.Height),
            SliderDirection.TopToBottom => new PRect(track.X, track.Y, track.Width, h.Y - track.Y),
            _ => new PRect(track.X, h.Y, track.Width, track.YMax - h.Y),
        };
        if (fill.Width > 0 && fill.Height > 0) Raylib.DrawRectangleRounded(Rl(fill), 1f, 8, Rl(Look(s.fillColor)));
        var radius = Math.Max(4f, s.handleSize * scale * 0.5f);
        Raylib.DrawCircleV(h, radius, Rl(Look(s.handleColor)));
        Raylib.DrawCircleLinesV(h, radius, Rl(Look(new PColor(0, 0, 0, 0.35f))));
    }

    // ---- conversions ----

    private static PRect Inflate(PRect r, float by) => new(r.X - by, r.Y - by, r.Width + by * 2, r.Height + by * 2);

    private static Rectangle Rl(PRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Raylib_cs.Color Rl(PColor c) => new(c.R8, c.G8, c.B8, c.A8);
}
