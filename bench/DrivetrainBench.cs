using System.Diagnostics;
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;

namespace Bench;

/// <summary>
/// Fixed-step cost of 1, 20 and 100 hatchbacks with every drivetrain part (engine, clutch, gearbox,
/// differential, axles, wheels, aerodynamics) circling on flat ground, against the same bodies and
/// physics wheels with the parts switched off; then the real-time factor of one car driving a
/// scripted lap of the test ground headless, one physics step per frame.
/// Run with: dotnet run -c Release --project bench -- drivetrain
/// </summary>
public static class DrivetrainBench
{
    private const float Dt = 0.02f;

    public static void Report()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        Console.WriteLine("Drivetrain fixed-step cost, 50 Hz, single-threaded (ms per fixed step)");
        // Let the JIT tier up the hot paths before anything is timed.
        for (int i = 0; i < 3; i++) { Measure(20, true, 100, 50); Thread.Sleep(300); }
        Console.WriteLine("cars  parts   mean    p95    per car   allocations   (best of 3 runs of 500 steps)");
        foreach (int cars in new[] { 1, 20, 100 })
        {
            var full = Best(cars, true);
            var bare = Best(cars, false);
            Console.WriteLine($"{cars,4}  on    {full.Mean,6:F3} {full.P95,6:F3}  {full.Mean / cars * 1000,6:F1} µs   {full.Bytes} B/step");
            Console.WriteLine($"{cars,4}  off   {bare.Mean,6:F3} {bare.P95,6:F3}  {bare.Mean / cars * 1000,6:F1} µs   {bare.Bytes} B/step");
            Console.WriteLine($"      the parts' own share: {(full.Mean - bare.Mean) / cars * 1000,6:F1} µs per car per step");
        }
        Lap();
    }

    private static StepCost.Result Best(int cars, bool parts) => StepCost.Best(() => Measure(cars, parts, 150, 500));

    private static StepCost.Result Measure(int cars, bool parts, int warmup, int steps)
    {
        using var host = new GameHost();
        Log.ConsoleLevel = LogLevel.Warning;
        Time.FixedDeltaTime = Dt;
        FlatGround();
        var list = new List<Velk_CarController>();
        for (int i = 0; i < cars; i++)
        {
            // 10 × 10 grid, 40 m apart: tight circles that never meet.
            var at = new Vector3(-180f + (i % 10) * 40f, 0f, -180f + (i / 10) * 40f);
            var car = EngineObject.Instantiate(CarTemplates.Hatchback(), at, Mathx.AngleAxis(i * 37f, Vector3.UnitY));
            if (!parts)
                foreach (var part in car.GetComponentsInChildren<Behaviour>(true)) part.Enabled = false;
            list.Add(car);
        }
        void Drive()
        {
            foreach (var car in list)
            {
                var input = car.Inputs!;
                float error = 30f - car.speed;
                input.throttleInput = Math.Clamp(error * 0.2f, 0f, 1f);
                input.brakeInput = Math.Clamp(-error * 0.1f, 0f, 1f);
                input.steerInput = 0.5f;
            }
            if (parts) return;
            // With the parts off, the physics wheels get plain torques instead.
            foreach (var car in list)
                foreach (var wheel in car.AllWheelColliders)
                {
                    var physics = wheel.WheelCollider!;
                    physics.MotorTorque = wheel.Transform.LocalPosition.Z > 0f && car.Rigid!.Velocity.Length() < 8f ? 300f : 0f;
                    physics.SteerAngle = wheel.Transform.LocalPosition.Z > 0f ? 15f : 0f;
                }
        }
        return StepCost.Measure(host, Dt, warmup, steps, Drive);
    }

    private static void FlatGround()
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 2f, 1000f);
    }

    /// <summary>One car round a rounded 240 m square of the test ground, steering for a point 10 m ahead.</summary>
    private static void Lap()
    {
        using var host = new GameHost();
        Log.ConsoleLevel = LogLevel.Warning;
        Time.FixedDeltaTime = Dt;
        DrivingTestGround.Build();
        var path = RoundedSquare(120f, 35f);
        var car = EngineObject.Instantiate(CarTemplates.Hatchback(), path[0], Mathx.LookRotation(path[1] - path[0]));
        for (int i = 0; i < 25; i++) host.Step(Dt);

        int next = 1;
        float travelled = 0f, simulated = 0f;
        var last = car.Transform.Position;
        var sw = Stopwatch.StartNew();
        while (travelled < PathLength(path) && simulated < 300f)
        {
            var p = car.Transform.Position;
            while (Vector3.Distance(Flat(p), path[next % path.Length]) < 10f) next++;
            var target = car.Transform.InverseTransformPoint(path[next % path.Length]);
            float steer = MathF.Atan2(target.X, target.Z) * 180f / MathF.PI / car.FrontAxle!.maxSteerAngle * 2f;
            float wanted = MathF.Abs(steer) > 0.3f ? 45f : 90f;   // km/h: slower into the bends
            float error = wanted - car.speed;
            var input = car.Inputs!;
            input.steerInput = Math.Clamp(steer, -1f, 1f);
            input.throttleInput = Math.Clamp(error * 0.2f, 0f, 1f);
            input.brakeInput = Math.Clamp(-error * 0.05f, 0f, 1f);
            host.Step(Dt);
            simulated += Dt;
            travelled += Vector3.Distance(Flat(last), Flat(car.Transform.Position));
            last = car.Transform.Position;
        }
        double wall = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"Lap: {travelled:F0} m in {simulated:F1} s simulated ({travelled / simulated * 3.6f:F0} km/h average), "
            + $"{wall * 1000:F0} ms wall: real-time factor {simulated / wall:F0}x");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float PathLength(Vector3[] path)
    {
        float length = 0f;
        for (int i = 0; i < path.Length; i++) length += Vector3.Distance(path[i], path[(i + 1) % path.Length]);
        return length;
    }

    // Points every 5 m on a square of the given half size (m) with rounded corners, anticlockwise seen from above.
    private static Vector3[] RoundedSquare(float half, float corner)
    {
        var points = new List<Vector3>();
        float straight = half - corner;
        var centres = new[] { new Vector2(straight, -straight), new Vector2(straight, straight), new Vector2(-straight, straight), new Vector2(-straight, -straight) };
        for (int c = 0; c < 4; c++)
        {
            float start = -MathF.PI / 2f + c * MathF.PI / 2f;
            var from = centres[(c + 3) % 4] + corner * new Vector2(MathF.Cos(start), MathF.Sin(start));
            var to = centres[c] + corner * new Vector2(MathF.Cos(start), MathF.Sin(start));
            int n = (int)(Vector2.Distance(from, to) / 5f);
            for (int i = 0; i < n; i++) { var q = Vector2.Lerp(from, to, i / (float)n); points.Add(new Vector3(q.X, 0f, q.Y)); }
            for (int i = 0; i < 10; i++)
            {
                float a = start + i / 10f * MathF.PI / 2f;
                var q = centres[c] + corner * new Vector2(MathF.Cos(a), MathF.Sin(a));
                points.Add(new Vector3(q.X, 0f, q.Y));
            }
        }
        return points.ToArray();
    }
}
