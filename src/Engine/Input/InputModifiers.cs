/*
 * Turns processor and interaction text into small immutable values and runs the processors on
 * input. Split cuts the text into names with raw string arguments; the parse methods pick a kind
 * by name and read its numbers through Float and Bool, which fall back to a default when a value
 * can't be read. Defaults that belong to the settings are not filled in while parsing: they stay
 * NaN and are looked up in InputHub.Settings at each use, so a parsed value follows later changes
 * to the settings.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.InputSystem;

/// <summary>
/// Processors and interactions as bindings and actions write them: "name(param=value,...)", several
/// separated by ';'. Processors: invert, invertVector2(invertX,invertY), scale(factor),
/// scaleVector2(x,y), clamp(min,max), normalize(min,max), normalizeVector2, axisDeadzone(min,max),
/// stickDeadzone(min,max). Interactions: press(pressPoint), hold(duration,pressPoint),
/// tap(duration,pressPoint); durations in seconds of real time.
/// </summary>
internal static class InputModifiers
{
    public enum ProcessorKind { Invert, InvertVector2, Scale, ScaleVector2, Clamp, Normalize, NormalizeVector2, AxisDeadzone, StickDeadzone }

    /// <summary>
    /// A and B mean something different for each kind: the factor in A for Scale, x and y for
    /// ScaleVector2, min and max for the clamping, normalizing and dead zone kinds. The flags serve
    /// InvertVector2 only.
    /// </summary>
    public readonly record struct Processor(ProcessorKind Kind, float A, float B, bool FlagX, bool FlagY)
    {
        /// <summary>
        /// Single-axis kinds work on X and pass Y through; only Clamp looks at isVector, to decide
        /// whether Y is limited too.
        /// </summary>
        public Vector2 Apply(Vector2 v, bool isVector)
        {
            switch (Kind)
            {
                case ProcessorKind.Invert: return -v;
                case ProcessorKind.InvertVector2: return new Vector2(FlagX ? -v.X : v.X, FlagY ? -v.Y : v.Y);
                case ProcessorKind.Scale: return v * A;
                case ProcessorKind.ScaleVector2: return new Vector2(v.X * A, v.Y * B);
                case ProcessorKind.Clamp:
                    // Math.Clamp throws when min is above max, so the upper bound is raised to at
                    // least A: clamp(min=2,max=1) yields 2 for every number.
                    return new Vector2(Math.Clamp(v.X, A, MathF.Max(A, B)), isVector ? Math.Clamp(v.Y, A, MathF.Max(A, B)) : v.Y);
                case ProcessorKind.Normalize:
                    // Maps A to 0 and B to 1 without clamping: with normalize(min=2,max=4), 3
                    // becomes 0.5 and 5 becomes 1.5. An empty or reversed range leaves the value
                    // alone, which also avoids dividing by zero.
                    return B > A ? new Vector2((v.X - A) / (B - A), v.Y) : v;
                case ProcessorKind.NormalizeVector2:
                    // Normalizing a zero vector would divide by zero and give NaN, so a centred
                    // stick stays at zero.
                    return v.LengthSquared() > 0f ? Vector2.Normalize(v) : v;
                case ProcessorKind.AxisDeadzone:
                    return new Vector2(Deadzone.Axis(v.X, Min(A), Max(B)), v.Y);
                case ProcessorKind.StickDeadzone:
                    return Deadzone.Radial(v, Min(A), Max(B));
                default: return v;
            }
        }

        // NaN stands for "not given": the settings' dead zone then applies.
        private static float Min(float a) => float.IsNaN(a) ? InputHub.Settings.DefaultDeadzoneMin : a;
        private static float Max(float b) => float.IsNaN(b) ? InputHub.Settings.DefaultDeadzoneMax : b;
    }

    public enum InteractionKind { None, Press, Hold, Tap }

    /// <summary>Parameters NaN when not given (the settings' defaults apply).</summary>
    public readonly record struct Interaction(InteractionKind Kind, float Duration, float PressPoint)
    {
        public static readonly Interaction None = new(InteractionKind.None, float.NaN, float.NaN);

        /// <summary>
        /// Zero and negative press points also take the default. NaN needs its own test because NaN
        /// &lt;= 0 is false.
        /// </summary>
        public float EffectivePressPoint => float.IsNaN(PressPoint) || PressPoint <= 0f ? InputHub.Settings.DefaultButtonPressPoint : PressPoint;

        /// <summary>
        /// Unlike the press point, a duration of 0 is kept; only NaN and negative values take a
        /// default, the tap time for Tap and the hold time for every other kind.
        /// </summary>
        public float EffectiveDuration => !float.IsNaN(Duration) && Duration >= 0f ? Duration
            : Kind == InteractionKind.Tap ? InputHub.Settings.DefaultTapTime : InputHub.Settings.DefaultHoldTime;
    }

    public static readonly Processor[] NoProcessors = Array.Empty<Processor>();

    /// <summary>Parses a processor list; entries it can't read are logged (when <paramref name="owner"/> is given) and left out.</summary>
    public static Processor[] ParseProcessors(string? text, string? owner)
    {
        if (string.IsNullOrWhiteSpace(text)) return NoProcessors;
        var list = new List<Processor>();
        foreach (var (name, args) in Split(text, owner))
        {
            // The name is lower-cased first, so case labels here must be all lower case or they
            // never match.
            switch (name.ToLowerInvariant())
            {
                case "invert": list.Add(new(ProcessorKind.Invert, 0, 0, false, false)); break;
                case "invertvector2":
                    // Flags left out count as true: plain invertVector2 flips both axes,
                    // invertVector2(invertX=false) only Y.
                    list.Add(new(ProcessorKind.InvertVector2, 0, 0, Bool(args, "invertX", true), Bool(args, "invertY", true))); break;
                case "scale": list.Add(new(ProcessorKind.Scale, Float(args, "factor", 1f), 0, false, false)); break;
                case "scalevector2": list.Add(new(ProcessorKind.ScaleVector2, Float(args, "x", 1f), Float(args, "y", 1f), false, false)); break;
                case "clamp": list.Add(new(ProcessorKind.Clamp, Float(args, "min", 0f), Float(args, "max", 1f), false, false)); break;
                case "normalize": list.Add(new(ProcessorKind.Normalize, Float(args, "min", 0f), Float(args, "max", 1f), false, false)); break;
                case "normalizevector2": list.Add(new(ProcessorKind.NormalizeVector2, 0, 0, false, false)); break;
                case "axisdeadzone": list.Add(new(ProcessorKind.AxisDeadzone, Float(args, "min", float.NaN), Float(args, "max", float.NaN), false, false)); break;
                case "stickdeadzone": list.Add(new(ProcessorKind.StickDeadzone, Float(args, "min", float.NaN), Float(args, "max", float.NaN), false, false)); break;
                default:
                    if (owner != null) Log.Error("[Input] Unknown processor '" + name + "' on " + owner + "; it is ignored");
                    break;
            }
        }
        return list.Count == 0 ? NoProcessors : list.ToArray();
    }

    /// <summary>The first interaction of the list that can be read, or <see cref="Interaction.None"/>.</summary>
    public static Interaction ParseInteraction(string? text, string? owner)
    {
        if (string.IsNullOrWhiteSpace(text)) return Interaction.None;
        // Split runs lazily, so entries after the first match are neither read nor logged:
        // "hold(duration=0.8);tap" gives a Hold of 0.8 seconds.
        foreach (var (name, args) in Split(text, owner))
        {
            switch (name.ToLowerInvariant())
            {
                case "press": return new(InteractionKind.Press, float.NaN, Float(args, "pressPoint", float.NaN));
                case "hold": return new(InteractionKind.Hold, Float(args, "duration", float.NaN), Float(args, "pressPoint", float.NaN));
                case "tap": return new(InteractionKind.Tap, Float(args, "duration", float.NaN), Float(args, "pressPoint", float.NaN));
                default:
                    if (owner != null) Log.Error("[Input] Unknown interaction '" + name + "' on " + owner + "; it is ignored");
                    break;
            }
        }
        return Interaction.None;
    }

    /// <summary>"1DAxis(whichSideWins=1)" → name "1DAxis" and its parameters.</summary>
    public static (string Name, Dictionary<string, string> Args) ParseOne(string text, string? owner)
    {
        foreach (var entry in Split(text, owner)) return entry;
        return ("", new Dictionary<string, string>());
    }

    /// <summary>
    /// An iterator: nothing is parsed or logged until a caller enumerates it, and enumerating twice
    /// would log twice.
    /// </summary>
    private static IEnumerable<(string Name, Dictionary<string, string> Args)> Split(string text, string? owner)
    {
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var args = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            int open = raw.IndexOf('(');
            string name = open < 0 ? raw : raw[..open].Trim();
            if (open >= 0)
            {
                int close = raw.LastIndexOf(')');
                // A missing ')' gives -1, so this one test covers both no bracket and one placed
                // before the '('. The whole entry is dropped.
                if (close < open)
                {
                    if (owner != null) Log.Error("[Input] Couldn't read '" + raw + "' on " + owner + ": missing ')'");
                    continue;
                }
                foreach (var pair in raw[(open + 1)..close].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    int eq = pair.IndexOf('=');
                    // Rejects "5" (no '=') and "=5" (no name). Only that parameter is lost; the
                    // entry goes on with the others.
                    if (eq <= 0)
                    {
                        if (owner != null) Log.Error("[Input] Couldn't read parameter '" + pair + "' of '" + name + "' on " + owner);
                        continue;
                    }
                    // A repeated parameter overwrites the earlier one, in any case: "min=1,MIN=2"
                    // leaves 2.
                    args[pair[..eq].Trim()] = pair[(eq + 1)..].Trim();
                }
            }
            if (name.Length > 0) yield return (name, args);
        }
    }

    /// <summary>
    /// Invariant culture makes "0.5" read the same on every system. Written NaN or infinity is
    /// refused, so a NaN result can only be the caller's fallback, which keeps it usable as "not
    /// given".
    /// </summary>
    public static float Float(Dictionary<string, string> args, string key, float fallback) =>
        args.TryGetValue(key, out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : fallback;

    /// <summary>
    /// Accepts true and false in any case; "1" or "0" gives the fallback.
    /// </summary>
    public static bool Bool(Dictionary<string, string> args, string key, bool fallback) =>
        args.TryGetValue(key, out var s) && bool.TryParse(s, out var b) ? b : fallback;

    public static int Int(Dictionary<string, string> args, string key, int fallback) =>
        args.TryGetValue(key, out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;
}
