using System.Globalization;
using System.Numerics;
using Orrery.Hosting;
using Orrery.Physics;
using Orrery.SceneGraph;

namespace Terravale.Bench;

/// <summary>
/// How a physics step grows with the moving bodies: 500, 1,000, 2,000 and 4,000 bodies circling over the same
/// floor of 1,024 static tiles, at the same density whatever their number (their field grows with them), half of them
/// dynamic spheres driven by velocity and half kinematic capsules moved by MovePosition. One frame is exactly
/// one fixed step. The four sizes are measured in turn, round after round, in one run; each round gives the
/// cost per doubling as the cube root of 4,000 over 500.
/// <c>dotnet run -c Release --project bench/Terravale.Bench -- physics-scale [rounds]</c>
/// </summary>
public static class PhysicsScaleRunner
{
    static readonly int[] Sizes = { 500, 1000, 2000, 4000 };
    // Square units of field per moving body: about a body every 4 × 4 units, as the busiest part of a level.
    const float AreaPerBody = 16f;
    const int FloorSide = 32;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 7;
        const int stepsPerBatch = 30;
        var hosts = new HeadlessHost[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++) hosts[i] = Build(Sizes[i]);
        try
        {
            var times = new double[stepsPerBatch];
            for (int i = 0; i < Sizes.Length; i++)
            {
                var host = hosts[i];
                host.MakeCurrent();
                // The big fields cost tens of milliseconds a step: compilation is a small part of that, and a few batches do.
                int batches = Stable.WarmUp(host.Step, stepsPerBatch, Sizes[i] <= 1000 ? 40 : Sizes[i] <= 2000 ? 12 : 6);
                Console.WriteLine($"{Sizes[i],5} movers: warm after {batches} batches of {stepsPerBatch} steps");
            }
            var medians = new double[Sizes.Length][];
            for (int i = 0; i < Sizes.Length; i++) medians[i] = new double[rounds];
            var perDoubling = new double[rounds];
            for (int round = 0; round < rounds; round++)
            {
                for (int i = 0; i < Sizes.Length; i++)
                {
                    hosts[i].MakeCurrent();
                    medians[i][round] = Stable.BatchMedian(hosts[i].Step, times);
                }
                perDoubling[round] = Math.Cbrt(medians[^1][round] / medians[0][round]);
            }
            Console.WriteLine();
            Console.WriteLine($"{"movers",7} {"median ms",10} {"min ms",8} {"max ms",8}   (a step; median of {stepsPerBatch} steps a round, {rounds} rounds)");
            for (int i = 0; i < Sizes.Length; i++)
                Console.WriteLine($"{Sizes[i],7} {Stable.Median(medians[i]),10:0.000} {medians[i].Min(),8:0.000} {medians[i].Max(),8:0.000}");
            for (int i = 1; i < Sizes.Length; i++)
            {
                var ratio = new double[rounds];
                for (int k = 0; k < rounds; k++) ratio[k] = medians[i][k] / medians[i - 1][k];
                Console.WriteLine($"{Sizes[i - 1]}->{Sizes[i]}: x{Stable.Median(ratio):0.00} (min {ratio.Min():0.00}, max {ratio.Max():0.00})");
            }
            Console.WriteLine(FormattableString.Invariant($"physics movers 500-4000: per doubling {Stable.Median(perDoubling):0.00} (min {perDoubling.Min():0.00}, max {perDoubling.Max():0.00})"));
        }
        finally
        {
            foreach (var host in hosts)
            {
                var path = host.Application.PersistentDataPath;
                host.Dispose();
                try { Directory.Delete(path, recursive: true); }
                catch (IOException) { }
            }
        }
        return 0;
    }

    static HeadlessHost Build(int movers)
    {
        var path = LevelFrameRunner.FreshDataFolder("terravale-bench-physics-" + movers.ToString(CultureInfo.InvariantCulture));
        var host = new HeadlessHost(new GameHostOptions { DataPath = path, Seed = 1 }, frameTime: 0.02f);
        host.MakeCurrent();
        var random = new Random(1);
        float side = MathF.Sqrt(movers * AreaPerBody);

        // The same floor of 32 × 32 tiles in the middle whatever the number of bodies, so that only they grow.
        for (int x = 0; x < FloorSide; x++)
        for (int z = 0; z < FloorSide; z++)
        {
            var tile = new GameObject("tile") { Layer = 9 };
            tile.transform.Position = new Vector3(x * 2f - FloorSide, 0f, z * 2f - FloorSide);
            tile.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 1.8f);
        }

        for (int i = 0; i < movers; i++)
        {
            var mover = new GameObject("mover");
            mover.SetActive(false);
            mover.transform.Position = new Vector3(((float)random.NextDouble() - 0.5f) * side, 1.5f, ((float)random.NextDouble() - 0.5f) * side);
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
            mover.SetActive(true);
        }
        host.RunFrames(50);
        return host;
    }

    /// <summary>Drives its body round a circle of 3 units: dynamic bodies by velocity, kinematic ones by moves.</summary>
    sealed class Circler : Behaviour
    {
        public Vector3 Centre;
        public float Phase;
        Rigidbody body = null!;

        protected override void Awake() => body = GetComponent<Rigidbody>()!;

        protected override void FixedUpdate()
        {
            Phase += 0.6f * Time.DeltaTime;
            var offset = new Vector3(MathF.Cos(Phase), 0f, MathF.Sin(Phase)) * 3f;
            if (body.IsKinematic) body.MovePosition(Centre + offset);
            else body.Velocity = new Vector3(-MathF.Sin(Phase), 0f, MathF.Cos(Phase)) * 1.8f;
        }
    }
}
