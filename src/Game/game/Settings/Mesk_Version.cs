/*
 * Holds the version text as a compile-time constant.
 */
namespace Game.Flow;

public static class Mesk_Version
{
    public const string version = "V3.35";
}
