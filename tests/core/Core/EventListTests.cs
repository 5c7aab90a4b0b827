using BuildSite.Platform;

namespace BuildSite.Core.Tests.Core;

/// <summary>Event calls bound once when a scene loads, then fired many times: each firing gets its arguments.</summary>
public class EventListTests
{
    public enum Gear { Low, High }

    public sealed class Target : Component
    {
        public readonly List<string> Seen = new();

        public void Ping() => Seen.Add("Ping");
        public bool Check() { Seen.Add("Check"); return true; }
        public void Flag(bool v) => Seen.Add($"Flag {v}");
        public void Count(int v) => Seen.Add($"Count {v}");
        public void Speed(float v) => Seen.Add($"Speed {v}");
        public void Wide(double v) => Seen.Add($"Wide {v}");
        public void Say(string v) => Seen.Add($"Say {v}");
        public void Shift(Gear v) => Seen.Add($"Shift {v}");
        public void Point(Transform? v) => Seen.Add($"Point {v?.Object.Name}");
        public int Score(int v) { Seen.Add($"Score {v}"); return v * 2; }
        public void Both(int a, string b) => Seen.Add($"Both {a} {b}");
        public void Value(float v) => Seen.Add($"Value {v}");
        public void Anything(object? v) => Seen.Add($"Anything {v}");
        public void Boom() => throw new InvalidOperationException("boom");
    }

    private static (World World, SceneObject Obj, Target Target) Scene()
    {
        var world = new World();
        var obj = world.CreateObject("Thing");
        return (world, obj, obj.AddComponent<Target>());
    }

    public static TheoryData<string, string> Constants => new()
    {
        { "Ping", "Ping" },
        { "Check", "Check" },
        { "Flag", "Flag True" },
        { "Count", "Count 7" },
        { "Speed", "Speed 2.5" },
        { "Wide", "Wide 7" },
        { "Say", "Say hello" },
        { "Shift", "Shift High" },
        { "Point", "Point Other" },
        { "Score", "Score 7" },
    };

    [Theory]
    [MemberData(nameof(Constants))]
    public void A_call_bound_once_gets_its_constant_on_every_firing(string method, string expected)
    {
        var (world, obj, target) = Scene();
        var other = world.CreateObject("Other");
        var argument = method switch
        {
            "Flag" => EventArgument.Of(true),
            "Count" or "Wide" or "Score" => EventArgument.Of(7),
            "Speed" => EventArgument.Of(2.5f),
            "Say" => EventArgument.Of("hello"),
            "Shift" => EventArgument.Of("High"),
            "Point" => EventArgument.Of(other),
            _ => EventArgument.None,
        };
        var list = new EventList();
        list.AddCall(EventCall.Bind(obj, nameof(Target), method, argument));

        for (var i = 0; i < 3; i++) list.Invoke();

        Assert.Equal([expected, expected, expected], target.Seen);
    }

    [Fact]
    public void A_call_with_several_constants_gets_them_all_in_order_every_time()
    {
        var (_, obj, target) = Scene();
        var list = new EventList();
        list.AddCall(EventCall.Bind(obj, nameof(Target), "Both", [EventArgument.Of(3), EventArgument.Of("x")]));
        list.Invoke();
        list.Invoke();
        Assert.Equal(["Both 3 x", "Both 3 x"], target.Seen);
    }

    [Fact]
    public void A_call_that_takes_the_events_value_gets_each_firings_own_value()
    {
        var (_, obj, target) = Scene();
        var list = new EventList<float>();
        list.AddCall(EventCall.Bind(obj, nameof(Target), "Value", EventArgument.None, typeof(float)));
        list.AddCall(EventCall.Bind(obj, nameof(Target), "Anything", EventArgument.None, typeof(float)));
        list.AddCall(EventCall.Bind(obj, nameof(Target), "Speed", EventArgument.Of(1f), typeof(float)));

        list.Invoke(0.25f);
        list.Invoke(0.75f);

        Assert.Equal(["Value 0.25", "Anything 0.25", "Speed 1", "Value 0.75", "Anything 0.75", "Speed 1"], target.Seen);
    }

    [Fact]
    public void Listeners_changed_while_firing_take_effect_as_before()
    {
        var (_, obj, target) = Scene();
        var list = new EventList();
        var order = new List<string>();
        Action late = () => order.Add("late");
        Action? second = null;
        Action first = () =>
        {
            order.Add("first");
            list.RemoveListener(second!);
            list.AddListener(late);
        };
        second = () => order.Add("second");
        list.AddCall(EventCall.Bind(obj, nameof(Target), "Ping", EventArgument.None));
        list.AddListener(first);
        list.AddListener(second);

        list.Invoke();
        Assert.Equal(["first", "second"], order); // this firing runs the listeners it started with
        order.Clear();
        list.Invoke();
        Assert.Equal(["first", "late"], order);
        Assert.Equal(["Ping", "Ping"], target.Seen);
    }

    [Fact]
    public void A_call_that_fails_is_logged_and_the_rest_still_run()
    {
        var (_, obj, target) = Scene();
        var list = new EventList();
        list.AddCall(EventCall.Bind(obj, nameof(Target), "Count", EventArgument.Of(1)));
        list.AddCall(EventCall.Bind(obj, nameof(Target), "Boom", EventArgument.None));
        list.AddCall(EventCall.Bind(obj, null, "SetActive", EventArgument.Of(false)));
        list.AddCall(EventCall.Bind(obj, nameof(Target), "Count", EventArgument.Of(2)));
        list.Invoke();
        Assert.False(obj.ActiveSelf);
        Assert.Equal(["Count 1", "Count 2"], target.Seen);
    }
}
