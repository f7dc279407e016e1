using System.Numerics;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;

static partial class Benchmarks
{
    sealed class Prober : Component
    {
        readonly Collider[] m_Buffer = new Collider[20];
        public int found;
        protected override void Update()
        {
            // What a run asks for each frame: the magnet box, the shadow ray and a few lane tests.
            found += Physics.OverlapBox(transform.position, new Vector3(20, 1, 1), m_Buffer, transform.rotation, 256);
            if (Physics.Raycast(transform.position + MathX.Up, -MathX.Up, out var hit, 100f, 512)) found++;
            for (int lane = 0; lane < 3; lane++)
                if (Physics.CheckSphere(new Vector3(lane - 1, 0, 10), 0.4f, 512)) found++;
        }
    }

    /// <summary>A runner among 300 coins and 60 obstacles: contact scan plus a run's queries.</summary>
    static void PhysicsTrack()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 360; i++)
        {
            var o = new SceneObject("c" + i) { layer = i < 300 ? 8 : 9 };
            o.transform.position = new Vector3(i % 3 - 1, 0.5f, i * 0.5f);
            var box = o.AddComponent<BoxCollider>();
            box.isTrigger = i < 300;
            box.size = new Vector3(0.5f, 0.5f, 0.5f);
        }
        var runner = new SceneObject("runner");
        var rb = runner.AddComponent<BoxCollider>();
        rb.isTrigger = true;
        rb.detectContacts = true;
        runner.AddComponent<Prober>();
        Measure("physics: 361 colliders", host);
    }
}
