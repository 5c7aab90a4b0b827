using System.Numerics;
using BuildSite.Platform;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Notifications;

/// <summary>
/// Shows due notifications inside the game when the desktop can't: a card at the top of the window for a few
/// seconds of real time, one after another. Each is also written to the log.
/// </summary>
public sealed class ToastNotificationPresenter : INotificationPresenter, IWorldSystem
{
    public const double ShowSeconds = 5;
    public const int SortOrder = 850;

    private readonly World _world;
    private readonly Queue<(string Title, string Text)> _waiting = new();
    private readonly LogNotificationPresenter _log = new();
    private SceneObject? _toast;
    private double _hideAt;

    public ToastNotificationPresenter(World world) => _world = world;

    public int Order => 200;

    /// <summary>The toast on screen, or null.</summary>
    public SceneObject? Current => _toast is { IsDestroyed: false } ? _toast : null;

    public void Show(string title, string text, string channelName)
    {
        _log.Show(title, text, channelName);
        _waiting.Enqueue((title, text));
    }

    public void OnInput(World world)
    {
        var now = world.Clock.RealTime;
        if (Current is not null && now < _hideAt) return;
        if (Current is { } old) world.Destroy(old);
        _toast = null;
        if (_waiting.Count == 0) return;
        var (title, text) = _waiting.Dequeue();
        _toast = UiBuilder.Overlay(world, "SandboxNotificationToast", SortOrder, blocksInput: false);
        var card = UiBuilder.Box(world, _toast, "Card", UiBuilder.Card, r => r.Place(new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(760, 150), new Vector2(0.5f, 0f)), 0.12f);
        card.GetComponent<Panel>()!.raycastTarget = false;
        UiBuilder.Label(world, card, "Title", title, 34, TextAlignment.UpperLeft, r => r.Stretch(28, 18, 28, 80));
        UiBuilder.Label(world, card, "Text", text, 28, TextAlignment.UpperLeft, r => r.Stretch(28, 70, 28, 14), new Color(0.3f, 0.3f, 0.34f));
        _hideAt = now + ShowSeconds;
    }
}
