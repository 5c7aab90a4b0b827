using System.Numerics;
using BuildSite.Game.Machines;
using BuildSite.Platform;
using static BuildSite.Game.Tests.Machines.MachineWorld;

namespace BuildSite.Game.Tests.Machines;

public sealed class StoneDrillerTests
{
    private sealed class Quarry : IDisposable
    {
        public readonly MachineWorld W = new();
        public readonly StoneDriller Stone;
        public readonly mixtercontroler Tool;
        public readonly SceneObject Breaker, Pieces, Button;
        public readonly ObjectCounter Counter;
        public readonly Func<int> Broke;
        public readonly Vector3 Home = new(0, 1, 5);

        public Quarry()
        {
            ObjectCounter counter = null!;
            W.Make("Counter", build: o => counter = Add<ObjectCounter>(o, c => c.SetTarget = 3));
            Counter = counter;
            Pieces = W.Make("Pieces");
            Button = W.Make("SpinButton");
            Button.SetActive(false);
            mixtercontroler tool = null!;
            Breaker = W.Body("Breaker", new Vector3(0, 1, -5), build: o => tool = Add<mixtercontroler>(o, m => m.speed = 360));
            var tip = W.Make("Tip", parent: Breaker, tag: StoneDriller.ToolTag, build: o => Add<SphereCollider>(o, c => { c.radius = 0.3f; c.isTrigger = true; }));
            Tool = tool;
            tool.rotater = tip.Transform;
            StoneDriller stone = null!;
            W.Make("Boulder", Home, build: o =>
            {
                Add<SphereCollider>(o, c => { c.radius = 1.5f; c.isTrigger = true; });
                stone = Add<StoneDriller>(o, s =>
                {
                    s.Stones = Pieces;
                    s.UI_SpinnerBtn = Button;
                    s.ref_mixtercontroler = tool;
                    s.ref_ObjectCounter = counter;
                });
            });
            Stone = stone;
            Broke = Count(stone.OnComplete);
            W.Frames(1);
        }

        public void ToolIn() => Breaker.Transform.Position = Home;
        public void ToolOut() => Breaker.Transform.Position = new Vector3(0, 1, -5);

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Half_a_second_of_spinning_inside_breaks_the_stone_into_its_pieces_and_counts_it_once()
    {
        using var q = new Quarry();
        Assert.False(q.Pieces.ActiveSelf);
        q.ToolIn();
        q.W.Frames(2);
        Assert.True(q.Button.ActiveSelf);
        q.Tool.RotationStart();
        q.W.Run(0.4);
        Assert.True(q.Stone.Object.ActiveSelf);
        Assert.NotEqual(q.Home, q.Stone.Transform.Position); // shaking
        q.W.Run(0.4);

        Assert.False(q.Stone.Object.ActiveSelf);
        Assert.True(q.Pieces.ActiveSelf);
        Assert.Equal(1, q.Counter._Counter);
        Assert.Equal(1, q.Broke());
        Assert.Equal(q.Home, q.Stone.Transform.Position);
        q.W.Run(1);
        Assert.Equal(1, q.Counter._Counter);
    }

    [Fact]
    public void Taking_the_tool_out_mid_shake_cancels_the_break_and_a_later_spin_inside_breaks_it()
    {
        using var q = new Quarry();
        q.ToolIn();
        q.W.Frames(2);
        q.Tool.RotationStart();
        q.W.Run(0.3);
        q.ToolOut();
        q.W.Frames(2);

        Assert.True(q.Stone.Object.ActiveSelf);
        Assert.Equal(q.Home, q.Stone.Transform.Position);
        Assert.False(q.Tool.ison);
        Assert.False(q.Button.ActiveSelf);
        Assert.Equal(0, q.Counter._Counter);

        q.ToolIn();
        q.W.Frames(2);
        q.W.Run(1);
        Assert.True(q.Stone.Object.ActiveSelf); // not spinning: no shake
        q.Tool.RotationStart();
        q.W.Run(0.7);
        Assert.False(q.Stone.Object.ActiveSelf);
        Assert.Equal(1, q.Counter._Counter);
    }

    [Fact]
    public void Letting_go_of_the_spin_early_breaks_the_stone_on_the_next_frame()
    {
        using var q = new Quarry();
        q.ToolIn();
        q.W.Frames(2);
        q.Tool.RotationStart();
        q.W.Run(0.1);
        q.Tool.Stoprotate();
        q.W.Frames(2);

        Assert.False(q.Stone.Object.ActiveSelf);
        Assert.Equal(1, q.Broke());
        Assert.True(q.W.LogSink.Contains("RotationStop"));
    }
}
