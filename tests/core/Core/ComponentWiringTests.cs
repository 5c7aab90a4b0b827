using BuildSite.Platform;

namespace BuildSite.Core.Tests.Core;

public class ComponentWiringTests
{
    [Fact]
    public void Fields_set_by_the_initialiser_are_in_place_before_the_first_hook()
    {
        var world = new World();
        var o = world.CreateObject("Gauge");

        var gauge = o.AddComponent<SeenAtCreation>(g => g.limit = 7);

        Assert.Equal(7, gauge.LimitWhenCreated);
        Assert.Equal(1, gauge.Creations);
    }

    [Fact]
    public void An_initialiser_that_fails_leaves_no_component_behind()
    {
        var world = new World();
        var o = world.CreateObject("Gauge");

        Assert.Throws<InvalidOperationException>(() => o.AddComponent<SeenAtCreation>(_ => throw new InvalidOperationException()));

        Assert.Null(o.GetComponent<SeenAtCreation>());
    }

    [Fact]
    public void A_render_component_that_forgets_its_base_call_still_joins_and_leaves_the_renderer()
    {
        var world = new World();
        var registry = new CountingRegistry();
        world.AddSystem(registry);
        var o = world.CreateObject("Lamp");

        var lamp = o.AddComponent<ForgetfulDrawable>();
        Assert.Equal(1, lamp.Activations);
        Assert.Contains(lamp, registry.Drawn);

        o.SetActive(false);
        Assert.DoesNotContain(lamp, registry.Drawn);
        o.SetActive(true);
        world.Destroy(o);
        world.Frame(0.02f);
        Assert.Empty(registry.Drawn);
        Assert.Equal(2, registry.Detaches);
    }

    [Fact]
    public void A_world_has_one_set_of_bindings_whichever_way_they_are_installed()
    {
        var world = new World();
        var probe = world.CreateObject("Probe").AddComponent<SeenAtCreation>();
        Assert.Same(world.Bindings, probe.Bindings);

        var system = new InputBindings();
        world.AddSystem(system);
        var service = new InputBindings();
        world.SetService(service);

        Assert.Same(service, probe.Bindings);
        Assert.Same(service, world.GetService<InputBindings>());
        Assert.Same(service, world.GetSystem<InputBindings>());
        Assert.Single(world.Systems.OfType<InputBindings>());
    }

    [Fact]
    public void A_component_reads_actions_through_its_bindings_from_simulated_keys()
    {
        var world = new World();
        var keys = new SimulatedInput();
        world.Input.AddSource(keys);
        var probe = world.CreateObject("Probe").AddComponent<SeenAtCreation>();

        keys.Press(Key.W);
        world.Frame(0.02f);

        Assert.Equal(1f, probe.Bindings.GetAction(DefaultBindings.Throttle));
    }

    public sealed class SeenAtCreation : Component
    {
        public int limit;
        public int LimitWhenCreated = -1;
        public int Creations;

        protected internal override void OnCreated()
        {
            Creations++;
            LimitWhenCreated = limit;
        }
    }

    public sealed class ForgetfulDrawable : RenderComponent
    {
        public int Activations;

        protected internal override void OnActivated() => Activations++;   // no base call
        protected internal override void OnDeactivated() { }
    }

    private sealed class CountingRegistry : IRenderRegistry
    {
        public readonly List<Component> Drawn = new();
        public int Detaches;

        public void Attach(Component drawable) => Drawn.Add(drawable);

        public void Detach(Component drawable)
        {
            Detaches++;
            Drawn.Remove(drawable);
        }
    }
}
