using BuildSite.Platform;

namespace BuildSite.Game.Ads;

// The room the screens leave for the banner and the rectangle ad: each frame the orchestrator tells the UI where
// the views the game asked for sit (loading or shown, on whichever network serves them), so no ad covers a
// control, a clock or a title, and a screen does not jump when its ad comes in.
public sealed partial class AdsPlugin
{
    protected override void OnFrame()
    {
        if (_isPrimary) KeepAdsClear();
    }

    private void KeepAdsClear()
    {
        if (World.GetService<UiSafeArea>() is not { } safe) return;
        var size = UiSystem.ScreenSize(World);
        float top = 0, bottom = 0;
        Rect? clear = Max?.RectPlace ?? Admob?.RectPlace;
        Band(Max?.BannerPlace);
        Band(Admob?.BannerPlace);
        safe.Set(top, bottom, clear);

        void Band(Rect? banner)
        {
            if (banner is not { } b) return;
            // Banners sit along the top or the bottom edge; one placed in the middle is kept clear like the rectangle.
            if (b.Y <= 0.5f) top = Math.Max(top, b.YMax);
            else if (b.YMax >= size.Y - 0.5f) bottom = Math.Max(bottom, size.Y - b.Y);
            else clear ??= b;
        }
    }

    private void ForgetAdsClear() => World.GetService<UiSafeArea>()?.Set(0, 0, null);
}
