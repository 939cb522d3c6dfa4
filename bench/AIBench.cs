using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;

namespace Bench;

/// <summary>
/// Fixed-step cost of 10 and 30 AI hatchbacks lapping blocks of the test ground (rays, route, stuck
/// check, handing over inputs), and chasing a target with a 450 m detector as police cars do, against
/// the same cars with their drivers switched off and the same pedals set by the bench; the difference
/// per car is what a driver costs per step.
/// Run with: dotnet run -c Release --project bench -- ai
/// </summary>
public static class AIBench
{
    private const float Dt = 0.02f;

    public static void Report()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        Console.WriteLine("AI driver fixed-step cost, 50 Hz, single-threaded (ms per fixed step)");
        for (int i = 0; i < 2; i++) Measure(10, true, false, 100, 50);
        Console.WriteLine("cars  mode    drivers   mean    p95    allocations   (best of 3 runs of 500 steps)");
        foreach (bool chase in new[] { false, true })
            foreach (int cars in new[] { 10, 30 })
            {
                string mode = chase ? "chase" : "route";
                var on = Best(cars, true, chase);
                var off = Best(cars, false, chase);
                Console.WriteLine($"{cars,4}  {mode}   on      {on.Mean,6:F3} {on.P95,6:F3}   {on.Bytes} B/step");
                Console.WriteLine($"{cars,4}  {mode}   off     {off.Mean,6:F3} {off.P95,6:F3}   {off.Bytes} B/step");
                Console.WriteLine($"      a driver's share: {(on.Mean - off.Mean) / cars * 1000,6:F1} µs per car per step");
            }
    }

    private static StepCost.Result Best(int cars, bool drivers, bool chase) =>
        StepCost.Best(() => Measure(cars, drivers, chase, 150, 500));

    internal static StepCost.Result Measure(int cars, bool drivers, bool chase, int warmup, int steps)
    {
        using var host = new GameHost();
        Log.ConsoleLevel = LogLevel.Warning;
        Time.FixedDeltaTime = Dt;
        DrivingTestGround.Build();
        if (chase)
        {
            var target = new GameObject("Target") { Tag = "Player" };
            target.Transform.Position = new Vector3(0f, 0.75f, 150f);
            target.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4f);
            target.AddComponent<Rigidbody>().IsKinematic = true;
        }
        var list = new List<Velk_CarController>();
        for (int i = 0; i < cars; i++)
        {
            // Each car its own 30 m block in a 6 × 5 grid, 60 m apart, clear of its neighbours.
            var corner = new Vector3(-170f + (i % 6) * 60f, 0f, -170f + (i / 6) * 60f);
            var block = new[] { corner, corner + new Vector3(0f, 0f, 30f), corner + new Vector3(30f, 0f, 30f), corner + new Vector3(30f, 0f, 0f) };
            var route = AIDriving.Loop("Route " + i, block, 40f, 20f, 10f);
            var car = EngineObject.Instantiate(AIDriving.WithDriver(CarTemplates.Hatchback(), ai =>
            {
                ai.waypointsContainer = route;
                ai.nextWaypointPassDistance = 8;
                if (!chase) return;
                ai.navigationMode = Velk_AI.NavigationMode.ChaseTarget;
                ai.startChaseDistance = AIDriving.PoliceChaseDistance;
            }), corner, Quaternion.Identity);
            list.Add(car);
        }
        host.Step(Dt);
        if (!drivers)
            foreach (var car in list)
            {
                car.OtherAddonsManager!.AI!.Enabled = false;
                car.externalControl = true;
            }
        var pedals = new Velk_Inputs { throttleInput = 0.4f, steerInput = 0.5f };
        void Drive()
        {
            if (drivers) return;
            foreach (var car in list) car.Inputs!.OverrideInputs(pedals);
        }
        return StepCost.Measure(host, Dt, warmup, steps, Drive);
    }
}
