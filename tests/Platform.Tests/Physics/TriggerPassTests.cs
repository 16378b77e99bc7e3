using System.Numerics;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics;

/// <summary>A body driving again and again through a row of trigger zones, as a car passes a parking bay's zones.</summary>
public sealed class TriggerPassTests
{
    /// <summary>Counts a zone's enters and exits and remembers who came in, without allocating.</summary>
    private sealed class ZoneCounter : Behaviour
    {
        public int Enters, Exits;
        public Collider? LastIn, LastOut;
        protected override void OnTriggerEnter(Collider other) { Enters++; LastIn = other; }
        protected override void OnTriggerExit(Collider other) { Exits++; LastOut = other; }
    }

    [Fact]
    public void Every_pass_enters_and_leaves_each_zone_once_and_later_passes_allocate_nothing()
    {
        using var s = new PhysicsScene();
        // More zones than the physics keeps spare trigger pairs for at the start.
        const int Zones = 48;
        var counters = new ZoneCounter[Zones];
        for (int i = 0; i < Zones; i++)
            counters[i] = s.StaticBox("Zone" + i, new Vector3(i * 2f, 0.5f, 0), new Vector3(1, 1, 2), trigger: true)
                .GameObject.AddComponent<ZoneCounter>();
        var car = s.Box("Car", new Vector3(-3, 0.5f, 0), new Vector3(0.8f, 0.5f, 0.8f));
        car.UseGravity = false;
        var carCollider = car.GetComponent<BoxCollider>()!;

        int pass = 0;
        void Pass()
        {
            car.Position = new Vector3(-3, 0.5f, 0);
            car.Velocity = new Vector3(20, 0, 0);
            s.Seconds(5.2f); // 104 m: past the last zone at 94 m
            pass++;
        }
        void Check()
        {
            foreach (var c in counters)
            {
                Assert.Equal(pass, c.Enters);
                Assert.Equal(pass, c.Exits);
                Assert.Same(carCollider, c.LastIn);
                Assert.Same(carCollider, c.LastOut);
            }
        }

        // The first passes grow the physics' pair buffers; later ones allocate nothing.
        SteadyAllocation.AssertSettlesToZero(Pass, "a pass through the zones", warmup: 2, check: Check);
    }
}
