namespace MallowDash.Game.Tests.Hazards;

using static HazardScene;

public class SlidingBlockTests
{
    private sealed class Runner : IKnockable
    {
        public readonly List<Vector3> Knocks = new();
        public void Knock(Vector3 impulse) => Knocks.Add(impulse);
    }

    [Fact]
    public void One_pass_knocks_a_runner_once_however_often_it_touches_and_the_pass_back_knocks_again()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var block = Prop<SlidingBlock>(Vector3.Zero, configure: b => b.gameObject.AddComponent<BoxCollider>().size = Vector3.One);
        block.phase = 0f; // slideSpeed 2: moving +x until π/4 s, then −x until 3π/4 s, then +x again
        var runner = new Runner();
        var other = new Runner();

        // Frames of 0.05 s; the runner's touch begins anew at these times (it was thrown off and caught up).
        var touches = new[] { 0.1f, 0.3f, 0.5f, 0.9f, 1.2f, 2.6f };
        foreach (var at in touches)
        {
            for (int cap = 0; Time.time < at - 1e-4f; cap++)
            {
                Assert.True(cap < 100, $"the clock never reached {at} s");
                host.Step(1, 0.05f);
            }
            block.Hit(runner, block.transform);
            if (at == 0.5f) block.Hit(other, block.transform);
        }

        // 0.1/0.3/0.5 s one pass (+x), 0.9/1.2 s the pass back (−x), 2.6 s the next (+x).
        Assert.Equal(new[] { 1, -1, 1 }, runner.Knocks.Select(k => MathF.Sign(k.X)).ToArray());
        Assert.Single(other.Knocks);
    }
}
