using System.Numerics;
using Content;
using Content.City;
using Engine;
using Game.Vehicle;

namespace Bench;

/// <summary>
/// Whether the city holds a car driven blindly: the player's car at full throttle, forward and in
/// reverse, its steering changing to a fresh random lock every 0.5–3 s, for 120 s of game time, from
/// the spawn and from the ring road and its corner facing the wall, a seed each. Reports how far out
/// and how low it got; it must never leave the walls or go through the ground.
/// Run with: dotnet run -c Release --project bench -- city-edge
/// </summary>
public static class CityEdgeBench
{
    private const float Dt = 0.02f, Seconds = 120f;

    public static void Report()
    {
        Log.ConsoleLevel = LogLevel.Error;
        Console.WriteLine("City edge: 120 s flat out with changing steering (x, z within ±" + CityLayout.WallInner + " m, y above −1 m)");
        Console.WriteLine("start        seed  direction  furthest |x|,|z|   lowest y   distance   result");
        bool all = true;
        (string Name, CityPoint At)[] starts =
        {
            ("spawn", CityPlaces.PlayerSpawn),
            ("ring south", new CityPoint(new Vector3(0f, 0f, -CityLayout.Extent), 180f)),
            ("ring east", new CityPoint(new Vector3(CityLayout.Extent, 0f, 300f), 90f)),
            ("ring corner", new CityPoint(new Vector3(740f, 0f, 740f), 45f)),
        };
        for (int seed = 1; seed <= starts.Length; seed++)
            foreach (bool reverse in new[] { false, true })
            {
                var (name, at) = starts[seed - 1];
                // Reversing starts facing away from the wall, so it backs towards it.
                var start = reverse ? at with { Yaw = at.Yaw + 180f } : at;
                var (furthest, lowest, travelled, inside) = Drive(seed, reverse, start);
                all &= inside;
                Console.WriteLine($"{name,-11}  {seed,4}  {(reverse ? "reverse" : "forward"),-9}  {furthest,10:F1} m   {lowest,8:F2} m  {travelled,7:F0} m   {(inside ? "stayed in" : "LEFT THE CITY")}");
            }
        Console.WriteLine(all ? "Every drive stayed in the city." : "A drive left the city.");
    }

    private static (float Furthest, float Lowest, float Travelled, bool Inside) Drive(int seed, bool reverse, CityPoint start)
    {
        using var host = new GameHost();
        Log.ConsoleLevel = LogLevel.Error;
        Prefs.UseMemory();
        ContentScenes.RegisterAll();
        host.LoadSceneNow(ContentScenes.Gameplay);
        host.RunFrames(5, Dt);
        var car = Velk_SceneManager.Instance.activePlayerVehicle;
        if (!car) throw new InvalidOperationException("no player car in the gameplay scene");
        Velk.Transport(car!, start.Position + new Vector3(0f, 0.05f, 0f), start.Rotation);
        var rnd = new RandomSource(seed);
        float furthest = 0f, lowest = float.MaxValue, travelled = 0f, nextTurn = 0f, steer = 0f;
        bool inside = true;
        var last = car!.Transform.Position;
        for (float t = 0f; t < Seconds; t += Dt)
        {
            if (t >= nextTurn)
            {
                steer = rnd.Range(-1f, 1f);
                nextTurn = t + rnd.Range(0.5f, 3f);
            }
            // Braking at a standstill engages reverse; held, it drives backwards.
            var input = reverse ? new Velk_Inputs(0f, 1f, steer, 0f, 0f, 0f, 0f, 0f) : new Velk_Inputs(1f, 0f, steer, 0f, 0f, 0f, 0f, 0f);
            Velk_InputManager.Instance.OverrideInputs(input);
            host.Step(Dt);
            var p = car.Transform.Position;
            furthest = MathF.Max(furthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
            lowest = MathF.Min(lowest, p.Y);
            travelled += Vector3.Distance(p, last);
            last = p;
            if (!CityLayout.InsideWalls(p) || p.Y < -1f) inside = false;
        }
        return (furthest, lowest, travelled, inside);
    }
}
