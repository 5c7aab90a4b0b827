using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game.Ads;

/// <summary>
/// How a cover comes up: its shade fades in and its card grows into place over a fifth of a second, and a
/// marker glides along the card while it waits. Real time, so a frozen game (time scale 0) still sees it move.
/// </summary>
public sealed class CoverAnimation : Component
{
    public const float OpenSeconds = 0.2f;

    public Panel? shade;
    public RectTransform? card;
    public RectTransform? marker;
    public float shadeAlpha = 0.92f;
    public Vector2 cardSize = new(760, 320);
    public float markerTravel = 280;

    private double _shownAt;

    protected override void OnActivated() => _shownAt = Clock.RealTime;

    protected override void OnFrame()
    {
        var t = (float)(Clock.RealTime - _shownAt);
        var k = Easing.Evaluate(TweenEase.OutCubic, Math.Clamp(t / OpenSeconds, 0f, 1f));
        if (shade is not null) shade.color = shade.color with { A = shadeAlpha * k };
        if (card is not null) card.sizeDelta = cardSize * (0.92f + 0.08f * k);
        if (marker is not null) marker.anchoredPosition = marker.anchoredPosition with { X = MathF.Sin(t * 2.6f) * markerTravel };
    }
}
