using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orrery.Hosting;
using Orrery.Physics;
using Orrery.SceneGraph;

namespace Terravale.Bench;

/// <summary>
/// One physics step (one frame of exactly one fixed step) of a field of static tiles with bodies
/// circling over it through trigger pads. Fifty bodies and their 200 pads stay in the same 40 × 40
/// middle of the field whatever its size, so the cost of more statics is all that changes; more
/// bodies bring their pads along and spread over a larger middle at the same density, so the cost
/// of more movers is the work they bring, not a crowd that grows denser.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    const int TriggersPerBody = 4;
    const float MiddleFor50 = 40f;

    HeadlessHost host = null!;

    [Params(500, 1000, 2000, 5000)]
    public int StaticColliders { get; set; }

    [Params(50, 2000)]
    public int MovingBodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = BuildField(StaticColliders, MovingBodies);
        // Warm: pools, pair tables and grid cells reach their working size.
        host.RunFrames(300);
    }

    /// <summary>The width of the middle that <paramref name="movingBodies"/> bodies share at the density of 50 in 40 × 40.</summary>
    public static float MiddleWidth(int movingBodies) => MiddleFor50 * MathF.Sqrt(movingBodies / 50f);

    /// <summary>A host whose every frame is one fixed step, holding the field; the caller disposes it and its data folder.</summary>
    public static HeadlessHost BuildField(int staticColliders, int movingBodies)
    {
        var path = Path.Combine(Path.GetTempPath(), "orrery-bench", Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(new GameHostOptions { DataPath = path, Seed = 1 }, frameTime: 0.02f);
        host.MakeCurrent();
        var random = new Random(1);
        float middle = MiddleWidth(movingBodies);
        int triggers = TriggersPerBody * movingBodies;

        int side = (int)MathF.Ceiling(MathF.Sqrt(staticColliders));
        float half = side;
        for (int i = 0; i < staticColliders; i++)
        {
            var tile = new GameObject("tile") { Layer = 9 };
            tile.transform.Position = new Vector3(i % side * 2f - half, 0f, i / side * 2f - half);
            tile.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 1.8f);
        }

        Vector3 InMiddle(float y) => new(((float)random.NextDouble() - 0.5f) * middle, y, ((float)random.NextDouble() - 0.5f) * middle);

        for (int i = 0; i < triggers; i++)
        {
            var pad = new GameObject("pad");
            pad.transform.Position = InMiddle(1f);
            var box = pad.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1.5f, 1f, 1.5f);
        }

        for (int i = 0; i < movingBodies; i++)
        {
            var mover = new GameObject("mover");
            mover.SetActive(false);
            mover.transform.Position = InMiddle(1f);
            if (i % 2 == 0) mover.AddComponent<SphereCollider>();
            else
            {
                var capsule = mover.AddComponent<CapsuleCollider>();
                capsule.Height = 1.5f;
                capsule.Center = new Vector3(0, 0.25f, 0);
            }
            var body = mover.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.IsKinematic = i % 2 == 1;
            var circle = mover.AddComponent<Circler>();
            circle.Centre = mover.transform.Position;
            circle.Phase = (float)random.NextDouble() * MathF.Tau;
            mover.AddComponent<CallbackCounter>();
            mover.SetActive(true);
        }
        return host;
    }

    [Benchmark]
    public void Step() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => Dispose(host);

    public static void Dispose(HeadlessHost host)
    {
        var path = host.Application.PersistentDataPath;
        host.Dispose();
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Drives its body round a circle: dynamic bodies by velocity, kinematic ones by moves.</summary>
    sealed class Circler : Behaviour
    {
        public Vector3 Centre;
        public float Phase;
        Rigidbody body = null!;

        protected override void Awake() => body = GetComponent<Rigidbody>()!;

        protected override void FixedUpdate()
        {
            Phase += 0.6f * Time.DeltaTime;
            var offset = new Vector3(MathF.Cos(Phase), 0f, MathF.Sin(Phase)) * 5f;
            if (body.IsKinematic) body.MovePosition(Centre + offset);
            else body.Velocity = new Vector3(-MathF.Sin(Phase), 0f, MathF.Cos(Phase)) * 3f;
        }
    }

    sealed class CallbackCounter : Behaviour
    {
        public int Count;
        protected override void OnTriggerEnter(Collider other) => Count++;
        protected override void OnTriggerStay(Collider other) => Count++;
        protected override void OnTriggerExit(Collider other) => Count++;
        protected override void OnCollisionEnter(Collision c) => Count++;
        protected override void OnCollisionStay(Collision c) => Count++;
        protected override void OnCollisionExit(Collision c) => Count++;
    }
}
