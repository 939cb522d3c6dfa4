using System.Numerics;

namespace Game.Flow;

/// <summary>
/// The on-foot main character as a mission start needs it: whether it sits in a car, and a forced,
/// teleporting entry into the player car through its drive ability. The open-world layer's player
/// manager provides it; a scene without one is played from the car alone.
/// </summary>
public interface IMesk_MainCharacter
{
    /// <summary>The drive ability has entered a car.</summary>
    bool IsEntered { get; }

    /// <summary>The drive ability is running (getting in, driving or getting out).</summary>
    bool IsDriveActive { get; }

    /// <summary>Switches the drive ability's forced drive and teleporting entry and exit together.</summary>
    void SetForcedEntry(bool state);

    /// <summary>The car has a drive source the character can enter through.</summary>
    bool HasDriveSource(Mesk_Player car);

    /// <summary>Gives the ability the car's drive source and tries to start it; false when it doesn't start.</summary>
    bool TryStartDrive(Mesk_Player car);

    /// <summary>Puts the character at the pose with no linear velocity.</summary>
    void PlaceAt(Vector3 position, Quaternion rotation);
}
