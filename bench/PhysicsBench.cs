/*
 * Builds a fresh scene for each scenario, steps it untimed for a warm-up, then times each further
 * step and reports the mean, the 95th percentile and a note on allocations and end state. Report
 * picks the scenarios and prints them; Measure does the work, calling BuildBlock for the static
 * scene and BuildCar for each car. Fixed seeds and computed positions give every run the same
 * starting layout. The multithreading switch is static state that outlives a scenario, so the
 * order in Report matters.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// Physics step cost on a flat triangle-mesh city block with 500 static boxes: 0, 1, 20 and 100
/// wheel-collider cars driving circles, then 200 dynamic boxes falling into a pile and resting.
/// Run with: dotnet run -c Release --project bench -- physics
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;

    public static void Report()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        Console.WriteLine("Physics step cost, 50 Hz, single-threaded, deterministic solver (ms per fixed step)");
        // Let the JIT tier up the hot paths before anything is timed.
        for (int i = 0; i < 3; i++) { Measure(20, 200, 200, 50); Thread.Sleep(300); }
        Console.WriteLine("scenario                           mean    p95   per car / body");
        // The empty scene must come first, since its mean is subtracted from the others to leave
        // the cars' own cost. With a baseline of 0.5 ms, 20 cars at 2.5 ms come to 100 µs each.
        double baseline = 0;
        foreach (int cars in new[] { 0, 1, 20, 100 })
        {
            var (mean, p95, note) = Measure(cars, 0, 150, 500);
            if (cars == 0) baseline = mean;
            string per = cars > 0 ? ((mean - baseline) / cars * 1000).ToString("F1") + " µs/car" : "-";
            Console.WriteLine($"{cars,3} cars + 500 static boxes     {mean,6:F3}  {p95,6:F3}   {per}  ({note})");
        }
        // One warm-up step, then 150 timed steps of 0.02 s, which is the first 3 s of the fall.
        // The per-body figure divides the whole step, static scene included, as no baseline is
        // taken off.
        var (fall, fallP95, n1) = Measure(0, 200, 1, 150);
        Console.WriteLine($"200 boxes falling (first 3 s)    {fall,6:F3}  {fallP95,6:F3}   {fall / 200 * 1000:F1} µs/body  ({n1})");
        // 400 untimed steps are 8 s, so the pile has had time to settle before timing begins.
        var (rest, restP95, n2) = Measure(0, 200, 400, 150);
        Console.WriteLine($"200 boxes after 8 s              {rest,6:F3}  {restP95,6:F3}   {rest / 200 * 1000:F1} µs/body  ({n2})");
        // Kept last because Measure carries this setting into its own host and nothing here
        // switches it off again.
        Physics.MultiThreaded = true;
        var (mt, mtP95, n3) = Measure(0, 200, 1, 150);
        Console.WriteLine($"200 boxes falling, multithreaded {mt,6:F3}  {mtP95,6:F3}   {mt / 200 * 1000:F1} µs/body  ({n3})");
    }

    internal static (double Mean, double P95, string Note) MeasureCars(int cars, int warmup, int steps) => Measure(cars, 0, warmup, steps);

    private static (double Mean, double P95, string Note) Measure(int cars, int boxes, int warmup, int steps)
    {
        // Read before the host is made and written back afterwards, so the caller's choice holds
        // whatever the host's start-up does to it.
        bool mt = Physics.MultiThreaded;
        using var host = new GameHost();
        Physics.MultiThreaded = mt;
        Time.FixedDeltaTime = Dt;
        BuildBlock();
        var list = new List<WheelCollider[]>();
        var crates = new List<Rigidbody>();
        for (int i = 0; i < cars; i++)
        {
            // Car 37 stands in column 7, row 3, at x = 62.5, z = -37.5. A hundred cars reach
            // ±112.5 m, inside the 130 m that BuildBlock keeps clear.
            var pos = new Vector3(-112.5f + (i % 10) * 25f, 0.05f, -112.5f + (i / 10) * 25f); // circles of ~12 m radius never meet
            list.Add(BuildCar(pos, Mathx.AngleAxis(i * 37f, Vector3.UnitY)));
        }
        for (int i = 0; i < boxes; i++)
        {
            var go = new GameObject("Crate" + i);
            // Two sets of 100, each a wall of ten columns and ten rows leaning along Z, the second
            // set 1.2 m higher. Crate 137 is in column 7, row 3 of the second: x = 2.7, y = 5.5, z
            // = 0.9.
            go.Transform.Position = new Vector3((i % 10) * 1.1f - 5f, 1f + (i / 100) * 1.2f + (i / 10 % 10) * 1.1f, (i / 10 % 10) * 0.3f);
            var crate = go.AddComponent<Rigidbody>();
            crate.Mass = 20f;
            go.AddComponent<BoxCollider>();
            crates.Add(crate);
        }
        // Relies on BuildCar's wheel order, front pair then rear pair: the rear wheels drive and
        // the front ones steer. The values are set once and held, so the bench does no work of its
        // own between steps.
        foreach (var w in list)
            for (int k = 0; k < 4; k++) { w[k].MotorTorque = k >= 2 ? 250f : 0f; w[k].SteerAngle = k < 2 ? 12f : 0f; }
        // At least one step first: it builds the colliders made above, which is set-up, not stepping.
        for (int i = 0; i < Math.Max(1, warmup); i++) host.Step(Dt);
        // Allocated before the byte count is read, so the bench's own storage is not charged to
        // the steps.
        var times = new double[steps];
        var sw = new Stopwatch();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            host.Step(Dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Whole-number division: fewer than one byte per step on average shows as 0. At least one
        // step is required, or this divides by zero.
        var note = $"{bytes / steps} B/step";
        // Checks the state after the last step, so a cheap result from cars that have tipped over
        // or boxes that have gone to sleep can be recognised.
        int grounded = 0;
        foreach (var w in list) foreach (var x in w) if (x.IsGrounded) grounded++;
        if (grounded < list.Count * 4) note += $", {list.Count * 4 - grounded} of {list.Count * 4} wheels in the air";
        if (crates.Count > 0) note += $", {crates.Count(c => c.IsSleeping())} of {crates.Count} boxes asleep";
        Array.Sort(times);
        // Needs the sorted array: 500 steps read index 475, leaving 24 slower ones above it, and
        // 150 steps read index 142.
        return (times.Average(), times[(int)(steps * 0.95)], note);
    }

    /// <summary>A 400 m square of 7,200 triangles with 500 1–4 m boxes around a clear 260 m middle.</summary>
    private static void BuildBlock()
    {
        var ground = new GameObject("Block");
        const int Cells = 60;
        const float GroundSize = 400f;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // Row by row with X changing fastest, 61 points a side, so the vertex at column x, row z
        // has index z * 61 + x.
        for (int z = 0; z <= Cells; z++)
            for (int x = 0; x <= Cells; x++)
                verts.Add(new Vector3(-GroundSize / 2 + x * GroundSize / Cells, 0, -GroundSize / 2 + z * GroundSize / Cells));
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                int i = z * (Cells + 1) + x;
                // Two triangles per cell with the same winding, so both face up. Cell x = 3, z = 2
                // has i = 125 and gives 125, 186, 126 and 126, 186, 187.
                tris.AddRange(new[] { i, i + Cells + 1, i + 1, i + 1, i + Cells + 1, i + Cells + 2 });
            }
        ground.AddComponent<MeshCollider>().SetMesh(verts.ToArray(), tris.ToArray());
        var rand = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            Vector3 p;
            // Redraws only while both coordinates fall inside the middle: (50, 100) is rejected,
            // (50, 150) is kept.
            do p = new Vector3(rand.NextSingle() * 380f - 190f, 0, rand.NextSingle() * 380f - 190f);
            while (MathF.Abs(p.X) < 130f && MathF.Abs(p.Z) < 130f);
            var s = new Vector3(1 + rand.NextSingle() * 3, 1 + rand.NextSingle() * 3, 1 + rand.NextSingle() * 3);
            var go = new GameObject("Prop" + i);
            // Raised by half its height so that its base rests on the ground.
            go.Transform.Position = p + new Vector3(0, s.Y / 2, 0);
            go.AddComponent<BoxCollider>().Size = s;
        }
    }

    private static WheelCollider[] BuildCar(Vector3 position, Quaternion rotation)
    {
        var root = new GameObject("Car");
        // Stays inactive until the body, wheels and centre of mass are all set, so the car comes
        // alive complete instead of part by part.
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, rotation);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1500f;
        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4.2f);
        var at = new[] { new Vector3(-0.8f, 0.5f, 1.3f), new Vector3(0.8f, 0.5f, 1.3f), new Vector3(-0.8f, 0.5f, -1.3f), new Vector3(0.8f, 0.5f, -1.3f) };
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var wgo = new GameObject("Wheel" + i, root.Transform);
            wgo.Transform.LocalPosition = at[i];
            var w = wgo.AddComponent<WheelCollider>();
            w.Radius = 0.35f;
            w.SuspensionDistance = 0.2f;
            w.SuspensionSpring = new JointSpring(55000f, 3500f, 0.5f);
            w.Mass = 60f;
            wheels[i] = w;
        }
        // 0.3 m below the middle of the body's box, which makes the car less ready to roll over in
        // its constant turn.
        rb.CenterOfMass = new Vector3(0, 0.45f, 0);
        root.SetActive(true);
        wheels[0].ConfigureVehicleSubsteps(5f, 9, 6);
        return wheels;
    }
}
