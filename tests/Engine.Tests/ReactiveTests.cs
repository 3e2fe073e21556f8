/*
 * Checks how R3 streams follow the engine's frames and the lifetime of components. Streams tick
 * only as the headless driver steps, so exact tick counts can be asserted. The later tests tie a
 * stream or a binding to an owner component and destroy its object to see the subscription end.
 */
using Engine;
using R3;

namespace Engine.Tests;

public class ReactiveTests
{
    sealed class Owner : Component { }

    [Fact]
    public void EveryUpdate_ticks_once_per_frame_until_disposed()
    {
        using var driver = Fixture.Run(_ => { });
        var frames = new List<long>();
        var subscription = Observable.EveryUpdate(driver.runtime.frameProvider)
            .Subscribe(_ => frames.Add(driver.runtime.time.frameCount));

        driver.Step(4);
        subscription.Dispose();
        driver.Step(3);

        // The first Step after Run is frame 1, and the three steps after Dispose add nothing.
        Assert.Equal([1L, 2, 3, 4], frames);
    }

    [Fact]
    public void A_stream_subscribed_during_a_tick_starts_on_the_next_frame()
    {
        using var driver = Fixture.Run(_ => { });
        var provider = driver.runtime.frameProvider;
        int outer = 0, inner = 0;
        // Take(1) keeps the outer stream from adding another inner one each frame. Of the three
        // frames, the first goes to the outer tick and the inner stream gets the other two.
        Observable.EveryUpdate(provider).Take(1).Subscribe(_ =>
        {
            outer++;
            Observable.EveryUpdate(provider).Subscribe(_ => inner++);
        });

        driver.Step(3);

        Assert.Equal((1, 2), (outer, inner));
    }

    [Fact]
    public void A_component_stream_ends_with_the_component()
    {
        Owner owner = null!;
        using var driver = Fixture.Run(scene => owner = scene.Add<Owner>("owner"));
        int ticks = 0;
        owner.EveryUpdate().Subscribe(_ => ticks++);

        driver.Step(2);
        Component.Destroy(owner.gameObject);
        driver.Step(3);

        Assert.Equal(3, ticks); // the frame of the destroy still ticks
    }

    [Fact]
    public void A_bound_text_follows_the_property_until_its_owner_is_destroyed()
    {
        Owner owner = null!;
        Text text = null!;
        using var driver = Fixture.Run(scene =>
        {
            owner = scene.Add<Owner>("owner");
            text = scene.Add<Text>("label");
        });
        var score = new ReactiveProperty<int>(3);

        // Binding writes the current value at once, and later changes reach the text without a
        // Step.
        score.BindTo(text, owner);
        Assert.Equal("3", text.text);
        score.Value = -1250;
        Assert.Equal("-1250", text.text);

        Component.Destroy(owner.gameObject);
        // The destroy needs this frame to take effect before the next change. The label is a
        // separate object that outlives the owner, so its unchanged text shows that the binding
        // has ended.
        driver.Step();
        score.Value = 7;
        Assert.Equal("-1250", text.text);
    }
}
