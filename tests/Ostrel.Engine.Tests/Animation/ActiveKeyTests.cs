namespace Ostrel.Engine.Tests.Animation;

/// <summary>Clips that switch a part on and off: a weapon's striking volume live only during the strike.</summary>
public class ActiveKeyTests
{
    private sealed class EnableCounter : Component
    {
        public int enables, disables;
        protected internal override void OnEnabled() => enables++;
        protected internal override void OnDisabled() => disables++;
    }

    [Theory]
    // keys (time:value), clip time -> on
    [InlineData("0:0 0.3:1 0.5:0", 0.0f, false)]
    [InlineData("0:0 0.3:1 0.5:0", 0.3f, true)]
    [InlineData("0:0 0.3:1 0.5:0", 0.49f, true)]
    [InlineData("0:0 0.3:1 0.5:0", 0.5f, false)]
    [InlineData("0.2:1", 0.1f, true)]          // before the first key: the first key's value
    [InlineData("0:1 0.4:0", 2f, false)]       // after the last: held
    public void A_key_holds_until_the_next(string keys, float t, bool expected)
    {
        var list = new List<BoolKeyframe>();
        foreach (var k in keys.Split(' '))
        {
            var parts = k.Split(':');
            list.Add(new BoolKeyframe(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), parts[1] == "1"));
        }
        Assert.Equal(expected, AnimationTrack.Sample(list, t));
    }

    [Fact]
    public void A_looping_clip_switches_its_part_on_once_a_loop()
    {
        using var world = new World();
        world.Log.ToConsole = false;
        var body = world.CreateObject("Body");
        var blade = world.CreateObject("Blade", body.Transform);
        blade.SetActive(false); // as a weapon's volume waits, switched off
        var counter = blade.AddComponent<EnableCounter>();
        var asset = new AnimationControllerAsset();
        asset.states.Add(new AnimationStateDefinition
        {
            name = "Swing",
            clip = new AnimationClip
            {
                loop = true,
                tracks =
                {
                    new AnimationTrack
                    {
                        path = "Blade",
                        position = { new Vec3Keyframe(0f, Vec3.Zero), new Vec3Keyframe(1f, Vec3.Zero) },
                        active = { new BoolKeyframe(0f, false), new BoolKeyframe(0.3f, true), new BoolKeyframe(0.5f, false) },
                    },
                },
            },
        });
        body.AddComponent<AnimationController>().controller = asset;
        int onFrames = 0;
        for (int i = 0; i < 150; i++) // three loops at 50 frames a second
        {
            world.Step(0.02f);
            if (blade.ActiveSelf) onFrames++;
        }
        Assert.Equal(3, counter.enables);
        Assert.InRange(onFrames, 27, 33); // 0.2 s of each second
    }
}
