using System.Numerics;
using BuildSite.App.Bot;
using BuildSite.Engine;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Bot;

/// <summary>The automatic player's finger: it taps only where the UI says the button is the thing under it.</summary>
public sealed class TapperTests
{
    private readonly HeadlessRunner _run = new(new MemoryPreferences());
    private readonly SimulatedInput _finger = new();
    private readonly Tapper _tapper = new();
    private readonly Button _button;
    private int _clicks;

    public TapperTests()
    {
        BuildSite.Engine.Ui.UiModule.Install(_run.World, new LaunchOptions { Headless = true, AssetsFolder = _run.Source.AssetsFolder });
        _run.World.Input.AddSource(_finger);
        var canvas = _run.World.CreateObject("UI");
        canvas.AddComponent<Canvas>();
        _button = Box(canvas, "Button", new Vector2(400, 100), Vector2.Zero).AddComponent<Button>();
        _button.onClick.AddListener(() => _clicks++);
    }

    private SceneObject Box(SceneObject parent, string name, Vector2 size, Vector2 at)
    {
        var o = _run.World.CreateObject(name, parent.Transform);
        o.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
            r.sizeDelta = size;
            r.anchoredPosition = at;
        });
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>A panel on a canvas above the button's, over part of the screen.</summary>
    private void Cover(Vector2 size, Vector2 at)
    {
        var top = _run.World.CreateObject("Cover");
        top.AddComponent<Canvas>(c => c.sortOrder = 10);
        Box(top, "Sheet", size, at);
    }

    private void Tap(int frames = 60)
    {
        _run.RunFrames(3);
        _tapper.Begin(_button);
        for (var i = 0; i < frames && _tapper.Busy; i++)
        {
            _tapper.Step(_run.World, _finger);
            _run.Frame();
        }
        _run.RunFrames(2);
    }

    [Fact]
    public void A_button_in_the_open_is_tapped_once_at_its_centre()
    {
        Tap();
        Assert.True(_tapper.Tapped);
        Assert.Equal(1, _clicks);
        Assert.Equal(_button.ScreenRect.Center, _run.World.Input.PointerPosition);
    }

    [Fact]
    public void A_button_whose_middle_is_covered_is_tapped_where_it_shows()
    {
        Cover(new Vector2(150, 300), Vector2.Zero);
        Tap();
        Assert.True(_tapper.Tapped);
        Assert.Equal(1, _clicks);
        Assert.False(_button.ScreenRect.Center == _run.World.Input.PointerPosition);
        Assert.True(_button.ScreenRect.Contains(_run.World.Input.PointerPosition));
    }

    [Fact]
    public void A_button_covered_all_over_is_never_pressed()
    {
        Cover(new Vector2(600, 300), Vector2.Zero);
        Tap();
        Assert.True(_tapper.Covered);
        Assert.False(_tapper.Tapped);
        Assert.Equal(0, _clicks);
        Assert.False(_run.World.Input.GetPointer());
    }

    [Fact]
    public void A_button_still_moving_is_tapped_once_it_has_come_to_rest()
    {
        var rect = _button.Object.GetComponent<RectTransform>()!;
        _run.RunFrames(3);
        _tapper.Begin(_button);
        for (var i = 0; i < 40 && _tapper.Busy; i++)
        {
            if (i < 20) rect.anchoredPosition = new Vector2(-300 + i * 15, 0);   // sliding in for 20 frames
            _tapper.Step(_run.World, _finger);
            _run.Frame();
            if (i < 20) Assert.False(_run.World.Input.GetPointer(), $"pressed while moving (frame {i})");
        }
        _run.RunFrames(2);
        Assert.Equal(1, _clicks);
        Assert.Equal(_button.ScreenRect.Center, _run.World.Input.PointerPosition);
    }
}
