using BuildSite.Game.AdsCore;

namespace BuildSite.Game.Tests.Remote;

public sealed class SamplingDecisionTests
{
    private static int Sent(APFExecutionController controller, string block, float target, int decisions)
    {
        var sent = 0;
        for (var i = 0; i < decisions; i++) if (controller.ShouldExecute(block, target)) sent++;
        return sent;
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f, 2)]
    [InlineData(12.5f, 3)]
    [InlineData(50f, 4)]
    [InlineData(87f, 5)]
    [InlineData(100f, 6)]
    public void Any_number_of_decisions_sends_the_target_share_within_one_event(float target, int seed)
    {
        var controller = new APFExecutionController(new Random(seed).NextDouble);
        for (var n = 1; n <= 3000; n++)
        {
            controller.ShouldExecute("unit", target);
            var sent = controller.blockData["unit"].totalExecutions;
            Assert.InRange(sent, target / 100.0 * n - 1, target / 100.0 * n + 1);
        }
    }

    [Fact]
    public void Blocks_count_apart_and_start_again_after_being_cleared()
    {
        var controller = new APFExecutionController(() => 0.0);
        Assert.Equal(10, Sent(controller, "unitMAXFRB", 50, 20));
        Assert.Equal(2, Sent(controller, "unitMAXAPF", 10, 20));
        Assert.Equal(20, controller.blockData["unitMAXAPF"].totalEvents);

        controller.RemoveAllBlocks();
        Assert.Empty(controller.blockData);
        Assert.True(controller.ShouldExecute("unitMAXFRB", 50));
    }

    [Theory]
    [InlineData(0.49, true)]
    [InlineData(0.51, false)]
    public void The_first_decision_of_a_block_sends_with_the_target_probability_and_the_next_one_waits_its_turn(double draw, bool first)
    {
        var controller = new APFExecutionController(() => draw);
        Assert.Equal(first, controller.ShouldExecute("unit", 50));
        Assert.Equal(!first, controller.ShouldExecute("unit", 50));   // once half is sent, no; while owed a whole event, yes
    }

    [Fact]
    public void At_100_percent_only_a_draw_of_exactly_1_holds_an_event_back()
    {
        Assert.Equal(5, Sent(new APFExecutionController(() => 0.999999), "u", 100, 5));
        Assert.Equal(0, Sent(new APFExecutionController(() => 1.0), "u", 100, 5));
    }
}
